namespace ComicServer.Tests;

public sealed class PostLimiterTests
{
    [Fact]
    public void A_client_gets_its_burst_then_one_post_per_refill_with_the_wait_told_and_never_more_than_the_burst_saved_up()
    {
        var time = new HandClock();
        var limiter = new PostLimiter(burst: 2, perSecond: 0.5, time);

        Assert.True(limiter.TryTake("10.0.0.1", out _));
        Assert.True(limiter.TryTake("10.0.0.1", out _));
        Assert.False(limiter.TryTake("10.0.0.1", out var wait));
        Assert.Equal(2, wait.TotalSeconds, 3);
        // Another address has an allowance of its own.
        Assert.True(limiter.TryTake("10.0.0.2", out _));

        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(limiter.TryTake("10.0.0.1", out wait));
        Assert.Equal(1, wait.TotalSeconds, 3);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limiter.TryTake("10.0.0.1", out _));
        Assert.False(limiter.TryTake("10.0.0.1", out _));

        // A long quiet spell fills the bucket to the burst, no further.
        time.Advance(TimeSpan.FromHours(1));
        Assert.True(limiter.TryTake("10.0.0.1", out _));
        Assert.True(limiter.TryTake("10.0.0.1", out _));
        Assert.False(limiter.TryTake("10.0.0.1", out _));
    }

    /// <summary>A clock moved by the test; it makes no timers, so a limiter that asked for one fails.</summary>
    private sealed class HandClock : TimeProvider
    {
        private long _now = 1_000_000;

        public void Advance(TimeSpan by) => _now += (long)(by.TotalSeconds * TimestampFrequency);

        public override long GetTimestamp() => _now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            throw new InvalidOperationException("the limiter must refill from the clock, not from a timer");
    }
}
