using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Testing;

// The reading screen at 1080 x 1920 on the headless frame loop: frame cost (update, layout, draw submission to a
// device that draws nothing) at rest and during flings, for a 40-page and a 400-page comic, decoded picture memory,
// and the time from process start to the first frame with the page picture drawn.
// Run: dotnet run -c Release --project bench/ComicBook.Bench [-- --frames 600 --flings 20]

var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
int restFrames = Arg("--frames", 600), flings = Arg("--flings", 20);
var repoContent = FindContent();
var results = new List<string>();

var startup = MeasureStartup(repoContent, withSplash: false);
var startupSplash = MeasureStartup(repoContent, withSplash: true);

foreach (int pages in new[] { 40, 400 })
{
    var r = MeasureFrames(repoContent, pages, restFrames, flings);
    results.Add(r.Line);
}

Console.WriteLine("Reading screen, 1080 x 1920, headless (update + layout + draw submission; no GPU)");
foreach (var line in results) Console.WriteLine(line);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"first frame with the page picture: {startup:F0} ms after process start without the splash, {startupSplash:F0} ms through the splash (2 s consent wait)"));
Console.WriteLine($"(first line of the start-up figures includes the JIT of the whole app; process started {processStart:HH:mm:ss.fff} UTC)");
return 0;

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "XmlData", "Pictures.xml"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("content/ not found");
}

/// <summary>A content folder with a generated catalogue of <paramref name="pages"/> pages, each a real 1080 x 1620 page picture.</summary>
static string MakeCatalogue(string repoContent, int pages)
{
    var root = Path.Combine(Path.GetTempPath(), "comicbook-bench-" + pages + "-" + Guid.NewGuid().ToString("N"));
    var content = Path.Combine(root, "content");
    Directory.CreateDirectory(Path.Combine(content, "XmlData"));
    Directory.CreateDirectory(Path.Combine(content, "Pictures"));
    foreach (var shared in new[] { "Ui", "Sounds", "Fonts" })
        Directory.CreateSymbolicLink(Path.Combine(content, shared), Path.Combine(repoContent, shared));
    var real = Directory.GetFiles(Path.Combine(repoContent, "Pictures"), "page_*.png").Order().ToArray();
    var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot><PicturesData>\n");
    for (int i = 0; i < pages; i++)
    {
        xml.Append(CultureInfo.InvariantCulture, $"<picture><id>{1000 + i}</id><no>{i + 1}</no><name>p{i}</name></picture>\n");
        File.CreateSymbolicLink(Path.Combine(content, "Pictures", $"p{i}.png"), real[i % real.Length]);
    }
    xml.Append("</PicturesData></PicturesRoot>\n");
    File.WriteAllText(Path.Combine(content, "XmlData", "Pictures.xml"), xml.ToString());
    File.CreateSymbolicLink(Path.Combine(content, "Pictures", "default.png"), Path.Combine(repoContent, "Pictures", "default.png"));
    File.CreateSymbolicLink(Path.Combine(content, "Pictures", "placeholder.png"), Path.Combine(repoContent, "Pictures", "placeholder.png"));
    return content;
}

static TestHost NewHost(string content)
{
    var host = new TestHost(1080, 1920);
    UIRenderer.Device = new NullGraphics();
    Resources.ContentRoot = content;
    Resources.ClearMediaCache();
    TextureCache.ReleaseAll();
    Log.SetSinks();
    return host;
}

static double MeasureStartup(string repoContent, bool withSplash)
{
    var sw = Stopwatch.StartNew();
    var t0 = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
    using var host = NewHost(repoContent);
    PlayerPrefsHelper.SetLastViewedSlide(-1);
    if (withSplash) SceneList.Start();
    else ComicsSceneLayout.BuildScreen();
    var last = sw.Elapsed;
    while (sw.Elapsed.TotalSeconds < 30)
    {
        var now = sw.Elapsed;
        host.Clock.Advance((float)Math.Max(1e-4, (now - last).TotalSeconds));
        last = now;
        host.Player.RunFrame();
        var screen = ComicsSceneLayout.Current;
        if (screen is not null && Component.IsAlive(screen.Controller) && screen.Controller.PictureOf(screen.Strip.CurrentPage) is { } s
            && s.texture.isDecoded)
        {
            // The frame after the pixels arrived is the one that draws them.
            host.Clock.Advance(1f / 60);
            host.Player.RunFrame();
            return (t0 + sw.Elapsed).TotalMilliseconds;
        }
        Thread.Sleep(1);
    }
    return double.NaN;
}

static (string Line, double RestP50) MeasureFrames(string repoContent, int pages, int restFrames, int flings)
{
    var content = MakeCatalogue(repoContent, pages);
    using var host = NewHost(content);
    PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, pages);
    PlayerPrefsHelper.SetSoundEnabled(true);
    PlayerPrefsHelper.SetLastViewedSlide(pages / 2);
    var screen = ComicsSceneLayout.BuildScreen();
    host.RunFrames(240);
    TextureCache.WaitForDecodes();
    host.RunFrames(60);

    long maxResident = 0;
    var rest = new List<double>(restFrames);
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < restFrames; i++) rest.Add(TimeFrame(host));
    long restAlloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / restFrames;

    var moving = new List<double>();
    float y = 960;
    for (int f = 0; f < flings; f++)
    {
        // Alternate directions so the strip stays inside the comic.
        float dir = f % 2 == 0 ? -1 : 1;
        var from = new Vector2(dir < 0 ? 1040 : 40, y);
        var to = from + new Vector2(dir * 1500, 0);
        host.Input.SetPointer(from, true);
        moving.Add(TimeFrame(host));
        for (int i = 1; i <= 4; i++)
        {
            host.Input.SetPointer(Vector2.Lerp(from, to, i / 4f), true);
            moving.Add(TimeFrame(host));
        }
        host.Input.SetPointer(to, false);
        moving.Add(TimeFrame(host));
        for (int i = 0; i < 600; i++)
        {
            moving.Add(TimeFrame(host));
            maxResident = Math.Max(maxResident, TextureCache.ResidentBytes);
            if (screen.Strip.IsSettled && !screen.Strip.IsLerping && screen.StripScroll.velocity == Vector2.Zero) break;
        }
    }
    TextureCache.WaitForDecodes();
    maxResident = Math.Max(maxResident, TextureCache.ResidentBytes);

    rest.Sort();
    moving.Sort();
    double P(List<double> l, double q) => l[Math.Min(l.Count - 1, (int)(q * l.Count))];
    var line = string.Create(CultureInfo.InvariantCulture,
        $"{pages,4} pages, {UIRenderer.LastFrameSubmitted} graphics drawn per frame ({screen.Strip.ScreensCount} in the strip): rest median {P(rest, 0.5):F3} ms, p99 {P(rest, 0.99):F3} ms, {restAlloc} B/frame; " +
        $"fling ({moving.Count} frames) median {P(moving, 0.5):F3} ms, p99 {P(moving, 0.99):F3} ms; decoded pictures at most {maxResident / (1024.0 * 1024):F1} MB");
    return (line, P(rest, 0.5));
}

static double TimeFrame(TestHost host)
{
    host.Clock.Advance(1f / 60);
    long t = Stopwatch.GetTimestamp();
    host.Player.RunFrame();
    return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}
