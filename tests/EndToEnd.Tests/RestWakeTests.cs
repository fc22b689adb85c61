using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// The app at rest in a real window: its frame loop blocks in the window's own wait, so the loop's thread hardly
/// ever wakes, a key still wakes it at once, and once a turn has ended no frame runs while nothing is due.
/// </summary>
public sealed class RestWakeTests : IDisposable
{
    static string ScreenName => OwnScreen<RestWakeTests>.Name;

    const string Title = "ComicBook";
    const ulong XK_Right = 0xff53;

    /// <summary>Wake-ups a second of the loop's thread allowed at rest (the goal is at most 2 with no timer due).</summary>
    const double RestBound = 2.0;
    const int WindowSeconds = 3;

    /// <summary>Seconds of frames a page turn may take from its key to the last frame (turn and reveal: about 1.3 here; a reveal creeping on below a pixel made it 2.5).</summary>
    const double BurstBound = 2.0;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-rest").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Times the process's first thread (where the frame loop runs) gave up the processor of its own accord.</summary>
    static long LoopThreadWakes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/task/{pid}/status"))
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                return long.Parse(line["voluntary_ctxt_switches:".Length..].Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException("no context switch count");
    }

    static void Pause(double seconds)
    {
        using var wait = new ManualResetEventSlim(false);
        wait.Wait(TimeSpan.FromSeconds(seconds));
    }

    static double WakesPerSecond(int pid)
    {
        long before = LoopThreadWakes(pid);
        Pause(WindowSeconds);
        return (LoopThreadWakes(pid) - before) / (double)WindowSeconds;
    }

    [WindowFact]
    public void At_rest_the_loop_thread_sleeps_in_the_window_wait_and_a_key_wakes_it()
    {
        using var app = RunningApp.Start(ScreenName, BuiltPrograms.App, ["--data-dir", Path.Combine(_dir, "data"), "--server", "http://127.0.0.1:9", "--window", "450x800"]);
        var p = app.Process;
        app.WaitForLine(RunningApp.ReadingScreenLine);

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
        Assert.False(double.IsNaN(rest), $"the loop thread never settled: wake-ups a second per {WindowSeconds} s window {string.Join(", ", rates.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture)))}\n{app.Log}");

        using var window = X11Window.Find(ScreenName, Title, TimeSpan.FromSeconds(10));
        long before = LoopThreadWakes(p.Id);
        window.PressKey(XK_Right);
        // The turn runs frames: the loop woke for the key.
        double turning = WakesPerSecond(p.Id);
        Assert.True(LoopThreadWakes(p.Id) - before > WindowSeconds * RestBound,
            $"a key press did not wake the loop ({turning:0.0} wake-ups a second after it, {rest:0.0} at rest)");
    }

    /// <summary>The frames of a wake log (COMICBOOK_WAKELOG): seconds since the window opened, and why each ran.</summary>
    static List<(double At, string Why)> Frames(string path)
    {
        var frames = new List<(double, string)>();
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            int mark = line.IndexOf(" frame: ", StringComparison.Ordinal);
            if (mark > 0 && double.TryParse(line[..mark], NumberStyles.Float, CultureInfo.InvariantCulture, out double at))
                frames.Add((at, line[(mark + " frame: ".Length)..]));
        }
        return frames;
    }

    /// <summary>Waits until the log has shown no new frame for <paramref name="quiet"/> seconds (at most a minute); its frames then.</summary>
    static List<(double At, string Why)> UntilRest(string log, double quiet)
    {
        var frames = Frames(log);
        for (int i = 0; i < 60 / quiet; i++)
        {
            Pause(quiet);
            var now = Frames(log);
            if (now.Count == frames.Count) return now;
            frames = now;
        }
        return frames;
    }

    [WindowFact]
    public void Once_page_turns_end_the_loop_runs_no_frame_while_nothing_is_due()
    {
        // The comics server inside the app, as a user starts it: no retries of an absent server fall due.
        var log = Path.Combine(_dir, "wakes.log");
        using var app = RunningApp.Start(ScreenName, BuiltPrograms.App, ["--data-dir", Path.Combine(_dir, "data"), "--window", "450x800"],
            new Dictionary<string, string> { ["COMICBOOK_WAKELOG"] = log });
        app.WaitForLine(RunningApp.ReadingScreenLine);
        using var window = X11Window.Find(ScreenName, Title, TimeSpan.FromSeconds(10));
        UntilRest(log, 2);

        int before = Frames(log).Count;
        window.PressKey(XK_Right);
        var frames = UntilRest(log, 3);
        // The turn and the page's reveal take about 1.3 s from the key; frames that go on longer
        // are ones with nothing to see (a reveal creeping on below a pixel, a change nobody asked for).
        Assert.True(frames.Count > before, "no frame ran for the key:\n" + File.ReadAllText(log));
        double burst = frames[^1].At - frames[before].At;
        Assert.True(burst < BurstBound, $"frames ran on {burst:0.00} s after the key:\n" + string.Join("\n", frames.Skip(before).Select(f => $"{f.At:0.000} {f.Why}")));

        // At rest with nothing due: not one frame, however long.
        Pause(6);
        var later = Frames(log);
        Assert.True(later.Count == frames.Count, "frames at rest:\n" + string.Join("\n", later.Skip(frames.Count).Take(40).Select(f => $"{f.At:0.000} {f.Why}")));
    }
}
