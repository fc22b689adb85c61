using System.Collections;
using System.Text;
using ComicBook;
using Engine;

/// <summary>
/// The app's single entry point to advertising: when the SDK starts and with which consent, how often a
/// full-screen advert may appear, where the banner goes and how tall it is, and that every SDK result reaches the
/// app inside the frame loop.
/// </summary>
public class AdsManager : Component
{
    public const float MIN_WAIT_TIME = 2.0f;

    /// <summary>Resource path of the consent pop-up's template.</summary>
    public const string GDPR_POPUP_PATH = "Prefabs/GDPRPopUp";

    /// <summary>The banner unit used only to measure the banner's height.</summary>
    public const string TEST_ADD = "house-test-banner";

    /// <summary>Seconds before a consent request counts as a network error.</summary>
    public static TimeSpan ConsentCheckTimeout { get => AdsState.Current.ConsentCheckTimeout; set => AdsState.Current.ConsentCheckTimeout = value; }

    /// <summary>Settings of the build the facade and its pop-up read (addresses, availability).</summary>
    public static AdsSettings Settings { get => AdsState.Current.Settings; set => AdsState.Current.Settings = value; }

    /// <summary>Makes the SDK when the facade is created; the app installs the house-ads SDK, tests a fake.</summary>
    public static Func<IAdsSdk> SdkFactory
    {
        get => AdsState.Current.SdkFactory ?? (() => new HouseAdsSdk(AdsAvailability.Parse(Settings.Availability)));
        set => AdsState.Current.SdkFactory = value;
    }

    /// <summary>The consent-configuration endpoint (a setting).</summary>
    public static string CONSENT_CHECK_URI => Settings.ConsentEndpoint;

    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    static AdsManager? instance { get => AdsState.Current.Manager; set => AdsState.Current.Manager = value; }

    IAdsSdk? _sdk;
    Player? _player;

    int bannerHeightPixels;
    BannerPosition bannerPos = BannerPosition.TOP;
    BannerSize bannerSize = BannerSize.SMART_BANNER;
    // Whether a screen asked for the banner and nothing put it away since: it comes back after the adverts are reset.
    bool _bannerAsked;
    float screenDpi;
    float screenHeight;
    float waitTime;
    Action? afterSplashInit;
    bool showIntersitialAfterInit;
    float minTimeBeetweenFullScreens;
    float lastTimeFullScreenShowed;
    Action<bool>? completedRewardAction;
    Action? onInterstitialClosedOrNotLoaded;

    public static AdsManager Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                var go = new GameObject("AdsManager");
                DontDestroyOnLoad(go);
                instance = go.AddComponent<AdsManager>();
            }
            return instance!;
        }
    }

    static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);

    /// <summary>The SDK behind the facade.</summary>
    public IAdsSdk Sdk => _sdk ?? throw new InvalidOperationException("The advertising facade has not been created yet.");

    public BannerPosition BannerPos => bannerPos;

    public float MinTimeBeetweenFullScreens => minTimeBeetweenFullScreens;

    public float WaitTime => waitTime;

    static float Now => Time.realtimeSinceStartup;

    protected override void Awake()
    {
        _player = MainThread.Loop;
        DontDestroyOnLoad(gameObject);
        _sdk = SdkFactory();
        bannerSize = BannerSize.SMART_BANNER;
        screenDpi = Screen.dpi;
        screenHeight = Screen.height;
        var view = _sdk.CreateBannerView(TEST_ADD, bannerSize, BannerPosition.BOTTOM);
        bannerHeightPixels = (int)view.GetHeightInPixels();
    }

    // ---- start-up ----

    public void SplashScreenInit(Action? afterInit, float maxWaitTime, bool showIntersitialAfterInit,
        float minTimeBeetweenFullScreens, bool designedForFamilies)
    {
        this.minTimeBeetweenFullScreens = minTimeBeetweenFullScreens;
        lastTimeFullScreenShowed = Now - minTimeBeetweenFullScreens;
        // An app designed for families never opens with an interstitial.
        this.showIntersitialAfterInit = showIntersitialAfterInit && !designedForFamilies;
        afterSplashInit += afterInit;
        if (MathF.Abs(maxWaitTime - MIN_WAIT_TIME) > 0.01f) waitTime = maxWaitTime;

        if (designedForFamilies) StartCoroutine(InitWithoutConsent());
        else if (Sdk.HasConsentBeenSet) SplashScreenInit();
        else StartCoroutine(CheckConsentNeeded());
    }

    IEnumerator InitWithoutConsent()
    {
        yield return new WaitForSeconds(2.0f);
        Sdk.SetConsent(false);
        SplashScreenInit();
    }

    /// <summary>Initialises the SDK with the consent set so far, then ends the start-up.</summary>
    public void SplashScreenInit()
    {
        Sdk.Init();
        if (showIntersitialAfterInit) StartCoroutine(WaitForFullScreen(waitTime));
        else RunAfterSplashInit();
    }

    void RunAfterSplashInit()
    {
        // Cleared before it runs, so an action that starts the facade again queues a fresh callback.
        var action = afterSplashInit;
        afterSplashInit = null;
        action?.Invoke();
    }

    IEnumerator WaitForFullScreen(float maxWaitForFullScreen)
    {
        if (PlatformUtils.IsEditor)
        {
            RunAfterSplashInit();
            yield return null;
            yield break;
        }
        float start = Time.unscaledTime;
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            if (Time.unscaledTime - start > maxWaitForFullScreen || Sdk.IsInterstitialReady() || Sdk.AnyInterstitialProviderFailed)
            {
                // Handed over whole: the start-up action runs once, whichever way the attempt ends.
                var action = afterSplashInit;
                afterSplashInit = null;
                TryShowFullScreenAd(action, forceShow: true);
                yield break;
            }
        }
    }

    // ---- consent ----

    IEnumerator CheckConsentNeeded()
    {
        var request = GetConsentAnswer(CONSENT_CHECK_URI);
        yield return new WaitUntil(() => request.IsCompleted);
        var (body, error) = request.Result;
        if (error is null && !body.Contains("true", StringComparison.Ordinal))
        {
            Sdk.SetConsent(true);
            SplashScreenInit();
        }
        else
        {
            Log.Info("CheckConsentNeeded Error: " + (error ?? body));
            ShowGdprPopUp(SplashScreenInit);
        }
    }

    /// <summary>GET of the consent endpoint: the body as UTF-8, or the HTTP or network error's text.</summary>
    static async Task<(string Body, string? Error)> GetConsentAnswer(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return ("", $"no usable consent endpoint configured ('{uri}')");
        using var timeout = new CancellationTokenSource(ConsentCheckTimeout);
        try
        {
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var body = Encoding.UTF8.GetString(bytes);
            if (!response.IsSuccessStatusCode)
                return (body, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
            return (body, null);
        }
        catch (OperationCanceledException)
        {
            return ("", $"no answer within {ConsentCheckTimeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            return ("", e.Message);
        }
    }

    public static GDPRPopUp ShowGdprPopUp(Action? onCloseAction)
    {
        if (!Templates.Exists(GDPR_POPUP_PATH)) Templates.Register(GDPR_POPUP_PATH, GDPRPopUpLayout.Build);
        var go = Templates.Instantiate(GDPR_POPUP_PATH);
        var popUp = go.GetComponentInChildren<GDPRPopUp>(includeInactive: true)
            ?? throw new InvalidOperationException($"Template {GDPR_POPUP_PATH} has no {nameof(GDPRPopUp)}.");
        if (onCloseAction is not null) popUp.onCloseAction += onCloseAction;
        return popUp;
    }

    public void ResetAdsPreferences()
    {
        bool bannerAsked = _bannerAsked;
        if (Sdk.HasAdObject) Sdk.DestroyAll();
        ShowGdprPopUp(() => InitAfterReset(bannerAsked)).closesOnBackKey = true;
    }

    // The banner the screen showed before the question returns now, with the consent just given, rather than only
    // on the next screen that asks for one.
    void InitAfterReset(bool showBanner)
    {
        Sdk.Init();
        if (showBanner) ShowBanner();
    }

    // ---- full-screen adverts ----

    public bool IsFullScreenLoaded => Sdk.IsInterstitialReady();

    public bool IsRewardAdLoaded => Sdk.IsRewardedVideoReady();

    public bool IsTimeLimitActive(bool forceShow) =>
        !forceShow && Now - lastTimeFullScreenShowed < minTimeBeetweenFullScreens;

    public float GetTimeSinceLastInterstitial() => Now - lastTimeFullScreenShowed;

    public void TryShowFullScreenAd(Action? onClosedOrNotLoaded, bool forceShow)
    {
        onInterstitialClosedOrNotLoaded = onClosedOrNotLoaded;
        if (PlatformUtils.IsEditor)
        {
            RunInterstitialCallback();
            return;
        }
        if (Sdk.IsInterstitialReady() && !IsTimeLimitActive(forceShow))
            Sdk.ShowInterstitial(OnInterstitialClosed);
        else
            RunInterstitialCallback();
    }

    /// <summary>
    /// The SDK's close callback. The callback it runs loads scenes and touches the UI, so a call from the SDK's
    /// own thread is handed to the frame loop first.
    /// </summary>
    void OnInterstitialClosed()
    {
        if (!OnFrameLoop(OnInterstitialClosed)) return;
        Log.Info("AdsManager OnInterstitialClosed()");
        lastTimeFullScreenShowed = Now;
        RunInterstitialCallback();
    }

    void RunInterstitialCallback()
    {
        var action = onInterstitialClosedOrNotLoaded;
        onInterstitialClosedOrNotLoaded = null;
        action?.Invoke();
    }

    // ---- rewarded video ----

    public void ShowRewardAd(Action<bool>? completedRewardAction, Action? failedAction)
    {
        this.completedRewardAction = completedRewardAction;
        if (Sdk.IsRewardedVideoReady())
        {
            lastTimeFullScreenShowed = Now;
            Sdk.ShowRewardedVideo(CompletedAction);
        }
        else
        {
            StartCoroutine(MainThreadCorouitne(failedAction));
        }
    }

    void CompletedAction(bool completed)
    {
        // Stepped tasks belong to the frame loop; a result from the SDK's thread starts its task there.
        if (!OnFrameLoop(() => CompletedAction(completed))) return;
        if (IsDestroyed) return;
        StartCoroutine(CompletedActionRoutine(completed));
    }

    IEnumerator CompletedActionRoutine(bool completed)
    {
        yield return null;
        completedRewardAction?.Invoke(completed);
    }

    IEnumerator MainThreadCorouitne(Action? action)
    {
        float saved = Time.timeScale;
        Time.timeScale = 1f;
        yield return null;
        try
        {
            action?.Invoke();
        }
        finally
        {
            Time.timeScale = saved;
        }
    }

    /// <summary>True when called on the frame loop; otherwise queues <paramref name="again"/> there and returns false.</summary>
    bool OnFrameLoop(Action again)
    {
        var player = _player ?? MainThread.Loop;
        if (player.IsMainThread) return true;
        player.Post(again);
        return false;
    }

    // ---- banner ----

    public bool AllowToShowBanner =>
        !(Sdk.DisableBannersOnGles2 && PlatformUtils.GraphicsDeviceVersion.Contains("ES 2.0", StringComparison.Ordinal));

    public bool BannerAdLoaded => Sdk.IsBannerReady();

    public bool IsBannerLoaded() => Sdk.IsBannerReady();

    public void ShowBanner()
    {
        if (!AllowToShowBanner) return;
        _bannerAsked = true;
        Sdk.ShowBanner(bannerSize, bannerPos);
    }

    public void HideBanner()
    {
        _bannerAsked = false;
        Sdk.HideBanner();
    }

    public void DestroyBanner()
    {
        _bannerAsked = false;
        if (Sdk.HasAdObject) Sdk.DestroyBanner();
    }

    public float GetBannerHeightPx()
    {
        if (!AllowToShowBanner) return 0;
        if (PlatformUtils.IsAndroid) return bannerHeightPixels;
        if (PlatformUtils.IsIOS) return Sdk.HasAdObject && Sdk.LiveBannerHeightPixels is { } live ? live : 150;
        // The desktop's house banner is measured once through the SDK's banner client, as on Android.
        if (PlatformUtils.IsDesktop) return bannerHeightPixels;
        return 0;
    }

    public int GetBannerHeightDp()
    {
        if (!bannerSize.IsSmart) return bannerSize.HeightDp;
        return SmartBannerHeightDp(screenHeight, screenDpi);
    }

    /// <summary>A smart banner is 90 units high on a screen taller than 4.5 inches (or of unknown density), else 50.</summary>
    public static int SmartBannerHeightDp(float screenHeightPixels, float dpi)
    {
        if (dpi == 0) return 90;
        return screenHeightPixels / dpi > 4.5f ? 90 : 50;
    }

    /// <summary>Half the screen's height in world units: 800 canvas units at 100 per world unit.</summary>
    public const float MainCameraOrthographicSize = Engine.UI.Canvas.DefaultReferenceHeight / Engine.UI.Canvas.UnitsPerWorldUnit / 2f;

    public float GetBannerHeightMainCameraUnits() =>
        GetBannerHeightPx() / screenHeight * MainCameraOrthographicSize * 2f + 0.05f;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>The build's advertising settings: the consent endpoint, the pop-up's addresses and ad availability.</summary>
public sealed class AdsSettings
{
    public string ConsentEndpoint { get; init; } = "";
    public string PrivacyPolicyUrl { get; init; } = "";
    public string EnginePrivacyUrl { get; init; } = "";
    public string PartnersUrl { get; init; } = "";

    /// <summary>"always", "never" or "fill:F".</summary>
    public string Availability { get; init; } = "always";

    public static AdsSettings From(AppSettings s) => new()
    {
        ConsentEndpoint = s.ConsentEndpoint,
        PrivacyPolicyUrl = s.PrivacyPolicyUrl,
        EnginePrivacyUrl = s.EnginePrivacyUrl,
        PartnersUrl = s.PartnersUrl,
        Availability = s.Ads,
    };
}
