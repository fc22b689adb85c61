using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The advertising SDK of the desktop build: house adverts for the maker's other apps, drawn in the window above
/// every screen. A banner strip at the top, an interstitial over the whole window with a close button, and a
/// rewarded video with a visible countdown (closed before the end it reports not completed). Every advert request
/// fills according to <see cref="AdsAvailability"/>; a readiness query that finds nothing loaded makes a new request.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    /// <summary>Stored-settings key of the consent decision (1 granted, 0 not granted; absent: never asked).</summary>
    public const string CONSENT_KEY = "house_ads_consent";

    public const int DefaultSeed = 20240611;

    readonly AdsAvailability _availability;
    readonly Random _random;
    bool _interstitialLoaded, _videoLoaded, _bannerLoaded;

    public HouseAdsSdk(AdsAvailability availability, int seed = DefaultSeed, float rewardedVideoSeconds = 5f)
    {
        _availability = availability;
        _random = new Random(seed);
        RewardedVideoSeconds = rewardedVideoSeconds;
    }

    public float RewardedVideoSeconds { get; }

    public AdsAvailability Availability => _availability;

    /// <summary>True while an interstitial or a rewarded video covers the window.</summary>
    public static bool IsFullScreenShowing => HouseAdsView.Live is { IsFullScreenShowing: true };

    /// <summary>True while a full-screen advert covers the window or its back key closed one this frame.</summary>

    public bool HasConsentBeenSet => PlayerPrefs.HasKey(CONSENT_KEY);

    public bool ConsentGranted => PlayerPrefs.GetInt(CONSENT_KEY, 0) == 1;

    public void SetConsent(bool granted) => PlayerPrefs.SetInt(CONSENT_KEY, granted ? 1 : 0);

    public bool IsInitialized { get; private set; }

    public void Init()
    {
        IsInitialized = true;
        Log.Info($"House adverts initialised (consent {(ConsentGranted ? "granted" : "not granted")}, availability {_availability})");
        View();
        _interstitialLoaded = Request();
        _videoLoaded = Request();
        _bannerLoaded = Request();
    }

    bool Request() => IsInitialized && _availability.Fills(_random);

    HouseAdsView View()
    {
        if (HouseAdsView.Live is { } live) return live;
        return HouseAdsView.Create(_random.Next());
    }

    public bool IsInterstitialReady()
    {
        if (!_interstitialLoaded && !IsFullScreenShowing) _interstitialLoaded = Request();
        return _interstitialLoaded;
    }

    public bool AnyInterstitialProviderFailed => false;

    public void ShowInterstitial(Action onClosed)
    {
        if (!_interstitialLoaded || IsFullScreenShowing) return;
        _interstitialLoaded = false;
        View().ShowInterstitial(onClosed);
    }

    public bool IsRewardedVideoReady()
    {
        if (!_videoLoaded && !IsFullScreenShowing) _videoLoaded = Request();
        return _videoLoaded;
    }

    public void ShowRewardedVideo(Action<bool> onFinished)
    {
        if (!_videoLoaded || IsFullScreenShowing)
        {
            onFinished(false);
            return;
        }
        _videoLoaded = false;
        View().ShowRewardedVideo(RewardedVideoSeconds, onFinished);
    }

    public bool IsBannerReady()
    {
        if (!_bannerLoaded) _bannerLoaded = Request();
        return _bannerLoaded;
    }

    public void ShowBanner(BannerSize size, BannerPosition position)
    {
        if (!IsBannerReady()) return;
        View().ShowBanner(HeightPixels(size), position);
    }

    public void HideBanner() => HouseAdsView.Live?.HideBanner();

    public bool HasAdObject => HouseAdsView.Live is not null;

    public void DestroyBanner()
    {
        HouseAdsView.Live?.HideBanner();
        _bannerLoaded = false;
    }

    public void DestroyAll()
    {
        if (HouseAdsView.Live is { } v) GameObject.Destroy(v.gameObject);
        _interstitialLoaded = _videoLoaded = _bannerLoaded = false;
        IsInitialized = false;
    }

    /// <summary>The mediation setting that turns banners off on OpenGL ES 2 devices (on, as the vendor ships it).</summary>
    public bool DisableBannersOnGles2 => true;

    public IBannerView CreateBannerView(string unitId, BannerSize size, BannerPosition position) => new MeasuredBanner(HeightPixels(size));

    public float? LiveBannerHeightPixels => HouseAdsView.Live is { BannerShowing: true } v ? v.BannerHeightPixels : null;

    /// <summary>The banner's height in window pixels: its height in density-independent units at the screen's density.</summary>
    public static float HeightPixels(BannerSize size)
    {
        float dpi = Screen.dpi;
        int dp = size.IsSmart ? AdsManager.SmartBannerHeightDp(Screen.height, dpi) : size.HeightDp;
        return MathF.Floor(dp * (dpi > 0 ? dpi : 160f) / 160f);
    }

    sealed class MeasuredBanner(float height) : IBannerView
    {
        public float GetHeightInPixels() => height;
    }
}
