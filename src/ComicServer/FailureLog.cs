using System.Collections.Concurrent;

namespace ComicServer;

/// <summary>
/// Failures of requests, summed per kind and written at most once a second per kind with their count, so an outage
/// under load gives a few lines a second instead of a stack trace per request. A fault (not an outage) keeps its
/// stack trace the first time its type is seen, since that is what finding it needs. The clock runs only while a
/// count waits to be written: a server with nothing failing (an app's own, at rest) is not woken every second.
/// </summary>
internal sealed class FailureLog : IDisposable
{
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, bool> _tracedFaults = new();
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);
    private readonly ITimer _timer;
    private int _armed;

    public FailureLog(ILogger logger, TimeProvider? time = null)
    {
        _logger = logger;
        _timer = (time ?? TimeProvider.System).CreateTimer(_ => Due(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>A request the store could not serve because of an outage of the kind <paramref name="kind"/>.</summary>
    public void Outage(string kind, Exception failure) => Count("store unavailable (" + kind + ")", failure, LogLevel.Warning);

    /// <summary>A request that failed for a reason that is no outage: a fault of the server or its database.</summary>
    public void Fault(Exception failure)
    {
        if (_tracedFaults.TryAdd(failure.GetType(), true))
            _logger.LogError(failure, "A request failed ({Type}); later ones of this kind are counted once a second", failure.GetType().Name);
        else
            Count("fault (" + failure.GetType().Name + ")", failure, LogLevel.Error);
    }

    private void Count(string key, Exception failure, LogLevel level)
    {
        var entry = _entries.GetOrAdd(key, _ => new Entry(level));
        entry.LastMessage = failure.Message;
        Interlocked.Increment(ref entry.Count);
        // After the count: a flush that has already taken the counts re-arms for this one.
        if (Interlocked.Exchange(ref _armed, 1) == 0)
            _timer.Change(Period, Timeout.InfiniteTimeSpan);
    }

    private void Due()
    {
        // Disarmed before the counts are taken: one counted meanwhile arms the next flush.
        Interlocked.Exchange(ref _armed, 0);
        Flush();
    }

    private void Flush()
    {
        foreach (var (key, entry) in _entries)
        {
            var count = Interlocked.Exchange(ref entry.Count, 0);
            if (count == 0)
                continue;
            var message = (entry.LastMessage ?? "").Split('\n', 2)[0].TrimEnd('\r');
            _logger.Log(entry.Level, "{Kind}: {Count} request(s) in the last second; last: {Message}", key, count, message);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }

    private sealed class Entry(LogLevel level)
    {
        public readonly LogLevel Level = level;
        public int Count;
        public string? LastMessage;
    }
}
