using System.Diagnostics;
using System.Globalization;
using System.Text;
using ComicBook;
using Engine;

// Start-up, memory and CPU at rest in a real window, the app beside its peers in the same run.
//   the app with the splash:    the shipped app, splash screen and the advertising facade's two-second consent wait;
//   the app without the splash: this program's child mode, which runs the app's own start-up (settings, embedded
//                               comics server, window) but opens the reading screen from the scene list at once;
//   the bare window:            bench/BareWindow, a bare Raylib-cs window drawing one page picture (the stack's floor).
// Each start is a fresh process with a fresh data folder; the kinds alternate within each run. The figure is the
// time from process start to the first frame with the page picture drawn, as each program logs it, and the
// resident memory (VmRSS) at that moment. After the runs: the app's resident memory at start and at its peak
// over a scripted read-through of a 40-page and a 400-page comic (a page turn every quarter second, first to last),
// and the CPU used over 10 s at rest with a page on screen. Other desktop readers are timed when installed.
// The splash run also reports when the splash screen was first on screen with its logo drawn.
// Needs an X display (run.sh starts a virtual one when there is none).
// With --native DIR (run.sh --native publishes it), DIR holds this benchmark compiled ahead of time (PublishAot): its
// executable runs the app without the splash (the child mode) and, with --as-app, the app's own entry point as it
// ships, so every figure above is reported for the native build beside the precompiled one, in the same rounds.
// Run: bench/StartupBench/run.sh [--native] [--runs 7] [--startup-only] [--compare DIR]
//   --startup-only  only the interleaved starts (no read-through, no rest, no peers)
//   --native DIR    DIR holds a native publish of this benchmark (its StartupBench executable)
//   --native-bare DIR  DIR holds a native publish of bench/BareWindow: the native figures are then taken against it
//   --compare DIR   DIR holds another build of this benchmark (a copy of its bin/Release/net10.0): its app without
//                   the splash is started in the same rounds, so a change is measured A/B in one run
//   STARTUP_PHASES=1 prints each app start's phases as the app logs them

const string ChildFlag = "--reading-screen-first";
const string ReadThroughFlag = "--read-through";
const string ReadThroughLog = "Read-through: ";
const string AsAppFlag = "--as-app";

if (args.Length > 0 && args[0] == ChildFlag)
{
    bool readThrough = args.Length > 1 && args[1] == ReadThroughFlag;
    return RunFromReadingScreen(args[(readThrough ? 2 : 1)..], readThrough);
}
// The shipped app's entry point, splash and all (how the native build is started as the app).
if (args.Length > 0 && args[0] == AsAppFlag) return global::ComicBook.Program.Main(args[1..]);

int runs = 7;
int ri = Array.IndexOf(args, "--runs");
if (ri >= 0 && ri + 1 < args.Length) runs = int.Parse(args[ri + 1], CultureInfo.InvariantCulture);
bool startupOnly = args.Contains("--startup-only");
int ci = Array.IndexOf(args, "--compare");
string? compare = ci >= 0 && ci + 1 < args.Length ? Path.GetFullPath(Path.Combine(args[ci + 1], "StartupBench.dll")) : null;
if (compare is not null && !File.Exists(compare))
{
    Console.Error.WriteLine($"--compare: no {compare}");
    return 2;
}
int ni = Array.IndexOf(args, "--native");
string? native = ni >= 0 && ni + 1 < args.Length ? Path.GetFullPath(Path.Combine(args[ni + 1], "StartupBench")) : null;
if (native is not null && !File.Exists(native))
{
    Console.Error.WriteLine($"--native: no {native}");
    return 2;
}
int nbi = Array.IndexOf(args, "--native-bare");
string? nativeBare = nbi >= 0 && nbi + 1 < args.Length ? Path.GetFullPath(Path.Combine(args[nbi + 1], "BareWindow")) : null;
if (nativeBare is not null && !File.Exists(nativeBare))
{
    Console.Error.WriteLine($"--native-bare: no {nativeBare}");
    return 2;
}
bool phases = Environment.GetEnvironmentVariable("STARTUP_PHASES") == "1";
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run under an X server (bench/StartupBench/run.sh starts Xvfb).");
    return 2;
}

var here = AppContext.BaseDirectory;
var app = Path.Combine(here, "ComicBook.Desktop.dll");
var self = Path.Combine(here, "StartupBench.dll");
var repo = FindRepo(here);
var bare = Path.Combine(repo, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
var content = Path.Combine(repo, "content");
var page = Directory.GetFiles(Path.Combine(content, "Pictures"), "page_*.png").Order().First();
const string Window = "450x800"; // the app's own default window

var withSplash = new List<Start>();
var withoutSplash = new List<Start>();
var bareStarts = new List<Start>();
var nativeBareStarts = new List<Start>();
var compared = new List<Start>();
var comparedSplash = new List<Start>();
var nativeStarts = new List<Start>();
var nativeSplash = new List<Start>();
var work = Directory.CreateTempSubdirectory("comicbook-startup").FullName;
try
{
    for (int run = 0; run < runs; run++)
    {
        withoutSplash.Add(Measure(["dotnet", self, ChildFlag, .. AppArgs(Path.Combine(work, $"direct{run}"), 240)], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG));
        Phases("app", withoutSplash[^1]);
        if (compare is not null)
        {
            compared.Add(Measure(["dotnet", compare, ChildFlag, .. AppArgs(Path.Combine(work, $"compare{run}"), 240)], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG));
            Phases("compared build", compared[^1]);
        }
        withSplash.Add(Measure(["dotnet", app, .. AppArgs(Path.Combine(work, $"splash{run}"), 480)], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG, FirstPageFrameLog.SPLASH_FRAME_LOG));
        Phases("app with the splash", withSplash[^1]);
        if (compare is not null)
        {
            // An older build may not log its splash frame: then only its way through the splash is kept.
            var other = Path.Combine(Path.GetDirectoryName(compare)!, "ComicBook.Desktop.dll");
            comparedSplash.Add(Measure(["dotnet", other, .. AppArgs(Path.Combine(work, $"comparesplash{run}"), 480)], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG, FirstPageFrameLog.SPLASH_FRAME_LOG, splashOptional: true));
        }
        if (native is not null)
        {
            nativeStarts.Add(Measure([native, ChildFlag, .. AppArgs(Path.Combine(work, $"native{run}"), 240)], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG));
            Phases("native build", nativeStarts[^1]);
            nativeSplash.Add(Measure([native, AsAppFlag, .. AppArgs(Path.Combine(work, $"nativesplash{run}"), 480)], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG, FirstPageFrameLog.SPLASH_FRAME_LOG));
            Phases("native build with the splash", nativeSplash[^1]);
        }
        bareStarts.Add(Measure(["dotnet", bare, "--picture", page, "--window", Window, "--frames", "240"], "first frame with the picture drawn, "));
        if (nativeBare is not null)
            nativeBareStarts.Add(Measure([nativeBare, "--picture", page, "--window", Window, "--frames", "240"], "first frame with the picture drawn, "));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"run {run + 1}: app {withoutSplash[^1].Ms:F0} ms ({withoutSplash[^1].RssMb:F0} MB),{(native is null ? "" : $" native {nativeStarts[^1].Ms:F0} ms ({nativeStarts[^1].RssMb:F0} MB, splash shown {nativeSplash[^1].SplashMs:F0} ms),")}{(compare is null ? "" : $" compared build {compared[^1].Ms:F0} ms (its splash shown {comparedSplash[^1].SplashMs:F0} ms),")} splash shown {withSplash[^1].SplashMs:F0} ms, through the splash {withSplash[^1].Ms:F0} ms, bare window {bareStarts[^1].Ms:F0} ms ({bareStarts[^1].RssMb:F0} MB)"));
    }

    double bareMedian = Median(bareStarts, s => s.Ms);
    // The native build against the bare window built the same way, when there is one.
    double nativeBareMedian = nativeBareStarts.Count > 0 ? Median(nativeBareStarts, s => s.Ms) : bareMedian;
    string nativeBareName = nativeBareStarts.Count > 0 ? "the native bare window" : "the bare window";
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start-up, real window {Window}, medians of {runs} interleaved runs:"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  ReadyToRun build, first page:   {Median(withoutSplash, s => s.Ms),6:F0} ms (min {withoutSplash.Min(s => s.Ms):F0}), resident {Median(withoutSplash, s => s.RssMb):F0} MB"));
    if (compare is not null)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  compared build, first page:     {Median(compared, s => s.Ms),6:F0} ms (min {compared.Min(s => s.Ms):F0}), resident {Median(compared, s => s.RssMb):F0} MB; app / compared {Median(withoutSplash, s => s.Ms) / Median(compared, s => s.Ms):F2}x"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  ReadyToRun build, splash shown: {Median(withSplash, s => s.SplashMs),6:F0} ms (min {withSplash.Min(s => s.SplashMs):F0}), {Median(withSplash, s => s.SplashMs) / bareMedian:F2}x the bare window"));
    if (compare is not null)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  compared build, splash shown:   {Median(comparedSplash, s => s.SplashMs),6:F0} ms (min {comparedSplash.Min(s => s.SplashMs):F0}; 0 when it does not log it)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  ReadyToRun through the splash:  {Median(withSplash, s => s.Ms),6:F0} ms (min {withSplash.Min(s => s.Ms):F0}; includes the two-second consent wait)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  bare Raylib-cs window, picture: {bareMedian,6:F0} ms (min {bareStarts.Min(s => s.Ms):F0}), resident {Median(bareStarts, s => s.RssMb):F0} MB"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  ratio ReadyToRun / bare window: {Median(withoutSplash, s => s.Ms) / bareMedian:F2}x (goal 1.3x or less)"));
    if (native is not null)
    {
        if (nativeBareStarts.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  native bare window, picture:    {nativeBareMedian,6:F0} ms (min {nativeBareStarts.Min(s => s.Ms):F0}), resident {Median(nativeBareStarts, s => s.RssMb):F0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  native build, first page:       {Median(nativeStarts, s => s.Ms),6:F0} ms (min {nativeStarts.Min(s => s.Ms):F0}), resident {Median(nativeStarts, s => s.RssMb):F0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  native build, splash shown:     {Median(nativeSplash, s => s.SplashMs),6:F0} ms (min {nativeSplash.Min(s => s.SplashMs):F0}), {Median(nativeSplash, s => s.SplashMs) / nativeBareMedian:F2}x {nativeBareName}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  native through the splash:      {Median(nativeSplash, s => s.Ms),6:F0} ms (min {nativeSplash.Min(s => s.Ms):F0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio native / {(nativeBareStarts.Count > 0 ? "native bare" : "bare window")}:     {Median(nativeStarts, s => s.Ms) / nativeBareMedian:F2}x (goal 1.3x or less)"));
    }
    if (startupOnly) return 0;

    var big = BenchCatalogue.Make(content, 400, Path.Combine(work, "comic400"));
    // Each build in turn: its 40-page read-through, its 400-page one, its rest; the builds alternate at each step.
    var builds = new List<(string Name, string[] Child)> { ("ReadyToRun build", ["dotnet", self, ChildFlag]) };
    if (native is not null) builds.Add(("native build", [native, ChildFlag]));
    var read40 = builds.Select(b => ReadThrough(b.Child, Path.Combine(work, "read40" + builds.IndexOf(b)), null)).ToList();
    var read400 = builds.Select(b => ReadThrough(b.Child, Path.Combine(work, "read400" + builds.IndexOf(b)), big)).ToList();
    var rest = builds.Select(b => AtRest([.. b.Child, "--data-dir", Path.Combine(work, "rest" + builds.IndexOf(b)), "--window", Window], FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG)).ToList();
    var bareRest = AtRest(["dotnet", bare, "--picture", page, "--window", Window], "first frame with the picture drawn, ");

    for (int b = 0; b < builds.Count; b++)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Resident memory over a read-through (a page turn every 0.25 s), {builds[b].Name}: 40 pages {read40[b].StartMb:F0} MB at start, peak {read40[b].PeakMb:F0} MB; 400 pages {read400[b].StartMb:F0} MB at start, peak {read400[b].PeakMb:F0} MB"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"CPU at rest over 10 s, a page on screen: {string.Join(", ", builds.Select((b, i) => $"{b.Name} {rest[i]:F1} %"))} of a core, bare window (draws every frame) {bareRest:F1} %"));
    foreach (var peer in new[] { "mcomix", "feh" })
        if (FindOnPath(peer) is null) Console.WriteLine($"{peer}: not installed, not measured");
        else
        {
            var p = Measure([peer, page], null, settleMs: 3000);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{peer}: resident {p.RssMb:F0} MB after 3 s with the page open (start time not logged by it)"));
        }
}
finally
{
    Directory.Delete(work, true);
}
return 0;

void Phases(string what, Start start)
{
    if (phases) Console.WriteLine($"  {what}: {start.Phases ?? "(no phases logged)"}");
}

static string[] AppArgs(string dataDir, int frames) =>
    ["--data-dir", dataDir, "--screenshot", Path.Combine(dataDir, "shot.png"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", "450x800"];

static double Median(List<Start> l, Func<Start, double> f)
{
    var s = l.Select(f).Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static ProcessStartInfo Psi(string[] command)
{
    var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in command[1..]) psi.ArgumentList.Add(a);
    return psi;
}

// One fresh start: the figure is the one the program logs at its first frame with the picture drawn, the resident
// memory is read the moment that line arrives. A program that logs nothing is read after settleMs. With
// splashMarker, the time that line gives is kept too; an app's start-up phases line is kept as it stands.
static Start Measure(string[] command, string? marker, string? splashMarker = null, int settleMs = 0, bool splashOptional = false)
{
    using var p = Process.Start(Psi(command))!;
    var stderr = p.StandardError.ReadToEndAsync();
    double? ms = null, rss = null, splash = null;
    string? phases = null;
    var log = new StringBuilder();
    if (marker is null)
    {
        Thread.Sleep(settleMs);
        rss = Status(p.Id, "VmRSS");
        p.Kill(entireProcessTree: true);
        return new Start(0, rss ?? 0);
    }
    while (p.StandardOutput.ReadLine() is { } line)
    {
        log.AppendLine(line);
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0 && ms is null)
        {
            rss = Status(p.Id, "VmRSS");
            var rest = line[(at + marker.Length)..];
            ms = double.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
        }
        if (splashMarker is not null && splash is null && line.IndexOf(splashMarker, StringComparison.Ordinal) is >= 0 and var sat)
        {
            var rest = line[(sat + splashMarker.Length)..];
            splash = double.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
        }
        if (phases is null && line.IndexOf(FirstPageFrameLog.STARTUP_PHASES_LOG, StringComparison.Ordinal) is >= 0 and var pat)
            phases = line[(pat + FirstPageFrameLog.STARTUP_PHASES_LOG.Length)..];
    }
    if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
    if (ms is null || (splashMarker is not null && splash is null && !splashOptional))
        throw new InvalidOperationException($"no start-up line from {string.Join(' ', command)} (exit {p.ExitCode}):\n{log}{stderr.Result}");
    return new Start(ms.Value, rss ?? 0, splash ?? 0, phases);
}

// The app from the reading screen, every page unlocked, turning a page every quarter second to the last one; it
// reports its resident memory at the first page and its peak (VmHWM) at the end, then quits.
static (double StartMb, double PeakMb) ReadThrough(string[] child, string dataDir, string? contentDir)
{
    string[] command = [.. child, ReadThroughFlag, "--data-dir", dataDir, "--window", "450x800"];
    if (contentDir is not null) command = [.. command, "--content", contentDir];
    using var p = Process.Start(Psi(command))!;
    var stderr = p.StandardError.ReadToEndAsync();
    double? start = null, peak = null;
    var log = new StringBuilder();
    while (p.StandardOutput.ReadLine() is { } line)
    {
        log.AppendLine(line);
        if (start is null && line.Contains(FirstPageFrameLog.FIRST_PICTURE_FRAME_LOG, StringComparison.Ordinal)) start = Status(p.Id, "VmRSS");
        if (line.StartsWith("Memory at", StringComparison.Ordinal)) Console.WriteLine($"  {(child[0] == "dotnet" ? "" : "native build, ")}{line}");
        int at = line.IndexOf(ReadThroughLog, StringComparison.Ordinal);
        if (at >= 0) peak = double.Parse(line[(at + ReadThroughLog.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
    }
    if (!p.WaitForExit(600_000)) p.Kill(entireProcessTree: true);
    if (start is null || peak is null) throw new InvalidOperationException($"read-through did not finish (exit {p.ExitCode}):\n{log}{stderr.Result}");
    return (start.Value, peak.Value);
}

// Percent of one core used over 10 s, from 4 s after the first picture frame (user + system time of all threads).
static double AtRest(string[] command, string marker)
{
    using var p = Process.Start(Psi(command))!;
    _ = p.StandardError.ReadToEndAsync();
    while (p.StandardOutput.ReadLine() is { } line)
        if (line.Contains(marker, StringComparison.Ordinal)) break;
    _ = p.StandardOutput.ReadToEndAsync();
    Thread.Sleep(4000);
    p.Refresh();
    var before = p.TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    Thread.Sleep(10_000);
    p.Refresh();
    double percent = (p.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
    Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
    if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
    return percent;
}

// A line of /proc/PID/status in MB (VmRSS: resident now; VmHWM: the peak).
static double? Status(int pid, string key)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return double.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
    }
    catch (IOException) { }
    return null;
}

static string FindRepo(string from)
{
    for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "ComicBook.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("the repository root (ComicBook.slnx) was not found above " + from);
}

static string? FindOnPath(string name) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

// The app's own start-up, except that the first scene is the reading screen instead of the splash screen.
static int RunFromReadingScreen(string[] appArgs, bool readThrough) => global::ComicBook.Program.Run(appArgs, () =>
{
    if (readThrough)
    {
        PlayerPrefsHelper.SetNumberOfUnlockedPages(int.MaxValue / 2);
        var driver = new GameObject("Read-through");
        GameObject.DontDestroyOnLoad(driver);
        driver.AddComponent<ReadThroughDriver>();
    }
    SceneManager.SetBuildList(SceneList.BuildList);
    SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
});

readonly record struct Start(double Ms, double RssMb, double SplashMs = 0, string? Phases = null);

/// <summary>Turns a page every quarter second until the strip no longer moves on; then logs the peak resident memory and quits.</summary>
sealed class ReadThroughDriver : Component
{
    double _next;
    int _lastPage = -1, _stuck;
    bool _reported;

    protected override void Update()
    {
        MainThread.RequestFrame();
        if (!_reported && AppServicesFirstPage())
        {
            _reported = true;
            Console.WriteLine("Memory at the first page: " + MemoryReport.Line());
        }
        if (Time.realtimeSinceStartup < _next) return;
        _next = Time.realtimeSinceStartup + 0.25;
        var strip = SceneManager.FindObjectOfType<ScrollSnap>();
        if (strip is null) return;
        if (strip.CurrentPage == _lastPage && ++_stuck >= 4)
        {
            var peak = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            double mb = double.Parse(peak[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            Console.WriteLine("Memory at the last page: " + MemoryReport.Line());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Read-through: {mb:F1} MB peak resident, {strip.CurrentPage + 1} pages"));
            MainThread.Loop.RequestQuit();
            return;
        }
        if (strip.CurrentPage != _lastPage) _stuck = 0;
        _lastPage = strip.CurrentPage;
        strip.NextScreen();
    }

    // The first page's picture is on screen once the strip exists and its texture is decoded.
    static bool AppServicesFirstPage() => SceneManager.FindObjectOfType<ScrollSnap>() is not null && TextureCache.ResidentCount > 0;
}

/// <summary>Where resident memory goes, from the process's own mappings and the runtime's and the app's counters.</summary>
static class MemoryReport
{
    public static string Line()
    {
        var kb = new Dictionary<string, long>();
        string current = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var name = parts.Length > 5 ? Path.GetFileName(parts[5]) : "";
                current = name switch
                {
                    "" => "anonymous",
                    "[heap]" => "native heap",
                    _ when name.StartsWith("libLLVM", StringComparison.Ordinal) || name.Contains("_dri", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal) => "GL driver code",
                    _ when name.StartsWith("memfd:doublemapper", StringComparison.Ordinal) => "JIT code",
                    _ when name.EndsWith(".dll", StringComparison.Ordinal) => "managed assemblies",
                    _ when name.Contains(".so", StringComparison.Ordinal) => "other native libraries",
                    _ => "other",
                };
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                kb[current] = kb.GetValueOrDefault(current) + long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        var gc = GC.GetGCMemoryInfo();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"RSS {kb.Values.Sum() / 1024.0:F0} MB = ");
        sb.Append(string.Join(", ", kb.OrderByDescending(p => p.Value).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value / 1024.0:F0}"))));
        sb.Append(CultureInfo.InvariantCulture, $"; GC heap {gc.HeapSizeBytes / 1048576.0:F0} MB in use, {gc.TotalCommittedBytes / 1048576.0:F0} MB committed");
        sb.Append(CultureInfo.InvariantCulture, $"; decoded pictures counted {TextureCache.ResidentBytes / 1048576.0:F1} MB in {TextureCache.ResidentCount}");
        if (Engine.Rendering.UIRenderer.Device is Engine.Desktop.RaylibGraphics g)
            sb.Append(CultureInfo.InvariantCulture, $"; {g.UploadedTextureCount} textures on the GPU, {g.LoadedFontCount} font sizes rasterised");
        return sb.ToString();
    }
}
