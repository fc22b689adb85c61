using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>The desktop loop's own frame pacing and the frame-interval log the benchmarks read.</summary>
public sealed class FramePacingTests
{
    const long Frequency = 1_000_000; // a clock in microseconds

    sealed class FakeClock
    {
        public long Now;
        public readonly List<double> Waits = new();
        public double EndsEarlyAfter = double.PositiveInfinity;

        /// <summary>Waits as asked, or less when an event ends the wait early.</summary>
        public void Wait(double seconds)
        {
            Waits.Add(seconds);
            Now += (long)(System.Math.Min(seconds, EndsEarlyAfter) * Frequency);
        }
    }

    [Theory]
    // frame's own time (µs), an event ends each wait after (s) → waits made, when the next frame starts (µs)
    [InlineData(5_000, double.PositiveInfinity, 1, 20_000)]   // a quick frame waits out the rest of its 20 ms
    [InlineData(5_000, 0.004, 4, 20_000)]                      // events end the wait early: it waits again until due
    [InlineData(30_000, double.PositiveInfinity, 0, 30_000)]  // a late frame does not wait
    [InlineData(19_900, double.PositiveInfinity, 0, 19_900)]  // nor one within a fifth of a millisecond of due
    public void A_frame_waits_in_the_window_until_the_next_is_due(long frameTime, double endsEarlyAfter, int waits, long nextStart)
    {
        var clock = new FakeClock { EndsEarlyAfter = endsEarlyAfter };
        var pacer = new FramePacer(50, clock.Wait, () => clock.Now, Frequency);
        pacer.BeforeFrame();
        Assert.Empty(clock.Waits); // the first frame
        clock.Now += frameTime;
        pacer.BeforeFrame();
        Assert.Equal(waits, clock.Waits.Count);
        Assert.InRange(clock.Now, nextStart - 1, nextStart);
        Assert.All(clock.Waits, w => Assert.InRange(w, 0, 0.020));
    }

    [Fact]
    public void After_a_late_frame_or_a_rest_the_next_starts_at_once_and_the_one_after_a_whole_period_later()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(50, clock.Wait, () => clock.Now, Frequency);
        pacer.BeforeFrame();
        clock.Now += 45_000;
        pacer.BeforeFrame();
        clock.Now += 5_000;
        pacer.BeforeFrame();
        Assert.Equal(45_000 + 20_000, clock.Now);
    }

    [Fact]
    public void The_log_has_the_intervals_of_frames_in_a_row_and_leaves_out_the_gap_of_a_rest()
    {
        var text = new StringWriter();
        long ms = Stopwatch.Frequency / 1000;
        using (var log = new FrameLog(text))
        {
            long t = 1_000 * ms;
            log.Shown(t);
            log.Shown(t += 16 * ms);
            log.Shown(t += 17 * ms);
            log.Rested();
            log.Rested();
            log.Shown(t += 5_000 * ms); // the first frame after a rest
            log.Shown(t += 20 * ms);
        }
        Assert.Equal(["16.000", "17.000", "20.000"], text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
