using Engine;
using Engine.UI;

/// <summary>
/// The darkened backdrop behind a dialog or the full-screen picture: a tap on it closes what it shows.
/// Taps on the dialog itself bubble up to here too; only a tap that landed on the backdrop counts.
/// </summary>
public class DialogBackgroundClickListener : Component, IPointerClickHandler
{
    public const string POPUP_CONTAINER_NAME = "PopUpContainer";
    public const string FULL_SCREEN_PICTURE_NAME = "FullScreenPictureContainer";

    public Image? image;
    public RectTransform? rect;

    /// <summary>The backdrop's colour as the layout made it.</summary>
    Color _shownColor;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        rect = gameObject.rectTransform;
        if (image is null) return;
        _shownColor = image.color;
        image.raycastTarget = false;
    }

    protected override void OnEnable()
    {
        if (image is null) return;
        // The tap that closed the full-screen picture cleared its backdrop; the next opening shows it again.
        // (A dialog's opening sets its own backdrop colour.)
        if (name == FULL_SCREEN_PICTURE_NAME) image.color = _shownColor;
        image.raycastTarget = name != POPUP_CONTAINER_NAME || Dialog() is { activeSelf: true };
    }

    protected override void OnDisable()
    {
        if (image is not null) image.raycastTarget = false;
    }

    /// <summary>The dialog the backdrop holds: its first child's first child.</summary>
    GameObject? Dialog()
    {
        var t = transform;
        if (t.childCount == 0) return null;
        var frame = t.GetChild(0);
        return frame.childCount == 0 ? null : frame.GetChild(0).gameObject;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.pointerPressRaycast.gameObject is { } hit && hit != gameObject) return;
        OnBackdropTapped();
    }

    public void OnBackdropTapped()
    {
        if (image is not null) image.color = new Color(0, 0, 0, 0);
        if (name == FULL_SCREEN_PICTURE_NAME)
        {
            gameObject.SetActive(false);
            AdsManager.Instance.ShowBanner();
            return;
        }
        Dialog()?.SetActive(false);
        if (image is not null) image.raycastTarget = false;
    }
}
