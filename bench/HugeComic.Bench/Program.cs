using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

// Resident memory of a huge comic beside a small one: the reading screen with every page unlocked, then the shop,
// scrolled from top to bottom, on the headless frame loop at 1280 x 800. Each measurement is a process of its own
// (resident memory only grows within one); rounds alternate the two sizes so the machine's drift falls on both.
// Run: dotnet run -c Release --project bench/HugeComic.Bench [-- --rounds 5 --pages 40,20000]

if (args.Length >= 3 && args[0] == "--child") return Child(int.Parse(args[1], CultureInfo.InvariantCulture), args[2]);

int rounds = Arg("--rounds", 5);
var sizes = (Value("--pages") ?? "40,20000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
var peaks = sizes.ToDictionary(n => n, _ => new List<double>());
var readerPeaks = sizes.ToDictionary(n => n, _ => new List<double>());
var objects = new Dictionary<int, string>();
// The comics are made here, once: making twenty thousand links must not count in the measured process.
var repo = FindContent();
var made = sizes.ToDictionary(n => n, n => BenchCatalogue.Make(repo, n, Path.Combine(Path.GetTempPath(), "comicbook-huge-" + n + "-" + Guid.NewGuid().ToString("N"))));
try
{
for (int round = 0; round < rounds; round++)
    foreach (int n in round % 2 == 0 ? sizes : sizes.Reverse())
    {
        var line = RunChild(n, made[n]);
        // "reader <MB> shop <MB> objects <k>"
        var parts = line.Split(' ');
        readerPeaks[n].Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
        peaks[n].Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
        objects[n] = parts[5];
    }
}
finally
{
    foreach (var content in made.Values)
        try { Directory.Delete(Path.GetDirectoryName(content)!, true); } catch (IOException) { }
}

Console.WriteLine("Huge comic: peak resident memory (VmHWM), headless frame loop at 1280 x 800, "
    + (Environment.GetEnvironmentVariable("HUGE_UNLOCKED") is { } u ? u + " pages unlocked" : "every page unlocked"));
foreach (int n in sizes)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{n,6} pages: reading screen {Median(readerPeaks[n]):F0} MB, with the shop opened and scrolled through {Median(peaks[n]):F0} MB (median of {rounds}; runs {string.Join(", ", peaks[n].Select(p => p.ToString("F0", CultureInfo.InvariantCulture)))}); UI objects at the end {objects[n]}"));
if (sizes.Length == 2)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{sizes[1]} / {sizes[0]} pages: reading screen {Median(readerPeaks[sizes[1]]) / Median(readerPeaks[sizes[0]]):F2}x, shop {Median(peaks[sizes[1]]) / Median(peaks[sizes[0]]):F2}x"));
return 0;

int Arg(string name, int fallback) => Value(name) is { } v && int.TryParse(v, out var i) ? i : fallback;
string? Value(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string RunChild(int pages, string content)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    // Started through the runtime host (dotnet run): pass the assembly.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchCatalogue).Assembly.Location);
    psi.ArgumentList.Add("--child");
    psi.ArgumentList.Add(pages.ToString(CultureInfo.InvariantCulture));
    psi.ArgumentList.Add(content);
    using var p = Process.Start(psi)!;
    string? last = null;
    while (p.StandardOutput.ReadLine() is { } line) last = line;
    p.WaitForExit();
    if (p.ExitCode != 0 || last is null || !last.StartsWith("reader ", StringComparison.Ordinal))
        throw new InvalidOperationException($"the {pages}-page run failed (exit {p.ExitCode}): {last}");
    return last;
}

static int Child(int pages, string content)
{
    {
        using var host = new TestHost(1280, 800);
        UIRenderer.Device = new NullGraphics();
        Resources.ContentRoot = content;
        Log.SetSinks();
        SceneManager.SetBuildList(SceneList.BuildList);
        int unlocked = Environment.GetEnvironmentVariable("HUGE_UNLOCKED") is { } u ? int.Parse(u, CultureInfo.InvariantCulture) : pages;
        PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, unlocked);
        PlayerPrefsHelper.SetLastViewedSlide(Math.Min(unlocked, pages) / 2);
        Stage("start");
        _ = MainManager.Instance;
        Stage("main manager (page list, comment lists)");
        SpritesManager.FindOrCreate();
        Stage("sprites manager");
        MainManager.Instance.LoadComicsWithPage();
        Frames(host, 120);
        double reader = PeakMB();
        Stage("reading screen");

        MainManager.Instance.RunShopScene();
        Frames(host, 30);
        var grid = SceneManager.FindObjectOfType<GridPopulateController>() ?? throw new InvalidOperationException("no shop grid");
        var content2 = grid.gameObject.rectTransform;
        // Scroll through the grid a screen at a time (as far as 400 screens), then to the very end and back.
        float height = content2.rect.height, step = 700;
        for (float y = 0; y < height && y < 400 * step; y += step) Scroll(host, content2, y);
        Scroll(host, content2, height);
        Scroll(host, content2, 0);
        Frames(host, 30);
        double shop = PeakMB();
        int uiObjects = CountObjects();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reader {reader:F1} shop {shop:F1} objects {uiObjects}"));
        return 0;
    }
}

static void Stage(string what)
{
    if (Environment.GetEnvironmentVariable("HUGE_STAGES") is null) return;
    long managed = GC.GetTotalMemory(true);
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what}: managed {managed / 1048576.0:F1} MB, resident {CurrentMB():F1} MB"));
    // HUGE_GCDUMP=<dotnet-gcdump tool> HUGE_GCDUMP_DIR=<folder>: a heap snapshot at each stage, to see what grows with the pages.
    if (Environment.GetEnvironmentVariable("HUGE_GCDUMP") is { } tool && Environment.GetEnvironmentVariable("HUGE_GCDUMP_DIR") is { } dir)
    {
        string file = Path.Combine(dir, string.Concat(what.Split(' ').Take(2)) + "-" + Environment.ProcessId + ".gcdump");
        using var dump = Process.Start(new ProcessStartInfo(tool, ["collect", "-p", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-o", file])
        { RedirectStandardOutput = true, UseShellExecute = false })!;
        dump.StandardOutput.ReadToEnd();
        dump.WaitForExit();
        Console.Error.WriteLine("  heap snapshot: " + file);
    }
}

static double CurrentMB()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    return double.NaN;
}

static void Scroll(TestHost host, RectTransform content, float y)
{
    content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
    Frames(host, 2);
}

static void Frames(TestHost host, int n)
{
    for (int i = 0; i < n; i++)
    {
        host.RunFrame();
        if (i % 10 == 0) TextureCache.WaitForDecodes();
    }
}

static int CountObjects()
{
    int count = 0;
    void Walk(Transform t)
    {
        count++;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
    }
    foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects()) Walk(go.transform);
    return count;
}

/// <summary>The process's peak resident set (VmHWM), in MB.</summary>
static double PeakMB()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    return double.NaN;
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "XmlData", "Pictures.xml"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("content/ not found");
}
