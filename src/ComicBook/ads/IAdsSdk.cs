/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TOP, BOTTOM }

/// <summary>A banner size: the smart (full-width, adaptive-height) banner, or a fixed size in density-independent units.</summary>
public readonly record struct BannerSize(string Name, int WidthDp, int HeightDp, bool IsSmart)
{
    public static readonly BannerSize SMART_BANNER = new("SMART_BANNER", -1, -1, true);
    public static readonly BannerSize BANNER = new("BANNER", 320, 50, false);
    public static readonly BannerSize LARGE_BANNER = new("LARGE_BANNER", 320, 100, false);
    public static readonly BannerSize RECTANGLE = new("RECTANGLE", 300, 250, false);
}

/// <summary>A banner view made through the SDK's native banner client, used to measure the banner's height.</summary>
public interface IBannerView
{
    float GetHeightInPixels();
}

/// <summary>
/// The advertising mediation SDK as the facade sees it. Only <see cref="AdsManager"/> talks to it. The close and
/// completion callbacks may be called from the SDK's own context (another thread); the facade relays them.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Whether a consent decision was stored by an earlier run.</summary>
    bool HasConsentBeenSet { get; }

    /// <summary>The stored consent decision (false when none was stored).</summary>
    bool ConsentGranted { get; }

    void SetConsent(bool granted);

    /// <summary>Initialises the SDK with the consent set so far; adverts start loading.</summary>
    void Init();

    bool IsInitialized { get; }

    bool IsInterstitialReady();

    /// <summary>True when any interstitial provider failed to initialise (nothing will load).</summary>
    bool AnyInterstitialProviderFailed { get; }

    void ShowInterstitial(Action onClosed);

    bool IsRewardedVideoReady();

    /// <summary>Shows a rewarded video; <paramref name="onFinished"/> gets true when it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> onFinished);

    bool IsBannerReady();

    void ShowBanner(BannerSize size, BannerPosition position);

    void HideBanner();

    /// <summary>Whether the SDK's advert object exists in the scene.</summary>
    bool HasAdObject { get; }

    /// <summary>Has the advert object destroy its banner.</summary>
    void DestroyBanner();

    /// <summary>Has the advert object destroy every advert (banner, loaded interstitial and video).</summary>
    void DestroyAll();

    /// <summary>The mediation setting that turns banners off on OpenGL ES 2 devices.</summary>
    bool DisableBannersOnGles2 { get; }

    /// <summary>The native banner client: a banner view for a unit identifier, size and position.</summary>
    IBannerView CreateBannerView(string unitId, BannerSize size, BannerPosition position);

    /// <summary>Height in pixels of the live banner view, or null while there is none.</summary>
    float? LiveBannerHeightPixels { get; }
}
