using Engine;
using Engine.UI;

/// <summary>
/// One tile of the shop's grid: the page's thumbnail, dark with a padlock while the page is locked.
/// Tree: tile → first child (frame) → first child (the button carrying the picture). The grid hands a tile from
/// page to page as it scrolls: each <see cref="InitWithModel"/> after the first frame shows the new page at once.
/// </summary>
public class SlideGridElement : Component
{
    public const string LOCKED_COLOR = "#202020FF";
    public const string UNLOCKED_COLOR = "#FFFFFFFF";
    /// <summary>Width of the frame around the picture, in canvas units.</summary>
    public const float PICTURE_INSET = 4;

    public Image? comicPage;
    public GameObject? paddlock;
    public ShopSceneController? shopSceneController;
    public Color maskedColor = Color.white;
    public SlideModel model = new();
    public Image? paddlockImage;

    bool _setUp;

    /// <summary>Shows <paramref name="model"/>'s page: its picture, dark with the padlock while it is locked.</summary>
    public void InitWithModel(SlideModel model, Sprite? sprite)
    {
        this.model = model;
        if (comicPage is not null) comicPage.sprite = sprite;
        if (shopSceneController is not null) SetUp();
    }

    /// <summary>The button that carries the picture: the first child's first child.</summary>
    public Button? PictureButton =>
        transform.childCount > 0 && transform.GetChild(0).childCount > 0
            ? transform.GetChild(0).GetChild(0).gameObject.GetComponent<Button>()
            : null;

    protected override void Start() => SetUp();

    /// <summary>The click action and the padlock, once (at the first page shown, or the first frame); then the page's look.</summary>
    void SetUp()
    {
        if (!_setUp)
        {
            _setUp = true;
            shopSceneController ??= SceneManager.FindObjectOfType<ShopSceneController>();
            PictureButton?.onClick.AddListener(ElementClicked);
            paddlockImage = paddlock?.GetComponent<Image>();
        }
        ShowLockState();
    }

    /// <summary>Dark with the padlock for a locked page; an unlocked one keeps its picture untinted.</summary>
    void ShowLockState()
    {
        if (model.isUnlocked)
        {
            maskedColor = Color.white;
            if (paddlockImage is not null) paddlockImage.color = new Color(1, 1, 1, 0);
            if (comicPage is not null) comicPage.color = maskedColor;
            return;
        }
        _ = ColorUtility.TryParseHtmlString(LOCKED_COLOR, out maskedColor);
        var button = PictureButton?.gameObject.GetComponent<Image>();
        if (button is not null) button.sprite = shopSceneController?.Thumbnail(shopSceneController.spritesManager?.LockedPicture);
        if (paddlockImage is not null) paddlockImage.color = Color.white;
        if (comicPage is not null) comicPage.color = maskedColor;
    }

    public void ElementClicked()
    {
        Log.Info("Clicked");
        if (shopSceneController is null) return;
        if (!model.isUnlocked)
        {
            shopSceneController.OnLockedImageClicked(model);
            return;
        }
        PlayerPrefsHelper.SetLastViewedSlide(shopSceneController.GetSlideNumberInOrder(model));
        shopSceneController.RunComicsScene();
    }

    public void UnlockSlide()
    {
        Log.Info("unlocking the slide");
        _ = ColorUtility.TryParseHtmlString(UNLOCKED_COLOR, out maskedColor);
        var button = PictureButton?.gameObject.GetComponent<Image>();
        if (button is not null && shopSceneController is not null)
            button.sprite = shopSceneController.Thumbnail(shopSceneController.PictureAt(shopSceneController.GetSlideNumberInOrder(model)));
        if (paddlockImage is not null) paddlockImage.color = new Color(1, 1, 1, 0);
        if (comicPage is not null) comicPage.color = maskedColor;
    }
}
