/*
 * Opens the comments section at several window sizes and compares rectangles to see that comments,
 * strip, page and controls do not cover one another. A resize only takes effect in the layout of
 * the following frames, so the tests run a few frames, or a second where something may still be
 * moving, before they measure. Both classes share the rectangle helpers of CommentsLayoutTests,
 * which work in screen space so that objects under different parents can be compared. The y axis
 * points up throughout.
 */
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Social;

/// <summary>The comments section's arrangement as the window changes size and shape with the comments open.</summary>
public class CommentsLayoutTests
{
    const string Long = "A long comment that has to wrap over several lines when the window is narrow, and fewer when it is wide.";

    internal static Rect ScreenRect(GameObject go) => RectTransformUtility.GetScreenRect(go.rectTransform);

    /// <summary>
    /// Rectangles that share up to 1 unit do not count as overlapping, which leaves room for
    /// rounding. With a ending at 100, a b starting at 99 is clear of it (99 &lt; 99 is false) and
    /// one starting at 98 is not.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1 && b.x < a.xMax - 1 && a.y < b.yMax - 1 && b.y < a.yMax - 1;

    [Fact]
    public async Task Comments_fit_the_new_width_after_a_resize_and_wrap_again()
    {
        using var h = SocialHarness.WithServer();
        await h.ServerComment(0, Long);
        h.StartToReadingScreen();
        h.Controller.ShowCommentsSection();
        h.RunUntil(() => h.ShownComments().Length == 1, "the thread");
        h.App.Host.RunFrames(3);
        var view = h.List.Views().Single();
        // Measured before the resize, as the height to compare with once the text has more room.
        float narrowHeight = view.GetComponent<LayoutElement>()!.preferredHeight;

        h.App.Host.Resize(900, 1000);   // still portrait, much wider
        h.App.Host.RunFrames(4);
        var list = h.Screen.CommentsList.rect;
        var text = view.text!;
        // The box spans the list again (within its padding), and its height follows the fewer lines.
        Assert.True(view.gameObject.rectTransform.rect.width >= list.width - 30, $"comment {view.gameObject.rectTransform.rect.width} wide in a {list.width} list");
        float wideHeight = view.GetComponent<LayoutElement>()!.preferredHeight;
        Assert.True(wideHeight < narrowHeight, $"height {wideHeight} after widening, {narrowHeight} before");
        // The comment's height is the text's own preferred height plus 6. A height left from the
        // narrow window would fail here even if it were smaller than before.
        Assert.Equal(text.preferredHeight + 6, wideHeight, 1);
    }

    [Fact]
    public void Comments_opened_in_landscape_lie_beside_the_strip_and_turning_back_gives_the_portrait_arrangement()
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        // Turned before the comments are opened, so the section has to be arranged for landscape
        // on opening and not by a later resize.
        h.App.Host.Resize(1280, 720);
        h.App.Host.RunFrames(4);
        h.Controller.ShowCommentsSection();
        h.App.Host.RunFrames(4);

        var section = h.Screen.CommentsSection;
        var strip = h.Screen.Strip.gameObject;
        Assert.True(section.activeInHierarchy);
        Assert.False(Overlap(ScreenRect(section), ScreenRect(strip)), $"comments {ScreenRect(section)} over the strip {ScreenRect(strip)}");
        // The landscape controls stay with the strip, off the comments.
        foreach (var button in new[] { h.Screen.LikeButtonLandscape, h.Screen.CommentsButtonLandscape })
        {
            Assert.True(button.gameObject.activeInHierarchy);
            Assert.False(Overlap(ScreenRect(section), ScreenRect(button.gameObject)), $"{button.name} under the comments");
        }

        // Closed and opened again in landscape: the portrait bars stay away, the strip takes the width again.
        h.App.Host.PressBack();
        h.App.Host.RunFrames(4);
        Assert.False(section.activeInHierarchy);
        foreach (var bar in new[] { h.Screen.Orientation.portraitActions!, h.Screen.Orientation.portraitNavigation! })
            Assert.False(bar.activeInHierarchy, $"{bar.name} shows in landscape after the comments closed");
        Assert.True(h.Screen.LikeButtonLandscape.gameObject.activeInHierarchy);
        h.Controller.ShowCommentsSection();
        h.App.Host.RunFrames(4);
        Assert.False(Overlap(ScreenRect(section), ScreenRect(strip)));

        // Turned with the comments still open: the section must stay open and move from beside the
        // strip to below it.
        h.App.Host.Resize(720, 1280);
        h.App.Host.RunFrames(4);
        Assert.True(section.activeInHierarchy);
        Assert.False(h.Screen.LikeButtonLandscape.gameObject.activeInHierarchy);
        Assert.False(h.Screen.CommentsButtonLandscape.gameObject.activeInHierarchy);
        Assert.False(Overlap(ScreenRect(section), ScreenRect(strip)));
        // The section's top edge may reach the strip's bottom edge, with 1 unit of slack.
        Assert.True(ScreenRect(section).yMax <= ScreenRect(strip).y + 1, "in portrait the comments lie below the strip");

        // Closing in portrait and turning again: no comments in either arrangement.
        h.App.Host.PressBack();
        h.App.Host.Resize(1280, 720);
        h.App.Host.RunFrames(4);
        Assert.False(section.activeInHierarchy);
    }
}

/// <summary>The comments opened in landscape at small and large windows: the page on screen stays clear of the
/// controls beside it.</summary>
public class LandscapeCommentsRoomTests
{
    /// <summary>
    /// Three windows share the 16:9 shape at different sizes, and 1280x800 is a little taller for
    /// its width.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    public void The_page_stays_clear_of_the_landscape_controls(int width, int height)
    {
        using var h = SocialHarness.WithServer();
        h.StartToReadingScreen();
        h.App.Host.Resize(width, height);
        h.App.Host.RunFrames(4);
        h.Screen.Strip.GoToScreen(2);
        // Gives the move to page 2 time to finish before the section opens and the strip is laid
        // out anew.
        h.App.RunSeconds(1);
        h.Controller.ShowCommentsSection();
        h.App.RunSeconds(1);

        // Measures the picture on screen, since the strip around it may reach further than the
        // page does.
        var page = h.Controller.ViewOf(h.Screen.Strip.CurrentPage)!.ShownPictureScreenRect();
        var section = CommentsLayoutTests.ScreenRect(h.Screen.CommentsSection);
        Assert.False(CommentsLayoutTests.Overlap(page, section), $"page {page} under the comments {section}");
        // Takes the active graphics inside each named group, not the groups' own rectangles, which
        // may span empty space. The top bar's own graphic is left out, but its children are still
        // checked. A group that is renamed makes Find return null and the test throw, so it cannot
        // pass by checking nothing.
        var controls = new[] { "LandscapeTopBar", "LandscapeActions", "LandscapeNavigationLeft", "LandscapeNavigationRight", "PageCounterLandscape" }
            .SelectMany(name => GameObject.Find(name)!.GetComponentsInChildren<Graphic>().Where(g => g.gameObject.activeInHierarchy && g.gameObject.name != "LandscapeTopBar"));
        foreach (var g in controls)
            Assert.False(CommentsLayoutTests.Overlap(page, CommentsLayoutTests.ScreenRect(g.gameObject)), $"{g.name} {CommentsLayoutTests.ScreenRect(g.gameObject)} over the page {page} at {width}x{height}");
    }
}
