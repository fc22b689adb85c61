/*
 * Exercises the advert facade: start-up, interstitials, rewarded videos and banner height. Tests
 * set flags on the scripted SDK, call the facade, move the app on with RunFrames or RunSeconds,
 * and then compare the SDK's counters with the callbacks that ran. Nothing closes an advert by
 * itself, so a test must call CloseInterstitial or invoke OpenVideo to get past one. Tests about
 * showing adverts begin with Started, which leaves start-up behind; the start-up tests call
 * SplashScreenInit themselves with other arguments.
 */
using Engine;

namespace ComicBook.Tests.Ads;

/// <summary>The facade against a scripted SDK on a fixed clock.</summary>
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so the harness,
    /// the SDK's counters and its consent start afresh every time.
    /// </summary>
    readonly AppHarness _app = new();
    FakeAdsSdk Sdk => _app.Sdk;

    public void Dispose() => _app.Dispose();

    /// <summary>A facade past start-up (designed for families, as the app starts it), the minute's interval set.</summary>
    AdsManager Started()
    {
        // The arguments are the longest wait of 5 s, no interstitial after start-up, 60 s between
        // interstitials, and designed for families.
        var ads = AdsManager.Instance;
        int after = 0;
        ads.SplashScreenInit(() => after++, 5f, false, 60f, true);
        // Start-up for families waits two seconds, so 2.1 s is just enough. The assertion stops a
        // test here if start-up did not finish exactly once, before its own checks could mislead.
        _app.RunSeconds(2.1f);
        Assert.Equal(1, after);
        return ads;
    }

    [Fact]
    public void Instance_is_one_object_that_survives_scene_loads()
    {
        var ads = AdsManager.Instance;
        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal("AdsManager", ads.gameObject.name);
        // The scene that owns the object is checked instead of loading another scene.
        Assert.Equal("DontDestroyOnLoad", ads.gameObject.Scene!.name);
    }

    [Fact]
    public void Without_an_interstitial_the_callback_runs_once_before_the_call_returns()
    {
        var ads = Started();
        // InterstitialReady is still false, so the callback has to run inside the call. The three
        // frames afterwards would reveal a second, delayed run.
        int calls = 0;
        ads.TryShowFullScreenAd(() => calls++, forceShow: false);
        Assert.Equal(1, calls);
        _app.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(0, Sdk.InterstitialShows);
    }

    [Fact]
    public void At_most_one_interstitial_a_minute_after_the_last_one_closed_unless_forced()
    {
        var ads = Started();
        Sdk.InterstitialReady = true;
        int closed = 0;

        ads.TryShowFullScreenAd(() => closed++, false);   // allowed at once after start-up
        Assert.Equal(1, Sdk.InterstitialShows);
        Assert.Equal(0, closed);
        _app.RunSeconds(10);                                // the minute starts when it closes
        Sdk.CloseInterstitial();
        Assert.Equal(1, closed);

        // The advert opened 69.5 s ago but closed only 59.5 s ago. An interval counted from
        // opening would allow a show here; counted from closing it refuses, so shows stay at 1 and
        // the callback runs directly, taking closed to 2.
        _app.RunSeconds(59.5f);
        ads.TryShowFullScreenAd(() => closed++, false);
        Assert.Equal((1, 2), (Sdk.InterstitialShows, closed));

        // Forcing skips the interval that refused the previous call. The advert does open this
        // time, so closed reaches 3 only after CloseInterstitial.
        ads.TryShowFullScreenAd(() => closed++, forceShow: true);
        Assert.Equal(2, Sdk.InterstitialShows);
        Sdk.CloseInterstitial();
        Assert.Equal(3, closed);

        // 60.1 s after the second close is just past the limit, so an unforced request shows the
        // third interstitial. It is left open, which is why closed is not checked again.
        _app.RunSeconds(60.1f);
        ads.TryShowFullScreenAd(() => closed++, false);
        Assert.Equal(3, Sdk.InterstitialShows);
    }

    [Fact]
    public void A_second_request_while_an_interstitial_is_open_replaces_the_first_callback()
    {
        var ads = Started();
        Sdk.InterstitialReady = true;
        var ran = new List<string>();
        // Nothing closes the first interstitial before the second request, so one close has to
        // settle both. The list shows that only the latest callback runs and the earlier one is
        // dropped, not queued.
        ads.TryShowFullScreenAd(() => ran.Add("first"), false);
        ads.TryShowFullScreenAd(() => ran.Add("second"), false);
        Sdk.CloseInterstitial();
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void A_rewarded_video_started_30_seconds_ago_blocks_an_interstitial_for_30_more()
    {
        var ads = Started();
        Sdk.InterstitialReady = Sdk.VideoReady = true;
        // The video is never finished in this test, so it is its start that sets the interstitial
        // clock.
        ads.ShowRewardAd(_ => { }, () => { });
        Assert.Equal(1, Sdk.VideoShows);

        _app.RunSeconds(30);
        int calls = 0;
        ads.TryShowFullScreenAd(() => calls++, false);
        // Only 30 of the 60 seconds have passed: no interstitial opens and the callback runs at
        // once. The time since the last interstitial reads about 30 although none was shown,
        // because the video counts as one.
        Assert.Equal((0, 1), (Sdk.InterstitialShows, calls));
        Assert.InRange(ads.GetTimeSinceLastInterstitial(), 29.9f, 30.2f);

        // 30 + 30.1 = 60.1 s since the video started, just over the interval.
        _app.RunSeconds(30.1f);
        ads.TryShowFullScreenAd(() => calls++, false);
        Assert.Equal(1, Sdk.InterstitialShows);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_rewarded_result_reaches_the_app_a_frame_later_on_the_frame_loop(bool completed, bool fromSdkThread)
    {
        var ads = Started();
        Sdk.VideoReady = true;
        var results = new List<(bool Completed, bool OnLoop, int Frame)>();
        // Each result records its thread and frame as well as its value, so the test can tell
        // where and when it arrived. The failure callback throws because a loaded video must not
        // reach it.
        ads.ShowRewardAd(c => results.Add((c, _app.Player.IsMainThread, Time.frameCount)), () => throw new InvalidOperationException());
        int reportedAt = Time.frameCount;

        if (fromSdkThread)
        {
            var t = new Thread(() => Sdk.OpenVideo!(completed));
            t.Start();
            // Joining makes sure the SDK's report is complete before the list is checked, so an
            // empty list means the result was held back and not merely late.
            t.Join();
        }
        else
        {
            Sdk.OpenVideo!(completed);
        }
        Assert.Empty(results);
        _app.RunFrames(3);
        var r = Assert.Single(results);
        Assert.Equal(completed, r.Completed);
        Assert.True(r.OnLoop);
        Assert.True(r.Frame > reportedAt);
    }

    [Fact]
    public void A_missing_video_fails_one_frame_later_with_time_running_then_the_time_scale_comes_back()
    {
        var ads = Started();
        Sdk.VideoReady = false;
        // A quarter differs from both the normal scale of 1 and stopped time, so the later checks
        // can tell a restored scale from a reset one.
        Time.timeScale = 0.25f;
        float scaleDuringFailure = -1;
        int failedAt = -1;
        int asked = Time.frameCount;
        ads.ShowRewardAd(_ => throw new InvalidOperationException(), () => { scaleDuringFailure = Time.timeScale; failedAt = Time.frameCount; });
        // Nothing has failed yet, but the scale is already 1. It stays 1 while the failure
        // callback runs in the next frame and is 0.25 again once that frame is over.
        Assert.Equal(-1, failedAt);
        Assert.Equal(1f, Time.timeScale);

        _app.RunFrames(1);
        Assert.Equal(asked + 1, failedAt);
        Assert.Equal(1f, scaleDuringFailure);
        Assert.Equal(0.25f, Time.timeScale);
        Assert.Equal(0, Sdk.VideoShows);
    }

    [Fact]
    public void Start_up_designed_for_families_waits_two_seconds_then_initialises_without_consent_and_asks_nobody()
    {
        // This body would bring up the consent question if it were fetched, so zero requests and
        // no pop-up show that the family setting skips the check altogether.
        using var consent = new ConsentEndpoint("true");
        AdsManager.Settings = new AdsSettings { ConsentEndpoint = consent.Url };
        var ads = AdsManager.Instance;
        int after = 0;
        ads.SplashScreenInit(() => after++, 5f, showIntersitialAfterInit: true, 60f, designedForFamilies: true);
        Sdk.InterstitialReady = true;

        // 1.9 s falls just short of the two-second wait and the next 0.2 s crosses it, which pins
        // the delay from both sides.
        _app.RunSeconds(1.9f);
        Assert.Equal((0, 0), (after, Sdk.InitCount));
        _app.RunSeconds(0.2f);
        Assert.Equal((1, 1), (after, Sdk.InitCount));
        Assert.False(Sdk.ConsentGranted);
        Assert.True(Sdk.HasConsentBeenSet);
        // Designed for families: no interstitial at start-up, even with one loaded; no consent question.
        Assert.Equal(0, Sdk.InterstitialShows);
        Assert.Equal(0, consent.Requests);
        Assert.Null(GameObject.Find("GDPRPopUp"));

        // This brings the total to 5.1 s, past the longest wait of 5 s, so a leftover timeout
        // would run the action a second time.
        _app.RunSeconds(3);
        Assert.Equal(1, after);
    }

    [Fact]
    public void A_consent_set_before_initialises_at_once()
    {
        // With consent already known there is nothing to ask or wait for, so both counts are 1
        // without a single frame being run.
        Sdk.Consent = true;
        int after = 0;
        AdsManager.Instance.SplashScreenInit(() => after++, 2f, false, 60f, designedForFamilies: false);
        Assert.Equal((1, 1), (after, Sdk.InitCount));
        Assert.Equal(0f, AdsManager.Instance.WaitTime); // a wait within 0.01 of two seconds keeps the earlier one
    }

    [Fact]
    public void An_interstitial_tried_after_start_up_runs_the_start_up_action_when_it_closes()
    {
        Sdk.Consent = true;
        int after = 0;
        AdsManager.Instance.SplashScreenInit(() => after++, 5f, showIntersitialAfterInit: true, 60f, designedForFamilies: false);
        Assert.Equal(0, after);
        _app.RunSeconds(1);
        // The advert loads one second into the five-second wait. The facade notices it within the
        // next 0.2 s, but the start-up action is held until the advert closes.
        Sdk.InterstitialReady = true;
        _app.RunSeconds(0.2f);
        Assert.Equal(1, Sdk.InterstitialShows);
        Assert.Equal(0, after);
        Sdk.CloseInterstitial();
        Assert.Equal(1, after);
    }

    [Fact]
    public void Waiting_for_an_interstitial_after_start_up_gives_up_after_the_longest_wait()
    {
        Sdk.Consent = true;
        int after = 0;
        AdsManager.Instance.SplashScreenInit(() => after++, 3f, true, 60f, false);
        // No advert ever loads. At 2.9 s the three-second wait is still running; at 3.2 s it has
        // expired and the action runs without a show.
        _app.RunSeconds(2.9f);
        Assert.Equal(0, after);
        _app.RunSeconds(0.3f);
        Assert.Equal(1, after);
        Assert.Equal(0, Sdk.InterstitialShows);
    }

    /// <summary>
    /// Height in inches is pixels over dpi: 2000 / 400 = 5 gives 90, 2000 / 500 = 4 gives 50, and
    /// 900 / 200 = 4.5 still gives 50, so the taller banner needs more than 4.5. A dpi of 0 gives
    /// 90.
    /// </summary>
    [Theory]
    [InlineData(2000, 400, 90)]
    [InlineData(2000, 500, 50)]
    [InlineData(2000, 0, 90)]
    [InlineData(900, 200, 50)]
    public void Smart_banner_height_follows_the_screen_height_in_inches(float heightPx, float dpi, int dp) =>
        Assert.Equal(dp, AdsManager.SmartBannerHeightDp(heightPx, dpi));

    [Fact]
    public void Banner_at_the_top_with_the_measured_height_and_none_on_GLES2_when_the_setting_is_on()
    {
        var ads = AdsManager.Instance;
        Assert.Equal(150, ads.GetBannerHeightPx());
        ads.ShowBanner();
        Assert.Equal(["ShowBanner SMART_BANNER TOP"], Sdk.Calls);

        // With the setting on and an OpenGL ES 2.0 device, the height drops to 0 and ShowBanner no
        // longer reaches the SDK, while HideBanner still does. The call list therefore grows by
        // the hide alone.
        Sdk.DisableOnGles2 = true;
        PlatformUtils.GraphicsDeviceVersion = "OpenGL ES 2.0 Mesa";
        Assert.False(ads.AllowToShowBanner);
        Assert.Equal(0, ads.GetBannerHeightPx());
        ads.ShowBanner();
        ads.HideBanner();
        Assert.Equal(["ShowBanner SMART_BANNER TOP", "HideBanner"], Sdk.Calls);
    }
}
