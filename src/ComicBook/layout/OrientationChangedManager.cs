using Engine;
using Engine.UI;

/// <summary>
/// Decides the reading screen's orientation from the shape of its own rectangle (a square counts as landscape)
/// and applies it on every size change: which objects show, the background picture, the comments section and
/// the share of height the page strip gets. Also opens and closes the comments section on request, in an arrangement
/// of each orientation's own.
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

    /// <summary>The width of the page on screen in canvas units, when there is one; the landscape comments leave room for it.</summary>
    public Func<float?>? shownPageWidth;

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
            SetSidePanel(false);
            SetComicsSectionHeight(0, 1);
            if (backgroundImage is not null) backgroundImage.sprite = landscapeBackground;
            popupContainer?.SetActive(false);
            SetRows(portraitObjects, false);
            SetRows(landscapeObjects, true);
            return;
        }

        if (commentsSection is { activeSelf: true })
        {
            // An open comments section in portrait is left exactly as it is, unless it was opened in landscape:
            // then it takes the portrait arrangement, and the landscape controls go.
            if (!_sidePanel) return;
            SetSidePanel(false);
            if (backgroundImage is not null) backgroundImage.sprite = portraitBackground;
            SetRows(landscapeObjects, false);
            SetRows(portraitObjects, true);
            showCommentsSection(true);
            return;
        }

        if (backgroundImage is not null) backgroundImage.sprite = portraitBackground;
        popupContainer?.SetActive(false);
        SetRows(landscapeObjects, false);
        SetRows(portraitObjects, true);
    }

    bool _sidePanel;
    float? _pageWidth;

    /// <summary>
    /// Opens (true) or closes the comments section. In portrait it takes the lower part of the screen in place of the
    /// page actions and navigation, the strip keeping its least height. In landscape it is a panel down the right
    /// side, and the strip with its landscape controls moves over into the rest of the width, so nothing lies over
    /// anything.
    /// </summary>
    public void showCommentsSection(bool shouldShow)
    {
        bool side = shouldShow && currentOrientation == Orientation.LANDSCAPE;
        commentsSection?.SetActive(shouldShow);
        SetSidePanel(side);
        if (side) return;
        if (currentOrientation == Orientation.LANDSCAPE)
        {
            // Closed in landscape: the strip takes the whole width again; the portrait bars stay away.
            SetComicsSectionHeight(0, 1);
            return;
        }
        portraitActions?.SetActive(!shouldShow);
        portraitNavigation?.SetActive(!shouldShow);
        if (shouldShow) SetComicsSectionHeight(COMICS_SECTION_MIN_HEIGHT_WITH_COMMENTS, 0);
        else SetComicsSectionHeight(0, 1);
    }

    /// <summary>Share of the width the comments take in landscape, and the least they take (in canvas units).</summary>
    public const float LANDSCAPE_COMMENTS_SHARE = 0.4f;
    public const float LANDSCAPE_COMMENTS_MIN_WIDTH = 300f;

    /// <summary>What the landscape controls take on each side of the page (the widest: the like, share and comments row).</summary>
    public const float LANDSCAPE_CONTROLS_ROOM = 260f;

    /// <summary>The comments' width in landscape: their share of <paramref name="width"/>, narrowed (down to the least
    /// width) so that a page of <paramref name="pageWidth"/> still fits between the controls beside it.</summary>
    public static float SidePanelWidth(float width, float? pageWidth)
    {
        float share = MathF.Max(LANDSCAPE_COMMENTS_MIN_WIDTH, width * LANDSCAPE_COMMENTS_SHARE);
        if (pageWidth is not { } page) return share;
        return System.Math.Clamp(width - page - 2 * LANDSCAPE_CONTROLS_ROOM, LANDSCAPE_COMMENTS_MIN_WIDTH, share);
    }

    void SetSidePanel(bool side)
    {
        bool wasSide = _sidePanel;
        _sidePanel = side;
        if (commentsSection is null) return;
        var section = commentsSection.rectTransform;
        var element = commentsSection.GetComponent<LayoutElement>();
        var column = GetComponent<VerticalLayoutGroup>();
        if (side)
        {
            // The page is measured while the strip still has the whole width (the panel is not yet beside it).
            float whole = (rect ?? gameObject.rectTransform).rect.width;
            float width = SidePanelWidth(whole, wasSide ? _pageWidth : _pageWidth = shownPageWidth?.Invoke());
            if (element is not null) element.ignoreLayout = true;
            section.anchorMin = new System.Numerics.Vector2(1, 0);
            section.anchorMax = new System.Numerics.Vector2(1, 1);
            section.pivot = new System.Numerics.Vector2(1, 0.5f);
            // Below the advert banner that runs along the top of the column.
            float top = 0;
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i) is RectTransform child && child.gameObject.name == "AdBanner" && child.gameObject.activeSelf) top = child.rect.height;
            section.sizeDelta = new System.Numerics.Vector2(width, -top);
            section.anchoredPosition = new System.Numerics.Vector2(0, -top / 2);
            if (column is not null && column.padding.right != (int)width) column.padding.right = (int)width;
        }
        else
        {
            if (element is not null) element.ignoreLayout = false;
            if (column is not null && column.padding.right != 0) column.padding.right = 0;
        }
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
