/*
 * Runs the reading screen headless in its single, two-page and vertical modes and checks how pages
 * are grouped, moved through, fitted and kept in memory. Most tests go through Open, which stores
 * the settings and the last page before the screen is built, because the screen reads them then;
 * tests that need other pictures or no stored settings build the harness themselves. Pages are
 * zero-based in the strip and controller but one-based in the counter, the page box and
 * UnlockPage. In two-page mode a screen is not a page, so ScreenPages and ScreenOfPage translate
 * between them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>The reading modes on the headless host: pairing, direction, the vertical stack, fit, and what stays decoded.</summary>
public sealed class ReadingModeTests : IDisposable
{
    /// <summary>
    /// Null until a test builds its harness, which the pairing cases do not need; Dispose allows
    /// for that.
    /// </summary>
    ReaderHarness? _r;

    public void Dispose() => _r?.Dispose();

    /// <summary>
    /// The harness comes first, so that the settings and the page are stored in its app, and the
    /// screen is built after both. A negative last page leaves the stored one alone.
    /// </summary>
    ReaderHarness Open(ReadingSettings settings, int pages = 30, int width = 720, int height = 800, Func<int, (int, int)>? pageSize = null, int last = -1)
    {
        _r = new ReaderHarness(pages, width, height, pageSize: pageSize);
        settings.Store();
        if (last >= 0) PlayerPrefsHelper.SetLastViewedSlide(last);
        _r.Open();
        _r.RunUntilSettled();
        return _r;
    }

    static readonly ReadingSettings Two = ReadingSettings.Default with { Mode = ReadingMode.TwoPages };
    static readonly ReadingSettings Vertical = ReadingSettings.Default with { Mode = ReadingMode.Vertical };

    /// <summary>
    /// Page 0 is the cover and stands alone; the rest pair from page 1. A page standing alone
    /// restarts the pairing behind it: with 8 pages and 3 alone, 4 pairs with 5. With 2 alone, page
    /// 1 loses its partner and is alone too. The offset leaves page 1 single, so pairs begin at 2.
    /// </summary>
    public static TheoryData<int, int[], bool, string> PairingCases => new()
    {
        // pages, pages standing alone, offset, screens
        { 1, [], false, "0" },
        { 2, [], false, "0|1" },
        { 6, [], false, "0|1,2|3,4|5" },
        { 6, [], true, "0|1|2,3|4,5" },
        { 8, [3], false, "0|1,2|3|4,5|6,7" },
        { 8, [2], false, "0|1|2|3,4|5,6|7" },
        { 7, [6], false, "0|1,2|3,4|5|6" },
    };

    [Theory]
    [MemberData(nameof(PairingCases))]
    public void Pages_pair_as_a_printed_book_with_the_cover_and_spreads_alone(int pages, int[] alone, bool offset, string expected)
    {
        var screens = Spreads.Pair(pages, alone.Contains, offset);
        Assert.Equal(expected, string.Join("|", screens.Select(s => string.Join(",", s))));
    }

    /// <summary>
    /// Pairs begin on odd pages, so zero-based page 121 shares screen 61 with page 122 and the
    /// counter reads "122-123". The harness is built here because the pages must be unlocked in the
    /// catalogue for the strip to reach that far.
    /// </summary>
    [Fact]
    public void A_long_count_of_a_pair_is_drawn_smaller_on_its_plate_instead_of_cut_and_a_short_one_keeps_its_size()
    {
        _r = new ReaderHarness(140, unlockedInCatalogue: Enumerable.Range(0, 140).ToArray());
        Two.Store();
        _r.Open();
        _r.RunUntilSettled();
        var counter = _r.App.Find("PageCounterPortrait").GetComponent<Text>()!;
        int full = counter.fontSize;
        Assert.Equal("1", counter.text);

        _r.Strip.GoToScreen(_r.Controller.ScreenOfPage(121));
        _r.RunUntilSettled();
        Assert.Equal("122-123", counter.text);
        Assert.True(counter.fontSize < full, $"size {counter.fontSize}");
        Assert.InRange(counter.preferredWidth, 1, counter.rectTransform.rect.width);

        // Going back to a short count must restore the full size, so the fit has to start from the
        // original size and not from the last shrunken one.
        _r.Strip.GoToScreen(0);
        _r.RunUntilSettled();
        Assert.Equal(full, counter.fontSize);
    }

    [Theory]
    [InlineData(ReadingMode.Single, 24, 12)]
    [InlineData(ReadingMode.TwoPages, 24, 12)]
    [InlineData(ReadingMode.Vertical, 24, 12)]
    [InlineData(ReadingMode.Single, 8, 30)]
    [InlineData(ReadingMode.Vertical, 8, 30)]
    public void The_lock_overlay_covers_exactly_the_picture_under_it_whatever_its_shape(ReadingMode mode, int coverWidth, int coverHeight)
    {
        // Page 14 is the locked one; the picture under its overlay has another shape than the pages and the overlay.
        _r = new ReaderHarness(16, 720, 800, defaultPictureSize: (coverWidth, coverHeight));
        (ReadingSettings.Default with { Mode = mode }).Store();
        _r.Open();
        _r.Strip.GoToLastPage();
        _r.RunUntilSettled();
        _r.RunFrames(2);
        var locked = _r.Controller.ViewOf(14)!;
        Assert.Equal(1f, locked.LockOverlay!.color.a);

        // The overlay is drawn right after the picture it lies on.
        var calls = _r.App.Host.Graphics.Calls.Where(c => c.Kind == Engine.Rendering.DrawKind.Texture).ToList();
        int overlay = calls.FindIndex(c => c.Texture?.name?.Contains("lock_overlay", StringComparison.Ordinal) == true);
        // Not found gives -1, and index 0 would leave no call before it to compare with, so both
        // fail here.
        Assert.True(overlay > 0, string.Join("\n", calls));
        var picture = calls[overlay - 1].Destination;
        var shown = calls[overlay].Destination;
        Assert.Equal(picture.x, shown.x, 0.5);
        Assert.Equal(picture.y, shown.y, 0.5);
        Assert.Equal(picture.width, shown.width, 0.5);
        Assert.Equal(picture.height, shown.height, 0.5);
        // Both keep the page's own outline (8 x 12), neither stretched nor cut short.
        Assert.Equal(8f / 12f, shown.width / shown.height, 0.02);
        // The cut taken from the overlay's texture has the same proportions as the area it fills,
        // which is what shows that it is cropped and not stretched.
        Assert.Equal(shown.width / shown.height, calls[overlay].Source.width / calls[overlay].Source.height, 0.02);
    }

    [Fact]
    public void Two_pages_keep_the_locked_page_with_its_overlay_and_dialog_in_a_pair_and_buying_it_adds_the_next()
    {
        // Page 4 (0-based) is a spread; 14 pages are free, so page 14 is the locked one closing the strip.
        var r = Open(Two, pageSize: i => i == 4 ? (24, 12) : (8, 12), last: 0);
        var c = r.Controller;
        // Page 3 stands alone because its partner, page 4, is a spread; pairing starts again at 5
        // and ends with the last free page, 13, beside the locked 14.
        Assert.Equal("0|1,2|3|4|5,6|7,8|9,10|11,12|13,14", string.Join("|", c.ScreenPages.Select(s => string.Join(",", s))));
        Assert.Equal(9, r.Strip.ChildCount);

        // The pair's pages lie side by side and meet in the middle.
        r.Strip.GoToScreen(1);
        r.RunUntilSettled();
        Assert.Equal("2-3", r.Counter("PageCounterPortrait"));
        Assert.Equal(1, c.GetCurrentComicPage());
        var left = c.ViewOf(1)!.ShownPictureScreenRect();
        var right = c.ViewOf(2)!.ShownPictureScreenRect();
        Assert.Equal(left.xMax, right.xMin, 1);
        // The seam lies at the middle of the 720-wide window.
        Assert.Equal(360, (left.xMax + right.xMin) / 2, 1);

        // The last screen: page 13 beside the locked page 14, which keeps its overlay; the dialog sells page 14.
        r.Strip.GoToLastPage();
        r.RunUntilSettled();
        Assert.Equal("14-15", r.Counter("PageCounterPortrait"));
        Assert.Equal(1f, c.ViewOf(14)!.LockOverlay!.color.a);
        Assert.Equal(0f, c.ViewOf(13)!.LockOverlay!.color.a);
        c.OnLockedImageClicked(c.ModelOf(14));
        Assert.True(c.lockedImageDialog!.activeSelf);
        PlayerPrefsHelper.SetDiamondsNumber(300);
        // UnlockPage counts from one, so 15 opens the slide at index 14. It costs 100 of the 300
        // diamonds, as the check below shows.
        c.UnlockPage(15);
        r.RunFrames(2);
        Assert.True(MainManager.Instance.SaveData.picturesData.slides[14].isUnlocked);
        Assert.Equal(200, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal(0f, c.ViewOf(14)!.LockOverlay!.color.a);
        // Page 15 starts a screen of its own (it pairs with page 16 once that is open).
        Assert.Equal([15], c.ScreenPages[^1]);
        c.OnLockedImageClicked(c.ModelOf(15)); // not on screen: nothing opens
        r.RunFrames(2);
        r.Strip.GoToLastPage();
        r.RunUntilSettled();
        c.UnlockPage(16);
        r.RunFrames(2);
        // Opening index 15 brings the locked page 16 onto the strip as its partner. The strip now
        // holds pages 0 to 16, hence the length of 17.
        Assert.Equal([15, 16], c.ScreenPages[^1]);
        Assert.Equal("16-17", r.Counter("PageCounterPortrait"));
        Assert.Equal(17, c.StripLength);
    }

    [Fact]
    public void The_offset_toggle_pairs_the_other_way_and_is_kept_with_the_comic()
    {
        var r = Open(Two with { OffsetByOne = true }, pages: 8, last: 3);
        Assert.Equal("0|1|2,3|4,5|6,7|8", string.Join("|", r.Controller.ScreenPages.Select(s => string.Join(",", s))));
        // The stored page is a page, not a screen: page 3 opened on the screen of pages 3 and 4.
        Assert.Equal(2, r.Strip.CurrentPage);
        // Page 3 was stored, but the screen reports its first page, 2, once it is shown. That the
        // screen's index is also 2 is a coincidence of this pairing: 0, 1, then 2 with 3.
        Assert.Equal(2, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal("two-pages", PlayerPrefs.GetString(ReadingSettings.READING_MODE_KEY));
        Assert.Equal(1, PlayerPrefs.GetInt(ReadingSettings.TWO_PAGE_OFFSET_KEY));
    }

    /// <summary>
    /// Direction changes where pages lie and what left and right mean, but not the numbering: page
    /// 0 is still the first, and going on still raises CurrentPage.
    /// </summary>
    [Fact]
    public void Right_to_left_reverses_the_strip_keys_swipes_and_buttons()
    {
        var r = Open(ReadingSettings.Default with { RightToLeft = true }, last: 0);
        var strip = r.Strip;
        // Page 1 lies to the left of page 0.
        Assert.True(((RectTransform)r.Container.GetChild(1)).anchoredPosition.X < ((RectTransform)r.Container.GetChild(0)).anchoredPosition.X);

        r.App.Host.PressKey(KeyCode.LeftArrow);
        r.RunUntilSettled();
        Assert.Equal(1, strip.CurrentPage);
        var shown = r.Controller.ViewOf(1)!.ShownPictureScreenRect();
        // The middle of the 720-wide window, give or take 20.
        Assert.InRange(shown.center.X, 340, 380);

        r.App.Host.PressKey(KeyCode.RightArrow);
        r.RunUntilSettled();
        Assert.Equal(0, strip.CurrentPage);

        // A quick swipe to the right (the finger pulls the page on the left in) is the next page.
        r.DragStrip(80, frames: 4);
        r.RunUntilSettled();
        Assert.Equal(1, strip.CurrentPage);
        // Pulling to the left brings in the page on the right, which is the previous one here.
        r.DragStrip(-80, frames: 4);
        r.RunUntilSettled();
        Assert.Equal(0, strip.CurrentPage);

        // The arrow drawn pointing left goes on; on page 0 the one pointing right cannot be pressed.
        Assert.False(r.App.Find("NextButtonPortrait").GetComponent<Button>()!.interactable);
        Assert.True(r.App.Find("PrevButtonPortrait").GetComponent<Button>()!.interactable);
        r.App.Tap("PrevButtonPortrait");
        r.RunUntilSettled();
        Assert.Equal(1, strip.CurrentPage);
    }

    [Fact]
    public void A_comic_of_tall_pages_opens_as_a_vertical_stack_that_the_first_locked_page_closes()
    {
        // Built without Open, which would store a mode: with nothing stored, the shape of the
        // pages has to suggest the vertical stack.
        _r = new ReaderHarness(30, 720, 800, pictureSize: (8, 30));
        PlayerPrefsHelper.SetLastViewedSlide(0);
        var r = _r;
        r.Open();
        r.RunUntilSettled();
        var c = r.Controller;
        var strip = r.Strip;
        Assert.Equal(ReadingMode.Vertical, c.Reading.Mode);
        Assert.True(strip.Continuous);
        Assert.False(r.Screen!.LoadGraphics.revealAtCentre);

        // Pages at the strip's width, stacked edge to edge.
        var p0 = strip.ViewOfScreen(0)!;
        Assert.Equal(strip.rectTransform.rect.width, p0.rect.width, 1);
        // Pages of 8 x 30 at full width are 3.75 times as high as they are wide.
        Assert.Equal(p0.rect.width * 30 / 8, p0.rect.height, 1);
        Assert.Equal(p0.rect.height, strip.TopOfScreen(1), 1);

        // Space reads on by a screenful; the stack ends with the locked page 14 and Space there opens its dialog.
        float before = strip.ScrollOffset;
        r.App.Host.PressKey(KeyCode.Space);
        r.RunUntilSettled();
        Assert.Equal(before + ReaderKeys.SCREEN_SHARE * strip.ViewHeight, strip.ScrollOffset, 1);
        // The wheel is turned until the end of the stack, with 200 tries as the limit so that a
        // stack that stops moving fails the checks below and does not hang.
        for (int i = 0; i < 200 && strip.ScrollOffset < strip.MaxScrollOffset; i++)
        {
            r.App.Host.Scroll(r.StripCentre, -5);
            r.RunFrames(2);
        }
        r.RunUntilSettled();
        Assert.Equal(15, strip.ChildCount);
        Assert.Equal(strip.MaxScrollOffset, strip.ScrollOffset, 1);
        Assert.Equal(14, c.GetCurrentComicPage());
        Assert.False(c.lockedImageDialog!.activeSelf);
        r.App.Host.PressKey(KeyCode.Space);
        Assert.True(c.lockedImageDialog!.activeSelf);
        Assert.Equal(14, PlayerPrefsHelper.GetLastViewedSlide());

        // Bought, the page that was one view high takes its own height at once, with the next locked page after it.
        // (Laid out again earlier in the same frame, as a size change does.)
        PlayerPrefsHelper.SetDiamondsNumber(300);
        // This layout and the one from the purchase fall in one frame, so the second must not be
        // skipped on the ground that the frame already had one.
        strip.UpdateLayout();
        c.UnlockPage(15);
        Assert.Equal(16, strip.ChildCount);
        // The distance between two tops is the height of the page between them, so this measures
        // page 14 after the purchase.
        Assert.Equal(strip.rectTransform.rect.width * 30 / 8, strip.TopOfScreen(15) - strip.TopOfScreen(14), 1);
    }

    [Theory]
    [InlineData(720, 1000)]
    [InlineData(600, 800)]
    public void A_relayout_of_the_stack_keeps_the_place_inside_the_page_read(int width, int height)
    {
        // A webtoon's page is many screens tall: a resize (or the landscape controls fading) must not send the
        // reader back to the top of it.
        _r = new ReaderHarness(30, 720, 800, pictureSize: (8, 30));
        PlayerPrefsHelper.SetLastViewedSlide(3);
        var r = _r;
        r.Open();
        r.RunUntilSettled();
        var strip = r.Strip;
        r.App.Host.PressKey(KeyCode.Space);
        r.RunUntilSettled();
        // How far into page 3 the view starts: with tops at 1000 and 3000, an offset of 1500 gives
        // 0.25. A share is compared, not pixels, because a new width changes the page's height.
        float share = (strip.ScrollOffset - strip.TopOfScreen(3)) / (strip.TopOfScreen(4) - strip.TopOfScreen(3));
        // At a share of 0 the test would pass even if the resize sent the reader back to the top,
        // so Space must have moved well into the page first.
        Assert.InRange(share, 0.05f, 0.95f);

        r.App.Host.Resize(width, height);
        r.RunUntilSettled();
        Assert.Equal(3, strip.CurrentPage);
        Assert.Equal(share, (strip.ScrollOffset - strip.TopOfScreen(3)) / (strip.TopOfScreen(4) - strip.TopOfScreen(3)), 2);
    }

    [Fact]
    public void Fit_width_scrolls_inside_a_tall_page_before_turning_it()
    {
        var r = Open(ReadingSettings.Default with { Fit = PageFit.Width }, pageSize: _ => (8, 24), last: 2);
        var frame = r.Controller.FrameOfScreen(2)!;
        Assert.True(frame.PansVertically);
        Assert.True(frame.PanRange > 0);
        // The page fills the width.
        Assert.Equal(r.Strip.rectTransform.rect.width - 2 * frame.margin, frame.Shown.width, 1);

        // Space pans down while some of the page is left below, and the strip must stay on page 2
        // meanwhile. The limit of 20 presses ends the loop if the pan gets stuck.
        int presses = 0;
        while (frame.Pan < frame.PanRange && presses++ < 20)
        {
            r.App.Host.PressKey(KeyCode.Space);
            Assert.Equal(2, r.Strip.CurrentPage);
        }
        Assert.Equal(frame.PanRange, frame.Pan, 1);
        r.App.Host.PressKey(KeyCode.Space);
        r.RunUntilSettled();
        Assert.Equal(3, r.Strip.CurrentPage);
        // Going forward, a page opens at its top.
        Assert.Equal(0, r.Controller.FrameOfScreen(3)!.Pan);
        // Dragging up the screen reads on down the page too.
        r.App.Host.Drag(r.StripCentre, r.StripCentre + new Vector2(0, 120), frames: 6);
        r.RunUntilSettled();
        Assert.Equal(3, r.Strip.CurrentPage);
        Assert.True(r.Controller.FrameOfScreen(3)!.Pan > 60, $"pan {r.Controller.FrameOfScreen(3)!.Pan}");
        // 400 is more than the page can have been panned back, so the pan must stop at 0 and not
        // turn the page.
        r.App.Host.Drag(r.StripCentre, r.StripCentre - new Vector2(0, 400), frames: 6);
        r.RunUntilSettled();
        Assert.Equal(0, r.Controller.FrameOfScreen(3)!.Pan);
        // Coming back shows the end of the page left.
        r.App.Host.PressKey(KeyCode.PageUp);
        r.RunUntilSettled();
        Assert.Equal(2, r.Strip.CurrentPage);
        // Turning back lands at the bottom of the page, so that reading backwards carries on from
        // where it ended.
        Assert.Equal(frame.PanRange, frame.Pan, 1);
    }

    /// <summary>
    /// The most pages that may be in memory at once. Four in single mode are the one behind, the
    /// current one and two ahead.
    /// </summary>
    public static TheoryData<string, int> DecodeWindows => new()
    {
        { "single", 4 },
        // Three screens of two, and one page more ahead.
        { "two-pages", 7 },
        { "vertical", 6 },
    };

    /// <summary>
    /// Steps through the comic by twelve screens and checks the bound after each one, so a page
    /// that is kept too long shows up on the way and not just at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecodeWindows))]
    public void Only_pages_near_the_view_stay_decoded_in_every_mode(string mode, int most)
    {
        var settings = ReadingSettings.Default with
        {
            Mode = mode == "single" ? ReadingMode.Single : mode == "two-pages" ? ReadingMode.TwoPages : ReadingMode.Vertical,
        };
        var r = Open(settings, pages: 40, pageSize: _ => (80, 120), last: 0);
        PlayerPrefsHelper.SetNumberOfUnlockedPages(40);
        foreach (var s in MainManager.Instance.SaveData.picturesData.slides) s.isUnlocked = true;
        var decoded = r.Screen!.Sprites.DecodedTextures;
        // Pages are named p0, p1 and so on; the filter on the first letter leaves out the default
        // picture.
        var pages = r.Screen.Sprites.sprites.Where(p => p is not null && p.name.StartsWith('p')).Select(p => p!.texture).ToHashSet();
        int worst = 0;
        for (int i = 0; i < 12; i++)
        {
            r.App.Host.PressKey(KeyCode.PageDown);
            r.RunFrames(20);
            // Decodes still under way are finished first, or they would escape the count.
            TextureCache.WaitForDecodes();
            worst = Math.Max(worst, decoded.Count);
            var resident = new List<Texture2D>();
            TextureCache.CopyResident(resident);
            // Textures are matched by their original, so a copy at screen size counts for its
            // page, and a page held at both sizes counts twice.
            int pagesInMemory = resident.Count(t => pages.Contains(t.original));
            Assert.True(pagesInMemory <= most, $"{pagesInMemory} pages in memory after {i + 1} screens");
        }
        // The lower bound keeps the test from passing when nothing is decoded.
        Assert.InRange(worst, 2, most);
    }

    [Fact]
    public void Space_turns_a_page_and_shift_space_turns_back()
    {
        var r = Open(ReadingSettings.Default, last: 3);
        r.App.Host.PressKey(KeyCode.Space);
        r.RunUntilSettled();
        Assert.Equal(4, r.Strip.CurrentPage);
        // Shift is held down around the press of Space; letting go first would make it a plain
        // Space and turn the page forward.
        r.App.Host.Input.KeyDown(KeyCode.LeftShift);
        r.App.Host.PressKey(KeyCode.Space);
        r.App.Host.Input.KeyUp(KeyCode.LeftShift);
        r.RunUntilSettled();
        Assert.Equal(3, r.Strip.CurrentPage);
    }

    /// <summary>
    /// Page 14 is the last screen in both modes: screen 14 of 15 in single mode, and screen 7 of 8
    /// in two-page mode, where it pairs with page 13. With no next screen to turn to, Space opens
    /// the dialog.
    /// </summary>
    [Theory]
    [InlineData(ReadingMode.Single)]
    [InlineData(ReadingMode.TwoPages)]
    public void Space_on_the_locked_page_that_ends_the_strip_opens_its_dialog(ReadingMode mode)
    {
        var r = Open(ReadingSettings.Default with { Mode = mode }, last: 14);
        var c = r.Controller;
        r.RunUntilSettled();
        Assert.Equal(r.Strip.ScreensCount - 1, r.Strip.CurrentPage);
        Assert.False(c.lockedImageDialog!.activeSelf);
        r.App.Host.PressKey(KeyCode.Space);
        Assert.True(c.lockedImageDialog!.activeSelf);
        // Reading back from it still turns back.
        r.App.Host.PressKey(KeyCode.Escape);
        // Escape must close the dialog and leave the reading screen open, since the next key is
        // sent to the same strip.
        r.RunUntilSettled();
        Assert.False(c.lockedImageDialog!.activeSelf);
        r.App.Host.PressKey(KeyCode.PageUp);
        r.RunUntilSettled();
        Assert.Equal(r.Strip.ScreensCount - 2, r.Strip.CurrentPage);
    }

    /// <summary>
    /// The typed number counts from one, so "7" is page 6. Page 27 exists in the comic but lies
    /// beyond the strip, so the box goes to the locked page 14 and opens its dialog, just as for
    /// 15.
    /// </summary>
    [Theory]
    [InlineData("7", 6, false)]
    [InlineData("15", 14, true)]
    [InlineData("27", 14, true)]
    public void The_page_box_goes_to_the_page_typed_or_opens_the_dialog_of_the_locked_page(string typed, int page, bool dialog)
    {
        var r = Open(ReadingSettings.Default, last: 0);
        var host = r.App.Host;
        host.PressKey(KeyCode.G);
        var box = r.App.Find("PageCounterPortrait").GetComponent<PageBox>()!;
        Assert.True(box.IsEditing);
        // Keys typed into the box turn no page.
        host.PressKey(KeyCode.Space);
        foreach (var ch in typed) host.TypeText(ch.ToString());
        // The bar is the caret drawn after the text. The Space pressed before left no character,
        // or the two would differ.
        Assert.Equal(typed + "|", r.Counter("PageCounterPortrait"));
        host.PressKey(KeyCode.Enter);
        r.RunUntilSettled();
        Assert.False(box.IsEditing);
        Assert.Equal(page, r.Strip.CurrentPage);
        Assert.Equal((page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), r.Counter("PageCounterPortrait"));
        Assert.Equal(dialog, r.Controller.lockedImageDialog!.activeSelf);
    }

    /// <summary>
    /// A number outside the comic, 99 of 30, is logged and changes no page, unlike 27 above, which
    /// exists but is locked.
    /// </summary>
    [Fact]
    public void The_page_box_refuses_a_page_the_comic_does_not_have_and_escape_leaves_it()
    {
        var r = Open(ReadingSettings.Default, last: 2);
        var host = r.App.Host;
        host.Tap(r.App.Find("PageCounterPortrait"));
        host.TypeText("99");
        host.PressKey(KeyCode.Enter);
        r.RunUntilSettled();
        Assert.Equal(2, r.Strip.CurrentPage);
        Assert.Contains(r.App.Log.Entries, e => e.Message == "There is no page 99: this comic has pages 1 to 30.");

        host.PressKey(KeyCode.G);
        host.TypeText("5");
        host.PressBack();
        r.RunUntilSettled();
        Assert.Equal(2, r.Strip.CurrentPage);
        // The typed 5 is dropped, and the counter shows the current page again.
        Assert.Equal("3", r.Counter("PageCounterPortrait"));
    }

    [Fact]
    public void Stored_settings_of_an_older_build_or_unknown_values_fall_back_without_losing_the_others()
    {
        _r = new ReaderHarness(4);
        var suggested = ReadingSettings.Default with { RightToLeft = true };
        // With nothing stored, the suggestion is returned unchanged.
        Assert.Equal(suggested, ReadingSettings.Load(suggested));
        PlayerPrefs.SetString(ReadingSettings.READING_MODE_KEY, "three-pages");
        PlayerPrefs.SetString(ReadingSettings.PAGE_FIT_KEY, "width");
        PlayerPrefs.SetString(ReadingSettings.READING_DIRECTION_KEY, "ltr");
        // Each value is judged by itself: the unknown mode falls back to single, while the stored
        // fit is kept and the stored "ltr" overrides the suggested right-to-left.
        Assert.Equal(ReadingSettings.Default with { Fit = PageFit.Width }, ReadingSettings.Load(suggested));

        // Two tall pages out of three suggest the vertical mode and one out of three does not. A
        // page of 8 x 20, 2.5 times as high as wide, is not yet tall, while 8 x 30 at 3.75 is.
        Assert.Equal(ReadingMode.Vertical, ReadingSettings.Suggested(false, [(8, 30), (8, 30), (8, 12)]).Mode);
        Assert.Equal(ReadingMode.Single, ReadingSettings.Suggested(false, [(8, 30), (8, 12), (8, 12)]).Mode);
        Assert.Equal(ReadingMode.Single, ReadingSettings.Suggested(false, [(8, 20), (8, 20)]).Mode);
    }

    /// <summary>
    /// The second swipe must count from page 4, the first one's target, and not from where the
    /// strip happens to be. Both presses land on the same spot in quick succession, which must not
    /// open the zoomed picture.
    /// </summary>
    [Fact]
    public void Two_swipes_back_to_back_turn_two_pages()
    {
        var r = Open(ReadingSettings.Default, last: 3);
        r.DragStrip(-80, frames: 4);
        // The second swipe starts while the first turn is still easing, with no pause between them.
        r.DragStrip(-80, frames: 4);
        r.RunUntilSettled();
        Assert.Equal(5, r.Strip.CurrentPage);
        Assert.False(r.Controller.zoomedPicture!.activeSelf, "zoomed");
        r.DragStrip(80, frames: 4);
        r.DragStrip(80, frames: 4);
        r.RunUntilSettled();
        Assert.Equal(3, r.Strip.CurrentPage);
    }

    [Fact]
    public void Pages_flying_past_in_a_long_jump_show_their_small_copies_not_a_blank()
    {
        // The pictures are 300 x 450, large enough for the copy at screen size to differ from the
        // full picture.
        var r = Open(ReadingSettings.Default, pageSize: _ => (300, 450), last: 0);
        TextureCache.WaitForDecodes();
        r.Strip.GoToLastPage();
        // The small copies asked for at the jump's start are ready before the strip reaches them.
        TextureCache.WaitForDecodes();
        int passedWithSmallCopy = 0;
        var screen = new Rect(0, 0, Engine.Screen.width, Engine.Screen.height);
        for (int frame = 0; frame < 120 && !(r.Strip.IsSettled && !r.Strip.IsLerping); frame++)
        {
            r.RunFrames(1);
            // Pages 1 to 12 are the ones flown past; the start, the target and the target's
            // neighbour are left out.
            for (int p = 1; p < 13; p++)
            {
                // Pages without a view, hidden ones and those outside the window draw nothing on
                // screen, so they are passed over.
                if (r.Controller.ViewOf(p) is not { } slide || !slide.gameObject.activeInHierarchy || !slide.ShownPictureScreenRect().Overlaps(screen)) continue;
                var t = slide.image!.sprite!.texture;
                Assert.True(t.isDecoded || t.AtScreenSize().isDecoded, $"page {p} drawn with nothing decoded at frame {frame}");
                if (slide.ShowsSmallCopy) passedWithSmallCopy++;
            }
        }
        // Without this, a jump that put none of these pages on screen would pass with nothing
        // checked.
        Assert.True(passedWithSmallCopy > 0);
        Assert.Equal(14, r.Strip.CurrentPage);
    }
}
