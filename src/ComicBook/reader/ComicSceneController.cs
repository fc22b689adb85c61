using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The reading screen's controller. It fills the page strip with every page up to and including the first locked
/// one (or, when all are unlocked, all of them and a placeholder page), opens it at the last page read, keeps the
/// pictures near the current page decoded, takes the back key and the page keys while nothing open over it does and
/// hands screen switches to the main manager.
/// Unlocking, likes, comments, sharing and the full-screen picture add their parts in their own files.
/// </summary>
public partial class ComicSceneController : BaseSceneController
{
    public const string PLACEHOLDER_NAME = "placeholder";

    public ScrollSnap? scrollList;

    /// <summary>The desktop's page keys; they come here while nothing open over the screen holds them.</summary>
    public ReaderKeys? readerKeys;
    public MainManager? mainManager;

    /// <summary>Makes one page view (the slide template).</summary>
    public Func<Slide>? slideTemplate;

    public SpritesManager? spritesManager;
    public bool isOneLockedAlreadyVisible;

    /// <summary>The full-screen picture overlay; its first child's first child is the picture.</summary>
    public GameObject? zoomedPicture;
    public GameObject? lockedImageDialog;

    /// <summary>The pop-up layer over the strip (the reading settings).</summary>
    public GameObject? popupContainer;

    /// <summary>Asks for a second back-key press before the app quits.</summary>
    public QuitNotice? quitNotice;

    public Text? likeCountTextPortrait;
    public Text? likeCountTextLandscape;

    /// <summary>The object holding the comment views; the comments container is three levels above it.</summary>
    public GameObject? commentsList;

    /// <summary>The picture being shared.</summary>
    public Texture2D? texture;
    public float bannerPxHeight;

    PagePictures? _pagePictures;

    // The strip holds the pages from the first, in list order, and the placeholder once every page is open; only the
    // pages near the current one have a view (the strip makes and drops them), so a long comic costs no more views
    // than a short one.
    int _stripLength;
    SlideModel? _placeholder;
    readonly Dictionary<int, Slide> _views = new();
    StripScreens? _stripScreens;

    /// <summary>Pages in the strip, counting the locked page or the placeholder that closes it.</summary>
    public int StripLength => _stripLength;

    /// <summary>The record of a page in the strip (the placeholder's after the last page).</summary>
    public SlideModel ModelOf(int page)
    {
        var slides = PageList();
        if (page >= 0 && page < slides.Length && page < _stripLength) return slides[page];
        if (page == _stripLength - 1 && _placeholder is not null) return _placeholder;
        throw new ArgumentOutOfRangeException(nameof(page), page, "not a page of the strip");
    }

    /// <summary>The view of a page, or null when the page is not near the current one (it has no view then).</summary>
    public Slide? ViewOf(int page) => _views.GetValueOrDefault(page);

    /// <summary>Page views there are now.</summary>
    public int ViewCount => _views.Count;

    protected override void Awake()
    {
        var audio = AudioManager.Instance;
        if (!audio.IsBackgroundMusicPlaying()) audio.PlayBackgroundMusic();

        spritesManager ??= SceneManager.FindObjectOfType<SpritesManager>();
        TakeZoomedPictureDragUI();

        AdsManager.Instance.ShowBanner();
        bannerPxHeight = AdsManager.Instance.GetBannerHeightPx();

        int last = PlayerPrefsHelper.GetLastViewedSlide();
        if (last >= 0 && scrollList is not null) scrollList.StartingScreen = last;

        base.Awake();
    }

    /// <summary>The full-screen picture's part takes its drag handler here.</summary>
    partial void TakeZoomedPictureDragUI();

    protected override void Start()
    {
        if (scrollList is not null) scrollList.OnSelectionPageChangedEvent.AddListener(OnStripPageChanged);
        ApplyReadingSettings();
        InitScrollSnap();
        UpdateDiamondsText();
        if (PlayerPrefsHelper.GetLastViewedSlide() >= 0) StartCoroutine(GoToChosenScreen());
        mainManager = MainManager.Instance;
        KeepPicturesAround(scrollList?.CurrentPage ?? 0);
        // Pages laid out by their shapes follow the real sizes as they come in (a solid archive's as pages are read,
        // a long comic's from the worker that reads them).
        if (Reading.Mode != ReadingMode.Single)
            gameObject.AddComponent<PageShapeListener>().controller = this;
        // Counts that arrived before this screen existed were shown nowhere: the page opened on shows them now.
        LoadLikes();
    }

    // ---------------- the strip ----------------

    /// <summary>The page list the strip is built from.</summary>
    protected virtual SlideModel[] PageList() => MainManager.Instance.SaveData.picturesData.slides;

    /// <summary>Fills the strip: pages up to the first locked one with its own picture, or all and the placeholder.</summary>
    public void InitScrollSnap()
    {
        if (scrollList is null) return;
        var slides = PageList();
        bool stoppedAtLocked = false;
        int last = PlayerPrefsHelper.GetLastViewedSlide();
        scrollList.Screens = _stripScreens ??= new StripScreens(this);
        _stripLength = 0;
        foreach (var record in slides)
        {
            _stripLength++;
            if (ClosesStrip(record)) isOneLockedAlreadyVisible = true;
            stoppedAtLocked = isOneLockedAlreadyVisible;
            if (stoppedAtLocked) break;
        }
        // Two pages to a screen: the pages are paired once, rather than re-paired at every page.
        if (Reading.Mode == ReadingMode.TwoPages) BuildScreens();
        scrollList.ScreensChanged();
        if (!stoppedAtLocked && CheckAllSlidesUnclocked(slides)) InstantiateNextSlide();
        // A stored page past the strip's end (the comic got shorter, or fewer pages are open than when it was stored)
        // would leave the strip on no page at all: it opens on its last one instead.
        int open = PageToOpen();
        int openScreen = open < 0 ? open : ScreenOfPage(open);
        if (last >= 0) scrollList.StartingScreen = openScreen;
        if (!stoppedAtLocked) scrollList.GoToScreen(openScreen);
    }

    /// <summary>The last page read, kept within the strip; -1 on a first run.</summary>
    int PageToOpen()
    {
        int last = PlayerPrefsHelper.GetLastViewedSlide();
        int count = _stripLength;
        return count > 0 && last >= count ? count - 1 : last;
    }

    /// <summary>A new page view for <paramref name="model"/>, with its picture by name (the default one when missing).</summary>
    public Slide PrepareSlide(SlideModel model)
    {
        var slide = (slideTemplate ?? throw new InvalidOperationException("The reading screen has no slide template."))();
        var sprite = spritesManager?.GetSpriteByName(model.name ?? "");
        if (sprite is null)
        {
            slide.InitWithModel(model, spritesManager?.defaultSprite, OnSlideDoubleClick);
        }
        else
        {
            bool locked = !model.isUnlocked;
            slide.InitWithModel(model, sprite, OnSlideDoubleClick);
            if (locked) isOneLockedAlreadyVisible = true;
        }
        slide.ComicSceneController = this;
        return slide;
    }

    /// <summary>A locked record whose picture exists ends the strip (one with no picture is shown with the default one and does not).</summary>
    bool ClosesStrip(SlideModel model) => !model.isUnlocked && spritesManager?.GetSpriteByName(model.name ?? "") is not null;

    public bool CheckAllSlidesUnclocked(SlideModel[] slides)
    {
        foreach (var s in slides)
            if (!s.isUnlocked) return false;
        return true;
    }

    /// <summary>Appends the next page of the catalogue, or a placeholder page after the last one.</summary>
    public void InstantiateNextSlide()
    {
        if (scrollList is null) return;
        PlayerPrefsHelper.UpdateNumberOfUnlockedSlides(1);
        AddNextSlideToStrip();
    }

    /// <summary>Shows the next page of the list (or the placeholder after the last) at the strip's end.</summary>
    void AddNextSlideToStrip()
    {
        if (scrollList is null) return;
        var slides = PageList();
        int page = _stripLength;
        var next = page < slides.Length ? slides[page] : _placeholder = CreatePlaceholderModel();
        if (ClosesStrip(next)) isOneLockedAlreadyVisible = true;
        _stripLength++;
        AddPageToScreens(page);
        KeepPicturesAround(scrollList.CurrentPage);
    }

    public static SlideModel CreatePlaceholderModel() => new()
    {
        id = -1,
        no = -1.0f,
        name = PLACEHOLDER_NAME,
        isFavourite = false,
        isUnlocked = false,
        likesCount = 0,
    };

    /// <summary>Moves the strip to the last page read once everything has had its first frame.</summary>
    public IEnumerator GoToChosenScreen()
    {
        yield return WaitForEndOfFrame.Instance;
        int open = PageToOpen();
        scrollList?.GoToScreen(open < 0 ? open : ScreenOfPage(open));
    }

    /// <summary>The page being read: the first page of the screen shown (its position in the page list).</summary>
    public int GetCurrentComicPage() => PageOfScreen(scrollList?.CurrentPage ?? 0);

    /// <summary>The position in the catalogue of a page record (the placeholder's is the number of pages).</summary>
    public int GetSlideNumberInOrder(SlideModel model) => (mainManager ?? MainManager.Instance).GetSlideNumberInOrder(model.no);

    public void OnSlideDoubleClick(Sprite? sprite)
    {
        Log.Info("Sprite name " + sprite?.name);
    }

    // ---------------- pictures ----------------

    void OnStripPageChanged(int screen)
    {
        KeepPicturesAround(screen);
        OnScreenShown(screen);
    }

    /// <summary>The page views a screen shows changed; the modes' part resets what belongs to a screen (its pan).</summary>
    partial void OnScreenShown(int screen);

    void KeepPicturesAround(int screen)
    {
        if (spritesManager is null) return;
        var (first, last) = PageRangeNear(screen);
        spritesManager.KeepDecodedAround(_pagePictures ??= new PagePictures(this), PageOfScreen(screen), first, last);
    }

    /// <summary>
    /// What each page view shows, read when asked: the sprites manager looks only at the pages near the current
    /// one, so nothing here walks the whole strip.
    /// </summary>
    sealed class PagePictures(ComicSceneController owner) : IReadOnlyList<Sprite?>
    {
        public int Count => owner._stripLength;
        public Sprite? this[int index] => owner.PictureOf(index);

        public IEnumerator<Sprite?> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The picture a page view shows (or will show from its first frame, for a locked page).</summary>
    public Sprite? PictureOf(int page)
    {
        if (page < 0 || page >= _stripLength) return null;
        if (ViewOf(page) is { } s) return s.model.isUnlocked ? s.PageSprite : spritesManager?.LockedPicture ?? s.image?.sprite;
        // No view: what one made now would show.
        var model = ModelOf(page);
        if (!model.isUnlocked && spritesManager?.LockedPicture is { } locked) return locked;
        return spritesManager?.GetSpriteByName(model.name ?? "") ?? spritesManager?.defaultSprite;
    }

    // ---------------- likes and comments ----------------

    /// <summary>Called by the strip when a move ends, before <see cref="LoadLikes"/>.</summary>
    public void LoadComments() => LoadCommentsOfCurrentPage();

    /// <summary>Called by the strip when a move ends.</summary>
    public void LoadLikes() => LoadLikesOfCurrentPage();

    partial void LoadCommentsOfCurrentPage();
    partial void LoadLikesOfCurrentPage();

    // ---------------- back key and screen switches ----------------

    /// <summary>The comments container: three levels above the comment list.</summary>
    public GameObject? CommentsContainer
    {
        get
        {
            var t = commentsList?.transform;
            for (int i = 0; i < 3 && t is not null; i++) t = t.parent;
            return t?.gameObject;
        }
    }

    // Everything that opens over the screen (the full-screen picture, the dialog, the pop-ups, the comments, sheets,
    // adverts) is a key owner of its own and takes the back key first, topmost first.
    /// <summary>The back key with nothing left to close: quitting takes a second press (the notice says so).</summary>
    protected override void OnBackKey()
    {
        if (quitNotice is not null) quitNotice.BackKeyWithNothingToClose();
        else
        {
            Log.Info("App quit");
            Application.Quit();
        }
    }

    protected override void OnKeys() => readerKeys?.HandleKeys();

    /// <summary>The comments panel's back key and the on-screen back button while it is open: the comment list shown closes the panel.</summary>
    public void ToggleCommentsSection()
    {
        if (OrientationChangedManager is null || commentsList is null) return;
        OrientationChangedManager.showCommentsSection(!commentsList.activeSelf);
    }

    /// <summary>The on-screen back button.</summary>
    public void BackButtonClicked()
    {
        if (CommentsContainer is { activeInHierarchy: true })
        {
            ToggleCommentsSection();
            return;
        }
        (mainManager ?? MainManager.Instance).BackButtonClicked();
    }

    public void RunComicsScene() => (mainManager ?? MainManager.Instance).LoadComicsWithPage();
    public void RunShopScene() => (mainManager ?? MainManager.Instance).RunShopScene();
    public void RunMenuScene() => (mainManager ?? MainManager.Instance).RunMenuScene();
    public void RunMoreApps() => (mainManager ?? MainManager.Instance).RunMenuWithMoreApps();
}
