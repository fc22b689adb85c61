using Engine;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>What the reading screen's controller puts in the strip, where it opens, the pictures it keeps, the back key.</summary>
public sealed class ComicSceneControllerTests
{
    [Fact]
    public void A_fresh_install_holds_the_free_pages_and_the_first_locked_one()
    {
        using var r = new ReaderHarness(pages: 30);
        r.Open();
        Assert.Equal(15, r.Strip.ScreensCount);
        Assert.True(r.Controller.ModelOf(13).isUnlocked);
        Assert.False(r.Controller.ModelOf(14).isUnlocked);
        Assert.Equal("1", r.Counter("PageCounterPortrait"));
        Assert.Equal(14, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        // The locked page shows the default picture under an opaque overlay (from its first frame, once it is near).
        r.Strip.GoToScreen(14);
        r.RunUntilSettled();
        var locked = r.Controller.ViewOf(14)!;
        Assert.Equal(1f, locked.LockOverlay!.color.a);
        Assert.Equal(r.Screen!.Sprites.defaultSprite, locked.image!.sprite);
    }

    [Fact]
    public void A_locked_page_whose_picture_is_missing_does_not_stop_the_strip()
    {
        using var r = new ReaderHarness(pages: 30, missingPictures: [14]);
        r.Open();
        Assert.Equal(16, r.Strip.ScreensCount);
        r.Strip.GoToScreen(14);
        r.RunUntilSettled();
        Assert.Equal(r.Screen!.Sprites.defaultSprite, r.Controller.ViewOf(14)!.image!.sprite);
    }

    [Fact]
    public void With_every_page_unlocked_a_placeholder_closes_the_strip_and_each_visit_adds_one_to_the_count()
    {
        using var r = new ReaderHarness(pages: 10);
        r.Open();
        Assert.Equal(11, r.Strip.ScreensCount);
        var placeholder = r.Controller.ModelOf(10);
        Assert.Equal((-1, -1f, "placeholder", false), (placeholder.id, placeholder.no, placeholder.name, placeholder.isUnlocked));
        Assert.Equal(15, PlayerPrefsHelper.GetNumberOfUnlockedSlides());

        GameObject.DestroyImmediate(r.Screen!.Root.gameObject);
        r.Open();
        Assert.Equal(11, r.Strip.ScreensCount);
        Assert.Equal(16, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        // The sprites manager outlives the screen and is not made again.
        Assert.Single(SceneManager.FindObjectsOfType<SpritesManager>());
    }

    [Fact]
    public void Opens_at_the_last_page_read()
    {
        using var r = new ReaderHarness(pages: 30);
        PlayerPrefsHelper.SetLastViewedSlide(9);
        r.Open();
        r.RunUntilSettled();
        Assert.Equal(9, r.Strip.CurrentPage);
        Assert.Equal("10", r.Counter("PageCounterPortrait"));
        // The content moves left as the page number grows, so page 9 lies nine page distances
        // before the start position.
        Assert.Equal(r.Strip.ScrollStartPosition - r.Strip.ChildSize * 9, r.Container.localPosition.X, 3);
    }

    [Fact]
    public void The_neighbours_and_the_second_page_ahead_in_the_reading_direction_are_decoded_before_the_strip_reaches_them()
    {
        using var r = new ReaderHarness(pages: 30);
        r.Open();
        TextureCache.WaitForDecodes();
        // Looks at the screen-size copy, since that is the texture decoded for the strip, not the
        // full picture.
        bool Decoded(int page) => r.Controller.PictureOf(page)!.texture.AtScreenSize().isDecoded;
        void DecodedAre(int from, int to)
        {
            // Decoding runs in the background. Waiting for it keeps the result from depending on
            // timing.
            TextureCache.WaitForDecodes();
            // Covers the 14 free pages and compares both ways: a page inside the range must be
            // decoded and a page outside it must not be.
            for (int p = 0; p < 14; p++)
                Assert.True(Decoded(p) == (p >= from && p <= to), $"page {p}: {(Decoded(p) ? "" : "not ")}decoded, at page {r.Strip.CurrentPage}, error {r.Controller.PictureOf(p)!.texture.decodeError?.Message}");
        }

        // Decoding is asked for when the current page changes, so the next page is ready before it is shown.
        r.Strip.GoToScreen(6);
        // Going forward to page 6 keeps 5 behind, 6 itself, and 7 and 8 ahead.
        DecodedAre(5, 8);
        r.RunUntilSettled();
        DecodedAre(5, 8);

        // Turning back, "ahead" is backwards.
        r.Strip.GoToScreen(4);
        DecodedAre(2, 5);
        // On the way the strip passes its pages again, so the last step may have gone either way: the neighbours
        // stay, and one page beyond them on one side.
        r.RunUntilSettled();
        TextureCache.WaitForDecodes();
        Assert.Equal(4, r.Strip.CurrentPage);
        Assert.All(new[] { 3, 4, 5 }, p => Assert.True(Decoded(p), $"page {p}"));
        // True only when exactly one of the two is decoded. Both would mean that too many pictures
        // are kept, neither that the page ahead was not asked for.
        Assert.True(Decoded(2) != Decoded(6), "one page beyond the neighbours");
        Assert.DoesNotContain(Enumerable.Range(0, 14).Where(p => p is < 2 or > 6), Decoded);
    }

    [Fact]
    public void The_back_key_closes_the_picture_then_the_dialog_then_the_comments_then_quits()
    {
        using var r = new ReaderHarness(pages: 30);
        var screen = r.Open();
        screen.ZoomedPicture.SetActive(true);
        screen.LockedImageDialog.SetActive(true);
        screen.Orientation.showCommentsSection(true);
        r.RunFrames();

        r.App.Host.PressBack();
        Assert.False(screen.ZoomedPicture.activeSelf);
        Assert.True(screen.LockedImageDialog.activeSelf);
        r.App.Host.PressBack();
        Assert.False(screen.LockedImageDialog.activeSelf);
        Assert.True(screen.CommentsSection.activeSelf);
        r.App.Host.PressBack();
        // The comment list is shown, so the section is asked to close.
        Assert.False(screen.CommentsSection.activeSelf);
        Assert.False(r.App.Player.HasQuit);
        // Nothing left to close: the first press only asks for a second one.
        r.App.Host.PressBack();
        r.RunFrames();
        Assert.False(r.App.Player.HasQuit);
        r.App.Host.PressBack();
        r.RunFrames();
        Assert.True(r.App.Player.HasQuit);
        Assert.Contains(r.App.Log.Messages, l => l.Contains("App quit"));
    }

    // Each back key names itself in the notice; only a second press within two seconds quits, a press after them
    // asks again, and Backspace in a text box being edited is no back key at all.
    [Theory]
    [InlineData(KeyCode.Escape, "Press Escape again to quit")]
    [InlineData(KeyCode.Backspace, "Press Backspace again to quit")]
    public void Quitting_takes_a_second_back_key_press_within_two_seconds(KeyCode key, string notice)
    {
        using var r = new ReaderHarness(pages: 30);
        r.Open();
        r.App.Host.PressKey(key);
        r.RunFrames(2);
        Assert.False(r.App.Player.HasQuit);
        Assert.Equal(notice, r.App.Find("QuitNotice").GetComponentInChildren<Text>()!.text);

        r.App.RunSeconds(QuitNotice.SHOW_SECONDS + 0.2f);
        Assert.Null(GameObject.Find("QuitNotice"));
        r.App.Host.PressKey(key);
        r.RunFrames(2);
        Assert.False(r.App.Player.HasQuit);
        Assert.NotNull(GameObject.Find("QuitNotice"));

        r.App.RunSeconds(QuitNotice.SHOW_SECONDS - 0.5f);
        r.App.Host.PressKey(key);
        r.RunFrames();
        Assert.True(r.App.Player.HasQuit);
    }

    [Fact]
    public void Page_keys_still_turn_pages_while_the_quit_notice_shows()
    {
        using var r = new ReaderHarness(pages: 30);
        r.Open();
        r.RunUntilSettled();
        int before = r.Strip.CurrentPage;
        r.App.Host.PressKey(KeyCode.Escape);
        r.RunFrames(2);
        Assert.NotNull(GameObject.Find("QuitNotice"));

        r.App.Host.PressKey(KeyCode.RightArrow);
        r.App.RunSeconds(1);
        Assert.Equal(before + 1, r.Strip.CurrentPage);
        Assert.False(r.App.Player.HasQuit);
        // The notice still owns the back key: the second press quits.
        r.App.Host.PressKey(KeyCode.Escape);
        r.RunFrames();
        Assert.True(r.App.Player.HasQuit);
    }

    [Theory]
    [InlineData(false, KeyCode.RightArrow, 0, 6)]
    [InlineData(true, KeyCode.LeftArrow, 0, 6)]
    [InlineData(false, KeyCode.PageDown, 0, 6)]
    [InlineData(false, KeyCode.LeftArrow, 8, 2)]
    [InlineData(true, KeyCode.RightArrow, 8, 2)]
    [InlineData(false, KeyCode.PageUp, 8, 2)]
    // The locked page closing the strip stops the run, as a press stops there; only a fresh press offers it.
    [InlineData(false, KeyCode.RightArrow, 11, 14)]
    [InlineData(false, KeyCode.PageDown, 11, 14)]
    public void A_held_page_key_keeps_turning_at_the_key_repeat(bool rightToLeft, KeyCode key, int from, int to)
    {
        using var r = new ReaderHarness(pages: 30);
        (ReadingSettings.Default with { RightToLeft = rightToLeft }).Store();
        PlayerPrefsHelper.SetLastViewedSlide(from);
        r.Open();
        r.RunUntilSettled();
        Assert.Equal(from, r.Strip.CurrentPage);

        var host = r.App.Host;
        host.Input.KeyDown(key);
        host.RunFrame();
        for (int i = 0; i < 5; i++)
        {
            host.Input.RepeatKey(key);
            host.RunFrame();
        }
        host.RunFrame(); // held without a repeat: no more
        host.Input.KeyUp(key);
        r.RunUntilSettled();
        Assert.Equal(to, r.Strip.CurrentPage);
        Assert.False(r.Controller.lockedImageDialog!.activeSelf);
        if (key != KeyCode.PageDown || to != 14) return;
        host.PressKey(key);
        r.RunFrames(2);
        Assert.True(r.Controller.lockedImageDialog!.activeSelf);
    }

    [Fact]
    public void Backspace_in_the_comment_box_edits_the_text_and_never_asks_to_quit()
    {
        using var r = new ReaderHarness(pages: 30);
        var screen = r.Open();
        r.Controller.ShowCommentsSection();
        r.RunFrames();
        screen.CommentInput.ActivateInputField();
        screen.CommentInput.text = "ab";
        r.RunFrames();
        for (int i = 0; i < 3; i++) r.App.Host.PressKey(KeyCode.Backspace);
        r.RunFrames();
        Assert.Null(GameObject.Find("QuitNotice"));
        Assert.True(screen.CommentsSection.activeSelf);
        Assert.False(r.App.Player.HasQuit);
    }

    [Fact]
    public void The_back_key_closes_the_reading_settings_panel_before_the_comments_and_does_not_quit()
    {
        using var r = new ReaderHarness(pages: 30);
        var screen = r.Open();
        // The comments are opened first and the settings panel after them, so both are open when
        // the key is pressed.
        screen.Orientation.showCommentsSection(true);
        r.RunFrames();
        r.App.Find("SettingsButtonPortrait").GetComponent<Button>()!.onClick.Invoke();
        r.RunFrames();
        Assert.True(screen.PopupContainer.activeSelf);

        r.App.Host.PressBack();
        r.RunFrames();
        Assert.False(screen.PopupContainer.activeSelf);
        Assert.True(screen.CommentsSection.activeSelf);
        Assert.False(r.App.Player.HasQuit);
    }

    [Fact]
    public void The_on_screen_back_button_closes_an_open_comments_section_and_stays()
    {
        using var r = new ReaderHarness(pages: 30);
        var screen = r.Open();
        screen.Orientation.showCommentsSection(true);
        r.RunFrames(2);
        // Calls the button's handler directly. Unlike the back key with nothing open, it must
        // leave the reader running with the portrait navigation visible.
        r.Controller.BackButtonClicked();
        r.RunFrames(2);
        Assert.False(screen.CommentsSection.activeSelf);
        Assert.True(r.App.Find("PortraitNavigation").activeSelf);
        Assert.False(r.App.Player.HasQuit);
    }
}
