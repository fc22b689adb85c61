namespace Engine;

/// <summary>
/// Idle pacing. A window host need not draw 60 times a second while nothing moves: after each frame it asks
/// <see cref="TimeUntilNextFrame"/> and, when that is not zero, sleeps until input, posted work, a frame request
/// or the next due stepped task, delayed call or requested timer. Anything that animates asks for frames while it
/// runs (<see cref="RequestFrame"/>); what the frame draws is also compared with the frame before, so a change
/// nobody announced still gets the frames it needs. While frames run, nothing here changes their order or timing.
/// </summary>
public sealed partial class Player
{
    readonly ManualResetEventSlim _wakeSignal = new(false);
    readonly List<(Func<bool> Check, string Name)> _activityChecks = new();
    int _frameRequested;
    double _timerAt = double.PositiveInfinity;
    // Set while the host blocks in its window's own wait, which only the host's waker can end from another thread.
    int _hostWaiting;
    Action? _wakeHost;

    /// <summary>Asks for another frame as soon as possible. Safe from any thread; wakes a sleeping loop.</summary>
    public void RequestFrame()
    {
        if (TellsNeeds) _requestedBy = Caller();
        Volatile.Write(ref _frameRequested, 1);
        Wake();
    }

    /// <summary>Asks for a frame once <paramref name="seconds"/> of real time have passed (frame loop thread only).</summary>
    public void RequestFrameIn(double seconds)
    {
        double at = Clock.Seconds + System.Math.Max(0, seconds);
        if (at >= _timerAt) return;
        _timerAt = at;
        if (TellsNeeds) _timerBy = Caller();
    }

    /// <summary>A check that says the next frame is needed now (input waiting, a changed picture on screen...).</summary>
    internal void AddActivityCheck(Func<bool> needsFrame, string name) => _activityChecks.Add((needsFrame, name));

    /// <summary>
    /// Set by a host that logs why frames run at rest: frame requests, timers and posted work then remember the code
    /// that asked (a stack walk each, so only for a diagnostic run), and <see cref="NeedOfNextFrame"/> names it.
    /// </summary>
    public bool TellsNeeds { get; set; }

    string? _requestedBy, _timerBy, _postedBy;

    // The first frames outside the loop's own plumbing: who asked.
    static string Caller()
    {
        var lines = new System.Diagnostics.StackTrace(2, false).ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var kept = lines.Where(l => !l.Contains("Engine.MainThread.", StringComparison.Ordinal) && !l.Contains("Engine.Player.", StringComparison.Ordinal)).Take(2);
        return string.Join(" < ", kept.Select(l => l.StartsWith("at ", StringComparison.Ordinal) ? l[3..] : l));
    }

    /// <summary>
    /// Why the next frame is needed now, in a few words, or null when none is (what <see cref="TimeUntilNextFrame"/>
    /// weighs, named: for a host's log of the frames that run at rest).
    /// </summary>
    public string? NeedOfNextFrame()
    {
        if (HasQuit || QuitRequested) return "quitting";
        if (Volatile.Read(ref _frameRequested) != 0) return "frame asked for by " + (_requestedBy ?? "?");
        if (!_posted.IsEmpty) return "posted work from " + (_postedBy ?? "?");
        if (Scenes.HasPendingLoad) return "scene load";
        if (_toStart.Count > 0) return "components to start: " + string.Join(", ", _toStart.Take(3).Select(c => c.GetType().Name));
        foreach (var (check, name) in _activityChecks)
            if (check()) return name;
        if (_timerAt - Clock.Seconds <= 0) return "timer asked for by " + (_timerBy ?? "?");
        return Tasks.TimeUntilDue() <= 0 ? "due: " + Tasks.DescribeDue() : null;
    }

    /// <summary>
    /// How another thread ends the host's wait in <see cref="WaitUntilNeeded"/> (a window library's "post an empty
    /// event"). Called from the waking thread, and only while the host waits, so frames that ask for frames cost nothing.
    /// </summary>
    public void SetHostWake(Action? wake) => _wakeHost = wake;

    void Wake()
    {
        _wakeSignal.Set();
        // Pairs with the exchange in WaitUntilNeeded: either the waiter sees this wake's work, or this sees the waiter.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _hostWaiting) != 0) _wakeHost?.Invoke();
    }

    void BeginPacedFrame()
    {
        Volatile.Write(ref _frameRequested, 0);
        if (_timerAt <= Clock.Seconds) _timerAt = double.PositiveInfinity;
    }

    /// <summary>
    /// Real seconds until a frame is needed: 0 when one is needed now, +∞ when nothing is scheduled and only an
    /// outside change (input, posted work, a frame request) would need one. Asked between frames.
    /// </summary>
    public double TimeUntilNextFrame()
    {
        if (HasQuit || QuitRequested) return 0;
        if (Volatile.Read(ref _frameRequested) != 0 || !_posted.IsEmpty || Scenes.HasPendingLoad || _toStart.Count > 0) return 0;
        foreach (var (check, _) in _activityChecks)
            if (check()) return 0;
        double wait = System.Math.Min(_timerAt - Clock.Seconds, Tasks.TimeUntilDue());
        return wait > 0 ? wait : 0;
    }

    /// <summary>
    /// Counts <paramref name="seconds"/> the host slept with nothing moving as time that passed: game time moves on
    /// by all of it, as if frames had run, and the next frame's delta is an ordinary one.
    /// </summary>
    public void CreditIdle(double seconds) => TimeState.CreditIdle(seconds);

    /// <summary>
    /// Sleeps the calling thread while no frame is needed and returns the seconds slept (already credited, see
    /// <see cref="CreditIdle"/>). A window host passes <paramref name="sawInput"/>, which says whether the events
    /// pumped last brought anything a frame should see (that ends the sleep), and <paramref name="pump"/>, called
    /// to fetch the window's events and feed sound every <paramref name="pollSeconds"/> at most (given the seconds
    /// slept so far; 10 ms when not given).
    /// </summary>
    public double SleepUntilNeeded(Func<bool>? sawInput = null, Action? pump = null, Func<double, double>? pollSeconds = null)
    {
        double start = Clock.Seconds;
        bool slept = false;
        while (true)
        {
            // Reset before looking: a wake that comes after the look ends the wait below at once.
            _wakeSignal.Reset();
            double wait = TimeUntilNextFrame();
            if (wait <= 0 || (sawInput?.Invoke() ?? false)) break;
            slept = true;
            double step = pump is null ? wait : System.Math.Min(wait, pollSeconds?.Invoke(Clock.Seconds - start) ?? 0.01);
            _wakeSignal.Wait(TimeSpan.FromSeconds(System.Math.Clamp(step, 0.0005, 1.0)));
            pump?.Invoke();
        }
        if (!slept) return 0;
        double idle = Clock.Seconds - start;
        CreditIdle(idle);
        return idle;
    }

    /// <summary>
    /// Blocks in the host's own event wait while no frame is needed and returns the seconds slept (already credited).
    /// <paramref name="waitInWindow"/> blocks until the window has an event, the host's waker is called (see
    /// <see cref="SetHostWake"/>) or the given seconds pass; <paramref name="sawInput"/> then says whether what it
    /// brought needs a frame. No polling: with nothing due, the wait lasts until something happens, or at most
    /// <paramref name="longestWait"/> (what the host itself must do every so often, such as feeding sound).
    /// </summary>
    public double WaitUntilNeeded(Func<bool> sawInput, Action<double> waitInWindow, double longestWait = 60) =>
        WaitUntilNeeded(sawInput, waitInWindow, () => longestWait);

    /// <summary>
    /// As <see cref="WaitUntilNeeded(Func{bool}, Action{double}, double)"/>, with the longest wait asked again before
    /// each wait: what the host must do changes with what the last wake did (a sound output closed, a stream ended).
    /// </summary>
    public double WaitUntilNeeded(Func<bool> sawInput, Action<double> waitInWindow, Func<double> longestWait)
    {
        double start = Clock.Seconds;
        bool slept = false;
        try
        {
            while (true)
            {
                // Announced before looking: work posted after the look wakes the wait, work posted before is seen.
                Interlocked.Exchange(ref _hostWaiting, 1);
                _wakeSignal.Reset();
                double wait = TimeUntilNextFrame();
                if (wait <= 0 || sawInput()) break;
                slept = true;
                waitInWindow(System.Math.Clamp(System.Math.Min(wait, longestWait()), 0.0005, 3600));
                if (HasQuit) break;
            }
        }
        finally
        {
            Interlocked.Exchange(ref _hostWaiting, 0);
        }
        if (!slept) return 0;
        double idle = Clock.Seconds - start;
        CreditIdle(idle);
        return idle;
    }

    /// <summary>Waits until something wakes the loop (a frame request or posted work), at most <paramref name="timeout"/>.</summary>
    public bool WaitForWake(TimeSpan timeout) => _wakeSignal.Wait(timeout);

    /// <summary>Clears a wake already given, before a look at <see cref="TimeUntilNextFrame"/> and a wait.</summary>
    public void ResetWake() => _wakeSignal.Reset();
}
