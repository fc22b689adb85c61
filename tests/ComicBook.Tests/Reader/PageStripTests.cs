/*
 * Turns pages on the portrait reading screen of a headless app and checks where the strip comes to
 * rest. The harness builds a 30-page comic, and its Open must run before the strip is read,
 * because the screen is null until then. A typical test moves the strip by call, drag, key, wheel
 * or button, runs frames until it settles, then compares values that must agree: current page,
 * container position, stored page and one-based counter. xUnit makes a new instance per test, so
 * no page or sound carries over from another one.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>The page strip on the real reading screen: arithmetic, drags, requests, counters and the visible range.</summary>
public sealed class PageStripTests : IDisposable
{
    /// <summary>
    /// The catalogue has thirty pages but the strip has 15 screens: pages 0 to 13 are free and the
    /// locked page 14 closes it. The targets 14 and 15 used below depend on that.
    /// </summary>
    readonly ReaderHarness _r = new(pages: 30, width: 720, height: 800);

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Going forward moves the content left, so the container's position falls by one ChildSize per
    /// page: at a distance of 864, page 3 lies 2592 left of the start.
    /// </summary>
    float PagePosition(int page) => _r.Strip.ScrollStartPosition - _r.Strip.ChildSize * page;

    /// <summary>
    /// These numbers carry the other tests: a strip 720 wide with a step of 1.2 puts pages 864
    /// apart, leaving a gap of 144 between neighbours.
    /// </summary>
    [Fact]
    public void Opens_laid_out_one_page_per_step_with_portrait_tuning()
    {
        _r.Open();
        var strip = _r.Strip;
        Assert.Equal(15, strip.ScreensCount);
        Assert.Equal(1.2f, strip.PageStep);
        Assert.True(strip.UseFastSwipe);
        Assert.Equal(40, strip.FastSwipeThreshold);
        Assert.Equal(720, strip.rectTransform.rect.width);
        Assert.Equal(720 * 1.2f, strip.ChildSize);
        // Each page as large as the strip, placed at whole multiples of the page distance.
        var page2 = strip.ViewOfScreen(2)!;
        Assert.Equal(new Vector2(720, strip.rectTransform.rect.height), page2.rect.size);
        Assert.Equal((int)(864f * 2), page2.anchoredPosition.X);
        Assert.Equal(PagePosition(0), _r.Container.localPosition.X, 3);
        Assert.Equal(2.5f, _r.Screen!.LoadGraphics.PositionChangeTriggerValue);
    }

    /// <summary>
    /// Halves round to even, as Math.Round does by default: 2.5 gives 2 and 3.5 gives 4. Rounding
    /// halves up would pass the second case and fail the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    public void A_position_halfway_between_pages_goes_to_the_even_one(float pages, int expected)
    {
        _r.Open();
        var pos = new Vector3(_r.Strip.ScrollStartPosition - _r.Strip.ChildSize * pages, 0, 0);
        Assert.Equal(expected, _r.Strip.GetPageforPosition(pos));
        Assert.False(_r.Strip.IsRectSettledOnaPage(pos));
    }

    /// <summary>
    /// A quick swipe is longer than the threshold of 40 and shorter than the strip's 720. At -500
    /// the content is past the halfway point of 432, so page 4 is already the nearest; a turn
    /// counted from there would end on page 5.
    /// </summary>
    [Theory]
    [InlineData(-60, 1)]  // content moved left: next page
    [InlineData(60, -1)]  // content moved right: previous page
    [InlineData(-30, 0)]  // too short for a quick swipe: coasts and snaps back
    [InlineData(-500, 1)] // already past half a page when released: still exactly one page
    [InlineData(-719, 1)]
    public void A_drag_shorter_than_the_strip_turns_at_most_one_page(float dx, int expected)
    {
        _r.Open();
        _r.Strip.GoToScreen(3);
        _r.RunUntilSettled();
        _r.DragStrip(dx, frames: 30);
        _r.RunUntilSettled();
        Assert.Equal(3 + expected, _r.Strip.CurrentPage);
        Assert.Equal(PagePosition(3 + expected), _r.Container.localPosition.X, 3);
        Assert.Equal(3 + expected, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal((4 + expected).ToString(), _r.Counter("PageCounterPortrait"));
    }

    [Fact]
    public void A_drag_wider_than_the_strip_is_no_quick_swipe_and_coasts_to_a_whole_page()
    {
        _r.Open();
        // 800 is more than the strip's 720, so the release keeps its velocity. Coasting decides
        // the page, which is why the test asks for page 1 or later and an exact page position.
        _r.DragStrip(-800, frames: 40);
        Assert.NotEqual(Vector2.Zero, _r.Screen!.StripScroll.velocity);
        _r.RunUntilSettled();
        int page = _r.Strip.CurrentPage;
        Assert.True(page >= 1, $"page {page}");
        Assert.Equal(PagePosition(page), _r.Container.localPosition.X, 3);
        Assert.True(_r.Strip.IsSettled);
    }

    [Fact]
    public void A_quick_swipe_to_the_right_turns_back_one_page_and_plays_a_sliding_sound()
    {
        _r.Open();
        _r.Strip.GoToScreen(5);
        _r.RunUntilSettled();
        _r.App.Audio.Clear();
        _r.DragStrip(60);
        // A quick swipe drops the scroll velocity at release; what was left of it would push
        // against the easing to page 4.
        Assert.Equal(Vector2.Zero, _r.Screen!.StripScroll.velocity);
        _r.RunUntilSettled();
        Assert.Equal(4, _r.Strip.CurrentPage);
        Assert.Equal(["sliding_0"], _r.Sounds());
    }

    [Fact]
    public void A_fling_coasts_over_several_pages_then_snaps()
    {
        _r.Open();
        // Three frames of 300 pixels each, and 900 in total, so this is too wide for a quick
        // swipe. The longer limit of 8 seconds gives the coasting up to 480 frames.
        _r.DragStrip(-900, frames: 3);
        Assert.True(_r.Screen!.StripScroll.velocity.X < -2800);
        _r.RunUntilSettled(8);
        Assert.True(_r.Strip.CurrentPage >= 2, $"page {_r.Strip.CurrentPage}");
        Assert.Equal(PagePosition(_r.Strip.CurrentPage), _r.Container.localPosition.X, 3);
        Assert.Contains("multiple_pages_scrolled", _r.Sounds());
    }

    [Fact]
    public void Next_on_the_last_page_moves_nothing_but_sounds_and_stores_the_position()
    {
        _r.Open();
        _r.Strip.GoToScreen(14);
        _r.RunUntilSettled();
        // The strip has no page 99, so reading 14 back proves that the refused turn itself stored
        // the position.
        PlayerPrefsHelper.SetLastViewedSlide(99);
        _r.App.Audio.Clear();
        _r.Strip.NextScreen();
        _r.RunFrames(5);
        Assert.Equal(14, _r.Strip.CurrentPage);
        Assert.False(_r.Strip.IsLerping);
        Assert.Equal(14, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal(["no_more_pictures"], _r.Sounds());

        _r.Strip.GoToScreen(0);
        _r.RunUntilSettled();
        _r.App.Audio.Clear();
        // No frame runs before the check, so the sound has to be played within the call.
        _r.Strip.PreviousScreen();
        Assert.Equal(["no_more_pictures"], _r.Sounds());
        Assert.Equal(0, _r.Strip.CurrentPage);
    }

    /// <summary>
    /// Screens run from 0 to 14; these are the nearest targets outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(15)]
    public void A_go_to_outside_the_strip_keeps_the_page_and_stores_it(int target)
    {
        _r.Open();
        _r.Strip.GoToScreen(4);
        _r.RunUntilSettled();
        PlayerPrefsHelper.SetLastViewedSlide(-1);
        _r.Strip.GoToScreen(target);
        _r.RunFrames(3);
        Assert.Equal(4, _r.Strip.CurrentPage);
        Assert.Equal(4, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal(PagePosition(4), _r.Container.localPosition.X, 3);
    }

    /// <summary>
    /// No frame runs between the calls, so NextScreen has to advance CurrentPage at once; if it
    /// waited for the easing, the calls would keep aiming at page 1. Three clips take turns: call i
    /// plays clip i mod 3, so the fourth is sliding_0 again.
    /// </summary>
    [Fact]
    public void Five_page_turns_play_the_sliding_clips_in_turn_and_none_when_sounds_are_off()
    {
        _r.Open();
        _r.App.Audio.Clear();
        for (int i = 0; i < 5; i++) _r.Strip.NextScreen();
        Assert.Equal(["sliding_0", "sliding_1", "sliding_2", "sliding_0", "sliding_1"], _r.Sounds());
        Assert.Equal(5, _r.Strip.CurrentPage);

        PlayerPrefsHelper.SetSoundEnabled(false);
        _r.App.Audio.Clear();
        _r.Strip.GoToLastPage();
        _r.Strip.GoToFirstPage();
        _r.Strip.NextScreen();
        Assert.Empty(_r.Sounds());
    }

    [Fact]
    public void The_first_and_last_buttons_jump_with_the_multiple_pages_sound_and_the_buttons_follow()
    {
        _r.Open();
        Assert.False(_r.App.Find("PrevButtonPortrait").GetComponent<Button>()!.interactable);
        Assert.False(_r.App.Find("FirstButtonPortrait").GetComponent<Button>()!.interactable);
        Assert.True(_r.App.Find("NextButtonPortrait").GetComponent<Button>()!.interactable);
        _r.App.Audio.Clear();
        _r.App.Tap("LastButtonPortrait");
        _r.RunUntilSettled();
        Assert.Equal(14, _r.Strip.CurrentPage);
        Assert.Equal("15", _r.Counter("PageCounterPortrait"));
        // The whole list is compared, so a jump over 14 pages must make one sound and not one per
        // page passed.
        Assert.Equal(["multiple_pages"], _r.Sounds());
        Assert.False(_r.App.Find("NextButtonPortrait").GetComponent<Button>()!.interactable);
        Assert.False(_r.App.Find("LastButtonPortrait").GetComponent<Button>()!.interactable);
        Assert.True(_r.App.Find("PrevButtonPortrait").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Appending_while_on_page_zero_keeps_page_zero_and_enables_next()
    {
        // A strip of its own with one page and a next button.
        var canvas = _r.App.Host.CreateCanvas("BareCanvas");
        var go = GameObject.CreateUI("Strip", canvas.transform);
        // Kept inactive until the content, the first page and the buttons are in place, so that
        // the strip starts up with them there.
        go.SetActive(false);
        go.rectTransform.sizeDelta = new Vector2(400, 300);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = GameObject.CreateUI("Content", go.transform).rectTransform;
        // Stretched anchors with a zero size delta make the content as large as the strip, 400 x
        // 300, and the pivot puts its origin on the left edge.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        GameObject.CreateUI("Page0", content);
        var next = GameObject.CreateUI("Next", canvas.transform).AddComponent<Button>();
        var prev = GameObject.CreateUI("Prev", canvas.transform).AddComponent<Button>();
        var strip = go.AddComponent<ScrollSnap>();
        strip.NextButtonPortrait = next.gameObject;
        strip.LastButtonPortrait = next.gameObject;
        strip.PrevButtonPortrait = prev.gameObject;
        strip.FirstButtonPortrait = prev.gameObject;
        go.SetActive(true);
        _r.RunFrames(3);
        Assert.False(next.interactable);
        Assert.Equal(1, strip.ScreensCount);

        strip.AddChild(GameObject.CreateUI("Page1", canvas.transform));
        Assert.Equal(2, strip.ScreensCount);
        // Thirty frames give a strip that wrongly heads for the new page time to show it.
        _r.RunFrames(30);
        Assert.Equal(0, strip.CurrentPage);
        Assert.Equal(strip.ScrollStartPosition, content.localPosition.X, 3);
        Assert.True(next.interactable);
        // The pages here lie one strip width apart, 400, without the factor 1.2 of the reading
        // screen.
        Assert.Equal(400, ((RectTransform)content.GetChild(1)).anchoredPosition.X);
    }

    /// <summary>
    /// The window is two pages either way, cut off at the ends: 0 to 2 at the start, 12 to 14 at
    /// the end, 5 to 9 around page 7.
    /// </summary>
    [Fact]
    public void Only_pages_within_two_of_the_current_one_have_a_view_even_after_a_long_jump()
    {
        _r.Open();
        // The screens with a view, and the container holding exactly those (dropped ones are gone by the next frame).
        bool[] Made() => Enumerable.Range(0, 15).Select(i => _r.Strip.ViewOfScreen(i) is not null).ToArray();
        int Shown() => Enumerable.Range(0, _r.Container.childCount).Count(i => _r.Container.GetChild(i).gameObject.activeSelf);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i <= 2).ToArray(), Made());
        _r.Strip.GoToScreen(14);
        _r.RunUntilSettled();
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i >= 12).ToArray(), Made());
        Assert.Equal(3, Shown());
        _r.Strip.GoToScreen(7);
        _r.RunUntilSettled();
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i is >= 5 and <= 9).ToArray(), Made());
        Assert.Equal(5, _r.Container.childCount);
        // Views are made and dropped as the strip moves, yet the container's children must stay in
        // page order.
        Assert.Equal([5, 6, 7, 8, 9], Enumerable.Range(0, 5).Select(i => _r.Controller.GetSlideNumberInOrder(_r.Container.GetChild(i).gameObject.GetComponent<Slide>()!.model)));
    }

    [Fact]
    public void Keys_and_the_wheel_turn_pages_through_the_strip()
    {
        _r.Open();
        _r.App.Audio.Clear();
        _r.App.Host.PressKey(KeyCode.RightArrow);
        _r.RunUntilSettled();
        _r.App.Host.PressKey(KeyCode.PageDown);
        _r.RunUntilSettled();
        Assert.Equal(2, _r.Strip.CurrentPage);
        _r.App.Host.PressKey(KeyCode.End);
        _r.RunUntilSettled();
        Assert.Equal(14, _r.Strip.CurrentPage);
        _r.App.Host.PressKey(KeyCode.LeftArrow);
        _r.RunUntilSettled();
        Assert.Equal(13, _r.Strip.CurrentPage);
        _r.App.Host.PressKey(KeyCode.Home);
        _r.RunUntilSettled();
        Assert.Equal(0, _r.Strip.CurrentPage);
        // Single turns take the next sliding clip, and the jumps between them do not advance that
        // cycle: the turn after End plays sliding_2. The list is read before the wheel moves, so
        // its sound is not in it.
        Assert.Equal(["sliding_0", "sliding_1", "multiple_pages", "sliding_2", "multiple_pages"], _r.Sounds());

        _r.App.Host.Scroll(_r.StripCentre, -1);
        _r.RunUntilSettled();
        Assert.Equal(1, _r.Strip.CurrentPage);
        Assert.Equal(1, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal("2", _r.Counter("PageCounterPortrait"));
    }

    [Fact]
    public void Three_key_taps_that_all_arrive_before_one_frame_turn_three_pages()
    {
        _r.Open();
        // The presses go straight into the input with no frame between them, so they must be
        // counted one by one; a mere "pressed this frame" flag would end on page 1.
        for (int i = 0; i < 3; i++) _r.App.Host.Input.PressKey(KeyCode.RightArrow);
        _r.RunUntilSettled();
        Assert.Equal(3, _r.Strip.CurrentPage);
        Assert.Equal(3, PlayerPrefsHelper.GetLastViewedSlide());
    }

    /// <summary>
    /// Reports that nothing can be opened and does nothing when asked, so the sheet starts no
    /// program during the test.
    /// </summary>
    sealed class NoOpener : ISystemOpener
    {
        public bool IsAvailable => false;
        public void Open(string path) { }
    }

    [Fact]
    public void The_keys_leave_the_strip_alone_while_the_share_sheet_lies_over_it()
    {
        _r.Open();
        var sheet = ShareSheetView.Show(Path.Combine(Path.GetTempPath(), "sharedimg.png"), new NoOpener());
        _r.App.Host.PressKey(KeyCode.RightArrow);
        _r.RunUntilSettled();
        Assert.Equal(0, _r.Strip.CurrentPage);

        sheet.Close();
        _r.App.Host.RunFrames(2);
        _r.App.Host.PressKey(KeyCode.RightArrow);
        _r.RunUntilSettled();
        Assert.Equal(1, _r.Strip.CurrentPage);
    }

    /// <summary>
    /// The resize lays the pages out again while the container is between two of them. The turn
    /// must keep its target and still raise the end event with page 3.
    /// </summary>
    [Theory]
    [InlineData(600, 900)]   // same orientation, new size
    [InlineData(1280, 720)]  // turned to landscape
    public void A_relayout_in_the_middle_of_a_turn_still_ends_on_the_page_asked_for(int width, int height)
    {
        _r.Open();
        int ended = -1;
        _r.Strip.OnSelectionChangeEndEvent.AddListener(p => ended = p);
        _r.Strip.GoToScreen(3);
        _r.RunFrames(2);
        // Guards the test itself: had the turn already ended, the resize would no longer fall in
        // the middle of it.
        Assert.True(_r.Strip.IsLerping);

        _r.App.Host.Resize(width, height);
        _r.RunUntilSettled();
        Assert.Equal(3, _r.Strip.CurrentPage);
        Assert.Equal(3, ended);
        Assert.Equal(3, PlayerPrefsHelper.GetLastViewedSlide());
    }
}
