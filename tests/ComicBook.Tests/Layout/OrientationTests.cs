/*
 * Checks how the reading screen rearranges itself when the window is resized or the comments are
 * opened and closed. Each test opens the screen in a 540x960 portrait window, changes the host's
 * size or calls showCommentsSection, and runs a frame or two before asserting, because the new
 * arrangement shows only after frames have run. The active navigation objects, the layout heights
 * and the state of the pop-up tell which arrangement was applied.
 */
using ComicBook.Tests.Reader;
using Engine;

namespace ComicBook.Tests.Layout;

/// <summary>The reading screen's two arrangements, decided by the window's shape.</summary>
public sealed class OrientationTests : IDisposable
{
    readonly ReaderHarness _r = new(pages: 30, width: 540, height: 960);

    public void Dispose() => _r.Dispose();

    bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// A square window counts as landscape: portrait needs the height to be greater than the width.
    /// </summary>
    [Theory]
    [InlineData(540, 960, OrientationChangedManager.Orientation.PORTRAIT)]
    [InlineData(1080, 1080, OrientationChangedManager.Orientation.LANDSCAPE)]
    [InlineData(1920, 1080, OrientationChangedManager.Orientation.LANDSCAPE)]
    public void The_shape_of_the_screen_decides_and_the_strip_retunes(int w, int h, OrientationChangedManager.Orientation expected)
    {
        var screen = _r.Open();
        _r.App.Host.Resize(w, h);
        _r.RunFrames(2);
        Assert.Equal(expected, screen.Orientation.GetCurrentOrientation());
        bool landscape = expected == OrientationChangedManager.Orientation.LANDSCAPE;
        Assert.Equal(!landscape, Shown("PortraitNavigation"));
        Assert.Equal(landscape, Shown("NextButtonLandscape"));
        Assert.Equal(landscape ? 1.05f : 1.2f, screen.Strip.PageStep);
        Assert.Equal(landscape ? 3.5f : 2.5f, screen.LoadGraphics.PositionChangeTriggerValue);
        float width = screen.Strip.rectTransform.rect.width;
        // The cast binds to the width alone, so the fraction is dropped before multiplying: a
        // width of 540.7 in portrait gives 540 x 1.2 = 648.
        Assert.Equal((int)width * screen.Strip.PageStep, screen.Strip.ChildSize);
        Assert.Equal(landscape ? "background_landscape" : "background_portrait", screen.Orientation.backgroundImage!.sprite!.name);
    }

    [Fact]
    public void Turning_to_landscape_closes_the_comments_and_turning_back_does_not_reopen_them()
    {
        var screen = _r.Open();
        var comics = screen.Orientation.comicsSection!.GetComponent<Engine.UI.LayoutElement>()!;
        screen.Orientation.showCommentsSection(true);
        _r.RunFrames();
        Assert.Equal(190, comics.minHeight);
        Assert.False(Shown("PortraitNavigation"));

        _r.App.Host.Resize(960, 540);
        _r.RunFrames(2);
        Assert.False(screen.CommentsSection.activeSelf);
        // With no minimum and a flexible height of 1, the strip takes the free space again instead
        // of the 190 it was held to beside the comments.
        Assert.Equal((0f, 1f), (comics.minHeight, comics.flexibleHeight));

        _r.App.Host.Resize(540, 960);
        _r.RunFrames(2);
        Assert.False(screen.CommentsSection.activeSelf);
        Assert.True(Shown("PortraitNavigation"));
        Assert.True(Shown("PortraitActions"));
    }

    [Fact]
    public void Open_comments_leave_a_page_one_can_make_out_above_them_and_closed_ones_give_the_strip_everything()
    {
        var screen = _r.Open();
        var comics = screen.Orientation.comicsSection!.rectTransform;
        float closed = comics.rect.height;
        screen.Orientation.showCommentsSection(true);
        _r.RunFrames(2);
        float strip = comics.rect.height, thread = screen.CommentsSection.rectTransform.rect.height;
        // The last argument is a number of decimal places, not a tolerance of one unit.
        Assert.Equal(ComicsSceneLayout.STRIP_HEIGHT_WITH_COMMENTS, strip, 1);
        Assert.True(thread > strip, $"thread {thread}, strip {strip}");

        screen.Orientation.showCommentsSection(false);
        _r.RunFrames(2);
        Assert.Equal(closed, comics.rect.height, 1);
        Assert.True(closed > ComicsSceneLayout.STRIP_HEIGHT_WITH_COMMENTS + 100, $"strip {closed}");
    }

    /// <summary>
    /// The pop-up serves as the probe: applying an arrangement would close it, as the next test
    /// shows, so its staying open proves that the resize applied nothing while the comments were
    /// open.
    /// </summary>
    [Fact]
    public void A_size_change_in_portrait_with_the_comments_open_changes_nothing()
    {
        var screen = _r.Open();
        screen.Orientation.showCommentsSection(true);
        screen.PopupContainer.SetActive(true);
        _r.RunFrames();
        _r.App.Host.Resize(500, 960);
        _r.RunFrames(2);
        Assert.True(screen.CommentsSection.activeSelf);
        Assert.True(screen.PopupContainer.activeSelf);
        Assert.False(Shown("PortraitNavigation"));
    }

    /// <summary>
    /// The window stays portrait here, so a new size is enough to apply the arrangement again when
    /// the comments are closed.
    /// </summary>
    [Fact]
    public void Any_application_closes_an_open_pop_up()
    {
        var screen = _r.Open();
        screen.PopupContainer.SetActive(true);
        _r.App.Host.Resize(540, 900);
        _r.RunFrames(2);
        Assert.False(screen.PopupContainer.activeSelf);
    }
}
