using System.Collections.Concurrent;

namespace ComicServer.Storage;

/// <summary>
/// A few threads of their own for database calls that can only block (SQLite has no asynchronous I/O: a read steps
/// the file, and waits in its busy handler while another process holds a lock). Long reads run here piece by piece,
/// so a streamed answer never holds a pool thread while the database works or waits, and the pool stays free for
/// every other request. How many such reads may be open at once is bounded too; beyond it a read is refused with
/// <see cref="ReadersBusyException"/> at once instead of queueing without end.
/// </summary>
internal sealed class BlockingReaders : IDisposable
{
    // Not disposed: a read still open when the store closes hands its last step here and must find it refusing, not gone.
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread[] _threads;
    private readonly int _maxOpen;
    private int _open;

    // Threads are started as work finds none idle, so a server that is never asked for a thread (the app's own,
    // most of the time) keeps none.
    private int _started;
    private int _idle;

    public BlockingReaders(int threads, int maxOpen)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxOpen, 1);
        _maxOpen = maxOpen;
        _threads = new Thread[threads];
    }

    /// <summary>Reads open right now.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>A place among the open reads, held until disposed; throws <see cref="ReadersBusyException"/> when none is free.</summary>
    public IDisposable Enter()
    {
        if (Interlocked.Increment(ref _open) > _maxOpen)
        {
            Interlocked.Decrement(ref _open);
            throw new ReadersBusyException(_maxOpen);
        }
        return new Place(this);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on one of the reader threads. What awaits the result goes on on the pool,
    /// never on a reader thread, so a reader only ever does database work.
    /// </summary>
    public Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (ct.IsCancellationRequested)
        {
            done.SetCanceled(ct);
            return done.Task;
        }
        void Run()
        {
            if (ct.IsCancellationRequested)
            {
                done.TrySetCanceled(ct);
                return;
            }
            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }
        try
        {
            _work.Add(Run, CancellationToken.None);
            if (Volatile.Read(ref _idle) == 0)
                StartThread();
        }
        catch (InvalidOperationException)
        {
            // Closing down: what is left (a read ending, its connection going back) runs on the caller.
            Run();
        }
        return done.Task;
    }

    private void StartThread()
    {
        lock (_threads)
        {
            if (_started == _threads.Length || _work.IsAddingCompleted)
                return;
            var thread = new Thread(Work) { IsBackground = true, Name = "Database reader " + _started };
            _threads[_started++] = thread;
            thread.Start();
        }
    }

    private void Work()
    {
        while (true)
        {
            Interlocked.Increment(ref _idle);
            Action? item;
            try
            {
                if (!_work.TryTake(out item, Timeout.Infinite))
                    return;
            }
            finally
            {
                Interlocked.Decrement(ref _idle);
            }
            item();
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        Thread[] started;
        lock (_threads)
            started = _threads[.._started];
        foreach (var thread in started)
            thread.Join();
    }

    private sealed class Place(BlockingReaders readers) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0)
                Interlocked.Decrement(ref readers._open);
        }
    }
}

/// <summary>Every place for a long read is taken: the server is at its limit for now (answered 503 with Retry-After).</summary>
internal sealed class ReadersBusyException(int limit)
    : Exception($"All {limit} places for long reads are taken.")
{
}
