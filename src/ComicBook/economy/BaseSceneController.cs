using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Base of the screen controllers: the strip that reserves the banner's height at the top of the screen and the
/// diamond counter. Derived controllers run their own preparation first and call <see cref="Awake"/> last.
/// </summary>
public class BaseSceneController : Component, IKeyOwner
{
    /// <summary>Height of the UI reference canvas, in canvas units.</summary>
    public const float REFERENCE_CANVAS_HEIGHT = 800f;

    public RectTransform? mainContainer;
    public OrientationChangedManager? OrientationChangedManager;
    public float iPhoneXPxHeight = 2436f;
    public Text? diamondsText;
    public float canvasHeight = REFERENCE_CANVAS_HEIGHT;
    public GameObject? adBanner;

    /// <summary>Further labels showing the same count (a screen with one per orientation).</summary>
    public List<Text> extraDiamondsTexts = new();

    protected override void Awake()
    {
        Log.Info("Parent awake");
        LoadAdBanerContainer();
    }

    // A screen owns the keys while nothing lies over it.
    protected override void OnEnable() => KeyOwners.OpenScreen(this);

    protected override void OnDisable() => KeyOwners.Close(this);

    void IKeyOwner.OnBackKey() => OnBackKey();

    void IKeyOwner.OnKeys() => OnKeys();

    /// <summary>The back key with nothing open over the screen.</summary>
    protected virtual void OnBackKey() { }

    /// <summary>The frame's keys while nothing open over the screen holds them.</summary>
    protected virtual void OnKeys() { }

    /// <summary>Insets <see cref="mainContainer"/> from the top by the notch of the phone the insets are designed for.</summary>
    public virtual void OnIosX()
    {
        if (mainContainer is null) return;
        mainContainer.offsetMax = new Vector2(mainContainer.offsetMax.X, NotchInset());
    }

    /// <summary>132 pixels of the notched phone, in canvas units, as a (negative) offset.</summary>
    protected float NotchInset() => -132f / (iPhoneXPxHeight / canvasHeight);

    /// <summary>Starts a rewarded video; a video watched to the end adds diamonds on this screen.</summary>
    public virtual void ShowRewardedAd()
    {
        AdsManager.Instance.ShowRewardAd(CompletedRewardAction, FailedAction);
    }

    public void SetIphoneXMargins() { }

    /// <summary>A short notice across the middle of the screen, over everything on it, that closes itself.</summary>
    public void ShowNotice(string message)
    {
        Log.Info(message);
        Toast.Show(gameObject.rectTransform, message, anchorY: 0.5f, offsetY: 0);
    }

    /// <summary>No video was available.</summary>
    public void FailedAction()
    {
        Log.Info("Should show a fail toast here");
    }

    public void CompletedRewardAction(bool success)
    {
        if (success) OnRewardAdWatched();
        else Log.Info("Should show a fail toast here");
    }

    /// <summary>What a reader is told when a watched advert's diamonds could not be saved yet.</summary>
    public const string REWARD_NOT_SAVED_NOTICE = "Your diamonds could not be saved yet; they will be when saving works again.";

    /// <summary>
    /// Credits a watched advert's diamonds and saves them at once, before the new balance shows: a reader who watched
    /// the advert never loses its reward to a crash or a kill. When saving fails they stay in memory for the next save.
    /// </summary>
    public void OnRewardAdWatched()
    {
        PlayerPrefsHelper.UpdateDiamondsNumber(PlayerPrefsHelper.NUMBER_OF_DIAMONDS_PER_REWARD);
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The advert's diamonds could not be saved yet ({e.Message}); they are kept for the next save.");
            ShowNotice(REWARD_NOT_SAVED_NOTICE);
        }
        UpdateDiamondsText();
    }

    /// <summary>Sizes the banner strip from the stored banner height, measuring it once when none is stored.</summary>
    public void LoadAdBanerContainer()
    {
        int stored = PlayerPrefsHelper.GetAdBannerHeight();
        if (stored != 0)
        {
            SetAdBannerHeight(stored);
            return;
        }
        float measured = AdsManager.Instance.GetBannerHeightPx();
        PlayerPrefsHelper.SetAdBannerHeight((int)measured);
        SetAdBannerHeight((int)measured);
    }

    /// <summary>Gives the banner strip <paramref name="bannerHeight"/> screen pixels (plus 5 preferred) in canvas units.</summary>
    public void SetAdBannerHeight(float bannerHeight)
    {
        Log.Info(GetType().FullName + " " + bannerHeight.ToString(CultureInfo.InvariantCulture) + " ");
        if (MathF.Abs(bannerHeight) < 0.1f) return;
        if (adBanner?.GetComponent<LayoutElement>() is not { } element) return;
        // Pixels to the canvas's units (800 of them over the screen's height, or more on a tall desktop window).
        float units = Canvas.UnitsPerPixel;
        element.minHeight = bannerHeight * units;
        element.preferredHeight = (bannerHeight + 5) * units;
    }

    /// <summary>Shows the stored diamond count.</summary>
    public void UpdateDiamondsText()
    {
        var count = PlayerPrefsHelper.GetNumberOfDiamonds().ToString(CultureInfo.InvariantCulture);
        if (diamondsText is not null)
        {
            diamondsText.text = count;
            // A balance of six digits and more is drawn smaller on the plate rather than wrapped onto two lines.
            diamondsText.FitOnOneLine();
        }
        foreach (var t in extraDiamondsTexts)
            if (IsAlive(t)) t.text = count;
    }
}
