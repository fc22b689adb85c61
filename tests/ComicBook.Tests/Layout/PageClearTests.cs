/*
 * Measures the reading screen on the headless host by comparing the screen rectangle of the shown
 * page with those of the visible controls. Open builds the app on a four-page archive, sizes the
 * window and brings up the reader; the tests then let time pass by running frames, so animations
 * finish without real waiting. ShownControls decides what counts as visible and PageRect finds the
 * current page, and both are asked again after a change because the layout moves. The caller of
 * Open owns the harness and disposes of it.
 */
using System.Numerics;
using ComicBook.Tests.Comics;
using Engine;
using Engine.UI;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Layout;

/// <summary>
/// The reading screen keeps its page clear: at a phone, a square and two landscape windows, with a tall page and
/// two wide ones, no control that shows touches the page's rectangle, and every label lies inside its parent. In
/// landscape the controls fade after three seconds at rest, the page grows into their room, and they come back
/// with the pointer or a key.
/// </summary>
public sealed class PageClearTests : IDisposable
{
    readonly ComicFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Rectangles that touch or cross by up to one pixel do not count as overlapping, which absorbs
    /// rounding. For two that cross vertically, with a ending at x 100, a b starting at 99 is apart
    /// from it and one starting at 98 overlaps.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1 && b.x < a.xMax - 1 && a.y < b.yMax - 1 && b.y < a.yMax - 1;

    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 1 && inner.y >= outer.y - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    /// <summary>Every control, plate and label drawn now on the reading screen: all but the strip's pages and the backdrop.</summary>
    static List<Graphic> ShownControls(ComicsSceneLayout.Screen screen)
    {
        var strip = screen.Strip.transform;
        // Faded controls may still be active, so a graphic's own alpha and that of its canvas
        // groups must both exceed 0.05 for it to count.
        return screen.Root.GetComponentsInChildren<Graphic>()
            .Where(g => g.gameObject.activeInHierarchy && g.color.a > 0.05f && CanvasGroup.GetAlphaInHierarchy(g.transform) > 0.05f)
            .Where(g => !g.transform.IsChildOf(strip) && g.name is not ("BackgroundFill" or "Background"))
            .ToList();
    }

    static Rect PageRect(ComicSceneController c) => c.ViewOf(c.GetCurrentComicPage())!.ShownPictureScreenRect();

    (AppHarness App, ComicSceneController Reader) Open(int width, int height)
    {
        var app = new AppHarness();
        // The pages are a tall one, an almost square wide one (about 1.18 to 1), a 16:9 one and
        // another tall one; the tests visit the first three.
        var start = _fx.Start(_fx.Archive("shapes.cbz",
            [("1.jpg", Jpeg(1000, 1500)), ("2.jpg", Jpeg(2400, 2034)), ("3.jpg", Jpeg(2560, 1440)), ("4.jpg", Jpeg(1000, 1500))]));
        Assert.Equal(0, start.ExitCode);
        app.Host.Resize(width, height);
        // Unlocking four slides covers the whole archive, so a locked page does not get in the way
        // of the measurements.
        var reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 4, page: 0);
        app.RunFrames(3);
        return (app, reader);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(600, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void No_control_meets_the_page_and_every_label_lies_in_its_parent(int width, int height)
    {
        var (app, reader) = Open(width, height);
        using var _ = app;
        var screen = ComicsSceneLayout.Current!;
        foreach (int page in new[] { 0, 1, 2 })
        {
            screen.Strip.GoToScreen(page);
            app.RunSeconds(0.6f);
            // Confirms that the scroll has arrived; otherwise the rectangle below would belong to
            // another page.
            Assert.Equal(page, reader.GetCurrentComicPage());
            var shown = PageRect(reader);
            // A collapsed page could keep clear of the controls without proving anything, so a
            // real size is required first.
            Assert.True(shown.width > 50 && shown.height > 50, $"page {page} at {width}x{height} is shown {shown}");
            Assert.True(Inside(shown, RectTransformUtility.GetScreenRect(screen.PageArea)), $"page {page} {shown} outside the page area");
            foreach (var g in ShownControls(screen))
                Assert.False(Overlap(RectTransformUtility.GetScreenRect(g.rectTransform), shown),
                    $"{g.name} {RectTransformUtility.GetScreenRect(g.rectTransform)} meets page {page} {shown} at {width}x{height}");
        }
        foreach (var text in screen.Root.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0))
        {
            var parent = (RectTransform)text.transform.parent!;
            Assert.True(Inside(RectTransformUtility.GetScreenRect(text.rectTransform), RectTransformUtility.GetScreenRect(parent)),
                $"{text.name} {RectTransformUtility.GetScreenRect(text.rectTransform)} outside {parent.name} {RectTransformUtility.GetScreenRect(parent)}");
        }
    }

    [Fact]
    public void In_landscape_the_controls_fade_at_rest_the_page_grows_and_movement_or_a_key_brings_them_back()
    {
        var (app, reader) = Open(1920, 1080);
        using var _ = app;
        var screen = ComicsSceneLayout.Current!;
        screen.Strip.GoToScreen(2);
        app.RunSeconds(0.6f);
        var withControls = PageRect(reader);
        Assert.True(screen.ControlsFade.ControlsShown);

        app.RunSeconds(ControlsFade.IDLE_SECONDS + ControlsFade.FADE_SECONDS + 0.3f);
        Assert.False(screen.ControlsFade.ControlsShown);
        // What is still visible after the fade must belong to the page area.
        Assert.DoesNotContain(ShownControls(screen), g => !g.transform.IsChildOf(screen.PageArea));
        var faded = PageRect(reader);
        // The margin of 50 pixels tells real growth from rounding.
        Assert.True(faded.width > withControls.width + 50, $"the page grows from {withControls} to {faded}");

        app.Host.Input.SetPointer(new Vector2(400, 400), false);
        app.RunSeconds(ControlsFade.FADE_SECONDS + 0.2f);
        Assert.True(screen.ControlsFade.ControlsShown);
        Assert.Equal(1f, screen.ControlsFade.Alpha);
        var back = PageRect(reader);
        Assert.True(back.width < faded.width - 50, $"the page makes room again: {back}");
        foreach (var g in ShownControls(screen))
            Assert.False(Overlap(RectTransformUtility.GetScreenRect(g.rectTransform), back), $"{g.name} meets the page {back}");

        app.RunSeconds(ControlsFade.IDLE_SECONDS + ControlsFade.FADE_SECONDS + 0.3f);
        Assert.False(screen.ControlsFade.ControlsShown);
        app.Host.PressKey(KeyCode.LeftShift);
        app.RunSeconds(0.1f);
        Assert.True(screen.ControlsFade.ControlsShown);

        // A key held down (turning page after page at the key repeat) is the reader at the keyboard too.
        app.Host.Input.KeyDown(KeyCode.RightArrow);
        // The loop outlasts the idle time plus the fade, the span after which the controls were
        // gone above. They must remain here because a repeat arrives every 0.1 s, well inside the
        // idle time.
        for (float t = 0; t < ControlsFade.IDLE_SECONDS + ControlsFade.FADE_SECONDS + 0.3f; t += 0.1f)
        {
            app.Host.Input.RepeatKey(KeyCode.RightArrow);
            app.RunSeconds(0.1f);
        }
        app.Host.Input.KeyUp(KeyCode.RightArrow);
        Assert.True(screen.ControlsFade.ControlsShown);
    }

    [Fact]
    public void Portrait_keeps_its_controls()
    {
        var (app, _) = Open(450, 800);
        using var __ = app;
        app.RunSeconds(ControlsFade.IDLE_SECONDS + 1);
        Assert.True(ComicsSceneLayout.Current!.ControlsFade.ControlsShown);
        // Find throws when it meets no active object of that name, so the button's presence is
        // tested as well.
        Assert.True(app.Find("LikeButtonPortrait").activeInHierarchy);
    }
}
