using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;

namespace ComicBook.Tests.Zoom;

/// <summary>The full-screen picture on its own: root (backdrop) → area (the drag bounds) → picture.</summary>
public sealed class ZoomFixture : IDisposable
{
    public TestHost Host { get; }
    public GameObject Root { get; }
    public RectTransform Area { get; }
    public RectTransform Picture { get; }
    public DragUI Drag { get; }

    public ZoomFixture(int width = 480, int height = 800)
    {
        Host = new TestHost(width, height);
        var canvas = Host.CreateCanvas();
        canvas.gameObject.SetActive(false);
        Root = GameObject.CreateUI("FullScreenPictureContainer", canvas.transform);
        Root.rectTransform.Fill();
        Root.AddComponent<Image>().color = Color.black;
        Area = TestHost.CreateUI("PictureArea", Root.transform);
        Area.Fill();
        Picture = TestHost.CreateUI("Picture", Area);
        Picture.Fill();
        Picture.gameObject.AddComponent<Image>();
        Drag = Picture.gameObject.AddComponent<DragUI>();
        Drag.CanvasBoundaries = Area.gameObject;
        Root.AddComponent<BackClickListener>();
        canvas.gameObject.SetActive(true);
        Host.RunFrames(2);
    }

    public Vector3 Position => Picture.localPosition;

    public void Dispose() => Host.Dispose();
}

public class DragUITests
{
    const float Dt = 0.05f;

    /// <summary>Taps on the picture whose releases are <paramref name="gapsInFrames"/> frames of 0.05 s apart; the zoomed state after each.</summary>
    static List<bool> TapRun(ZoomFixture f, params int[] gapsInFrames)
    {
        var point = TestHost.ScreenPointOf(f.Picture.gameObject);
        var zoomed = new List<bool>();
        void Tap()
        {
            f.Host.Input.SetPointer(point, true);
            f.Host.RunFrame(Dt);
            f.Host.Input.SetPointer(point, false);
            f.Host.RunFrame(Dt);
            zoomed.Add(f.Drag.isDraggable);
        }
        Tap();
        foreach (var gap in gapsInFrames)
        {
            f.Host.RunFrames(gap - 2, Dt);
            Tap();
        }
        return zoomed;
    }

    [Theory]
    [InlineData(new[] { 3, 3 }, new[] { false, true, false })] // 0, 0.15, 0.3 s: zoom, then unzoom
    [InlineData(new[] { 6, 6 }, new[] { false, true, true })]  // 0, 0.3, 0.6 s: the first window closed at 0.4 s
    [InlineData(new[] { 10 }, new[] { false, false })]         // 0.5 s apart: nothing
    public void Taps_toggle_the_zoom_within_the_first_taps_window(int[] gaps, bool[] expected)
    {
        using var f = new ZoomFixture();
        Assert.Equal(expected, TapRun(f, gaps));
        Assert.Equal(f.Drag.isDraggable ? new Vector3(2, 2, 2) : Vector3.One, f.Picture.localScale);
    }

    [Fact]
    public void Bounds_of_a_picture_as_large_as_the_canvas_at_scale_1_and_2()
    {
        using var f = new ZoomFixture(480, 800);
        Assert.Equal((0f, 0f, 0f, 0f), (f.Drag.minX, f.Drag.maxX, f.Drag.minY, f.Drag.maxY));
        f.Drag.setZoomedScale();
        Assert.Equal((-240f, 240f, -400f, 400f), (f.Drag.minX, f.Drag.maxX, f.Drag.minY, f.Drag.maxY));
        Assert.Equal((960f, 1600f), (f.Drag.pictureWidth, f.Drag.pictureHeight));
        f.Drag.setDefaults();
        Assert.Equal((0f, 0f), (f.Drag.minX, f.Drag.maxY));
    }

    [Theory]
    [InlineData(960, 1600, 30, 50, 15, 25)]   // portrait: 480 × 800 reference
    [InlineData(1600, 960, 30, 50, 15, 25)]   // landscape: the reference size turns with the screen
    [InlineData(1000, 1000, 30, 50, 24, 24)]  // square counts as landscape (800 × 480)
    [InlineData(1920, 3200, 30, 50, 7.5, 12.5)] // twice the pixels, half the step
    public void A_pointer_movement_becomes_a_step_in_reference_units(int w, int h, float px, float py, float sx, float sy)
    {
        Assert.Equal(new Vector3(sx, sy, 0), DragUI.StepFor(new Vector2(px, py), w, h));
    }

    [Fact]
    public void A_component_that_would_leave_its_range_is_dropped_and_one_landing_on_the_bound_is_taken()
    {
        using var f = new ZoomFixture(480, 800); // 1 pixel = 1 reference unit
        f.Drag.setZoomedScale();
        f.Picture.localPosition = new Vector3(230, 390, 0);

        f.Drag.SetDraggedPosition(new Vector2(20, 5)); // x would reach 250 > 240: only y moves
        Assert.Equal(new Vector3(230, 395, 0), f.Position);
        f.Drag.SetDraggedPosition(new Vector2(10, 5)); // both land exactly on the bounds
        Assert.Equal(new Vector3(240, 400, 0), f.Position);
        f.Drag.SetDraggedPosition(new Vector2(-5, 1)); // y would pass 400: only x moves
        Assert.Equal(new Vector3(235, 400, 0), f.Position);
        f.Drag.SetDraggedPosition(new Vector2(6, 1)); // both out: no move at all
        Assert.Equal(new Vector3(235, 400, 0), f.Position);
        Assert.Equal(new Vector3(6, 1, 0), f.Drag.delta);
    }

    [Fact]
    public void Drag_events_move_the_picture_only_while_zoomed()
    {
        using var f = new ZoomFixture(480, 800);
        f.Host.Drag(f.Picture.gameObject, new Vector2(100, 60), frames: 5);
        Assert.Equal(Vector3.Zero, f.Position);

        f.Drag.setZoomedScale();
        f.Host.Drag(f.Picture.gameObject, new Vector2(100, 60), frames: 5);
        // The first movement goes to crossing the drag threshold; every step after it moves the picture.
        Assert.True(f.Position.X > 50 && f.Position.X <= 100 && f.Position.Y > 30 && f.Position.Y <= 60, f.Position.ToString());
        Assert.True(f.Drag.isDraggable);
    }

    [Fact]
    public void Back_key_unzooms_first_then_closes_and_each_press_acts_once()
    {
        using var f = new ZoomFixture();
        int seenAfter = 0;
        var after = new GameObject("LaterListener").AddComponent<BackKeyProbe>();
        after.onBack = () => seenAfter++;

        f.Drag.setZoomedScale();
        f.Picture.localPosition = new Vector3(50, -20, 0);
        f.Host.PressBack();
        Assert.True(f.Root.activeSelf);
        Assert.False(f.Drag.isDraggable);
        Assert.Equal((Vector3.Zero, Vector3.One), (f.Position, f.Picture.localScale));

        f.Host.PressBack();
        Assert.False(f.Root.activeSelf);
        Assert.Equal(0, seenAfter); // both presses were used up by the picture

        f.Host.PressBack();
        Assert.Equal(1, seenAfter); // with the picture closed the press goes on
    }

    [Fact]
    public void A_size_change_while_zoomed_resets_and_reopening_starts_unzoomed()
    {
        using var f = new ZoomFixture(480, 800);
        f.Drag.setZoomedScale();
        f.Picture.localPosition = new Vector3(100, 100, 0);
        f.Host.Resize(800, 480);
        f.Host.RunFrames(2);
        Assert.False(f.Drag.isDraggable);
        Assert.Equal((Vector3.Zero, Vector3.One), (f.Position, f.Picture.localScale));
        // The bounds follow the new shape: at scale 1 the picture still fills the area exactly.
        Assert.Equal(0f, f.Drag.maxX);

        f.Drag.setZoomedScale();
        f.Picture.localPosition = new Vector3(100, 100, 0);
        f.Root.SetActive(false);
        f.Root.SetActive(true);
        Assert.False(f.Drag.isDraggable);
        Assert.Equal((Vector3.Zero, Vector3.One), (f.Position, f.Picture.localScale));
    }
}

/// <summary>A screen's later back-key step: counts the presses that reach it.</summary>
public sealed class BackKeyProbe : Component
{
    public Action? onBack;

    protected override void Update()
    {
        if (Input.backKeyDown) onBack?.Invoke();
    }
}
