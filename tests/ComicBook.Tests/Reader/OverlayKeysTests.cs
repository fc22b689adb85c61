/*
 * Checks who takes a back or page key when something lies open over the reading screen. The
 * Overlays table gives each overlay a way to open, a way to tell that it shows and whether page
 * keys pass through it; the tests name entries by string and read their expectations from it. A
 * test first opens the reading screen into _screen, then opens overlays through Open, presses keys
 * on the harness's host and runs frames before looking at the result. Full screen is only a flag
 * on a fake window, attached to the player before the screen opens.
 */
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>
/// The back key and the page keys over the reading screen: whatever is open over it owns them, topmost first, and one
/// press closes one thing. Full screen is the window's own owner, the lowest one over the screen.
/// </summary>
public sealed class OverlayKeysTests : IDisposable
{
    readonly ReaderHarness _r = new(pages: 30);
    readonly Window _window = new();
    /// <summary>
    /// Set by the first line of each test, not by the constructor. Most entries of Overlays read
    /// it, and Shown asks them all, so neither Open nor Shown may run before it is set.
    /// </summary>
    ComicsSceneLayout.Screen _screen = null!;

    public OverlayKeysTests()
    {
        WindowKeys.Attach(_r.App.Host.Player, _window);
    }

    public void Dispose() => _r.Dispose();

    sealed class Window : IWindowControl
    {
        public bool IsFullScreen { get; set; }
        public void ToggleFullScreen() => IsFullScreen = !IsFullScreen;
    }

    /// <summary>
    /// Reports that it can't open anything and does nothing when asked, so showing the share sheet
    /// starts no outside program.
    /// </summary>
    sealed class NoOpener : ISystemOpener
    {
        public bool IsAvailable => false;
        public void Open(string path) { }
    }

    /// <summary>
    /// Looked up at each use: a live view is used again, and one is created only when there is
    /// none.
    /// </summary>
    static HouseAdsView Ads => HouseAdsView.Live ?? HouseAdsView.Create(1);

    /// <summary>Each overlay: how it opens, whether it shows, and whether it lets the page keys through to the strip.</summary>
    sealed record Overlay(string Name, Action<OverlayKeysTests> Open, Func<OverlayKeysTests, bool> IsOpen, bool PageKeysPass = false);

    /// <summary>
    /// The table is static while the harness, window and screen belong to one test instance, so
    /// each lambda is handed the running test. The share sheet and the ads are found through their
    /// static Live instead and ignore that argument when asked whether they show.
    /// </summary>
    static readonly Dictionary<string, Overlay> Overlays = new Overlay[]
    {
        new("full screen", t => t.FullScreen(), t => t._window.IsFullScreen, PageKeysPass: true),
        new("comments", t => t._r.Controller.ShowCommentsSection(), t => t._screen.CommentsSection.activeInHierarchy, PageKeysPass: true),
        new("page box", t => t._screen.Keys.pageBoxes[0].BeginEdit(), t => t._screen.Keys.pageBoxes[0].IsEditing),
        new("settings pop-up", t => t._r.App.Find("SettingsButtonPortrait").GetComponent<Button>()!.onClick.Invoke(), t => t._screen.PopupContainer.activeInHierarchy),
        new("locked dialog", t => t._screen.LockedImageDialog.SetActive(true), t => t._screen.LockedImageDialog.activeInHierarchy),
        new("full-screen picture", t => t._r.Controller.OpenZoomedPicture(t._r.Controller.ModelOf(0)), t => t._screen.ZoomedPicture.activeInHierarchy),
        new("share sheet", _ => ShareSheetView.Show(Path.Combine(Path.GetTempPath(), "shared.png"), new NoOpener()), _ => ShareSheetView.Live is not null),
        new("interstitial", _ => Ads.ShowInterstitial(() => { }), _ => HouseAdsView.Live is { InterstitialShowing: true }),
        new("rewarded video", _ => Ads.ShowRewardedVideo(30, _ => { }), _ => HouseAdsView.Live is { VideoShowing: true }),
    }.ToDictionary(o => o.Name);

    void FullScreen()
    {
        _window.IsFullScreen = true;
        _r.RunFrames(); // the window's keys see it at their next step
    }

    /// <summary>
    /// The check that it really opened matters: without it, a test that expects the overlay closed
    /// could pass although it never showed.
    /// </summary>
    void Open(string name)
    {
        Overlays[name].Open(this);
        _r.RunFrames(2);
        Assert.True(Overlays[name].IsOpen(this), name + " did not open");
    }

    string[] Shown() => Overlays.Values.Where(o => o.IsOpen(this)).Select(o => o.Name).ToArray();

    /// <summary>
    /// True from the notice on, since a first press that reaches the screen only shows the notice
    /// and does not quit yet.
    /// </summary>
    bool QuitAsked => GameObject.Find("QuitNotice") is not null || _r.App.Player.HasQuit;

    [Theory]
    // the overlay, and what lies open beneath it
    [InlineData("full screen", "")]
    [InlineData("comments", "full screen")]
    [InlineData("page box", "full screen")]
    [InlineData("settings pop-up", "comments")]
    [InlineData("locked dialog", "comments")]
    [InlineData("full-screen picture", "comments")]
    [InlineData("share sheet", "full-screen picture")]
    [InlineData("interstitial", "comments")]
    [InlineData("rewarded video", "full screen")]
    public void One_back_press_closes_the_overlay_on_top_and_leaves_the_one_beneath_open(string overlay, string beneath)
    {
        _screen = _r.Open();
        if (beneath != "") Open(beneath);
        Open(overlay);

        _r.App.Host.PressBack();
        _r.RunFrames(2);

        // Compares the whole list of open overlays. With the settings pop-up over the comments,
        // exactly "comments" must remain: an empty list means one press closed both, two names
        // mean it closed neither.
        Assert.Equal(beneath == "" ? Array.Empty<string>() : [beneath], Shown());
        Assert.False(QuitAsked, "the press went on to the screen");
    }

    [Fact]
    public void Nested_overlays_close_from_the_one_drawn_on_top_whatever_order_they_opened_in_and_then_the_quit_notice_shows()
    {
        _screen = _r.Open();
        // Opened from the top down: the picture lies over the dialog, the dialog over the pop-ups, they over the comments.
        foreach (var name in new[] { "full screen", "full-screen picture", "locked dialog", "settings pop-up", "comments", "share sheet" })
            Open(name);
        // The comments were opened after the picture, the dialog and the pop-up, yet close after
        // them. Six presses meet six overlays, so if one press closed two, a later press would
        // find nothing open and the quit check would fail.
        foreach (var closes in new[] { "share sheet", "full-screen picture", "locked dialog", "settings pop-up", "comments", "full screen" })
        {
            _r.App.Host.PressBack();
            _r.RunFrames(2);
            Assert.DoesNotContain(closes, Shown());
            Assert.False(QuitAsked, $"back with {string.Join(", ", Shown())} open asked to quit");
        }
        Assert.Empty(Shown());
        _r.App.Host.PressBack();
        _r.RunFrames();
        Assert.NotNull(GameObject.Find("QuitNotice"));
        Assert.False(_r.App.Player.HasQuit);
    }

    [Fact]
    public void In_full_screen_only_Escape_is_the_windows_Backspace_goes_on_to_the_screen()
    {
        _screen = _r.Open();
        Open("full screen");
        _r.App.Host.PressKey(KeyCode.Backspace);
        _r.RunFrames();
        Assert.True(_window.IsFullScreen);
        // The null-conditional chain turns a missing notice into a failed comparison with null
        // rather than an exception.
        Assert.Equal("Press Backspace again to quit", GameObject.Find("QuitNotice")?.GetComponentInChildren<Text>()?.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("full screen")]
    [InlineData("comments")]
    [InlineData("page box")]
    [InlineData("settings pop-up")]
    [InlineData("locked dialog")]
    [InlineData("full-screen picture")]
    [InlineData("share sheet")]
    [InlineData("interstitial")]
    public void The_page_keys_reach_the_strip_only_through_what_lets_them_pass(string overlay)
    {
        _screen = _r.Open();
        if (overlay != "") Open(overlay);
        _r.App.Host.PressKey(KeyCode.RightArrow);
        _r.RunUntilSettled();
        // The empty name is tested first because the table has no such entry and indexing it would
        // throw. The strip opens at page 0, so a key let through gives 1 and a key held back
        // leaves 0.
        bool turns = overlay == "" || Overlays[overlay].PageKeysPass;
        Assert.Equal(turns ? 1 : 0, _r.Strip.CurrentPage);
    }
}
