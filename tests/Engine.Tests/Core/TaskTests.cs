/*
 * Checks the work that components and threads hand to the frame loop: stepped tasks with their
 * waits, delayed calls, posted actions and the clock values behind them. Each test takes a new
 * loop and an active host object from Setup, starts work, then advances a manual clock frame by
 * frame. Results are mostly lists of frame numbers, where the first frame run after Setup counts
 * as 1. Many tests use frames of 1/8 s, which floating point holds exactly, so the due frames can
 * be worked out by hand.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class TaskTests
{
    static (Player, ManualClock, TaskHost) Setup()
    {
        var (p, c) = Fresh.Loop();
        var host = new GameObject("host").AddComponent<TaskHost>();
        return (p, c, host);
    }

    /// <summary>
    /// Yields before it records, so starting the task adds nothing and each entry is the frame of
    /// one resume. The same wait object is yielded again on every round.
    /// </summary>
    static IEnumerator Record(List<int> frames, object? wait, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void Next_frame_and_end_of_frame_resume_once_per_frame()
    {
        var (player, clock, host) = Setup();
        var next = new List<int>();
        var end = new List<int>();
        host.StartCoroutine(Record(next, null, 3));
        host.StartCoroutine(Record(end, WaitForEndOfFrame.Instance, 3));
        // One frame more than the three waits, which shows that a finished task is not resumed
        // again.
        player.Frames(clock, 4);
        Assert.Equal([1, 2, 3], next);
        Assert.Equal([1, 2, 3], end);
    }

    /// <summary>
    /// Each frame adds 0.125 s times the scale, and the task resumes in the first frame that
    /// reaches the wait. At scale 0.5 a frame adds 0.0625 s, so 0.25 s takes 4 frames; 0.3 s at
    /// scale 1 is passed only at 0.375 s, in frame 3.
    /// </summary>
    [Theory]
    // seconds to wait, time scale, frame at which the task resumes (frames of 1/8 s)
    [InlineData(0.25f, 1f, 2)]
    [InlineData(0.25f, 0.5f, 4)]
    [InlineData(0.25f, 2f, 1)]
    [InlineData(0.3f, 1f, 3)]
    public void Scaled_seconds_follow_the_time_scale(float seconds, float scale, int expectedFrame)
    {
        var (player, clock, host) = Setup();
        Time.timeScale = scale;
        var frames = new List<int>();
        host.StartCoroutine(Record(frames, new WaitForSeconds(seconds)));
        player.Frames(clock, 10, 0.125);
        Assert.Equal([expectedFrame], frames);
    }

    [Fact]
    public void Real_time_seconds_ignore_a_zero_time_scale_while_scaled_seconds_wait_forever()
    {
        var (player, clock, host) = Setup();
        // At scale 0 no scaled time builds up, so even 0.01 s is never reached, while two real
        // frames of 0.125 s make up the 0.25 s.
        Time.timeScale = 0f;
        var real = new List<int>();
        var scaled = new List<int>();
        host.StartCoroutine(Record(real, new WaitForSecondsRealtime(0.25f)));
        host.StartCoroutine(Record(scaled, new WaitForSeconds(0.01f)));
        player.Frames(clock, 10, 0.125);
        Assert.Equal([2], real);
        Assert.Empty(scaled);
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_and_nested_tasks_return_to_their_caller()
    {
        var (player, clock, host) = Setup();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            log.Add($"inner {Time.frameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer {Time.frameCount}");
            yield return host.StartCoroutine(Inner());
            log.Add($"after second {Time.frameCount}");
        }
        host.StartCoroutine(Outer());
        player.Frames(clock, 3);
        Assert.Empty(log);
        flag = true;
        player.Frames(clock, 3);
        // The flag is set after frame 3, so the first wait ends in frame 4 and the outer task goes
        // on in that same frame. The second wait starts then, but is first checked in frame 5 even
        // though the flag is already true.
        Assert.Equal(["inner 4", "outer 4", "inner 5", "after second 5"], log);
    }

    [Fact]
    public void Tasks_end_with_their_object_deactivated_or_destroyed()
    {
        var (player, clock, host) = Setup();
        var frames = new List<int>();
        host.StartCoroutine(Record(frames, null, 100));
        player.Frames(clock, 2);
        host.gameObject.SetActive(false);
        // Switching the object back on must not revive the task, which still had 98 rounds left.
        host.gameObject.SetActive(true);
        player.Frames(clock, 2);
        Assert.Equal([1, 2], frames);

        var other = new GameObject("other").AddComponent<TaskHost>();
        var more = new List<int>();
        other.StartCoroutine(Record(more, null, 100));
        // Destroyed before any frame has run, so the task never gets its first resume.
        GameObject.Destroy(other.gameObject);
        player.Frames(clock, 3);
        Assert.Empty(more);
        Assert.Throws<InvalidOperationException>(() => { host.gameObject.SetActive(false); host.StartCoroutine(Record(more, null)); });
    }

    [Fact]
    public void Delayed_calls_run_once_on_scaled_time_and_can_be_cancelled()
    {
        var (player, clock, host) = Setup();
        var calls = new List<string>();
        host.Invoke(() => calls.Add($"a {Time.frameCount}"), 0.375f);
        host.Invoke(() => calls.Add("b"), 0.375f);
        // The calls are due in frame 3 (3 × 0.125 s), so after two frames both are still pending
        // and can be cancelled. The call made next counts from frame 2 and lands in frame 5.
        player.Frames(clock, 2, 0.125);
        host.CancelInvoke();
        host.Invoke(() => calls.Add($"c {Time.frameCount}"), 0.375f);
        player.Frames(clock, 10, 0.125);
        Assert.Equal(["c 5"], calls);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void A_delayed_call_cancelled_or_failing_in_the_same_frame_stops_only_itself()
    {
        var (player, clock, host) = Setup();
        var other = new GameObject("other").AddComponent<TaskHost>();
        var third = new GameObject("third").AddComponent<TaskHost>();
        var calls = new List<string>();
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            // All three fall due in one frame: the first calls the second off, the third throws.
            host.Invoke(() => { calls.Add("host"); other.CancelInvoke(); }, 0.1f);
            other.Invoke(() => calls.Add("other"), 0.1f);
            third.Invoke(() => throw new InvalidOperationException("boom"), 0.1f);
            // Queued on the same component as the throwing call, to show that the failure does not
            // take its neighbours along.
            third.Invoke(() => calls.Add("third"), 0.1f);
            // A frame of 0.125 s is longer than the 0.1 s delay, so the calls fall due in the
            // first; the second would reveal a repeat.
            player.Frames(clock, 2, 0.125);
            Assert.Equal(["host", "third"], calls);
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }

    [Fact]
    public void Work_posted_from_worker_threads_runs_on_the_frame_loop_in_order()
    {
        var (player, clock, _) = Setup();
        var seen = new List<(int value, bool main)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Packs thread and position into one number: thread 2, item 7 gives 2007, and
                // dividing by 1000 gives the thread back. The local copy matters, because the
                // lambda would otherwise share the loop variable and read a later value.
                int v = t * 1000 + i;
                MainThread.Post(() => seen.Add((v, MainThread.IsMainThread)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first means that all 200 posts are queued before the single frame runs.
        threads.ForEach(t => t.Join());
        player.Frames(clock, 1);
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.True(s.main));
        // Order is checked within each thread only, since the scheduler decides how the threads
        // interleave.
        for (int t = 0; t < 4; t++)
        {
            var mine = seen.Where(s => s.value / 1000 == t).Select(s => s.value).ToList();
            Assert.Equal(mine.OrderBy(v => v), mine);
        }
    }

    [Fact]
    public void Long_stalls_are_clamped_and_realtime_still_reads_the_clock()
    {
        var (player, clock, _) = Setup();
        clock.Advance(5);
        player.RunFrame();
        // The 5 s step reaches deltaTime as a third of a second, while realtimeSinceStartup keeps
        // the full 5.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.realtimeSinceStartup, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
    }
}
