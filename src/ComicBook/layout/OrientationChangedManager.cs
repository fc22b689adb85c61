using Engine;
using Engine.UI;

/// <summary>
/// Decides the reading screen's orientation from the shape of its own rectangle (a square counts as landscape)
/// and applies it on every size change: which objects show, the background picture, the comments section and
/// the share of height the page strip gets. Also opens and closes the comments section on request.
/// </summary>
public class OrientationChangedManager : Component
{
    public enum Orientation
    {
        PORTRAIT = 0,
        LANDSCAPE = 1,
    }

    /// <summary>The page strip's least height while the comments section is open.</summary>
    public const float COMICS_SECTION_MIN_HEIGHT_WITH_COMMENTS = 190f;

    public Image? backgroundImage;
    public Sprite? portraitBackground;
    public Sprite? landscapeBackground;
    public List<OrientationChangeRow> portraitObjects = new();
    public List<OrientationChangeRow> landscapeObjects = new();
    public GameObject? commentsSection;
    public GameObject? comicsSection;
    public GameObject? portraitActions;
    public GameObject? portraitNavigation;
    public GameObject? popupContainer;

    Orientation currentOrientation;
    RectTransform? rect;

    protected override void Awake()
    {
        foreach (var row in portraitObjects) row?.setOrientation(Orientation.PORTRAIT);
        foreach (var row in landscapeObjects) row?.setOrientation(Orientation.LANDSCAPE);
    }

    protected override void Start()
    {
        rect = gameObject.rectTransform;
        setCurrentOrientation();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        rect ??= gameObject.rectTransform;
        setCurrentOrientation();
    }

    public void setCurrentOrientation()
    {
        var r = (rect ?? gameObject.rectTransform).rect;
        currentOrientation = r.width >= r.height ? Orientation.LANDSCAPE : Orientation.PORTRAIT;
        OnOrientationChange();
    }

    public Orientation GetCurrentOrientation() => currentOrientation;

    public void OnOrientationChange()
    {
        Log.Info("LandscapeName " + landscapeBackground?.name + " portrait name " + portraitBackground?.name);
        if (currentOrientation == Orientation.LANDSCAPE)
        {
            commentsSection?.SetActive(false);
            SetComicsSectionHeight(0, 1);
            if (backgroundImage is not null) backgroundImage.sprite = landscapeBackground;
            popupContainer?.SetActive(false);
            SetRows(portraitObjects, false);
            SetRows(landscapeObjects, true);
            return;
        }

        // An open comments section in portrait is left exactly as it is.
        if (commentsSection is { activeSelf: true }) return;

        if (backgroundImage is not null) backgroundImage.sprite = portraitBackground;
        popupContainer?.SetActive(false);
        SetRows(landscapeObjects, false);
        SetRows(portraitObjects, true);
    }

    /// <summary>Opens (true) or closes the comments section, giving the page strip its least height or all free height.</summary>
    public void showCommentsSection(bool shouldShow)
    {
        portraitActions?.SetActive(!shouldShow);
        portraitNavigation?.SetActive(!shouldShow);
        commentsSection?.SetActive(shouldShow);
        if (shouldShow) SetComicsSectionHeight(COMICS_SECTION_MIN_HEIGHT_WITH_COMMENTS, 0);
        else SetComicsSectionHeight(0, 1);
    }

    void SetComicsSectionHeight(float min, float flexible)
    {
        if (comicsSection?.GetComponent<LayoutElement>() is not { } element) return;
        element.minHeight = min;
        element.flexibleHeight = flexible;
    }

    static void SetRows(List<OrientationChangeRow> rows, bool active)
    {
        foreach (var row in rows)
            if (row?.gameObject is { } go && GameObject.IsAlive(go)) go.SetActive(active);
    }
}
