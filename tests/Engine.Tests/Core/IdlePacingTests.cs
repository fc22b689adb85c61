using System.Collections;
using System.Numerics;
using Engine.Net;
using Engine.Rendering;
using Engine.Testing;
using Engine.Tests.Net;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>The loop sleeps while nothing moves and wakes for each kind of change, on the headless host's clock.</summary>
public class IdlePacingTests
{
    /// <summary>A host with a full-screen button over an image, run until it has nothing more to do.</summary>
    static (TestHost Host, Image Picture) Settled()
    {
        var host = new TestHost();
        var canvas = host.CreateCanvas();
        var rt = TestHost.CreateUI("Picture", canvas.transform);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var picture = rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Button>();
        host.RunPaced(1);
        Assert.Equal(double.PositiveInfinity, host.Player.TimeUntilNextFrame());
        return (host, picture);
    }

    [Fact]
    public void At_rest_no_frame_runs_yet_game_time_moves_on_as_if_frames_had()
    {
        var (host, _) = Settled();
        using var _h = host;
        float before = Time.time;
        int frame = Time.frameCount;
        Assert.Equal(0, host.RunPaced(10));
        Assert.Equal(frame, Time.frameCount);
        // The first frame after the sleep sees all of it in the game clock and an ordinary delta.
        host.Input.SetPointerPosition(new Vector2(5, 5));
        host.RunFrame();
        Assert.InRange(Time.time - before, 10f, 10.1f);
        Assert.InRange(Time.deltaTime, 0f, 1f / 30);
    }

    [Fact]
    public void A_drag_runs_a_frame_for_every_step_of_it_and_the_loop_sleeps_again_after_the_release()
    {
        var (host, picture) = Settled();
        using var _h = host;
        var from = TestHost.ScreenPointOf(picture.gameObject);
        host.Input.SetPointer(from, true);
        Assert.Equal(0, host.Player.TimeUntilNextFrame());
        // Held still, the press is a touch under way: frames keep coming at the host's rate.
        Assert.InRange(host.RunPaced(0.5), 29, 31);
        host.Input.SetPointer(from + new Vector2(0, 40), true);
        Assert.Equal(0, host.Player.TimeUntilNextFrame());
        host.RunFrame();
        host.Input.SetPointer(from + new Vector2(0, 40), false);
        host.RunPaced(1);
        Assert.Equal(0, host.RunPaced(5));
    }

    [Fact]
    public void A_picture_decoded_on_a_worker_thread_wakes_the_sleeping_loop_and_the_next_frame_draws_it()
    {
        var (host, picture) = Settled();
        using var _h = host;
        var texture = Texture2D.FromPng(new Texture2D(8, 8).EncodeToPNG());
        picture.sprite = Sprite.Create(texture);
        host.RunPaced(1);
        Assert.Equal(double.PositiveInfinity, host.Player.TimeUntilNextFrame());

        host.Player.ResetWake();
        texture.RequestDecode();
        Assert.True(host.Player.WaitForWake(TimeSpan.FromSeconds(10)), "the decoded picture did not wake the loop");
        Assert.True(texture.isDecoded);
        Assert.Equal(0, host.Player.TimeUntilNextFrame());
        // One frame shows the new pixels, one more finds nothing changed; then it sleeps again.
        Assert.InRange(host.RunPaced(5), 1, 3);
    }

    [Fact]
    public void A_server_answer_wakes_the_loop_and_resumes_the_waiting_task_while_no_frame_ran_during_the_wait()
    {
        var (host, picture) = Settled();
        using var _h = host;
        var answer = new TaskCompletionSource();
        using var server = new ScriptedHttpServer(async _ =>
        {
            await answer.Task;
            return ScriptedHttpServer.Response(200, "[]");
        }).AsSync();
        var seen = new List<string>();
        picture.StartCoroutine(Fetch(WebRequest.Get(server.Server.BaseAddress + "/likes"), seen));
        host.RunPaced(0.5);

        // In flight: nothing to draw, so no frames, however long it takes.
        host.Player.ResetWake();
        Assert.Equal(double.PositiveInfinity, host.Player.TimeUntilNextFrame());
        Assert.Equal(0, host.RunPaced(3));
        answer.SetResult();
        Assert.True(host.Player.WaitForWake(TimeSpan.FromSeconds(10)), "the answer did not wake the loop");
        Assert.Equal(0, host.Player.TimeUntilNextFrame());
        host.RunPaced(1);
        Assert.Equal(["Success 200"], seen);
    }

    static IEnumerator Fetch(WebRequest request, List<string> seen)
    {
        yield return request.SendWebRequest();
        seen.Add($"{request.result} {request.responseCode}");
    }

    [Theory]
    // what waits, for how long (game seconds), at what time scale
    [InlineData("delayed call", 2.5, 1f)]
    [InlineData("delayed call", 2.5, 0.5f)]
    [InlineData("stepped task", 4.0, 1f)]
    [InlineData("stepped task, real time", 4.0, 0.25f)]
    public void A_wait_coming_due_wakes_the_loop_at_the_time_it_would_have_run_with_frames(string what, double seconds, float scale)
    {
        var (host, picture) = Settled();
        using var _h = host;
        Time.timeScale = scale;
        double start = host.Clock.Seconds;
        double? ranAt = null;
        void Ran() => ranAt = host.Clock.Seconds - start;
        switch (what)
        {
            case "delayed call": picture.Invoke(Ran, (float)seconds); break;
            case "stepped task": picture.StartCoroutine(After(new WaitForSeconds((float)seconds), Ran)); break;
            default: picture.StartCoroutine(After(new WaitForSecondsRealtime((float)seconds), Ran)); break;
        }
        double realSeconds = what.EndsWith("real time", StringComparison.Ordinal) ? seconds : seconds / scale;
        Assert.InRange(host.Player.TimeUntilNextFrame(), realSeconds - 0.05, realSeconds + 0.05);

        int frames = host.RunPaced(realSeconds + 3);
        Assert.NotNull(ranAt);
        // Within one frame of when it was due, as with frames running all along.
        Assert.InRange(ranAt!.Value, realSeconds, realSeconds + 1.5 / 60);
        Assert.InRange(frames, 1, 3);
    }

    static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_resize_wakes_the_loop_and_lays_the_screen_out_at_the_new_size()
    {
        var (host, picture) = Settled();
        using var _h = host;
        host.Resize(960, 540);
        Assert.Equal(0, host.Player.TimeUntilNextFrame());
        Assert.InRange(host.RunPaced(2), 1, 3);
        Assert.Equal(960, UIRenderer.DeviceRect(picture.rectTransform).width, 1);
        Assert.Equal(double.PositiveInfinity, host.Player.TimeUntilNextFrame());
    }

    sealed class Spinner : Component
    {
        public float Left = 1f;
        protected internal override void Update()
        {
            if (Left <= 0) return;
            Left -= Time.deltaTime;
            Player.Current.RequestFrame();
        }
    }

    [Fact]
    public void Something_that_asks_for_frames_gets_every_frame_while_it_runs_then_the_loop_sleeps()
    {
        var (host, picture) = Settled();
        using var _h = host;
        var spinner = picture.gameObject.AddComponent<Spinner>();
        int frames = host.RunPaced(3);
        Assert.True(spinner.Left <= 0);
        // A second of frames at 60 a second (and the frames around its start and end), nothing for the other two.
        Assert.InRange(frames, 60, 63);
    }
}
