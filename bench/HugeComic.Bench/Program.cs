using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

// Resident memory of a huge comic beside a small one: the reading screen, then the shop scrolled from top to bottom,
// on the headless frame loop at 1280 x 800, with 14 pages unlocked and with every page unlocked. Each measurement is
// a process of its own (resident memory only grows within one); rounds alternate the sizes (and, with --baseline, the
// two builds) so the machine's drift falls on all of them. The goal: a huge comic within 1.3x of a small one's.
// Run: dotnet run -c Release --project bench/HugeComic.Bench [-- --rounds 5 --pages 40,20000 --unlocked 14,all
//      --modes single,two-pages,vertical --baseline OLD/HugeComic.Bench.dll]
// --baseline runs an older build's HugeComic.Bench.dll in the same rounds (single-page reading only: an older build
// may not know the other modes; --baseline-modes all runs it in every mode asked for). Each run also times the
// reading screen's build and each of its first 120 frames; the longest is reported as a table of its own
// (HUGE_STAGES=1 also prints each frame over 20 ms).

if (args.Length >= 3 && args[0] == "--child") return Child(int.Parse(args[1], CultureInfo.InvariantCulture), args[2]);

const double Goal = 1.3;
int rounds = Arg("--rounds", 5);
var sizes = (Value("--pages") ?? "40,20000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
var unlockedCases = (Value("--unlocked") ?? "14,all").Split(',');
var modes = (Value("--modes") ?? "single").Split(',');
var baseline = Value("--baseline");
var builds = baseline is null ? new[] { "now" } : ["before", "now"];
bool baselineAllModes = Value("--baseline-modes") == "all";
var cases = (from unlocked in unlockedCases from mode in modes from build in builds
             where build == "now" || mode == "single" || baselineAllModes
             select (Unlocked: unlocked, Mode: mode, Build: build)).ToArray();
var reader = new Dictionary<(string, string, string, int), List<double>>();
var shop = new Dictionary<(string, string, string, int), List<double>>();
var objects = new Dictionary<(string, string, string, int), string>();
var firstFrame = new Dictionary<(string, string, string, int), List<double>>();
foreach (var c in cases)
    foreach (int n in sizes)
    {
        reader[(c.Unlocked, c.Mode, c.Build, n)] = new();
        shop[(c.Unlocked, c.Mode, c.Build, n)] = new();
        firstFrame[(c.Unlocked, c.Mode, c.Build, n)] = new();
    }
// The comics are made here, once: making twenty thousand links must not count in the measured process.
var repo = FindContent();
var made = sizes.ToDictionary(n => n, n => BenchCatalogue.Make(repo, n, Path.Combine(Path.GetTempPath(), "comicbook-huge-" + n + "-" + Guid.NewGuid().ToString("N"))));
try
{
    for (int round = 0; round < rounds; round++)
        foreach (var c in round % 2 == 0 ? cases : cases.Reverse())
            foreach (int n in round % 2 == 0 ? sizes : sizes.Reverse())
            {
                var line = RunChild(n, made[n], c.Unlocked, c.Mode, c.Build == "before" ? baseline : null);
                // "reader <MB> shop <MB> objects <k> first <ms>"
                var parts = line.Split(' ');
                var key = (c.Unlocked, c.Mode, c.Build, n);
                reader[key].Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                shop[key].Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
                objects[key] = parts[5];
                if (parts.Length >= 8) firstFrame[key].Add(double.Parse(parts[7], CultureInfo.InvariantCulture));
            }
}
finally
{
    foreach (var content in made.Values)
        try { Directory.Delete(Path.GetDirectoryName(content)!, true); } catch (IOException) { }
}

int small = sizes.Min(), huge = sizes.Max();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Huge comic: peak resident memory (VmHWM, MB), headless frame loop at 1280 x 800, medians of {rounds}; goal: {huge} pages within {Goal:F1}x of {small}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"| unlocked | reading mode | build | screen | {small} pages | {huge} pages | ratio | within {Goal:F1}x | UI objects at the end ({small} / {huge}) |"));
Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
bool allMet = true;
foreach (var c in cases)
    foreach (var (screen, peaks) in new[] { ("reading screen", reader), ("shop scrolled through", shop) })
    {
        double a = Median(peaks[(c.Unlocked, c.Mode, c.Build, small)]), b = Median(peaks[(c.Unlocked, c.Mode, c.Build, huge)]);
        bool met = b / a <= Goal;
        if (c.Build == "now") allMet &= met;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {(c.Unlocked == "all" ? "every page" : c.Unlocked)} | {c.Mode} | {c.Build} | {screen} | {a:F0} | {b:F0} | {b / a:F2}x | {(met ? "yes" : "NO")} | {objects[(c.Unlocked, c.Mode, c.Build, small)]} / {objects[(c.Unlocked, c.Mode, c.Build, huge)]} |"));
    }
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The longest of the reading screen's build and its first 120 frames (ms: how long the window froze), medians of {rounds}"));
Console.WriteLine($"| unlocked | reading mode | build | {small} pages | {huge} pages |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var c in cases)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {(c.Unlocked == "all" ? "every page" : c.Unlocked)} | {c.Mode} | {c.Build} | {Median(firstFrame[(c.Unlocked, c.Mode, c.Build, small)]):F0} | {Median(firstFrame[(c.Unlocked, c.Mode, c.Build, huge)]):F0} |"));
Console.WriteLine(allMet ? $"Every case of this build is within {Goal:F1}x." : $"NOT every case of this build is within {Goal:F1}x (rows marked NO).");
return allMet ? 0 : 1;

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

static string RunChild(int pages, string content, string unlocked, string mode, string? otherBuild)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(otherBuild is null ? self : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    // Started through the runtime host (dotnet run), or an older build's assembly: pass the assembly.
    if (otherBuild is not null) psi.ArgumentList.Add(otherBuild);
    else if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchCatalogue).Assembly.Location);
    psi.ArgumentList.Add("--child");
    psi.ArgumentList.Add(pages.ToString(CultureInfo.InvariantCulture));
    psi.ArgumentList.Add(content);
    if (unlocked == "all") psi.Environment.Remove("HUGE_UNLOCKED");
    else psi.Environment["HUGE_UNLOCKED"] = unlocked;
    psi.Environment["HUGE_MODE"] = mode;
    using var p = Process.Start(psi)!;
    string? last = null;
    while (p.StandardOutput.ReadLine() is { } line) last = line;
    p.WaitForExit();
    if (p.ExitCode != 0 || last is null || !last.StartsWith("reader ", StringComparison.Ordinal))
        throw new InvalidOperationException($"the {pages}-page run ({unlocked} unlocked, {mode}{(otherBuild is null ? "" : ", " + otherBuild)}) failed (exit {p.ExitCode}): {last}");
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
        if (Environment.GetEnvironmentVariable("HUGE_MODE") is { Length: > 0 } mode) PlayerPrefs.SetString(ReadingSettings.READING_MODE_KEY, mode);
        Stage("start");
        _ = MainManager.Instance;
        Stage("main manager (page list, comment lists)");
        SpritesManager.FindOrCreate();
        Stage("sprites manager");
        // The screen is built, then laid out over its first frames: the longest of them is how long the window froze.
        var clock = Stopwatch.StartNew();
        MainManager.Instance.LoadComicsWithPage();
        double first = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 120; i++)
        {
            clock.Restart();
            host.RunFrame();
            first = Math.Max(first, clock.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("HUGE_STAGES") is not null && clock.Elapsed.TotalMilliseconds > 20)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {i}: {clock.Elapsed.TotalMilliseconds:F0} ms"));
            if (i % 10 == 0) TextureCache.WaitForDecodes();
        }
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reader {reader:F1} shop {shop:F1} objects {uiObjects} first {first:F1}"));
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
