/*
 * Runs the real HouseAdsSdk inside the app harness and checks what it draws and what it reports
 * back through AdsManager. Start builds the app with a chosen availability and goes to the reading
 * screen, so it comes before any use of View or the facade. Tests then ask for an advert, tap or
 * press back, and run frames, since several results arrive only in a later frame. The availability
 * tests need no app and work on AdsAvailability alone.
 */
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Ads;

/// <summary>The desktop's own advertising SDK, drawn in the window, through the facade.</summary>
public sealed class HouseAdsSdkTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that never call Start, which is why Dispose uses a null-conditional
    /// call.
    /// </summary>
    AppHarness _app = null!;

    void Start(string availability, float videoSeconds = 5f)
    {
        _app = new AppHarness(sdk: () => new HouseAdsSdk(AdsAvailability.Parse(availability), rewardedVideoSeconds: videoSeconds));
        _app.StartToReadingScreen();
    }

    public void Dispose() => _app?.Dispose();

    /// <summary>
    /// Throws when no adverts object is live, so a test fails with a clear reason. Tests that
    /// expect it to be gone read HouseAdsView.Live directly.
    /// </summary>
    static HouseAdsView View => HouseAdsView.Live ?? throw new InvalidOperationException("no house adverts object");

    /// <summary>
    /// The text must also survive the round trip: "fill:1" has the same rate as "always" but still
    /// prints as "fill:1".
    /// </summary>
    [Theory]
    [InlineData("always", 1.0)]
    [InlineData("never", 0.0)]
    [InlineData("fill:0.25", 0.25)]
    [InlineData("fill:1", 1.0)]
    public void Availability_settings_parse(string text, double rate)
    {
        var a = AdsAvailability.Parse(text);
        Assert.Equal(rate, a.FillRate);
        Assert.Equal(text, a.ToString());
    }

    /// <summary>
    /// The refusals cover an unknown word, a missing number, rates on both sides of 0 to 1, and a
    /// capital letter, since the words are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("sometimes")]
    [InlineData("fill:")]
    [InlineData("fill:1.5")]
    [InlineData("fill:-0.1")]
    [InlineData("Always")]
    public void Malformed_availability_is_refused(string text) =>
        Assert.Throws<FormatException>(() => AdsAvailability.Parse(text));

    [Fact]
    public void A_fill_rate_fills_about_that_share_of_requests_the_same_way_for_the_same_seed()
    {
        var fill = AdsAvailability.Fill(0.3);
        bool[] Draw(int seed)
        {
            var r = new Random(seed);
            return Enumerable.Range(0, 2000).Select(_ => fill.Fills(r)).ToArray();
        }
        var a = Draw(5);
        Assert.Equal(a, Draw(5));
        // At 0.3, 2000 draws should give about 600 hits, and the bounds allow 520 to 680. The seed
        // is fixed, so the count does not vary between runs.
        Assert.InRange(a.Count(x => x) / 2000.0, 0.26, 0.34);
        Assert.NotEqual(a, Draw(6));
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_top_exactly_as_tall_as_the_facade_reports()
    {
        Start("always");
        float px = AdsManager.Instance.GetBannerHeightPx();
        // 800 px at 96 dpi is over 4.5 inches: a 90-unit smart banner, 54 px.
        Assert.Equal(54f, px);
        Assert.True(View.BannerShowing);
        var banner = GameObject.Find("Banner")!.rectTransform;
        var units = banner.rect.height;
        // The rectangle is in canvas units. Multiplying by the window height over the reference
        // height turns it into pixels, to compare with the facade's 54.
        Assert.Equal(px, units * Screen.height / Canvas.DefaultReferenceHeight, 2);
        // Anchor and pivot both at 1 hang the strip from the top edge, so its height extends
        // downwards.
        Assert.Equal(1f, banner.anchorMax.Y);
        Assert.Equal(1f, banner.pivot.Y);

        AdsManager.Instance.HideBanner();
        Assert.False(View.BannerShowing);
    }

    [Fact]
    public void The_interstitial_covers_the_window_until_its_close_button_is_tapped_then_the_menu_opens()
    {
        Start("always");
        // Asking for the menu shows the interstitial first; the scene change is held back until
        // the advert is closed.
        MainManager.Instance.RunMenuScene();
        _app.RunFrames(2);
        Assert.True(View.InterstitialShowing);
        Assert.Equal("ComicsScene", _app.ActiveScene);
        var overlay = GameObject.Find("Interstitial")!.rectTransform;
        Assert.Equal(Canvas.DefaultReferenceHeight, overlay.rect.height, 1);

        // Taps on the screen below do not get through.
        _app.TapControl("ShopButton");
        _app.RunFrames(2);
        Assert.Equal("ComicsScene", _app.ActiveScene);

        _app.Tap("AdCloseButton");
        _app.RunFrames(2);
        Assert.False(View.InterstitialShowing);
        Assert.Equal("MenuScene", _app.ActiveScene);
        Assert.True(_app.Log.Contains("AdsManager OnInterstitialClosed()"));
    }

    [Fact]
    public void The_interstitials_store_button_opens_the_advertised_apps_store_page()
    {
        Start("always");
        var opened = new List<string>();
        Application.UrlOpener = new RecordingOpener(opened);
        MainManager.Instance.RunMenuScene();
        _app.RunFrames(2);
        var name = GameObject.Find("Interstitial")!.GetComponentsInChildren<Text>().Single(t => t.name == "Name").text;
        _app.Tap("Get");
        var url = Assert.Single(opened);
        Assert.StartsWith(Korvane.KorvaneActionHelper.MARKET_PREFIX + "com.example.", url);
        // The icon shown is the app the address names.
        var icon = GameObject.Find("Interstitial")!.GetComponentsInChildren<Image>().Single(i => i.name == "Icon");
        // Cutting the market prefix off the address leaves the app's identifier, which the icon's
        // sprite carries as its name. This catches a picture of one app paired with the link of
        // another.
        Assert.Equal(url[Korvane.KorvaneActionHelper.MARKET_PREFIX.Length..], icon.sprite!.name);
        Assert.False(string.IsNullOrEmpty(name));
    }

    sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }

    [Fact]
    public void The_back_key_closes_the_interstitial_without_leaving_the_screen_below()
    {
        Start("always");
        MainManager.Instance.RunMenuScene();
        _app.RunFrames(2);
        _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.False(_app.Player.HasQuit);
        // Back does the work of the close button, so the menu that was waiting behind the advert
        // opens and the app does not quit.
        Assert.Equal("MenuScene", _app.ActiveScene);
    }

    /// <summary>
    /// With a 5-second video, 5.2 seconds passes the end and earns the reward, while 2.0 leaves 5 -
    /// 2 = 3 on the countdown and reports false.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(2.0f, false)]
    public void The_rewarded_video_counts_down_and_reports_completed_only_when_watched_to_the_end(float watched, bool completed)
    {
        Start("always", videoSeconds: 5f);
        var results = new List<bool>();
        // The second callback is for when no video can be shown. It throws, so taking that path
        // fails the test.
        AdsManager.Instance.ShowRewardAd(results.Add, () => throw new InvalidOperationException("a video was loaded"));
        _app.RunFrames(1);
        Assert.True(View.VideoShowing);
        var countdown = GameObject.Find("Countdown")!.GetComponent<Text>()!;
        Assert.Equal("Reward in 5 s", countdown.text);

        // The countdown runs on real time, even with the app's clock stopped.
        Time.timeScale = 0;
        _app.RunSeconds(watched);
        Time.timeScale = 1;
        Assert.Equal(completed ? "Reward earned!\nClose the advert." : "Reward in 3 s", countdown.text);

        _app.Tap("AdCloseButton");
        // The tap alone delivers nothing; the result reaches the caller in the frames that follow.
        Assert.Empty(results);
        _app.RunFrames(2);
        Assert.Equal([completed], results);
        Assert.False(View.VideoShowing);
    }

    [Fact]
    public void With_adverts_never_available_every_path_falls_back_at_once()
    {
        Start("never");
        Assert.False(View.BannerShowing);
        int menu = 0, failed = 0;
        AdsManager.Instance.TryShowFullScreenAd(() => menu++, forceShow: true);
        AdsManager.Instance.ShowRewardAd(_ => throw new InvalidOperationException(), () => failed++);
        // The full-screen fallback runs inside the call, before any frame, while the failed reward
        // is checked after one frame. Even forceShow cannot show an advert that is not there.
        Assert.Equal(1, menu);
        _app.RunFrames(1);
        Assert.Equal(1, failed);
        Assert.False(View.IsFullScreenShowing);
    }

    [Fact]
    public void Resetting_preferences_removes_the_adverts_until_the_answer_starts_them_again()
    {
        Start("always");
        AdsManager.Instance.ResetAdsPreferences();
        _app.RunFrames(1);
        // The adverts object is gone for as long as the question is open, and the answer creates
        // it anew.
        Assert.Null(HouseAdsView.Live);
        _app.Tap("YesButton");
        _app.RunFrames(1);
        Assert.NotNull(HouseAdsView.Live);
        Assert.True(AdsManager.Instance.Sdk.ConsentGranted);
        Assert.True(AdsManager.Instance.IsFullScreenLoaded);
    }

    /// <summary>
    /// The first three cases show that yes, no and back all restore the banner. The last shows that
    /// a banner already hidden is not brought back.
    /// </summary>
    [Theory]
    [InlineData("YesButton", true)]
    [InlineData("NoButton", true)]
    [InlineData("back", true)]
    [InlineData("YesButton", false)]
    public void After_the_question_asked_again_closes_the_banner_shown_before_comes_back_at_once(string close, bool shownBefore)
    {
        Start("always");
        if (!shownBefore) AdsManager.Instance.HideBanner(); // put away, as the full-screen picture does
        Assert.Equal(shownBefore, View.BannerShowing);
        AdsManager.Instance.ResetAdsPreferences();
        _app.RunFrames(1);
        Assert.Null(HouseAdsView.Live);
        if (close == "back") _app.Host.PressBack();
        else _app.Tap(close);
        _app.RunFrames(1);
        // View throws without a live adverts object, so this also proves that closing the question
        // rebuilt it, even where the banner stays hidden.
        Assert.Equal(shownBefore, View.BannerShowing);
    }
}
