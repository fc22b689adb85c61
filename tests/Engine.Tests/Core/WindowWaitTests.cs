using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// The loop at rest blocks in the window's own wait: for as long as nothing is due, never in short polls, and work
/// from another thread ends the wait through the host's waker.
/// </summary>
public class WindowWaitTests
{
    static TestHost Settled() => Settled(out _);

    static TestHost Settled(out Image picture)
    {
        var host = new TestHost();
        var canvas = host.CreateCanvas();
        var rt = TestHost.CreateUI("Picture", canvas.transform);
        picture = rt.gameObject.AddComponent<Image>();
        host.RunPaced(1);
        Assert.Equal(double.PositiveInfinity, host.Player.TimeUntilNextFrame());
        return host;
    }

    [Fact]
    public void With_nothing_due_each_wait_lasts_the_longest_the_host_allows_and_a_due_call_sets_the_last()
    {
        using var host = Settled(out var picture);
        var waits = new List<double>();
        bool ran = false;
        // A delayed call 130 s out: two full waits of the host's longest (60 s), then one to the call's time.
        picture.Invoke(() => ran = true, 130f);
        double slept = host.Player.WaitUntilNeeded(() => false, s => { waits.Add(s); host.Clock.Advance(s); }, longestWait: 60);
        Assert.Equal(3, waits.Count);
        Assert.Equal(60, waits[0], 3);
        Assert.Equal(60, waits[1], 3);
        Assert.Equal(10, waits[2], 1);
        Assert.Equal(130, slept, 1);
        host.RunFrame();
        Assert.True(ran);
    }

    [Fact]
    public void The_hosts_longest_wait_is_asked_again_after_each_wait()
    {
        using var host = Settled(out var picture);
        var waits = new List<double>();
        picture.Invoke(() => { }, 100f);
        // The host's own business (a sound output to close) is due in 4 s; once done, nothing more of its own.
        double longest = 4;
        host.Player.WaitUntilNeeded(() => false, s => { waits.Add(s); host.Clock.Advance(s); longest = double.PositiveInfinity; }, () => longest);
        Assert.Equal(2, waits.Count);
        Assert.Equal(4, waits[0], 3);
        Assert.Equal(96, waits[1], 1);
    }

    [Fact]
    public void Input_the_wait_brought_ends_it_and_input_already_there_skips_it()
    {
        using var host = Settled();
        int calls = 0;
        bool input = false;
        host.Player.WaitUntilNeeded(() => input, s => { calls++; if (calls == 2) input = true; host.Clock.Advance(1); });
        Assert.Equal(2, calls);
        calls = 0;
        Assert.Equal(0, host.Player.WaitUntilNeeded(() => true, _ => calls++));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_the_blocked_wait_through_the_waker()
    {
        using var host = Settled();
        using var windowEvent = new ManualResetEventSlim(false);
        int wakes = 0;
        host.Player.SetHostWake(() => { Interlocked.Increment(ref wakes); windowEvent.Set(); });
        bool posted = false;
        using var ready = new ManualResetEventSlim(false);
        var worker = new Thread(() =>
        {
            ready.Wait();
            host.Player.Post(() => posted = true);
        });
        worker.Start();
        int waitsEndedByTimeout = 0;
        host.Player.WaitUntilNeeded(() => false, s =>
        {
            ready.Set();
            // Far longer than any test runs: only the waker ends this wait.
            if (!windowEvent.Wait(TimeSpan.FromSeconds(20))) waitsEndedByTimeout++;
            windowEvent.Reset();
        });
        worker.Join();
        Assert.Equal(0, waitsEndedByTimeout);
        Assert.True(wakes >= 1);
        host.RunFrame();
        Assert.True(posted);
    }

    [Fact]
    public void Frames_asking_for_frames_never_call_the_waker_outside_a_wait()
    {
        using var host = Settled();
        int wakes = 0;
        host.Player.SetHostWake(() => wakes++);
        for (int i = 0; i < 10; i++)
        {
            host.Player.RequestFrame();
            host.Player.Post(() => { });
            host.RunFrame();
        }
        Assert.Equal(0, wakes);
    }
}
