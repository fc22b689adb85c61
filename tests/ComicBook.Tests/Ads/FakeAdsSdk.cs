/*
 * Answers the facade's SDK calls from fields that a test sets, and records requests in counters
 * and in Calls. The show methods only store the callback they are given; the advert stays open
 * until the test calls CloseInterstitial or invokes OpenVideo. A show does not clear the ready
 * flags, so an advert remains available until the test says otherwise.
 */
namespace ComicBook.Tests.Ads;

/// <summary>A scripted advertising SDK: the test says what is loaded and closes adverts itself.</summary>
public sealed class FakeAdsSdk : IAdsSdk
{
    /// <summary>
    /// Null means never asked. A refusal is false and still counts as set, so HasConsentBeenSet is
    /// true while ConsentGranted is false.
    /// </summary>
    public bool? Consent;
    public int InitCount;
    public bool InterstitialReady;
    public bool VideoReady;
    public bool BannerReady = true;
    public bool ProviderFailed;
    public bool DisableOnGles2;
    public bool AdObject = true;
    public float BannerViewHeight = 150;
    public int DestroyAllCount;
    /// <summary>
    /// Holds banner calls and DestroyAll in order; interstitials and videos are only counted.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>The close callback of the interstitial on screen (the latest show).</summary>
    public Action? OpenInterstitial;
    public int InterstitialShows;
    public Action<bool>? OpenVideo;
    public int VideoShows;

    public bool HasConsentBeenSet => Consent.HasValue;
    public bool ConsentGranted => Consent == true;
    public void SetConsent(bool granted) => Consent = granted;
    /// <summary>
    /// Repeated calls are counted, not ignored, which lets tests see a second initialisation after
    /// a reset.
    /// </summary>
    public void Init() { InitCount++; IsInitialized = true; }
    public bool IsInitialized { get; private set; }
    public bool IsInterstitialReady() => InterstitialReady;
    public bool AnyInterstitialProviderFailed => ProviderFailed;

    public void ShowInterstitial(Action onClosed)
    {
        InterstitialShows++;
        // A second show overwrites the stored callback, so only the latest can be closed.
        OpenInterstitial = onClosed;
    }

    public bool IsRewardedVideoReady() => VideoReady;

    public void ShowRewardedVideo(Action<bool> onFinished)
    {
        VideoShows++;
        OpenVideo = onFinished;
    }

    /// <summary>Closes the open interstitial the way the SDK would.</summary>
    public void CloseInterstitial()
    {
        var close = OpenInterstitial ?? throw new InvalidOperationException("No interstitial is open.");
        // Cleared before the callback runs, so an interstitial opened from inside it is kept, and
        // closing twice throws.
        OpenInterstitial = null;
        close();
    }

    public bool IsBannerReady() => BannerReady;
    public void ShowBanner(BannerSize size, BannerPosition position) => Calls.Add($"ShowBanner {size.Name} {position}");
    public void HideBanner() => Calls.Add("HideBanner");
    public bool HasAdObject => AdObject;
    public void DestroyBanner() => Calls.Add("DestroyBanner");
    public void DestroyAll() { DestroyAllCount++; Calls.Add("DestroyAll"); }
    public bool DisableBannersOnGles2 => DisableOnGles2;
    public IBannerView CreateBannerView(string unitId, BannerSize size, BannerPosition position) => new View(BannerViewHeight);
    /// <summary>
    /// With no live height to offer, the height has to come from the view, which reports
    /// BannerViewHeight.
    /// </summary>
    public float? LiveBannerHeightPixels => null;

    sealed class View(float h) : IBannerView
    {
        public float GetHeightInPixels() => h;
    }
}
