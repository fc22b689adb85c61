using Engine.Testing;

namespace Engine.Tests.Core;

public class LoopHostTests
{
    static string? ReadScreenOn(Action<Thread> start)
    {
        string? failure = null;
        var thread = new Thread(() =>
        {
            try { _ = Screen.width; }
            catch (InvalidOperationException e) { failure = e.Message; }
        });
        start(thread);
        thread.Join();
        return failure;
    }

    [Fact]
    public async Task A_thread_no_loop_started_gets_a_clear_error_and_work_a_loop_started_reaches_that_loop()
    {
        using var host = new TestHost(300, 200);
        // Started without the host's context: a thread of nobody's loop.
        var failure = ReadScreenOn(t => t.UnsafeStart());
        Assert.NotNull(failure);
        Assert.StartsWith("No frame loop on this thread", failure);
        Assert.Contains("Create the host", failure);
        // Work the loop's thread starts carries its player.
        Assert.Null(ReadScreenOn(t => t.Start()));
        Assert.Equal(300, await Task.Run(() => Screen.width));
    }

    [Fact]
    public async Task A_start_up_worker_shares_the_hosts_player_whoever_the_starting_thread_has()
    {
        using var host = new TestHost();
        using var other = new TestHost(); // now current here; the worker still gets the first host's
        var seen = await host.StartWorker(() => Player.Current);
        Assert.Same(host.Player, seen);
    }
}
