using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// One page in the strip: the picture (first child) with the lock overlay (its first child) and tap areas (its
/// children named "Button"). Every frame it scales and fades itself by its distance from the screen's centre, and
/// it notices by itself when its page gets unlocked and swaps in the real picture.
/// </summary>
public partial class Slide : Component
{
    public const string TAP_AREA_NAME = "Button";

    /// <summary>Kept for the page; double taps are handled by the tap areas.</summary>
    public Action<Sprite?>? OnDoubleClick;

    public float maxSlideSizeMultiplier = 1.0f;
    public float minSlideSizeMultiplier = 0.5f;
    public float maxColorTransparencyValue = 1.0f;

    // Per-view copies of the shared values; the ones in LoadGraphics are used.
    public float positionChangeTriggerValue = 4.0f;
    public float colorChangeStepSpeedValue = 0.02f;
    public float minColorTransparencyValue = 0.5f;

    public ComicSceneController? ComicSceneController;

    /// <summary>
    /// What the reveal animation scales and measures from the centre: the picture unless set. Two pages side by
    /// side set it to the page view itself, which covers their shared screen, so the pair grows and fades as one.
    /// </summary>
    public Transform? revealPart;

    /// <summary>The image of the first child, showing the page's picture.</summary>
    public Image? image;

    /// <summary>The picture's current opacity, stepped each frame.</summary>
    public float tempStartTime = 1.0f;

    Transform? trans;
    RectTransform? childRect;
    Image? childImage;
    Color temp;
    public SlideModel model = new();
    LoadGraphics? _loadGraphics;
    Color maskedColor = Color.white;
    bool lockedTemp;
    bool _ready;

    public RectTransform? ChildRect => childRect;

    /// <summary>Width in pixels of the small copy a page shows until its picture is decoded.</summary>
    public const int SMALL_COPY_WIDTH = 128;

    // The page's own picture while its small copy stands in for it.
    Sprite? _fullSprite;

    /// <summary>The page's picture (not the small copy that may stand in for it on screen).</summary>
    public Sprite? PageSprite => _fullSprite ?? image?.sprite;

    /// <summary>Whether the small copy stands in for the picture now.</summary>
    public bool ShowsSmallCopy => _fullSprite is not null;

    /// <summary>Where the page's picture is drawn on the screen, in pixels: it keeps its own shape inside its rectangle.</summary>
    public Rect ShownPictureScreenRect()
    {
        var rt = (image ?? (Component)this).gameObject.rectTransform;
        var r = RectTransformUtility.GetScreenRect(rt);
        return image?.ShownRect(r) ?? r;
    }
    public Image? LockOverlay => childImage;

    /// <summary>Binds the view to its page record and the picture to show.</summary>
    public void InitWithModel(SlideModel model, Sprite? sprite, Action<Sprite?>? OnDoubleClick)
    {
        this.model = model;
        image ??= FirstChild()?.gameObject.GetComponent<Image>();
        if (image is not null) image.sprite = sprite;
        _fullSprite = null;
        this.OnDoubleClick = OnDoubleClick;
    }

    Transform? FirstChild() => transform.childCount > 0 ? transform.GetChild(0) : null;

    protected override void Start()
    {
        // The container of the pages carries the shared values; a page in a two-page screen is one level further down.
        _loadGraphics = transform.parent?.gameObject.GetComponent<LoadGraphics>() ?? transform.parent?.parent?.gameObject.GetComponent<LoadGraphics>();
        trans = FirstChild();
        childRect = trans as RectTransform;
        image ??= trans?.gameObject.GetComponent<Image>();
        childImage = trans is { childCount: > 0 } ? trans.GetChild(0).gameObject.GetComponent<Image>() : null;

        temp = image?.color ?? Color.white;
        lockedTemp = model.isUnlocked;

        if (!model.isUnlocked)
        {
            if (ColorUtility.TryParseHtmlString("#FFFFFFFF", out var c)) maskedColor = c;
            if (childImage is not null) childImage.color = new Color(1, 1, 1, 1);
            if (image is not null && ComicSceneController?.spritesManager is { } sm) image.sprite = sm.LockedPicture;
            ShapeLockedPicture();
        }

        setChildrenObjects();
        _ready = true;
    }

    /// <summary>
    /// Gives a new view its look at once: one the strip makes while it moves is drawn in that frame, before its
    /// first-frame step, so a locked page is covered now and a page not decoded yet shows its small copy now.
    /// </summary>
    public void PrepareToShow()
    {
        if (model.isUnlocked)
        {
            StandInUntilDecoded();
            return;
        }
        if (Overlay() is { } overlay) overlay.color = new Color(1, 1, 1, 1);
        if (image is not null && ComicSceneController?.spritesManager is { } sm) image.sprite = sm.LockedPicture;
        ShapeLockedPicture();
    }

    Image? Overlay() => childImage ?? (FirstChild() is { childCount: > 0 } first ? first.GetChild(0).gameObject.GetComponent<Image>() : null);

    /// <summary>
    /// The cover under the lock overlay and the overlay both take the page's own outline (the room the page takes
    /// once bought), cropped to it, so neither shows past the other whatever shape the cover has.
    /// </summary>
    void ShapeLockedPicture()
    {
        var shape = model.isUnlocked ? Vector2.Zero : ComicSceneController?.PictureShape(this) ?? Vector2.Zero;
        if (image is not null) image.shownShape = shape;
        if (Overlay() is { } overlay) overlay.shownShape = shape;
    }

    /// <summary>Hands the reading screen's controller to the tap areas.</summary>
    public void setChildrenObjects()
    {
        if (trans is null) return;
        for (int i = 0; i < trans.childCount; i++)
        {
            var child = trans.GetChild(i);
            if (child.gameObject.name == TAP_AREA_NAME) SetTapAreaController(child.gameObject);
        }
    }

    /// <summary>The full-screen picture's tap handler takes the controller here, in its own file.</summary>
    partial void SetTapAreaController(GameObject tapArea);

    protected override void Update()
    {
        if (!_ready || image is null || trans is null) return;
        if (lockedTemp != model.isUnlocked) unlockSlide();
        if (model.isUnlocked) StandInUntilDecoded();
        else ShapeLockedPicture(); // the page's size may be learned after the view was made

        bool animated = (_loadGraphics?.isSlideAnimated ?? true) && (_loadGraphics?.revealAtCentre ?? true);
        var part = revealPart ?? trans;
        if (animated)
        {
            if (!model.isUnlocked) image.color = maskedColor;
            float d = MathF.Abs(part.position.X);
            float trigger = _loadGraphics?.PositionChangeTriggerValue ?? positionChangeTriggerValue;
            float step = _loadGraphics?.ColorChangeStepSpeedValue ?? colorChangeStepSpeedValue;
            var s = part.localScale;
            float t = Math.Clamp(5f * Time.deltaTime, 0f, 1f);
            if (d > trigger)
            {
                part.localScale = RevealScale(part, s, minSlideSizeMultiplier, t);
                temp = image.color;
                image.color = new Color(temp.r, temp.g, temp.b, tempStartTime);
                if (tempStartTime > (_loadGraphics?.MinColorTransparencyValue ?? minColorTransparencyValue)) tempStartTime -= step;
            }
            else
            {
                part.localScale = RevealScale(part, s, maxSlideSizeMultiplier, t);
                temp = image.color;
                image.color = new Color(temp.r, temp.g, temp.b, tempStartTime);
                if (tempStartTime < maxColorTransparencyValue) tempStartTime += step;
            }
        }
        else
        {
            part.localScale = Vector3.One;
            image.color = model.isUnlocked ? new Color(temp.r, temp.g, temp.b, 1) : maskedColor;
        }
    }

    /// <summary>
    /// One step of the reveal's scale from <paramref name="from"/> toward <paramref name="target"/>. Each step takes a
    /// share of what is left, so on its own it would creep on below a pixel for a second or more, the page drawn again
    /// every frame with nothing to see, and stall short of the target once a step rounds to nothing (to move on at
    /// whatever frame ran next, seconds later). Within half a pixel of its size, the page is there.
    /// </summary>
    static Vector3 RevealScale(Transform part, Vector3 from, float target, float t)
    {
        var end = new Vector3(target, target, target);
        float pixels = part is RectTransform rt ? Pixels(UIRenderer.DeviceRect(rt)) / MathF.Max(MathF.Abs(from.X), 1e-3f) : Pixels(new Rect(0, 0, Screen.width, Screen.height));
        return MathF.Abs(target - from.X) * pixels < 0.5f && MathF.Abs(target - from.Y) * pixels < 0.5f ? end : Vector3.Lerp(from, end, t);

        static float Pixels(Rect r) => MathF.Max(r.width, r.height);
    }

    // A page shown again (the strip's visible range moved onto it) is drawn this very frame: stand in at once.
    protected override void OnEnable()
    {
        if (model.isUnlocked) StandInUntilDecoded();
    }

    /// <summary>
    /// While the strip moves, a page whose picture is not decoded yet (one flying past in a long jump) shows its small
    /// copy instead of a blank, once that is decoded; the picture takes over as soon as it is, or when the strip rests.
    /// </summary>
    void StandInUntilDecoded()
    {
        var full = PageSprite;
        if (image is null || full?.texture.source is null) return;
        var texture = full.texture;
        // At rest the picture itself is drawn, which asks for it (the pages near the view are decoded ahead anyway).
        bool resting = ComicSceneController?.scrollList is not { } strip || (strip.IsSettled && !strip.IsLerping && !strip.IsPointerDown);
        bool ready = resting || texture.isDecoded || texture.AtScreenSize().isDecoded;
        if (ready)
        {
            if (_fullSprite is not null)
            {
                image.sprite = _fullSprite;
                _fullSprite = null;
            }
            return;
        }
        var small = PageThumbnails.Get(full, SMALL_COPY_WIDTH);
        if (small is null || ReferenceEquals(small, full)) return;
        if (!small.texture.isDecoded)
        {
            small.texture.RequestDecode();
            return;
        }
        if (_fullSprite is null)
        {
            _fullSprite = full;
            image.sprite = small;
        }
    }

    /// <summary>Shows the page as unlocked: overlay gone, the real picture from the sprite list by catalogue position.</summary>
    public void unlockSlide()
    {
        if (ColorUtility.TryParseHtmlString("#FFFFFF00", out var c))
        {
            maskedColor = c;
            if (image is not null) image.color = maskedColor;
        }
        if (childImage is not null) childImage.color = new Color(1, 1, 1, 0);
        lockedTemp = true;
        ShapeLockedPicture();

        var controller = ComicSceneController;
        var sm = controller?.spritesManager;
        if (image is null || sm is null) return;
        int position = controller!.GetSlideNumberInOrder(model);
        // A sprite list shorter than the catalogue cannot give the picture by position; fall back to its name.
        var sprite = position >= 0 && position < sm.sprites.Count ? sm.sprites[position] : null;
        sprite ??= sm.GetSpriteByName(model.name ?? "");
        if (sprite is not null)
        {
            _fullSprite = null;
            image.sprite = sprite;
            sprite.texture.AtScreenSize().RequestDecode();
        }
    }
}
