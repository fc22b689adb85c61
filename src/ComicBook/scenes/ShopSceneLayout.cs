using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The shop screen ("ShopScene"): the shared frame with the diamond counter in its top bar, a scrolling
/// grid of every page (at least three columns, more in a wide window), and the locked-page dialog over it.
/// </summary>
public static class ShopSceneLayout
{
    static readonly Color TileFrame = Ui.Rgba("#F4EFE6FF");

    public static void Build(Scene scene) => BuildScreen();

    public static ShopSceneController BuildScreen()
    {
        ShopSceneController? controller = null;
        var frame = ScreenFrame.Build("ShopCanvas", "Shop", () => controller?.BackButtonClicked());
        var diamonds = DiamondCounter.BuildInTopBar(frame.TopBar, () => controller?.showWatchAdsDialog());

        // Scroll view: clipping viewport → content holding the grid, growing downwards with its rows.
        var view = GameObject.CreateUI("GridScroll", frame.Body);
        view.rectTransform.Fill(0, 6, 0, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var viewport = Ui.Panel(view.rectTransform, "Viewport", Color.white.WithAlpha(0.01f));
        viewport.gameObject.AddComponent<Mask>();
        var content = GameObject.CreateUI("Grid", viewport).rectTransform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // The grid places its own tiles (a recycled list) and sets the content's height.
        var populate = content.gameObject.AddComponent<GridPopulateController>();
        // A comic read right to left lists its pages that way too: each row from the right.
        populate.rightToLeft = ReadingSettings.ForOpenComic(SpritesManager.FindOrCreate().sprites).RightToLeft;
        scroll.viewport = viewport;
        scroll.content = content;

        var dialog = LockedDialogLayout.Build(frame.Root);

        var sprites = SpritesManager.FindOrCreate();
        var c = frame.Root.gameObject.AddComponent<ShopSceneController>();
        controller = c;
        c.gridPopulateController = populate;
        c.gridElementTemplate = BuildTile;
        c.lockedImageDialog = dialog;
        c.spritesManager = sprites;
        c.diamondsText = diamonds;
        c.adBanner = frame.AdBanner.gameObject;
        c.mainContainer = frame.Root;
        frame.Root.gameObject.SetActive(true);
        return c;
    }

    /// <summary>One tile: root → frame (light border) → the picture button, with the padlock over it.</summary>
    static SlideGridElement BuildTile()
    {
        var root = new GameObject("SlideGridElement", typeof(RectTransform));
        // Kept inactive until GridPopulateController.AddChild has parented it and switches it on.
        root.SetActive(false);
        var border = Ui.Panel(root.rectTransform, "Frame", TileFrame);
        var picture = Ui.Image(border, "Button", null, preserveAspect: true);
        picture.brokenPictureSprite = Resources.LoadSprite("Pictures/default");
        const float inset = SlideGridElement.PICTURE_INSET;
        picture.Fill(inset, inset, inset, inset);
        var button = picture.gameObject.AddComponent<Button>();
        button.targetGraphic = picture;
        var padlock = Ui.Image(picture, "Padlock", "Ui/shop_padlock", color: new Color(1, 1, 1, 0)).Anchor(0.5f, 0.5f);
        // These anchors replace the centre point set above; with zero offsets the padlock spans
        // 40% of the picture's width (0.3 to 0.7) and half its height (0.25 to 0.75).
        padlock.rectTransform.anchorMin = new Vector2(0.3f, 0.25f);
        padlock.rectTransform.anchorMax = new Vector2(0.7f, 0.75f);
        padlock.rectTransform.offsetMin = padlock.rectTransform.offsetMax = Vector2.Zero;
        // Lets taps on the padlock reach the picture button beneath it.
        padlock.raycastTarget = false;
        var tile = root.AddComponent<SlideGridElement>();
        tile.comicPage = picture;
        tile.paddlock = padlock.gameObject;
        return tile;
    }
}
