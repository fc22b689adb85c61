using System.Diagnostics;
using System.Globalization;
using ComicBook;
using Engine;

// Start-up in a real window: the time from process start to the first frame of the reading screen that draws the
// page picture, as the app itself logs it (ComicSceneController.FIRST_PICTURE_FRAME_LOG).
//   with the splash:    the shipped app, splash screen and the advertising facade's two-second consent wait included;
//   without the splash: this program's child mode, which runs the same app code (settings, embedded comics server,
//                       window) but opens the reading screen from the scene list straight away.
// Each run is a fresh process with a fresh data folder; the two kinds alternate. Needs an X display (run.sh starts
// a virtual one when there is none).
// Run: bench/StartupBench/run.sh [--runs 7]

const string ChildFlag = "--reading-screen-first";

if (args.Length > 0 && args[0] == ChildFlag) return RunFromReadingScreen(args[1..]);

int runs = 7;
int i = Array.IndexOf(args, "--runs");
if (i >= 0 && i + 1 < args.Length) runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run under an X server (bench/StartupBench/run.sh starts Xvfb).");
    return 2;
}

var here = AppContext.BaseDirectory;
var app = Path.Combine(here, "ComicBook.Desktop.dll");
var self = Path.Combine(here, "StartupBench.dll");
var withSplash = new List<double>();
var withoutSplash = new List<double>();
var work = Directory.CreateTempSubdirectory("comicbook-startup").FullName;
try
{
    for (int run = 0; run < runs; run++)
    {
        withoutSplash.Add(Measure([self, ChildFlag], Path.Combine(work, $"direct{run}"), frames: 240));
        withSplash.Add(Measure([app], Path.Combine(work, $"splash{run}"), frames: 480));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {withSplash[^1]:F0} ms with the splash, {withoutSplash[^1]:F0} ms without"));
    }
}
finally
{
    Directory.Delete(work, true);
}

static double Median(List<double> l)
{
    var s = l.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"first reading-screen frame with the page picture, real window, median of {runs}: {Median(withSplash):F0} ms with the splash " +
    $"(two-second consent wait), {Median(withoutSplash):F0} ms without (min {withSplash.Min():F0} / {withoutSplash.Min():F0})"));
return 0;

// One fresh start: the app writes a screenshot after a fixed number of frames and quits (so it needs no window
// manager to give it focus); the figure is the one it logs at its first frame with the picture drawn.
static double Measure(string[] command, string dataDir, int frames)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in command) psi.ArgumentList.Add(a);
    foreach (var a in new[] { "--data-dir", dataDir, "--screenshot", Path.Combine(dataDir, "shot.png"), "--frames", frames.ToString(CultureInfo.InvariantCulture) })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var stderr = p.StandardError.ReadToEndAsync();
    double? ms = null;
    var log = new System.Text.StringBuilder();
    while (p.StandardOutput.ReadLine() is { } line)
    {
        log.AppendLine(line);
        int phases = line.IndexOf(ComicSceneController.STARTUP_PHASES_LOG, StringComparison.Ordinal);
        if (phases >= 0 && Environment.GetEnvironmentVariable("STARTUP_PHASES") is not null) Console.WriteLine("  " + line[phases..]);
        int at = line.IndexOf(ComicSceneController.FIRST_PICTURE_FRAME_LOG, StringComparison.Ordinal);
        if (at >= 0 && ms is null)
        {
            var rest = line[(at + ComicSceneController.FIRST_PICTURE_FRAME_LOG.Length)..];
            ms = double.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
        }
    }
    if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
    return ms ?? throw new InvalidOperationException($"no start-up line from {string.Join(' ', command)} (exit {p.ExitCode}):\n{log}{stderr.Result}");
}

// The app's own entry point, except that the first scene is the reading screen instead of the splash screen.
static int RunFromReadingScreen(string[] appArgs) => global::ComicBook.Program.Run(appArgs, () =>
{
    SceneManager.SetBuildList(SceneList.BuildList);
    SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
});
