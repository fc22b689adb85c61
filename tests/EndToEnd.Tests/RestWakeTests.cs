using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// The app at rest in a real window: its frame loop blocks in the window's own wait, so the loop's thread hardly
/// ever wakes, and a key still wakes it at once.
/// </summary>
public sealed class RestWakeTests : IDisposable
{
    static string ScreenName => OwnScreen<RestWakeTests>.Name;

    const string Title = "ComicBook";
    const ulong XK_Right = 0xff53;
    const string ReadingScreenLine = "Reading screen: first frame with the page picture drawn";

    /// <summary>Wake-ups a second of the loop's thread allowed at rest (the goal is at most 2 with no timer due).</summary>
    const double RestBound = 2.0;
    const int WindowSeconds = 3;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-rest").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string AppPath => BuiltPrograms.App;

    /// <summary>Times the process's first thread (where the frame loop runs) gave up the processor of its own accord.</summary>
    static long LoopThreadWakes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/task/{pid}/status"))
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                return long.Parse(line["voluntary_ctxt_switches:".Length..].Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException("no context switch count");
    }

    static double WakesPerSecond(int pid)
    {
        long before = LoopThreadWakes(pid);
        using (var wait = new ManualResetEventSlim(false)) wait.Wait(TimeSpan.FromSeconds(WindowSeconds)); // the sampling window
        return (LoopThreadWakes(pid) - before) / (double)WindowSeconds;
    }

    [WindowFact]
    public void At_rest_the_loop_thread_sleeps_in_the_window_wait_and_a_key_wakes_it()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppPath, "--data-dir", Path.Combine(_dir, "data"), "--server", "http://127.0.0.1:9", "--window", "450x800" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        using var p = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var read = Task.Run(() =>
            {
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    lock (log) log.AppendLine(line);
                    if (line.Contains(ReadingScreenLine, StringComparison.Ordinal)) return true;
                }
                return false;
            });
            Assert.True(read.Wait(90_000) && read.Result, "the reading screen did not come up:\n" + log);
            _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is { } line) lock (log) log.AppendLine(line); });

            // Pictures arrive and the first screen's timers run out; then windows of rest should follow. The first
            // quiet window is the one measured; none within a minute fails.
            var rates = new List<double>();
            double rest = double.NaN;
            for (int i = 0; i < 20 && double.IsNaN(rest); i++)
            {
                double r = WakesPerSecond(p.Id);
                rates.Add(r);
                if (r <= RestBound) rest = r;
            }
            Assert.False(double.IsNaN(rest), $"the loop thread never settled: wake-ups a second per {WindowSeconds} s window {string.Join(", ", rates.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture)))}\n{log}");

            using var window = X11Window.Find(ScreenName, Title, TimeSpan.FromSeconds(10));
            long before = LoopThreadWakes(p.Id);
            window.PressKey(XK_Right);
            // The turn runs frames: the loop woke for the key.
            double turning = WakesPerSecond(p.Id);
            Assert.True(LoopThreadWakes(p.Id) - before > WindowSeconds * RestBound,
                $"a key press did not wake the loop ({turning:0.0} wake-ups a second after it, {rest:0.0} at rest)");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
    }
}
