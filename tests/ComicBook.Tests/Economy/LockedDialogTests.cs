/*
 * Tests the dialog shown for locked pages, comments and adverts: its texts and prices, the variant
 * each balance gets, buying, rewarded videos, and its layout on several screen sizes. Most tests
 * open the reading screen with OpenReader, raise the dialog through the reader, let frames pass
 * and then look at the dialog, often with AssertShows. Balance and unlocked pages are kept in
 * PlayerPrefsHelper and the slides of MainManager, not in the dialog, so they have to be set
 * before the step that reads them.
 */
using Engine;
using Engine.UI;
using static ImageLockedDialogController;
using static ComicBook.Tests.Economy.EconomyFixture;

namespace ComicBook.Tests.Economy;

public sealed class LockedDialogTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new object for each test, so each one starts with its own host
    /// and Dispose ends it.
    /// </summary>
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The start of three messages; the price follows, then one of the endings below.
    /// </summary>
    const string NotEnough = "You don't have enough diamonds (";
    const string ThisSlide = ") to unlock this slide. Watch an ad to get more diamonds!";
    const string TheseSlides = ") to unlock these slides, please watch an ad to get more diamonds!";
    const string Comment = ") to send your comment. Watch an ad to get more diamonds!";

    // The message is built from the price alone; the diamond cost only matters when it exceeds the number.
    [Theory]
    [InlineData(50, 0, NotEnough + "50" + Comment)]
    [InlineData(50, 300, NotEnough + "50" + Comment)]
    [InlineData(100, 300, NotEnough + "300" + TheseSlides)]
    [InlineData(100, 100, NotEnough + "100" + ThisSlide)]
    [InlineData(100, 0, NotEnough + "100" + ThisSlide)]
    public void Not_enough_diamonds_message(int number, int diamondCost, string expected)
    {
        var go = new GameObject("Dialog");
        var dialog = go.AddComponent<ImageLockedDialogController>();
        // A cost above the number replaces it: 100 against 300 names 300 and speaks of several
        // slides. The comment price of 50 stays 50 even against 300.
        dialog.diamondCost = diamondCost;
        Assert.Equal(expected, dialog.PrepareNotEnoughDiamondsString(number));
    }

    /// <summary>
    /// Positions count from 0 and slide numbers from 1. The price is 100 for each page from the
    /// first locked one up to the position: with 14 unlocked, position 16 is slide 17 and costs (17
    /// - 14) * 100 = 300.
    /// </summary>
    [Theory]
    [InlineData(14, 16, 17, 300)]
    [InlineData(14, 14, 15, 100)]
    [InlineData(20, 39, 40, 2000)]
    public void Slide_number_and_price_of_a_run(int unlocked, int position, float slideNumber, int cost)
    {
        // Stored before SetSlideNumber, which works out the price from it.
        PlayerPrefsHelper.SetNumberOfUnlockedPages(unlocked);
        var dialog = new GameObject("Dialog").AddComponent<ImageLockedDialogController>();
        dialog.SetSlideNumber(position);
        Assert.Equal((slideNumber, cost), (dialog.slideNumber, dialog.diamondCost));
    }

    // Reading screen: the variant, icon, text and button label each balance gets for the page on screen.
    [Theory]
    [InlineData(150, DialogType.BuyForDiamonds, "dialog_unlock", BUY_TEXT, "Unlock!")]
    [InlineData(100, DialogType.BuyForDiamonds, "dialog_unlock", BUY_TEXT, "Unlock!")]
    [InlineData(99, DialogType.WatchAdsLocked, "dialog_watch_ads", NotEnough + "100" + ThisSlide, "Watch an ad!")]
    [InlineData(60, DialogType.WatchAdsLocked, "dialog_watch_ads", NotEnough + "100" + ThisSlide, "Watch an ad!")]
    public void Reader_tap_on_the_masked_page_opens_the_variant_for_the_balance(int diamonds, DialogType type, string icon, string text, string label)
    {
        // The fixture unlocks 14 pages and opens at index 14, so the first locked page is on
        // screen and costs 100. A balance of exactly 100 buys it; 99 gets the advert.
        var reader = OpenReader(_app, diamonds);
        var page = MainManager.Instance.SaveData.picturesData.slides[14];
        reader.OnLockedImageClicked(page);
        _app.RunFrames(1);
        AssertShows(type, icon, text, label);
    }

    [Fact]
    public void A_balance_of_many_digits_stays_on_one_line_of_its_plate_drawn_smaller_and_a_short_one_keeps_its_size()
    {
        var reader = OpenReader(_app, 300, page: 0);
        var label = reader.diamondsText!;
        // Measured while the label shows 300, a number short enough for the normal size.
        int full = label.fontSize;
        PlayerPrefsHelper.SetDiamondsNumber(1_000_000);
        reader.UpdateDiamondsText();
        Assert.Equal("1000000", label.text);
        Assert.True(label.fontSize < full, $"size {label.fontSize}");
        // A preferred width within the label's own width means that the number needs no second
        // line.
        Assert.InRange(label.preferredWidth, 1, label.rectTransform.rect.width);

        // The size must come back in full, so it has to be worked out anew for each number and not
        // only ever shrink.
        PlayerPrefsHelper.SetDiamondsNumber(300);
        reader.UpdateDiamondsText();
        Assert.Equal(full, label.fontSize);
    }

    [Fact]
    public void Reader_ignores_taps_on_unlocked_pages_and_pages_not_on_screen()
    {
        // Index 13 is on screen but unlocked, index 14 is locked but off screen: each tap fails
        // just one of the two conditions.
        var reader = OpenReader(_app, 300, page: 13);
        var slides = MainManager.Instance.SaveData.picturesData.slides;
        reader.OnLockedImageClicked(slides[13]);
        reader.OnLockedImageClicked(slides[14]);
        _app.RunFrames(1);
        // Dialog() finds inactive objects too, so a closed dialog can be checked.
        Assert.False(Dialog().gameObject.activeSelf);
    }

    [Fact]
    public void Reader_purchase_takes_100_reveals_the_page_next_frame_and_masks_a_new_one()
    {
        var reader = OpenReader(_app, 100);
        int before = reader.StripLength;
        // Held from before the purchase, so the checks below show that this same view is updated
        // in place.
        var page = reader.ViewOf(14)!;
        Assert.False(page.model.isUnlocked);
        reader.OnLockedImageClicked(page.model);
        _app.RunFrames(1);
        PressPositive(_app);

        Assert.Equal(0, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal("0", reader.diamondsText!.text);
        Assert.True(page.model.isUnlocked);
        Assert.Equal(15, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        // Buying the last page of the strip adds the next locked one after it, here slide 15.
        Assert.Equal(before + 1, reader.StripLength);
        Assert.False(reader.ModelOf(reader.StripLength - 1).isUnlocked);
        Assert.Equal(MainManager.Instance.SaveData.picturesData.slides[15].name, reader.ModelOf(reader.StripLength - 1).name);
        Assert.False(Dialog().gameObject.activeSelf);
        // The model is unlocked at once, but the picture is checked only after this further frame.
        _app.RunFrames(1);
        Assert.Equal(reader.spritesManager!.sprites[14], page.image!.sprite);
    }

    [Fact]
    public void Reader_purchase_of_the_last_page_appends_the_placeholder_whose_tap_offers_more_apps()
    {
        int count = MainManager.Instance.SaveData.picturesData.slides.Length;
        // All pages but the last are unlocked, and the reader stands on that last one.
        var reader = OpenReader(_app, 100, unlocked: count - 1, page: count - 1);
        reader.OnLockedImageClicked(reader.ModelOf(count - 1));
        _app.RunFrames(1);
        PressPositive(_app);
        // With no slide left to add, the strip grows by a placeholder, at index count.
        var placeholder = reader.ModelOf(reader.StripLength - 1);
        Assert.Equal(ComicSceneController.PLACEHOLDER_NAME, placeholder.name);

        // Not on screen yet: nothing; on screen: the end-of-comic variant.
        reader.OnLockedImageClicked(placeholder);
        _app.RunFrames(1);
        Assert.False(Dialog().gameObject.activeSelf);
        reader.scrollList!.GoToScreen(count);
        // Gives the strip time to scroll; the placeholder answers a tap only once it is the
        // current page.
        _app.RunSeconds(1.5f);
        Assert.Equal(count, reader.GetCurrentComicPage());
        reader.OnLockedImageClicked(placeholder);
        _app.RunFrames(1);
        AssertShows(DialogType.Placeholder, "dialog_placeholder", PLACEHOLDER_TEXT, "More Apps");
    }

    [Fact]
    public void Watch_ads_and_comment_variants_on_the_reading_screen()
    {
        // Through the splash screen, which gives the sound manager its sounds.
        _app.StartToReadingScreen();
        // Opened a second time to set the balance of 300 that the text below quotes.
        var reader = OpenReader(_app, 300);
        // Forgets earlier sounds, so the one found below belongs to this dialog.
        _app.Audio.Clear();
        reader.ShowWatchAdsDialog();
        _app.RunFrames(1);
        AssertShows(DialogType.WatchAds, "dialog_diamonds",
            "Currently you have: 300 diamonds. If you want to get more you might watch some ads! :)", "Watch an ad!");
        Assert.Contains(_app.Audio.Plays, p => p.Clip.name == "diamond");
        Dialog().OnDismissClicked();

        // Below the comment price of 50, so the advert for comments is the variant to expect.
        PlayerPrefsHelper.SetDiamondsNumber(30);
        reader.ShowWatchAdsDialogComments();
        _app.RunFrames(1);
        AssertShows(DialogType.WatchAdsComment, "dialog_watch_ads", NotEnough + "50" + Comment, "Watch an ad!");
    }

    [Theory]
    [InlineData(true, 400)]
    [InlineData(false, 300)]
    public void A_watched_video_adds_100_on_the_screen_it_started_on(bool completed, int expected)
    {
        var reader = OpenReader(_app, 300);
        // Set before the button is pressed; without a ready video nothing would be shown and
        // OpenVideo would have no callback to run.
        _app.Sdk.VideoReady = true;
        reader.ShowWatchAdsDialog();
        _app.RunFrames(1);
        PressPositive(_app);
        Assert.False(Dialog().gameObject.activeSelf);
        Assert.Equal(1, _app.Sdk.VideoShows);
        // Plays the part of the video's end: true for watched through, false for broken off. Only
        // true pays the 100.
        _app.Sdk.OpenVideo!(completed);
        // The reward is looked for some frames after the callback, in the store as well as on the
        // label.
        _app.RunFrames(3);
        Assert.Equal(expected, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal(expected.ToString(), reader.diamondsText!.text);
    }

    [Fact]
    public void Two_watched_videos_add_200_and_no_video_changes_nothing()
    {
        var reader = OpenReader(_app, 300);
        _app.Sdk.VideoReady = true;
        for (int i = 0; i < 2; i++)
        {
            // Goes straight to the video without the dialog. Each one is finished before the next
            // starts: 300 + 2 * 100 = 500.
            reader.ShowRewardedAd();
            _app.Sdk.OpenVideo!(true);
            _app.RunFrames(3);
        }
        Assert.Equal(500, PlayerPrefsHelper.GetNumberOfDiamonds());
        // With no video ready the request only leaves a log entry, and the balance stays at 500.
        _app.Sdk.VideoReady = false;
        reader.ShowRewardedAd();
        _app.RunFrames(3);
        Assert.Equal(500, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Contains(_app.Log.Entries, e => e.Message == "Should show a fail toast here");
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1000, 1000, 1f)]
    [InlineData(1920, 1080, 1.5962963f)]
    [InlineData(2400, 1000, 1.8866668f)]
    public void Dialog_frame_ratio_follows_the_screen(int width, int height, float ratio)
    {
        // Upright and square screens both give 1; only a wider screen gets a wider frame. Compared
        // to five decimals.
        Assert.Equal(ratio, ComicSceneController.DialogAspectRatio(width, height), 5);
    }

    // The frame keeps the screen's ratio, and the panel with the crew picture over it stays inside the screen with
    // room to spare (a landscape frame once filled the whole height and cut the crew picture off at the top).
    [Theory]
    [InlineData(1920, 1080, 1.5962963f)]
    [InlineData(1280, 720, 1.5962963f)]
    [InlineData(2400, 1000, 1.8866668f)]
    [InlineData(1000, 1000, 1f)]
    [InlineData(450, 800, 1f)]
    public void Dialog_frame_keeps_its_ratio_and_the_dialog_stays_on_screen(int width, int height, float ratio)
    {
        var reader = OpenReader(_app, 300);
        // Resized after the reader is open, so the frame has to follow a change of size and not
        // just the size at start.
        _app.Host.Resize(width, height);
        _app.RunFrames(2);
        // The strip ends with the locked page, which is also the one on screen.
        reader.OnLockedImageClicked(reader.ModelOf(reader.StripLength - 1));
        _app.RunFrames(3);
        var dialog = Dialog();
        var frame = dialog.transform.parent!.gameObject;
        Assert.Equal(ratio, frame.GetComponent<AspectRatioFitter>()!.aspectRatio, 5);
        var frameRect = frame.rectTransform.rect;
        // The ratio set on the fitter and the rectangle that comes out of the layout are checked
        // separately; another layout step could still change the latter.
        Assert.Equal(ratio, frameRect.width / frameRect.height, 3);

        // Lengths are in 800ths of the screen height. At 720 pixels a unit is 0.9 pixels and the
        // margin 18.
        float unit = Screen.height / 800f, margin = 20 * unit;
        var panel = RectTransformUtility.GetScreenRect(dialog.PopupContainerRect!);
        var crew = RectTransformUtility.GetScreenRect(dialog.CrewPicture!.rectTransform);
        // Screen y grows upwards: the crew picture must reach at least the panel's top and still
        // leave the margin above it.
        Assert.InRange(crew.yMax, panel.yMax, Screen.height - margin);
        Assert.InRange(panel.yMin, margin, panel.yMax);
        Assert.InRange(panel.xMin, 0, panel.xMax);
        Assert.InRange(panel.xMax, panel.xMin, Screen.width);
        // A dialog, not a second screen: at most 60 % of the height, and as wide as a portrait screen at least.
        Assert.InRange(panel.height, 300 * unit, Screen.height * 0.6f);
        Assert.True(panel.width >= 400 * unit, $"panel {panel}");
    }

    // Icon, message and button are spaced evenly, whatever the message's length, and all of it stays in the panel.
    // The test host measures text wider than the real font (half an em a letter): the longest message, five lines
    // in the window, takes seven here and is squeezed in portrait, so its lines are only checked in landscape.
    [Theory]
    [InlineData(450, 800, DialogType.Placeholder, false)]
    [InlineData(450, 800, DialogType.BuyForDiamonds, true)]
    [InlineData(450, 800, DialogType.WatchAdsComment, true)]
    [InlineData(450, 800, DialogType.WatchAds, true)]
    [InlineData(1280, 720, DialogType.Placeholder, true)]
    [InlineData(1280, 720, DialogType.BuyForDiamonds, true)]
    public void Panel_spaces_icon_message_and_button_evenly(int width, int height, DialogType type, bool linesFitHere)
    {
        var reader = OpenReader(_app, 300);
        _app.Host.Resize(width, height);
        _app.RunFrames(2);
        var dialog = Dialog();
        // Sets the variant directly and then shows the dialog, so each one can be measured without
        // the taps and balances that lead to it.
        dialog.SetDialogType(type);
        reader.SetLockedImageActive();
        // The layout needs frames to settle before its rectangles can be measured.
        _app.RunFrames(3);

        var icon = RectTransformUtility.GetScreenRect(dialog.iconDescriptor!.rectTransform);
        var text = RectTransformUtility.GetScreenRect(dialog.dialogContentText!.rectTransform);
        var button = RectTransformUtility.GetScreenRect(dialog.PositiveButton!.gameObject.rectTransform);
        var panel = RectTransformUtility.GetScreenRect(dialog.PopupContainerRect!);
        float unit = Screen.height / 800f;
        // From the top down come icon, message and button, so each gap is the lower edge of one
        // less the upper edge of the next.
        float above = icon.yMin - text.yMax, below = text.yMin - button.yMax;
        Assert.InRange(above, 8 * unit, 80 * unit);
        // The two gaps may differ by one unit at most, which leaves room for rounding.
        Assert.InRange(below, above - unit, above + unit);
        // The message's rectangle is its lines, no taller (the gaps measured above are the gaps one sees) and
        // no shorter; the button stays inside the panel.
        if (linesFitHere)
            Assert.Equal(dialog.dialogContentText.preferredHeight, dialog.dialogContentText.rectTransform.rect.height, 0.5f);
        Assert.InRange(button.yMin, panel.yMin, button.yMax);
        Assert.InRange(icon.yMax, icon.yMin, panel.yMax);
    }

    [Fact]
    public void Backdrop_shades_while_open_and_a_tap_on_it_closes_but_a_tap_on_the_panel_does_not()
    {
        var reader = OpenReader(_app, 300);
        reader.ShowWatchAdsDialog();
        _app.RunFrames(2);
        var dialog = Dialog();
        // The dialog's parent is the frame that keeps the ratio; the backdrop is one level above
        // that.
        var backdrop = dialog.transform.parent!.parent!.gameObject.GetComponent<Image>()!;
        Assert.Equal(DialogBackgroundClickListener.POPUP_CONTAINER_NAME, backdrop.name);
        Assert.Equal(BackdropShade, backdrop.color);
        Assert.True(backdrop.raycastTarget);

        // The message lies on the panel, so this tap must not reach the backdrop's closing.
        _app.Host.Tap(dialog.dialogContentText!.gameObject);
        _app.RunFrames(1);
        Assert.True(dialog.gameObject.activeSelf);

        // A point near the top of the screen, above the dialog's frame.
        _app.Host.Tap(new System.Numerics.Vector2(Screen.width / 2f, Screen.height * 0.97f));
        _app.RunFrames(1);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal(0f, backdrop.color.a);
        // Being transparent is not enough: an invisible image that still took taps would block the
        // reading screen beneath it.
        Assert.False(backdrop.raycastTarget);
    }

    [Fact]
    public void Full_screen_picture_backdrop_closes_itself_and_shows_the_banner_again()
    {
        var root = _app.Host.CreateCanvas();
        var go = Engine.Testing.TestHost.CreateUI(DialogBackgroundClickListener.FULL_SCREEN_PICTURE_NAME, root.transform).gameObject;
        // Fills the canvas, so that the tap on the object lands on it.
        go.rectTransform.Fill();
        go.AddComponent<Image>().color = Color.black;
        var listener = go.AddComponent<DialogBackgroundClickListener>();
        _app.RunFrames(1);
        // Drops earlier calls, so the banner call found below comes from the tap.
        _app.Sdk.Calls.Clear();
        _app.Host.Tap(go);
        _app.RunFrames(1);
        Assert.False(go.activeSelf);
        Assert.Equal(0f, listener.image!.color.a);
        Assert.Contains(_app.Sdk.Calls, c => c.StartsWith("ShowBanner", StringComparison.Ordinal));
    }

    [Fact]
    public void Crew_picture_stands_out_three_eighths_over_the_panel_top()
    {
        var reader = OpenReader(_app, 300);
        reader.ShowWatchAdsDialog();
        _app.RunFrames(3);
        var dialog = Dialog();
        float h = dialog.CrewPicture!.rectTransform.rect.height;
        Assert.True(h > 0);
        // The padding is a whole number, the panel's offset is not: a picture 100 high gives a
        // padding of 37 and an offset of -37.5.
        Assert.Equal((int)(h * 0.375f), dialog.verticalLayout!.padding.top);
        Assert.Equal(-h * 0.375f, dialog.PopupContainerRect!.offsetMax.Y, 3);
        Assert.Contains(_app.Log.Entries, e => e.Message.StartsWith("CalculateLayoutSize verticalLayout False False crewPictureRect ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the open dialog against one variant; icons are compared by the sprite's name. Call it
    /// after a frame has passed since the dialog was asked for.
    /// </summary>
    static void AssertShows(DialogType type, string icon, string text, string label)
    {
        var d = Dialog();
        Assert.True(d.gameObject.activeInHierarchy);
        Assert.Equal(type, d.dialogType);
        Assert.Equal(icon, d.iconDescriptor!.sprite!.name);
        Assert.Equal(text, d.dialogContentText!.text);
        Assert.Equal(label, d.buttonPositiveText!.text);
        // The button must have exactly one listener: if each showing added another, one press
        // would run the action several times.
        Assert.Equal(1, d.PositiveButton!.onClick.listenerCount);
    }
}
