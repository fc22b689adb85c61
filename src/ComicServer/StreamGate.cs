namespace ComicServer;

/// <summary>
/// Whole comment threads stream a few at a time, about one per core, and the rest wait their turn in order. Each
/// such answer keeps a core busy for its whole length (rows read, JSON written); letting every client's answer run
/// at once only makes all of them slower together (more switching, caches shared by more streams, the store read
/// in more places at once), so more clients would get fewer answers a second. How many may wait is bounded too:
/// beyond it an answer is refused at once (503 with Retry-After) instead of queueing without end.
/// </summary>
internal sealed class StreamGate
{
    private readonly SemaphoreSlim _running;
    private readonly int _maxRunning;
    private readonly int _maxAdmitted;
    private int _admitted;

    public StreamGate(int running, int maxAdmitted)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(running, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAdmitted, 1);
        _maxAdmitted = maxAdmitted;
        _maxRunning = Math.Min(running, maxAdmitted);
        _running = new SemaphoreSlim(_maxRunning);
    }

    /// <summary>Answers streaming and answers waiting their turn, right now (a moment's view).</summary>
    public (int Sending, int Waiting) Counts
    {
        get
        {
            var sending = _maxRunning - _running.CurrentCount;
            return (sending, Math.Max(0, Volatile.Read(ref _admitted) - sending));
        }
    }

    /// <summary>
    /// A turn to stream, held until disposed: null at once when the waiting places are all taken. Throws
    /// <see cref="OperationCanceledException"/> when the client goes away while it waits.
    /// </summary>
    public async Task<IDisposable?> EnterAsync(CancellationToken ct)
    {
        if (Interlocked.Increment(ref _admitted) > _maxAdmitted)
        {
            Interlocked.Decrement(ref _admitted);
            return null;
        }
        try
        {
            // Waiters are let in first come, first served.
            await _running.WaitAsync(ct);
        }
        catch
        {
            Interlocked.Decrement(ref _admitted);
            throw;
        }
        return new Turn(this);
    }

    private sealed class Turn(StreamGate gate) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) != 0)
                return;
            gate._running.Release();
            Interlocked.Decrement(ref gate._admitted);
        }
    }
}
