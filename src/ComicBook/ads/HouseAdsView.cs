using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>The house adverts drawn in the window: a canvas above every screen that survives screen changes.</summary>
public sealed class HouseAdsView : Component
{
    public const int SortingOrder = 1000;

    static HouseAdsView? _live { get => AdsState.Current.HouseAdsView; set => AdsState.Current.HouseAdsView = value; }

    /// <summary>The maker's other apps the house adverts promote (their icons are in Ui/MoreApps).</summary>
    static readonly (string Id, string Name, string Line)[] Apps =
    [
        ("com.example.starship", "Starship", "Pilot a tiny ship through a glittering galaxy."),
        ("com.example.puzzlegarden", "Puzzle Garden", "Grow a garden one gentle puzzle at a time."),
        ("com.example.oceantales", "Ocean Tales", "Bedtime stories from under the sea."),
        ("com.example.dragonkite", "Dragon Kite", "Fly a paper dragon over the windy hills."),
        ("com.example.pixelchef", "Pixel Chef", "Cook silly meals for hungry pixel monsters."),
        ("com.example.moonrunner", "Moon Runner", "Hop across craters before the sun comes up."),
    ];

    Random _random = new(1);
    RectTransform _root = null!;
    RectTransform? _banner, _interstitial, _video;
    Text? _countdown;
    Image? _progress;
    Action? _onInterstitialClosed;
    Action<bool>? _onVideoFinished;
    float _videoLeft, _videoLength;

    public static HouseAdsView? Live => IsAlive(_live) ? _live : null;

    public bool BannerShowing => _banner is { gameObject.activeSelf: true };
    public float BannerHeightPixels { get; private set; }
    public bool InterstitialShowing => _interstitial is { gameObject.activeSelf: true };
    public bool VideoShowing => _video is { gameObject.activeSelf: true };
    public bool IsFullScreenShowing => InterstitialShowing || VideoShowing;

    /// <summary>Seconds left on the rewarded video's countdown.</summary>
    public float VideoSecondsLeft => _videoLeft;

    public static HouseAdsView Create(int seed)
    {
        var root = Ui.Root("HouseAds", SortingOrder);
        GameObject.DontDestroyOnLoad(root.gameObject);
        var view = root.gameObject.AddComponent<HouseAdsView>();
        view._random = new Random(seed);
        view._root = root;
        root.gameObject.SetActive(true);
        _live = view;
        return view;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_live, this)) _live = null;
    }

    (string Id, string Name, string Line) PickApp() => Apps[_random.Next(Apps.Length)];

    // ---- banner ----

    public void ShowBanner(float heightPixels, BannerPosition position)
    {
        if (_banner is not null) GameObject.Destroy(_banner.gameObject);
        BannerHeightPixels = heightPixels;
        // The strip is sized in canvas units, so it covers exactly the pixels the facade reported.
        float units = heightPixels * Canvas.UnitsPerPixel;
        var app = PickApp();
        var strip = Ui.Panel(_root, "Banner", Ui.Rgba("#FFF6DCFF"));
        if (position == BannerPosition.TOP) strip.TopStrip(units); else strip.BottomStrip(units);
        Ui.Image(strip, "Icon", $"Ui/MoreApps/{app.Id}").Anchor(0, 0.5f).Size(units * 0.8f, units * 0.8f).Pos(units * 0.2f, 0);
        Ui.Text(strip, "Title", app.Name, (int)MathF.Max(12, units * 0.36f), TextAnchor.UpperLeft, Ui.Rgba("#2B2B2BFF"), bold: true)
            .Fill(left: units * 1.2f, top: units * 0.08f, right: units * 1.3f, bottom: units * 0.5f);
        strip.SetAsFirstSibling(); // under any full-screen advert already showing
        Ui.Text(strip, "Line", app.Line, (int)MathF.Max(10, units * 0.26f), TextAnchor.LowerLeft, Ui.Rgba("#55554EFF"))
            .Fill(left: units * 1.2f, top: units * 0.5f, right: units * 1.3f, bottom: units * 0.1f);
        var tag = Ui.Panel(strip, "Tag", Ui.Rgba("#D9822BFF")).Anchor(1, 0.5f).Size(units * 0.9f, units * 0.45f).Pos(-units * 0.2f, 0);
        Ui.Text(tag, "Label", "AD", (int)MathF.Max(10, units * 0.26f), TextAnchor.MiddleCenter, Color.white, bold: true);
        _banner = strip;
    }

    public void HideBanner()
    {
        _banner?.gameObject.SetActive(false);
    }

    // ---- interstitial ----

    public void ShowInterstitial(Action onClosed)
    {
        _onInterstitialClosed = onClosed;
        if (_interstitial is not null) GameObject.Destroy(_interstitial.gameObject);
        var app = PickApp();
        var overlay = Ui.Panel(_root, "Interstitial", Ui.Rgba("#101820F2"));
        var card = Ui.Panel(overlay, "Card", Ui.Rgba("#FFF6DCFF")).Fill(30, 120, 30, 120);
        Ui.Text(card, "Tag", "Advert", 22, TextAnchor.UpperLeft, Ui.Rgba("#8A7F6AFF")).Fill(24, 18, 24, 0);
        Ui.Image(card, "Icon", $"Ui/MoreApps/{app.Id}").Anchor(0.5f, 1).Size(200, 200).Pos(0, -60);
        Ui.Text(card, "Name", app.Name, 44, TextAnchor.MiddleCenter, Ui.Rgba("#2B2B2BFF"), bold: true).TopStrip(60).Pos(0, -280);
        // Between the name and the button, so a long line wraps inside the card instead of under the button.
        Ui.Text(card, "Line", app.Line, 28, TextAnchor.UpperCenter, Ui.Rgba("#55554EFF")).Fill(40, 350, 40, 130);
        // The store button opens the advertised app's store page, as an advert's button does.
        Ui.Button(card, "Get", null, () => Korvane.KorvaneActionHelper.openAppInMarket(app.Id), "Free on the store", 28, Palette.Plate)
            .Anchor(0.5f, 0).Size(300, 70).Pos(0, 40);
        Ui.Button(overlay, "AdCloseButton", null, CloseInterstitial, "\u00D7", 44, Ui.Rgba("#00000099"))
            .Anchor(1, 1).Size(70, 70).Pos(-20, -20);
        // A full-screen advert lies over every screen: the back key closes it and goes no further.
        overlay.gameObject.AddComponent<KeyOwner>().onBackKey = CloseInterstitial;
        _interstitial = overlay;
    }

    /// <summary>The close button (or the back key) of the interstitial.</summary>
    public void CloseInterstitial()
    {
        if (!InterstitialShowing) return;
        _interstitial!.gameObject.SetActive(false);
        var done = _onInterstitialClosed;
        _onInterstitialClosed = null;
        done?.Invoke();
    }

    // ---- rewarded video ----

    public void ShowRewardedVideo(float seconds, Action<bool> onFinished)
    {
        _onVideoFinished = onFinished;
        _videoLength = _videoLeft = MathF.Max(0.1f, seconds);
        if (_video is not null) GameObject.Destroy(_video.gameObject);
        var app = PickApp();
        var overlay = Ui.Panel(_root, "RewardedVideo", Ui.Rgba("#050A10FF"));
        Ui.Image(overlay, "Icon", $"Ui/MoreApps/{app.Id}").Anchor(0.5f, 0.5f).Size(320, 320).Pos(0, 90);
        Ui.Text(overlay, "Name", app.Name, 44, TextAnchor.MiddleCenter, Color.white, bold: true).Anchor(0.5f, 0.5f).Size(440, 60).Pos(0, -120);
        _countdown = Ui.Text(overlay, "Countdown", "", 30, TextAnchor.MiddleCenter, Ui.Rgba("#F2B33DFF"), bold: true)
            .Anchor(0.5f, 0).Size(440, 90).Pos(0, 50);
        var track = Ui.Panel(overlay, "ProgressTrack", Ui.Rgba("#FFFFFF33")).BottomStrip(10);
        _progress = Ui.Panel(track, "Progress", Ui.Rgba("#F2B33DFF")).gameObject.GetComponent<Image>();
        Ui.Button(overlay, "AdCloseButton", null, CloseRewardedVideo, "\u00D7", 44, Ui.Rgba("#FFFFFF33"))
            .Anchor(1, 1).Size(70, 70).Pos(-20, -20);
        overlay.gameObject.AddComponent<KeyOwner>().onBackKey = CloseRewardedVideo;
        _video = overlay;
        UpdateCountdown();
    }

    /// <summary>The close button (or the back key) of the video: completed only when the countdown ran out.</summary>
    public void CloseRewardedVideo()
    {
        if (!VideoShowing) return;
        _video!.gameObject.SetActive(false);
        bool completed = _videoLeft <= 0;
        var done = _onVideoFinished;
        _onVideoFinished = null;
        done?.Invoke(completed);
    }

    int _countdownShown = -1;

    void UpdateCountdown()
    {
        if (_countdown is null || _progress is null) return;
        // The label changes once a second: build its text only then, not every frame.
        int shown = (int)MathF.Ceiling(_videoLeft);
        if (shown != _countdownShown || _countdown.text.Length == 0)
        {
            _countdownShown = shown;
            _countdown.text = shown > 0
                ? $"Reward in {shown.ToString(CultureInfo.InvariantCulture)} s"
                : "Reward earned!\nClose the advert.";
        }
        float done = 1f - _videoLeft / _videoLength;
        _progress.rectTransform.anchorMax = new System.Numerics.Vector2(System.Math.Clamp(done, 0f, 1f), 1);
    }

    protected override void Update()
    {
        if (VideoShowing && _videoLeft > 0)
        {
            // Real time: the app may have slowed or stopped its own clock under the advert.
            _videoLeft = MathF.Max(0, _videoLeft - Time.unscaledDeltaTime);
            UpdateCountdown();
            MainThread.RequestFrame(); // the countdown counts frames' real time
        }
    }
}
