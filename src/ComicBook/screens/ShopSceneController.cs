using Engine;
using DialogType = ImageLockedDialogController.DialogType;

/// <summary>
/// The shop screen: every page as a tile in a grid of at least three columns that fills the window. A tap on an unlocked tile opens the reading
/// screen at that page; a tap on a locked one offers, in one purchase, every page from the first locked one up
/// to the tapped one, saved at once.
/// </summary>
public class ShopSceneController : BaseSceneController, DialogController
{
    public GridPopulateController? gridPopulateController;

    /// <summary>Makes one grid tile (the tile template).</summary>
    public Func<SlideGridElement>? gridElementTemplate;

    public GameObject? lockedImageDialog;
    public SpritesManager? spritesManager;
    public MainManager? mainManager;

    MainManager Manager => mainManager ??= MainManager.Instance;

    ImageLockedDialogController? LockedDialog => lockedImageDialog?.GetComponent<ImageLockedDialogController>();

    /// <summary>The tiles in the rows that have them now (the grid recycles tiles as it scrolls).</summary>
    public IEnumerable<SlideGridElement> VisibleTiles =>
        gridPopulateController?.ShownViews.OrderBy(p => p.Key).Select(p => p.Value.GetComponent<SlideGridElement>()!) ?? [];

    /// <summary>Scrolls the grid to the tile at catalogue <paramref name="position"/> and returns it.</summary>
    public SlideGridElement? TileAt(int position) =>
        gridPopulateController?.ScrollTo(position)?.GetComponent<SlideGridElement>();

    protected override void Awake()
    {
        mainManager = MainManager.Instance;
        spritesManager ??= SceneManager.FindObjectOfType<SpritesManager>();
        // The shop fills the window at any shape: it fixes no orientation on the desktop.
        Screen.orientation = ScreenOrientation.AutoRotation;
        initGridView();
        UpdateDiamondsText();
        base.Awake();
    }

    /// <summary>One tile per catalogue page, in catalogue order; tile objects are made for the rows in view only.</summary>
    public void initGridView()
    {
        var grid = gridPopulateController;
        if (grid is null) return;
        var slides = Manager.SaveData.picturesData.slides;
        grid.pageAspect = PageAspect();
        grid.makeView = () => (gridElementTemplate ?? throw new InvalidOperationException("The shop has no tile template."))().gameObject;
        grid.bindView = (view, i) => Bind(view.GetComponent<SlideGridElement>()!, slides[i]);
        grid.pictureOf = view => view.GetComponent<SlideGridElement>()?.comicPage?.sprite?.texture;
        grid.SetItemCount(slides.Length);
    }

    /// <summary>
    /// The shape of the comic's pages: the middle one of the first pages' shapes (from their headers), so a spread
    /// or a cover of another size among them leaves the tiles at the usual page's shape.
    /// </summary>
    float PageAspect()
    {
        var shapes = new List<float>();
        foreach (var s in spritesManager?.sprites ?? [])
        {
            if (shapes.Count >= 41) break;
            if (s?.texture is { width: > 0, height: > 0 } t) shapes.Add((float)t.width / t.height);
        }
        if (shapes.Count == 0) return 0.75f;
        shapes.Sort();
        return shapes[shapes.Count / 2];
    }

    public SlideGridElement PrepareGridElement(SlideModel slide)
    {
        var tile = (gridElementTemplate ?? throw new InvalidOperationException("The shop has no tile template."))();
        Bind(tile, slide);
        return tile;
    }

    void Bind(SlideGridElement tile, SlideModel slide)
    {
        var sprite = spritesManager?.GetSpriteByName(slide.name ?? "") ?? spritesManager?.defaultSprite;
        tile.shopSceneController = this;
        tile.InitWithModel(slide, Thumbnail(sprite));
    }

    /// <summary>Tile width in screen pixels, for decoding pictures at the size they are shown.</summary>
    public int ThumbnailWidthPx()
    {
        float cell = gridPopulateController?.cellSizeX ?? 0;
        if (cell <= 0) return 0;
        float scale = gridPopulateController is { } g && Engine.UI.Canvas.FindRootCanvas(g.transform) is { } canvas
            ? canvas.scaleFactor : 1 / Engine.UI.Canvas.UnitsPerPixel;
        return (int)MathF.Ceiling(cell * scale);
    }

    /// <summary><paramref name="full"/> decoded to fit the tile picture, whole.</summary>
    public Sprite? Thumbnail(Sprite? full) => PageThumbnails.Get(full, ThumbnailWidthPx(), TilePictureAspect());

    /// <summary>Width ÷ height of a tile's picture: the cell less the frame around the picture; 0 before the geometry.</summary>
    public float TilePictureAspect()
    {
        float w = (gridPopulateController?.cellSizeX ?? 0) - 2 * SlideGridElement.PICTURE_INSET;
        float h = (gridPopulateController?.cellSizeY ?? 0) - 2 * SlideGridElement.PICTURE_INSET;
        return w > 0 && h > 0 ? w / h : 0;
    }

    /// <summary>The page picture at catalogue <paramref name="position"/> (the default picture when there is none).</summary>
    public Sprite? PictureAt(int position)
    {
        var sprites = spritesManager?.sprites;
        var s = sprites is not null && position >= 0 && position < sprites.Count ? sprites[position] : null;
        return s ?? spritesManager?.defaultSprite;
    }

    public int GetSlideNumberInOrder(SlideModel model) => Manager.GetSlideNumberInOrder(model.no);

    public void OnLockedImageClicked(SlideModel? slideModel)
    {
        var dialog = LockedDialog;
        if (slideModel is null || slideModel.isUnlocked || dialog is null || lockedImageDialog is null) return;
        dialog.dialogType = GetCurrentDiamondsNumber() < PlayerPrefsHelper.COMICS_PAGE_COST
            ? DialogType.WatchAdsLocked
            : DialogType.BuyForDiamonds;
        dialog.SetSlideNumber(GetSlideNumberInOrder(slideModel));
        lockedImageDialog.SetActive(true);
    }

    /// <summary>
    /// Buys every page from the first locked one up to <paramref name="slideNumber"/> − 1, all or none, and
    /// writes balance, count and page flags to disk in one atomic save.
    /// </summary>
    public void UnlockPage(float slideNumber)
    {
        var slides = Manager.SaveData.picturesData.slides;
        int i = PlayerPrefsHelper.GetNumberOfUnlockedSlides();
        int n = Math.Min((int)slideNumber, slides.Length);
        if (n <= i) return;
        long price = (long)PlayerPrefsHelper.COMICS_PAGE_COST * (n - i);
        if (GetCurrentDiamondsNumber() < price)
        {
            Log.Warning($"Not enough diamonds ({GetCurrentDiamondsNumber()}) for pages {i + 1} to {n} ({price}); nothing bought");
            return;
        }
        var first = i;
        if (!Manager.TryBuy(() =>
            {
                for (var k = first; k < n; k++)
                {
                    slides[k].isUnlocked = true;
                    PlayerPrefsHelper.UpdateDiamondsNumber(-PlayerPrefsHelper.COMICS_PAGE_COST);
                    PlayerPrefsHelper.IncremenetNumberOfUnlockedPages();
                }
            }))
        {
            ShowNotice(MainManager.NOT_SAVED_NOTICE);
            return;
        }
        foreach (var (at, view) in gridPopulateController?.ShownViews ?? new Dictionary<int, GameObject>())
            if (at >= first && at < n) view.GetComponent<SlideGridElement>()?.UnlockSlide();
        UpdateDiamondsText();
    }

    public int GetCurrentDiamondsNumber() => PlayerPrefsHelper.GetNumberOfDiamonds();

    /// <summary>The diamond counter's action.</summary>
    public void showWatchAdsDialog()
    {
        var dialog = LockedDialog;
        if (dialog is null || lockedImageDialog is null) return;
        dialog.dialogType = DialogType.WatchAds;
        lockedImageDialog.SetActive(true);
    }

    public void RunMoreApps() => Log.Info("ShopScene RunMoreApps");

    public void RunComicsScene() => Manager.LoadComicsWithPage();
    public void RunShopScene() => Manager.RunShopScene();
    public void RunMenuScene() => Manager.RunMenuScene();
    public void BackButtonClicked() => Manager.BackButtonClicked();

    public void ShowToast() => Log.Info("Should show toast");

    protected override void OnBackKey()
    {
        Manager.LoadComicsWithPage();
    }
}
