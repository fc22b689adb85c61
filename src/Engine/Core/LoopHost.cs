namespace Engine;

/// <summary>
/// What every host of a frame loop shares, the desktop window's and the headless test host's: it creates the
/// <see cref="Player"/>, owns the thread the loop runs on, and is the only code that makes a player current. The
/// player is current on the thread that created the host (and in the work that thread starts); the loop's thread is
/// the one that runs it. Start-up work on other threads gets the player through <see cref="StartWorker{T}"/>.
/// </summary>
public abstract class LoopHost
{
    protected LoopHost(IClock? clock = null)
    {
        Player = new Player(clock) { Host = this };
        Player.MakeCurrent(Player);
    }

    /// <summary>The host whose player is current in the calling code, if any.</summary>
    public static LoopHost? Current => Player.CurrentOrNull?.Host;

    /// <summary>The frame loop this host runs.</summary>
    public Player Player { get; }

    /// <summary>Makes the calling thread the loop's thread and this host's player its current one.</summary>
    protected void TakeLoopThread()
    {
        Player.BindToCurrentThread();
        Player.MakeCurrent(Player);
    }

    /// <summary>
    /// Makes this host's player the calling code's current one again: a test switching between two hosts, or code
    /// the test framework runs outside the test's own flow (a test class's Dispose).
    /// </summary>
    public void MakeCurrent() => Player.MakeCurrent(Player);

    /// <summary>
    /// Runs start-up work on a worker with this host's player current there, whichever player the starting thread
    /// has: the work and the loop's thread read and write the same stored settings, screen and resources.
    /// </summary>
    public Task<T> StartWorker<T>(Func<T> work)
    {
        var player = Player;
        return Task.Run(() =>
        {
            Player.MakeCurrent(player);
            return work();
        });
    }
}
