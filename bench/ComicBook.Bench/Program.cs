using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Testing;

// The reading screen at 1080 x 1920 on the headless frame loop: frame cost (update, layout, draw submission to a
// device that draws nothing) at rest and during flings, for a 40-page and a 400-page comic, decoded picture memory,
// and the time from process start to the first frame with the page picture drawn; the 400-page comic also in vertical
// (continuous) reading, beside the single-page strip, flung up and down.
// Run: dotnet run -c Release --project bench/ComicBook.Bench [-- --frames 600 --flings 20]

var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
int restFrames = Arg("--frames", 600), flings = Arg("--flings", 20);
var repoContent = FindContent();
var results = new List<string>();

// Start-up counts from process start, so any work placed ahead of this call would be added to the
// figure.
var startup = MeasureStartup(repoContent, withSplash: false);
var startupSplash = MeasureStartup(repoContent, withSplash: true);

// Round 0 warms the JIT up and is dropped; the later rounds alternate the two sizes so that drift in the
// machine's speed falls on both alike. Samples of all kept rounds are pooled per size.
int rounds = Arg("--rounds", 3);
var pooled = new Dictionary<int, FrameSamples> { [40] = new(), [400] = new() };
var vertical = new FrameSamples();
for (int round = 0; round <= rounds; round++)
{
    foreach (int pages in new[] { 40, 400 })
        MeasureFrames(repoContent, pages, restFrames, flings, round == 0 ? new FrameSamples() : pooled[pages]);
    MeasureFrames(repoContent, 400, restFrames, flings, round == 0 ? new FrameSamples() : vertical, ReadingMode.Vertical);
}
foreach (var (pages, f) in pooled) results.Add(f.Line(pages));
results.Add(vertical.Line(400, "vertical"));
results.Add(string.Create(CultureInfo.InvariantCulture,
    $"400 pages vertical / single: rest median {vertical.Rest.Median / pooled[400].Rest.Median:F2}x, fling median {vertical.Fling.Median / pooled[400].Fling.Median:F2}x, " +
    $"decoded pictures {(double)vertical.MaxResident / pooled[400].MaxResident:F2}x"));
results.Add(string.Create(CultureInfo.InvariantCulture,
    $"400 / 40 pages: rest median {pooled[400].Rest.Median / pooled[40].Rest.Median:F2}x, p99 {pooled[400].Rest.P99 / pooled[40].Rest.P99:F2}x; " +
    $"fling median {pooled[400].Fling.Median / pooled[40].Fling.Median:F2}x, p99 {pooled[400].Fling.P99 / pooled[40].Fling.P99:F2}x"));
results.Add(MeasureWalk(repoContent, 400));

Console.WriteLine("Reading screen, 1080 x 1920, headless (update + layout + draw submission; no GPU)");
foreach (var line in results) Console.WriteLine(line);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"first frame with the page picture: {startup:F0} ms after process start without the splash, {startupSplash:F0} ms through the splash (2 s consent wait)"));
Console.WriteLine($"(first line of the start-up figures includes the JIT of the whole app; process started {processStart:HH:mm:ss.fff} UTC)");
return 0;

// An absent option, one with no value after it, or a value that is not an integer all give the
// fallback silently.
int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

// Searches upwards from the program's own folder, so the result does not depend on the working
// directory.
static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "XmlData", "Pictures.xml"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("content/ not found");
}

// The GUID gives each call a directory of its own, so no round reuses the catalogue of another.
static string MakeCatalogue(string repoContent, int pages) =>
    BenchCatalogue.Make(repoContent, pages, Path.Combine(Path.GetTempPath(), "comicbook-bench-" + pages + "-" + Guid.NewGuid().ToString("N")));

// The null device goes in after the host is constructed, so it is the one in force when the screen
// is built. Clearing both caches keeps pictures loaded by the previous measurement from making
// this one look cheaper.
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
    // Gives up after 30 seconds and returns NaN, so a picture that never arrives cannot pass for a
    // time.
    while (sw.Elapsed.TotalSeconds < 30)
    {
        var now = sw.Elapsed;
        // The app's clock follows real elapsed time here, unlike the fixed step elsewhere, so
        // timed waits last as long as they would for a user. The floor keeps the clock moving when
        // two readings nearly coincide.
        host.Clock.Advance((float)Math.Max(1e-4, (now - last).TotalSeconds));
        last = now;
        host.Player.RunFrame();
        var screen = ComicsSceneLayout.Current;
        if (screen is not null && Component.IsAlive(screen.Controller) && screen.Controller.PictureOf(screen.Strip.CurrentPage) is { } s
            && s.texture.AtScreenSize().isDecoded)
        {
            // The frame after the pixels arrived is the one that draws them.
            host.Clock.Advance(1f / 60);
            host.Player.RunFrame();
            return (t0 + sw.Elapsed).TotalMilliseconds;
        }
        // Yields the processor between polls; the sleep is part of the measured time.
        Thread.Sleep(1);
    }
    return double.NaN;
}

static void MeasureFrames(string repoContent, int pages, int restFrames, int flings, FrameSamples into, ReadingMode mode = ReadingMode.Single)
{
    var content = MakeCatalogue(repoContent, pages);
    using var host = NewHost(content);
    (ReadingSettings.Default with { Mode = mode }).Store();
    PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, pages);
    PlayerPrefsHelper.SetSoundEnabled(true);
    PlayerPrefsHelper.SetLastViewedSlide(pages / 2);
    var screen = ComicsSceneLayout.BuildScreen();
    host.RunFrames(240);
    TextureCache.WaitForDecodes();
    host.RunFrames(60);

    for (int i = 0; i < restFrames; i++)
    {
        // Only the frame's own allocations: the sample list growing is the bench's, not the app's.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        double ms = TimeFrame(host);
        into.RestAllocated += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        into.Rest.Add(ms);
    }
    into.RestFrames += restFrames;

    float y = 960;
    for (int f = 0; f < flings; f++)
    {
        // Alternate directions so the strip stays inside the comic (a vertical stack is flung up and down).
        float dir = f % 2 == 0 ? -1 : 1;
        var from = new Vector2(dir < 0 ? 1040 : 40, y);
        var to = from + new Vector2(dir * 1500, 0);
        if (mode == ReadingMode.Vertical)
        {
            // Inside the strip, between the bars: up to read on, down to go back.
            from = new Vector2(540, dir < 0 ? 400 : 1500);
            to = from + new Vector2(0, -dir * 1100);
        }
        host.Input.SetPointer(from, true);
        into.Fling.Add(TimeFrame(host));
        for (int i = 1; i <= 4; i++)
        {
            host.Input.SetPointer(Vector2.Lerp(from, to, i / 4f), true);
            into.Fling.Add(TimeFrame(host));
        }
        host.Input.SetPointer(to, false);
        into.Fling.Add(TimeFrame(host));
        for (int i = 0; i < 600; i++)
        {
            into.Fling.Add(TimeFrame(host));
            into.MaxResident = Math.Max(into.MaxResident, TextureCache.ResidentBytes);
            if (screen.Strip.IsSettled && !screen.Strip.IsLerping && screen.StripScroll.velocity == Vector2.Zero) break;
        }
    }
    TextureCache.WaitForDecodes();
    into.MaxResident = Math.Max(into.MaxResident, TextureCache.ResidentBytes);
    into.Drawn = UIRenderer.LastFrameSubmitted;
    into.InStrip = screen.Strip.ScreensCount;
}

/// <summary>
/// Decoded picture memory over a walk through the whole comic: page by page to the end (each turn waits for its
/// decodes, as a reader's pause on a page would), then flung back to the start without waiting. A sampler thread
/// reads the budget's total every fraction of a millisecond, so decodes finishing between frames are seen too.
/// </summary>
static string MeasureWalk(string repoContent, int pages)
{
    var content = MakeCatalogue(repoContent, pages);
    using var host = NewHost(content);
    PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, pages);
    PlayerPrefsHelper.SetSoundEnabled(false);
    PlayerPrefsHelper.SetLastViewedSlide(0);
    var screen = ComicsSceneLayout.BuildScreen();
    var strip = screen.Strip;
    host.RunFrames(120);
    TextureCache.WaitForDecodes();
    host.RunFrames(10);
    // Serves as the unit for the "pictures" figures in the result, so page 0 must have its picture
    // by now.
    long picture = screen.Controller.PictureOf(0)!.texture.pixelBytes;

    long samplerPeak = 0;
    bool stop = false;
    // A background thread, so an exception in the walk cannot keep the process alive. It is the
    // sole writer of samplerPeak, which makes the separate read and write below sufficient.
    var sampler = new Thread(() =>
    {
        while (!Volatile.Read(ref stop))
        {
            long now = TextureCache.ResidentBytes;
            if (now > Volatile.Read(ref samplerPeak)) Volatile.Write(ref samplerPeak, now);
            // Spins because a sleep could last a millisecond or more and miss short peaks.
            Thread.SpinWait(2000);
        }
    }) { IsBackground = true };
    sampler.Start();

    bool Settled() => strip.IsSettled && !strip.IsLerping && screen.StripScroll.velocity == Vector2.Zero;
    long turnPeak = 0;
    int turns = 0;
    // Ends only when NextScreen has brought CurrentPage to the last child.
    while (strip.CurrentPage < strip.ChildCount - 1)
    {
        strip.NextScreen();
        for (int i = 0; i < 240; i++)
        {
            host.Clock.Advance(1f / 60);
            host.Player.RunFrame();
            if (Settled()) break;
        }
        TextureCache.WaitForDecodes();
        turnPeak = Math.Max(turnPeak, TextureCache.ResidentBytes);
        turns++;
    }

    int flingsBack = 0;
    // The cap of 400 flings ends the walk even if the strip stops short of the first page; the
    // result line reports the page reached.
    while (strip.CurrentPage > 0 && flingsBack < 400)
    {
        var from = new Vector2(40, 960);
        var to = from + new Vector2(1500, 0);
        for (int i = 0; i <= 4; i++)
        {
            host.Input.SetPointer(Vector2.Lerp(from, to, i / 4f), true);
            host.Clock.Advance(1f / 60);
            host.Player.RunFrame();
        }
        host.Input.SetPointer(to, false);
        for (int i = 0; i < 600; i++)
        {
            host.Clock.Advance(1f / 60);
            host.Player.RunFrame();
            if (Settled()) break;
        }
        flingsBack++;
    }
    TextureCache.WaitForDecodes();
    long atEnd = TextureCache.ResidentBytes;
    Volatile.Write(ref stop, true);
    // Joining first guarantees that the peak read below is final.
    sampler.Join();

    double Mb(long b) => b / (1024.0 * 1024);
    return string.Create(CultureInfo.InvariantCulture,
        $"walk through {pages} pages ({turns} turns, then {flingsBack} flings back to page {strip.CurrentPage + 1}), one picture {Mb(picture):F1} MB: " +
        $"decoded pictures at most {Mb(samplerPeak):F1} MB ({(double)samplerPeak / picture:F1} pictures) at any moment, " +
        $"{Mb(turnPeak):F1} MB ({(double)turnPeak / picture:F1}) after a turn's decodes, {Mb(atEnd):F1} MB at the end");
}

// Advances by a fixed 1/60 s outside the timed span, so motion per frame is the same on a fast or
// slow machine.
static double TimeFrame(TestHost host)
{
    host.Clock.Advance(1f / 60);
    long t = Stopwatch.GetTimestamp();
    host.Player.RunFrame();
    return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}

/// <summary>
/// Sorts lazily on the first quantile asked for after an Add, so adding during a measurement stays
/// cheap.
/// </summary>
sealed class Samples
{
    readonly List<double> _ms = new();
    bool _sorted;
    public void Add(double ms) { _ms.Add(ms); _sorted = false; }
    public int Count => _ms.Count;
    double At(double q)
    {
        if (!_sorted) { _ms.Sort(); _sorted = true; }
        // Takes the nearest stored sample without interpolating: for 600 samples, 0.99 gives index
        // 594. An empty list gives index -1 and throws, so at least one sample is needed.
        return _ms[Math.Min(_ms.Count - 1, (int)(q * _ms.Count))];
    }
    public double Median => At(0.5);
    public double P99 => At(0.99);
}

sealed class FrameSamples
{
    public readonly Samples Rest = new(), Fling = new();
    public long RestAllocated, MaxResident;
    public int RestFrames, Drawn, InStrip;

    public string Line(int pages, string mode = "single") => string.Create(CultureInfo.InvariantCulture,
        $"{pages,4} pages {mode}, {Drawn} graphics drawn per frame ({InStrip} in the strip): rest median {Rest.Median:F4} ms, p99 {Rest.P99:F4} ms, " +
        $"{(RestFrames == 0 ? 0 : RestAllocated / RestFrames)} B/frame; fling ({Fling.Count} frames) median {Fling.Median:F4} ms, p99 {Fling.P99:F4} ms; " +
        $"decoded pictures at most {MaxResident / (1024.0 * 1024):F1} MB");
}
