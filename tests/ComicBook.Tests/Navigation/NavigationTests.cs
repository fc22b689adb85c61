/*
 * Follows the app from screen to screen on the headless host, checking the active scene, the pair
 * of last and current screen kept by MainManager, the button sounds and whether the app has quit.
 * Screens are changed by calling the manager, by tapping controls or by pressing the back key. A
 * change takes effect on the frame loop, so the tests run a frame or more before they look at the
 * scene. Most start from StartToReadingScreen, which passes through the splash; the scripted
 * advertising SDK is used where an interstitial delays a switch.
 */
using Engine;
using Engine.UI;
using Korvane;
using static MainManager;

namespace ComicBook.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not share a harness
    /// or stored settings.
    /// </summary>
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Fresh_start_shows_the_splash_then_the_reading_screen_after_the_facade_is_ready()
    {
        SceneList.Start();
        _app.RunFrames(1);
        Assert.Equal(SceneList.SPLASH_SCENE_NAME, _app.ActiveScene);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.NotNull(_app.Find("Logo").GetComponent<Image>()!.sprite);

        // The facade waits 2 s: 1.9 s must leave the splash up with the SDK untouched, and the
        // further 0.2 s carries the app past the limit.
        _app.RunSeconds(1.9f);
        Assert.Equal(SceneList.SPLASH_SCENE_NAME, _app.ActiveScene);
        Assert.Equal(0, _app.Sdk.InitCount);
        _app.RunSeconds(0.2f);

        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.Equal(1, _app.Sdk.InitCount);
        Assert.False(_app.Sdk.ConsentGranted);
        var m = Instance;
        Assert.Equal((VisibleScreen.ComicsScene, VisibleScreen.ComicsScene), (m.lastVisibleScreen, m.currentlyVisibleScreen));
        Assert.Equal(40, m.SaveData.picturesData.slides.Length);
        Assert.Equal(300, PlayerPrefsHelper.GetNumberOfDiamonds());
    }

    [Fact]
    public void Instance_creates_the_manager_once_and_it_survives_scene_loads()
    {
        // The first request creates the manager and writes the first-run defaults; the balance is
        // changed after it, so that a second run of the defaults would show as 300 instead of 120.
        var first = Instance;
        Assert.Same(first, Instance);
        PlayerPrefsHelper.SetDiamondsNumber(120);
        SceneList.Start();
        _app.RunFrames(1);
        Assert.Same(first, Instance);
        Assert.Single(SceneManager.FindObjectsOfType<MainManager>());
        // First-run defaults ran once, at the first request: they did not reset the balance on a later one.
        Assert.Equal(120, PlayerPrefsHelper.GetNumberOfDiamonds());
    }

    // Steps: comics/shop/menu/more = the switch; back = the on-screen back button; close = the interstitial's close.
    [Theory]
    [InlineData("shop", "ShopScene", VisibleScreen.ComicsScene, VisibleScreen.ShopScene, 1)]
    [InlineData("shop back", "ComicsScene", VisibleScreen.ShopScene, VisibleScreen.ComicsScene, 3)]
    [InlineData("menu back", "ComicsScene", VisibleScreen.MenuScene, VisibleScreen.ComicsScene, 3)]
    [InlineData("shop menu back", "ShopScene", VisibleScreen.MenuScene, VisibleScreen.ShopScene, 4)]
    [InlineData("more", "MenuScene", VisibleScreen.ComicsScene, VisibleScreen.MenuScene, 2)]
    [InlineData("menu more back", "ComicsScene", VisibleScreen.MenuScene, VisibleScreen.ComicsScene, 5)]
    [InlineData("menu comics", "ComicsScene", VisibleScreen.MenuScene, VisibleScreen.ComicsScene, 2)]
    [InlineData("menu shop back", "ComicsScene", VisibleScreen.ShopScene, VisibleScreen.ComicsScene, 4)]
    public void Screen_switches_follow_the_pair_table(string steps, string scene, VisibleScreen last, VisibleScreen current, int buttonSounds)
    {
        _app.StartToReadingScreen();
        // Drops what was played during start-up, so only the steps' own sounds are counted.
        _app.Audio.Clear();
        var m = Instance;
        foreach (var step in steps.Split(' '))
        {
            Action act = step switch
            {
                "comics" => m.LoadComicsWithPage,
                "shop" => m.RunShopScene,
                "menu" => m.RunMenuScene,
                "more" => m.RunMenuWithMoreApps,
                "back" => m.BackButtonClicked,
                _ => throw new ArgumentException(step),
            };
            act();
            _app.RunFrames(2);
        }
        Assert.Equal(scene, _app.ActiveScene);
        Assert.Equal((last, current), (m.lastVisibleScreen, m.currentlyVisibleScreen));
        // The expected counts add up per step: comics, shop and menu make one sound, more and back
        // make two. So "menu more back" gives 1 + 2 + 2 = 5.
        Assert.Equal(buttonSounds, _app.ButtonSounds);
        Assert.False(_app.Player.HasQuit);
    }

    [Fact]
    public void Back_from_the_menu_when_the_previous_screen_was_the_menu_quits_only_from_the_reading_pair()
    {
        _app.StartToReadingScreen();
        var m = Instance;
        (m.lastVisibleScreen, m.currentlyVisibleScreen) = (VisibleScreen.MenuScene, VisibleScreen.ShopScene);
        // The pair is set by hand while the reading screen stays loaded; with the menu as the last
        // screen in both halves, the current one decides between showing the reading screen and
        // quitting.
        m.GoToPreviousScreen();
        _app.RunFrames(1);
        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.False(_app.Player.HasQuit);

        (m.lastVisibleScreen, m.currentlyVisibleScreen) = (VisibleScreen.MenuScene, VisibleScreen.ComicsScene);
        m.GoToPreviousScreen();
        _app.RunFrames(1);
        Assert.True(_app.Player.HasQuit);
    }

    // The reading screen's controls carry their arrangement's name; the menu and shop screens have one back button.
    const string ReadingBack = "BackButton";

    [Theory]
    [InlineData("", ReadingBack, true)]
    [InlineData("ShopButton", "BackButton", false)]
    [InlineData("MenuButton", "BackButton", false)]
    public void The_on_screen_back_button_of_each_screen(string openWith, string back, bool quits)
    {
        _app.StartToReadingScreen();
        if (openWith != "")
        {
            // TapControl matches by prefix, so ShopButton finds the button of whichever
            // arrangement is showing.
            _app.TapControl(openWith);
            _app.RunFrames(2);
            // Makes sure the tap really left the reading screen; otherwise the final check for it
            // would pass without a trip.
            Assert.NotEqual("ComicsScene", _app.ActiveScene);
        }
        _app.TapControl(back);
        _app.RunFrames(2);
        Assert.Equal(quits, _app.Player.HasQuit);
        if (!quits) Assert.Equal("ComicsScene", _app.ActiveScene);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("ShopButton", false)]
    [InlineData("MenuButton", false)]
    public void The_back_key_of_each_screen(string openWith, bool quits)
    {
        _app.StartToReadingScreen();
        if (openWith != "")
        {
            _app.TapControl(openWith);
            _app.RunFrames(2);
            Assert.NotEqual("ComicsScene", _app.ActiveScene);
        }
        _app.Host.PressBack();
        _app.RunFrames(2);
        // The reading screen asks for a second press before it quits.
        Assert.False(_app.Player.HasQuit);
        // On the reading screen the first press only asks, so a second is sent; from the shop or
        // menu one press must go back and leave the app running.
        if (quits) _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.Equal(quits, _app.Player.HasQuit);
        if (quits) Assert.True(_app.Log.Contains("App quit"));
        else Assert.Equal("ComicsScene", _app.ActiveScene);
    }

    [Fact]
    public void The_menu_opens_after_the_interstitial_closes_and_not_before()
    {
        _app.StartToReadingScreen();
        _app.Sdk.InterstitialReady = true;
        Instance.RunMenuScene();
        // Several frames pass so that a menu opening behind the advert would be caught.
        _app.RunFrames(3);
        Assert.Equal(1, _app.Sdk.InterstitialShows);
        Assert.Equal("ComicsScene", _app.ActiveScene);
        // The pair already names the target while the advert is up.
        Assert.Equal(VisibleScreen.MenuScene, Instance.currentlyVisibleScreen);

        _app.Sdk.CloseInterstitial();
        _app.RunFrames(1);
        Assert.Equal("MenuScene", _app.ActiveScene);

        // Back and again within the minute: no advert, the menu opens at once.
        Instance.BackButtonClicked();
        // 30 s is under the 60 s minimum between full-screen adverts that the splash screen sets.
        _app.RunSeconds(30);
        Instance.RunMenuScene();
        _app.RunFrames(1);
        Assert.Equal(1, _app.Sdk.InterstitialShows);
        Assert.Equal("MenuScene", _app.ActiveScene);
    }

    [Fact]
    public void An_interstitial_closed_from_the_sdk_thread_loads_the_menu_on_the_frame_loop()
    {
        _app.StartToReadingScreen();
        _app.Sdk.InterstitialReady = true;
        Instance.RunMenuScene();
        _app.RunFrames(1);

        // The close arrives on another thread; nothing may touch scenes there.
        var sdkThread = new Thread(_app.Sdk.CloseInterstitial);
        sdkThread.Start();
        // Joining without running a frame shows that the close is held for the frame loop: the
        // SDK's call has returned, yet neither the scene nor the log has changed.
        sdkThread.Join();
        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.False(_app.Log.Contains("AdsManager OnInterstitialClosed()"));

        _app.RunFrames(1);
        Assert.Equal("MenuScene", _app.ActiveScene);
        Assert.True(_app.Log.Contains("AdsManager OnInterstitialClosed()"));
        // Catches a failure that was logged rather than thrown.
        Assert.DoesNotContain(_app.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void OnClosedOrNotLoaded_on_the_menu_does_not_reload_it()
    {
        _app.StartToReadingScreen();
        Instance.RunMenuScene();
        _app.RunFrames(1);
        var menu = SceneManager.GetActiveScene();
        Assert.Equal("MenuScene", menu.name);
        Instance.OnClosedOrNotLoaded();
        _app.RunFrames(1);
        // Comparing the scene object, not its name, is what reveals a reload, since a reloaded
        // scene would also be called MenuScene.
        Assert.Same(menu, SceneManager.GetActiveScene());
    }

    [Fact]
    public void After_one_trip_with_more_apps_every_trip_to_the_menu_opens_more_apps()
    {
        _app.StartToReadingScreen();
        Instance.RunMenuWithMoreApps();
        _app.RunFrames(3); // the menu switches to its more-apps panel on its first frame
        Assert.NotNull(GameObject.Find("MoreApps"));
        Instance.BackButtonClicked();
        _app.RunFrames(1);
        Instance.RunMenuScene();
        _app.RunFrames(3);
        // RunMenuWithMoreApps sets this flag, and neither going back nor a plain RunMenuScene
        // clears it.
        Assert.True(Instance.shouldShowMoreApps);
        Assert.NotNull(GameObject.Find("MoreApps"));
    }

    [Fact]
    public void The_splash_screen_hands_the_facade_its_fixed_arguments()
    {
        _app.StartToReadingScreen();
        // The splash screen has already run by now, so these are the values it passed on.
        var ads = AdsManager.Instance;
        Assert.Equal(60f, ads.MinTimeBeetweenFullScreens);
        Assert.Equal(5f, ads.WaitTime);
        Assert.False(Korvane.IOS.IOSDevice.IsIPhoneX);
        _ = typeof(SplashScreen);
    }
}
