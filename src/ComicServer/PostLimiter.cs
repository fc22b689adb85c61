using System.Collections.Concurrent;

namespace ComicServer;

/// <summary>
/// A token bucket per client address for the two POSTs: up to <c>burst</c> at once, refilled at
/// <c>perSecond</c>. The refill is worked out from the clock when a POST asks, not added by a timer, so a server
/// nobody posts to (the app's own, at rest) is never woken by its limiter.
/// </summary>
internal sealed class PostLimiter(int burst, double perSecond, TimeProvider? time = null)
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new();

    // Buckets left full are dropped when there are this many, so scanners with many addresses do not pile them up.
    private const int PruneAt = 10_000;

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }

    /// <summary>Takes one POST from <paramref name="client"/>'s allowance; false, with how long until one is free, when none is left.</summary>
    public bool TryTake(string client, out TimeSpan retryAfter)
    {
        var now = _time.GetTimestamp();
        if (_buckets.Count >= PruneAt)
            Prune(now);
        var bucket = _buckets.GetOrAdd(client, _ => new Bucket(burst, now));
        lock (bucket)
        {
            bucket.Tokens = Refilled(bucket, now);
            bucket.Stamp = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = TimeSpan.FromSeconds((1 - bucket.Tokens) / perSecond);
            return false;
        }
    }

    private double Refilled(Bucket bucket, long now) =>
        Math.Min(burst, bucket.Tokens + _time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * perSecond);

    private void Prune(long now)
    {
        foreach (var (client, bucket) in _buckets)
        {
            lock (bucket)
            {
                if (Refilled(bucket, now) >= burst)
                    _buckets.TryRemove(new KeyValuePair<string, Bucket>(client, bucket));
            }
        }
    }
}
