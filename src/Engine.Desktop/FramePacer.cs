using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Holds frames that follow one another to the display's rate by blocking in the window's own event wait until the
/// next is due. The drawing library's own pacing sleeps most of that time and spins the rest on the clock, which
/// cost a core's share for every frame of movement; events that come meanwhile are taken as they arrive (the wait
/// hands them to the callbacks), so input waits no longer than it did.
/// </summary>
internal sealed class FramePacer
{
    readonly long _period, _slack;
    readonly Action<double> _wait;
    readonly Func<long> _now;
    readonly long _frequency;
    long _frameStart;

    /// <summary>
    /// Frames at most <paramref name="hz"/> a second. <paramref name="wait"/> blocks for up to the given seconds and
    /// may end early (an event came); <paramref name="now"/> and <paramref name="frequency"/> are the clock, in ticks
    /// (the stopwatch's unless given).
    /// </summary>
    public FramePacer(int hz, Action<double> wait, Func<long>? now = null, long frequency = 0)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _frequency = frequency > 0 ? frequency : Stopwatch.Frequency;
        _period = _frequency / System.Math.Max(1, hz);
        // Under a fifth of a millisecond left is not worth a wait.
        _slack = _frequency / 5000;
        _wait = wait;
        _frameStart = long.MinValue / 2;
    }

    /// <summary>
    /// Before a frame: waits until a frame's time has passed since the last one started (at once after a rest as
    /// long). The frame starts when this returns, so one that ran late does not make the next one short. Waiting
    /// here, not after a frame, leaves a lone frame at rest with no wait of its own after it.
    /// </summary>
    public void BeforeFrame()
    {
        long due = _frameStart + _period;
        for (long now = _now(); due - now > _slack; now = _now())
            _wait((due - now) / (double)_frequency);
        _frameStart = _now();
    }
}
