using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The locked-page dialog: one panel for every moment the reader meets the diamond economy. A caller sets
/// <see cref="dialogType"/> (and, in the shop, <see cref="SetSlideNumber"/>) and activates the object; on opening
/// the dialog finds the screen's controller, fills in icon, text and button, and hands the button's action back.
/// Object tree: backdrop "PopUpContainer" → frame (aspect-ratio fitter) → this panel.
/// </summary>
public class ImageLockedDialogController : Component
{
    public enum DialogType
    {
        BuyForDiamonds = 0,
        Placeholder = 1,
        WatchAdsLocked = 2,
        WatchAds = 3,
        WatchAdsComment = 4,
    }

    public const string buttonPossitiveTextWatchAd = "Watch an ad!";
    public const string BUY_TEXT = "Unlock image! You have enough diamonds to do it!";
    public const string BUY_BUTTON_TEXT = "Unlock!";
    public const string PLACEHOLDER_TEXT =
        "Pelimor's adventure isn't over yet! Visit the app next week to find out what new adventures awaits Pelimor and his friends! Right now you could check out other Pelimor apps :)";
    public const string PLACEHOLDER_BUTTON_TEXT = "More Apps";

    /// <summary>The backdrop's shade while the dialog is open.</summary>
    public static readonly Color BackdropShade = new(0, 0, 0, 0.75f);

    public Image? iconDescriptor;
    public Sprite? diamonds;
    public Sprite? unlockForDiamonds;
    public Sprite? watchAdsToUnlock;
    public Sprite? placeholder;
    public Image? parentImage;
    public Text? dialogContentText;
    public Text? buttonPositiveText;
    public DialogType dialogType;
    public DialogController? dialogController;
    public GameObject? CrewPicture;
    public RectTransform? PopupContainerRect;
    public float slideNumber;
    public int diamondCost;
    public VerticalLayoutGroup? verticalLayout;

    bool _layoutCalculated;

    /// <summary>The positive button: the button on the label's object or the nearest one above it.</summary>
    public Button? PositiveButton => buttonPositiveText is null ? null : buttonPositiveText.GetComponentInParent<Button>();

    public void SetDialogType(DialogType type) => dialogType = type;

    /// <summary>
    /// Offers the run of pages from the first locked one up to the page at catalogue position
    /// <paramref name="slideNumber"/> (0-based): the slide number becomes position + 1, the price 100 per page.
    /// </summary>
    public void SetSlideNumber(int slideNumber)
    {
        this.slideNumber = slideNumber + 1;
        diamondCost = PlayerPrefsHelper.COMICS_PAGE_COST * (slideNumber + 1 - PlayerPrefsHelper.GetNumberOfUnlockedSlides());
    }

    protected override void OnEnable()
    {
        ShowBackdrop();
        dialogController = GetDialogController();
        PositiveButton?.onClick.RemoveAllListeners();

        if (dialogType == DialogType.BuyForDiamonds && diamondCost > (dialogController?.GetCurrentDiamondsNumber() ?? 0))
        {
            dialogType = DialogType.WatchAdsLocked;
            StartCoroutine(PrepareVariant(dialogType, PlayerPrefsHelper.COMICS_PAGE_COST));
            return;
        }
        StartCoroutine(PrepareVariant(dialogType, dialogType == DialogType.WatchAdsComment
            ? PlayerPrefsHelper.SEND_COMMENT_COST
            : PlayerPrefsHelper.COMICS_PAGE_COST));
    }

    protected override void Start()
    {
        CalculateLayoutSize();
    }

    protected override void OnDisable()
    {
        var backdrop = BackdropImage();
        if (backdrop is null) return;
        backdrop.color = new Color(0, 0, 0, 0);
        backdrop.raycastTarget = false;
    }

    void ShowBackdrop()
    {
        parentImage = BackdropImage();
        if (parentImage is null) return;
        parentImage.color = BackdropShade;
        parentImage.raycastTarget = true;
    }

    Image? BackdropImage() => transform.parent?.parent?.gameObject.GetComponent<Image>();

    IEnumerator PrepareVariant(DialogType type, int number)
    {
        yield return WaitForEndOfFrame.Instance;
        var button = PositiveButton;
        switch (type)
        {
            case DialogType.BuyForDiamonds:
                Fill(unlockForDiamonds, BUY_TEXT, BUY_BUTTON_TEXT);
                button?.onClick.AddListener(() =>
                {
                    dialogController?.UnlockPage(slideNumber);
                    Close();
                });
                break;
            case DialogType.Placeholder:
                Fill(placeholder, PLACEHOLDER_TEXT, PLACEHOLDER_BUTTON_TEXT);
                button?.onClick.RemoveAllListeners();
                button?.onClick.AddListener(() =>
                {
                    Close();
                    RunMoreApps();
                });
                break;
            case DialogType.WatchAdsLocked:
            case DialogType.WatchAdsComment:
                Fill(watchAdsToUnlock, PrepareNotEnoughDiamondsString(number), buttonPossitiveTextWatchAd);
                button?.onClick.AddListener(WatchAd);
                break;
            case DialogType.WatchAds:
                int have = dialogController?.GetCurrentDiamondsNumber() ?? 0;
                Fill(diamonds, "Currently you have: " + have + " diamonds. If you want to get more you might watch some ads! :)",
                    buttonPossitiveTextWatchAd);
                button?.onClick.AddListener(WatchAd);
                break;
        }
    }

    void WatchAd()
    {
        dialogController?.ShowRewardedAd();
        Close();
    }

    void Fill(Sprite? icon, string text, string buttonLabel)
    {
        if (iconDescriptor is not null) iconDescriptor.sprite = icon;
        if (dialogContentText is not null) dialogContentText.text = text;
        if (buttonPositiveText is not null) buttonPositiveText.text = buttonLabel;
    }

    void Close() => gameObject.SetActive(false);

    public void OnDismissClicked() => Close();

    public void RunMoreApps() => dialogController?.RunMoreApps();

    /// <summary>The message for a price the reader cannot pay; the amount shown is the price.</summary>
    public string PrepareNotEnoughDiamondsString(int number)
    {
        const string start = "You don't have enough diamonds (";
        if (number == PlayerPrefsHelper.SEND_COMMENT_COST)
            return start + number + ") to send your comment. Watch an ad to get more diamonds!";
        if (number < diamondCost)
            return start + diamondCost + ") to unlock these slides, please watch an ad to get more diamonds!";
        return start + number + ") to unlock this slide. Watch an ad to get more diamonds!";
    }

    /// <summary>
    /// The controller of the active screen, on the screens that show the dialog (by the scene's name). It is found as
    /// the screen's controller that answers the dialog, so the dialog names none of the screens above it.
    /// </summary>
    public DialogController? GetDialogController()
    {
        var scene = SceneManager.GetActiveScene().name;
        if (scene is not (MainManager.SHOP_SCENE_NAME or MainManager.COMICS_SCENE_NAME or MainManager.MENU_SCENE_NAME)) return null;
        // The reading screen sells one page at a time.
        if (scene == MainManager.COMICS_SCENE_NAME) diamondCost = PlayerPrefsHelper.COMICS_PAGE_COST;
        return SceneManager.FindObjectOfType<BaseSceneController>() as DialogController;
    }

    /// <summary>
    /// Lets the crew picture stand out above the panel: the panel's top and its content move down by three eighths
    /// of the picture's height. Once per dialog, at the end of its first shown frame.
    /// </summary>
    public void CalculateLayoutSize()
    {
        if (_layoutCalculated) return;
        _layoutCalculated = true;
        PopupContainerRect ??= gameObject.rectTransform;
        verticalLayout ??= GetComponent<VerticalLayoutGroup>();
        StartCoroutine(CalculateLayoutSizeAtEndOfFrame());
    }

    IEnumerator CalculateLayoutSizeAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        var crewRect = CrewPicture?.rectTransform.rect ?? default;
        float h = crewRect.height;
        Log.Info("CalculateLayoutSize verticalLayout " + (verticalLayout is null ? "True" : "False") + " "
            + (PopupContainerRect is null ? "True" : "False") + " crewPictureRect " + crewRect);
        if (verticalLayout is not null)
        {
            var p = verticalLayout.padding;
            verticalLayout.padding = new RectOffset(p.left, p.right, (int)(h * 0.75f * 0.5f), p.bottom);
        }
        if (PopupContainerRect is not null)
            PopupContainerRect.offsetMax = new Vector2(PopupContainerRect.offsetMax.X, -h * 0.75f * 0.5f);
    }
}
