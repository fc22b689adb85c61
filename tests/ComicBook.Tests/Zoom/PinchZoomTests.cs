/*
 * Checks how PinchZoom turns touches into changes of a camera's size, field of view and position,
 * on a bare camera in a 480 by 800 test host. Each test builds a Rig, puts fingers down and runs a
 * frame so that the pinch has a starting distance and midpoint, then moves them and runs another
 * frame to see the effect. Ctrl+wheel takes the same path with simulated fingers.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace ComicBook.Tests.Zoom;

public class PinchZoomTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so the host already exists when
        /// the camera's GameObject is created. The rig owns it and disposes it.
        /// </summary>
        public TestHost Host { get; } = new(480, 800);
        public Camera Camera { get; }
        public PinchZoom Pinch { get; }

        public Rig(bool orthographic = true)
        {
            var go = new GameObject("Main Camera");
            Camera = go.AddComponent<Camera>();
            Camera.orthographic = orthographic;
            Camera.transform.position = new Vector3(0, 0, -10);
            Pinch = go.AddComponent<PinchZoom>();
            Host.RunFrame();
        }

        public InputState Input => Host.Input;
        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void One_or_three_touches_leave_the_camera_alone(int fingers)
    {
        using var r = new Rig();
        for (int i = 0; i < fingers; i++) r.Input.BeginTouch(10 + i, new Vector2(100 + 50 * i, 400));
        r.Host.RunFrame();
        // Three fingers go from 50 to 120 pixels apart, so a pinch that read just two of them
        // would change the size. The untouched depth of -10 shows that no pinch began, because two
        // fingers set it to zero.
        for (int i = 0; i < fingers; i++) r.Input.MoveTouch(10 + i, new Vector2(60 + 120 * i, 300));
        r.Host.RunFrame();
        Assert.Equal(Camera.DefaultOrthographicSize, r.Camera.orthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), r.Camera.transform.position);
    }

    [Fact]
    public void Fingers_apart_lower_the_size_down_to_the_floor_and_the_depth_becomes_zero()
    {
        using var r = new Rig();
        r.Input.BeginTouch(10, new Vector2(200, 400));
        r.Input.BeginTouch(11, new Vector2(280, 400));
        r.Host.RunFrame();
        Assert.Equal(0f, r.Camera.transform.position.Z);
        Assert.Equal(Camera.DefaultOrthographicSize, r.Camera.orthographicSize); // no movement yet

        r.Input.MoveTouch(10, new Vector2(196, 400));
        r.Input.MoveTouch(11, new Vector2(284, 400)); // distance 80 → 88
        r.Host.RunFrame();
        // The distance grew by 8 pixels and each pixel takes 0.25 off the size, so 4 becomes 2.
        Assert.Equal(4f - 8 * 0.25f, r.Camera.orthographicSize, 5);

        // From 88 to 480 is 392 pixels more, which would take 98 off a size of 2, so the result
        // stops at the floor of 0.1.
        r.Input.MoveTouch(10, new Vector2(0, 400));
        r.Input.MoveTouch(11, new Vector2(480, 400));
        r.Host.RunFrame();
        Assert.Equal(0.1f, r.Camera.orthographicSize);
    }

    [Theory]
    [InlineData(400f, 0.1f)]   // fingers far apart: narrowest view
    [InlineData(-4000f, 179.9f)] // fingers together from far apart: widest
    public void A_perspective_cameras_field_of_view_stays_within_its_range(float spread, float expected)
    {
        using var r = new Rig(orthographic: false);
        // Half the starting distance. With a spread of 400 the fingers go from 40 to 840 pixels
        // apart; with -4000 they cross over and go from 4400 to 3600. Both cases change the
        // distance by 800, in opposite directions.
        float start = spread > 0 ? 20 : 2200;
        r.Input.BeginTouch(10, new Vector2(240 - start, 400));
        r.Input.BeginTouch(11, new Vector2(240 + start, 400));
        r.Host.RunFrame();
        r.Input.MoveTouch(10, new Vector2(240 - start - spread, 400));
        r.Input.MoveTouch(11, new Vector2(240 + start + spread, 400));
        r.Host.RunFrame();
        Assert.Equal(expected, r.Camera.fieldOfView);
    }

    [Fact]
    public void Moving_both_fingers_together_keeps_the_anchored_world_point_under_their_midpoint()
    {
        using var r = new Rig();
        r.Camera.transform.position = new Vector3(1, -0.5f, -10);
        // Midpoint (300, 500): 60 and 100 pixels from the centre (240, 400).
        r.Input.BeginTouch(10, new Vector2(260, 500));
        r.Input.BeginTouch(11, new Vector2(340, 500));
        r.Host.RunFrame();
        // World units per pixel: the orthographic size of 4 is half the view's height, and so are
        // 400 pixels, which gives 0.01. The anchor is therefore (1 + 0.6, -0.5 + 1) = (1.6, 0.5).
        float upp = 4f / 400f;
        var anchor = new Vector2(1 + upp * 60, -0.5f + upp * 100);
        Assert.Equal(anchor.X, r.Pinch.initialSceenMidPoint.X, 5);
        Assert.Equal(anchor.Y, r.Pinch.initialSceenMidPoint.Y, 5);
        var start = r.Camera.transform.position; // the camera stays put as the pinch begins
        Assert.Equal((1f, -0.5f, 0f), (MathF.Round(start.X, 5), MathF.Round(start.Y, 5), start.Z));

        // The fingers stay 80 pixels apart, so the size must not change and only the pan is
        // measured. The camera has to end at (1.6 + 0.4, 0.5 - 0.5) = (2, 0).
        r.Input.MoveTouch(10, new Vector2(160, 450));
        r.Input.MoveTouch(11, new Vector2(240, 450)); // midpoint now (200, 450): -40, 50 from the centre
        r.Host.RunFrame();
        var p = r.Camera.transform.position;
        Assert.Equal(Camera.DefaultOrthographicSize, r.Camera.orthographicSize);
        Assert.Equal(anchor.X, p.X + upp * -40, 5);
        Assert.Equal(anchor.Y, p.Y + upp * 50, 5);
    }

    [Fact]
    public void Ctrl_wheel_pinches_on_the_desktop()
    {
        using var r = new Rig();
        r.Input.SetPointerPosition(new Vector2(240, 400));
        // Control stays down for the rest of the test, so the notches belong to one gesture.
        r.Input.KeyDown(KeyCode.LeftControl);
        r.Host.Scroll(1); // fingers down
        r.Host.Scroll(1); // apart: zoom in
        Assert.True(r.Camera.orthographicSize < Camera.DefaultOrthographicSize);
        float zoomedIn = r.Camera.orthographicSize;
        r.Host.Scroll(-1);
        Assert.True(r.Camera.orthographicSize > zoomedIn);
    }
}
