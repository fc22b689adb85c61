/*
 * Checks the shop, the menu, the outgoing links and the desktop address opener. The shop, menu and
 * link tests start the app in a harness, act by tap, key press or direct call, then run a few
 * frames before reading the result. They share static state such as PlayerPrefs,
 * MainManager.Instance and Application.UrlOpener, so stored values and openers must be in place
 * before the screen or action that reads them. The opener's own tests need no app: they replace
 * its process runner with one that records each command line.
 */
using Engine;
using Engine.Desktop;
using Engine.UI;
using Korvane;
using static ImageLockedDialogController;
using static ComicBook.Tests.Economy.EconomyFixture;

namespace ComicBook.Tests.Screens;

/// <summary>
/// These tests give the app a preferences file in a temporary folder, so a purchase can be checked
/// in memory and on disk.
/// </summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance; whether prefs.json exists in it tells if anything was
    /// saved.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("shop-test").FullName;
    readonly AppHarness _app;

    public ShopTests() => _app = new AppHarness(Path.Combine(_dir, "prefs.json"));

    /// <summary>
    /// The app goes first, so that it is finished with the preferences file before the folder is
    /// deleted around it.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_dir, true);
    }

    // Canvas widths of a portrait phone, a square window, 1280x800 and 1920x1080: columns by width, never fewer
    // than three, every column whole inside the width, and the tile's picture at the page's shape.
    [Theory]
    [InlineData(450f, 0.667f, 3)]
    [InlineData(600f, 0.667f, 3)]
    [InlineData(1280f, 0.667f, 6)]
    [InlineData(1422f, 0.667f, 7)]
    [InlineData(1422f, 2f, 7)]
    public void Grid_fills_its_width_with_whole_columns_at_the_page_shape(float width, float aspect, int columns)
    {
        var grid = Engine.Testing.TestHost.CreateUI("Grid", _app.Host.CreateCanvas().transform).gameObject.AddComponent<GridPopulateController>();
        grid.pageAspect = aspect;
        // The column count and tile size follow from this width, with pageAspect set beforehand
        // because the tile height depends on it.
        grid.setFields(width);
        Assert.Equal(columns, grid.columns);
        // Every column has a gap on its left and one more gap closes the row, so 3 columns take 4
        // gaps and 7 take 8. The sum has to give back the full width.
        Assert.Equal(width, grid.columns * grid.cellSizeX + (grid.columns + 1) * grid.spacing, 2);
        // One more column would make the tiles narrower than the least width.
        if (columns > GridPopulateController.COLUMNS) Assert.InRange(grid.cellSizeX, GridPopulateController.MIN_TILE_WIDTH, 2 * GridPopulateController.MIN_TILE_WIDTH);
        // This works out the tile width for one column more: columns + 1 tiles share what columns
        // + 2 gaps leave. It must fall below the minimum, which proves the chosen count is the
        // largest that fits.
        Assert.True((width - (columns + 2) * grid.spacing) / (columns + 1) < GridPopulateController.MIN_TILE_WIDTH);
        // The picture is inset on both sides of the tile, so the page shape holds for the tile
        // less twice the inset, not for the tile itself.
        float inset = 2 * SlideGridElement.PICTURE_INSET;
        Assert.Equal(aspect, (grid.cellSizeX - inset) / (grid.cellSizeY - inset), 3);
    }

    // 14 pages unlocked; a tap on the tile at a position with a balance: what the dialog offers and what "Unlock!" leaves.
    [Theory]
    [InlineData(500, 16, DialogType.BuyForDiamonds, 200, 17)]
    [InlineData(300, 16, DialogType.BuyForDiamonds, 0, 17)]
    [InlineData(100, 14, DialogType.BuyForDiamonds, 0, 15)]
    [InlineData(250, 16, DialogType.WatchAdsLocked, 250, 14)]
    [InlineData(50, 14, DialogType.WatchAdsLocked, 50, 14)]
    public void Buying_every_page_up_to_the_tapped_one(int diamonds, int position, DialogType offered, int left, int unlocked)
    {
        // A page costs 100 and the run starts at index 14. Tapping position 16 therefore asks for
        // pages 14, 15 and 16, or 300: a balance of 500 leaves 200 with 17 open, while 250 is too
        // little and only an advert is offered.
        var shop = OpenShop(_app, diamonds);
        // Tiles below the fold are pressed as the grid would after scrolling to them.
        shop.TileAt(position)!.PictureButton!.Press();
        _app.RunFrames(1);
        var dialog = Dialog();
        Assert.Equal(offered, dialog.dialogType);
        // Positions count from zero and slideNumber from one, so the tile at 16 gives slide 17,
        // which is also the number of open pages after the purchase.
        Assert.Equal(position + 1, dialog.slideNumber);
        PressPositive(_app);

        Assert.Equal(left, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal(unlocked, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        // The stored counter and the flags in the page list are separate records of the same fact.
        // Both must agree, and the open pages must form an unbroken run from the first.
        var slides = MainManager.Instance.SaveData.picturesData.slides;
        Assert.Equal(unlocked, slides.Count(s => s.isUnlocked));
        Assert.True(slides.Take(unlocked).All(s => s.isUnlocked));
        Assert.Equal(left.ToString(), shop.diamondsText!.text);
        for (int i = 14; i < unlocked; i++)
            Assert.Equal(new Color(1, 1, 1, 0), shop.TileAt(i)!.paddlockImage!.color);

        // What is on disk is what the screen shows: the shop saved at once.
        var file = Path.Combine(_dir, "prefs.json");
        // With too small a balance nothing is bought, and the preferences file must not even
        // exist. The return is needed because the disk check below would fail on a missing file.
        if (offered == DialogType.WatchAdsLocked)
        {
            Assert.Equal(NotEnoughText(dialog, diamonds, position), dialog.dialogContentText!.text);
            Assert.False(File.Exists(file));
            return;
        }
        var onDisk = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // Each preference is stored as an object under its key, with the number in its "value"
        // field.
        Assert.Equal(left, (int)onDisk[PlayerPrefsHelper.DIAMONDS_COUNT_KEY]!["value"]!);
    }

    /// <summary>
    /// One missing page uses the singular wording with the fixed price of 100. A longer run uses
    /// the plural with the dialog's own diamondCost, so that branch checks the wording and not the
    /// sum.
    /// </summary>
    static string NotEnoughText(ImageLockedDialogController d, int diamonds, int position) =>
        position == 14 ? "You don't have enough diamonds (100) to unlock this slide. Watch an ad to get more diamonds!"
            : $"You don't have enough diamonds ({d.diamondCost}) to unlock these slides, please watch an ad to get more diamonds!";

    [Fact]
    public void Saved_page_list_holds_the_purchase()
    {
        var shop = OpenShop(_app, 500);
        // UnlockPage takes the page number counted from one: 17 opens indexes 14 to 16 for 300 of
        // the 500 diamonds.
        shop.UnlockPage(17);
        var saved = PlayerPrefs.GetString(PlayerPrefsHelper.SAVE_DATA_KEY);
        // Counts the flags in the serialized text itself, so a purchase that changed only the list
        // in memory would show 14 here.
        Assert.Equal(17, System.Text.RegularExpressions.Regex.Count(saved, "<isUnlocked>true</isUnlocked>"));
    }

    [Fact]
    public void A_run_the_balance_cannot_pay_in_full_buys_nothing()
    {
        var shop = OpenShop(_app, 250);
        // 250 would pay for two of the three pages, yet neither is bought: the whole run is paid
        // for or the balance and the page count stay as they were.
        shop.UnlockPage(17);
        Assert.Equal((250, 14), (PlayerPrefsHelper.GetNumberOfDiamonds(), PlayerPrefsHelper.GetNumberOfUnlockedSlides()));
        Assert.False(MainManager.Instance.SaveData.picturesData.slides[14].isUnlocked);
    }

    [Fact]
    public void Tiles_are_decoded_at_tile_size_and_locked_ones_are_dark_with_a_padlock()
    {
        var shop = OpenShop(_app, 300);
        var open = shop.TileAt(0)!.comicPage!;
        var full = shop.spritesManager!.sprites[0]!;
        // Tile and reader use different textures of the same page, and the tile's must be the
        // smaller one.
        Assert.True(open.sprite!.texture.width < full.texture.width);
        // Decoded no smaller than shown: the whole page fits the tile's picture, so one side fills it.
        float tileHeightPx = shop.ThumbnailWidthPx() / shop.TilePictureAspect();
        // A tall page fills the height and a wide one the width, so reaching either size is
        // enough. The height is a quotient that may not be whole, hence the one pixel of slack.
        Assert.True(open.sprite.texture.width >= shop.ThumbnailWidthPx() || open.sprite.texture.height >= tileHeightPx - 1);
        Assert.Equal(Color.white, open.color);
        // Index 20 lies beyond the 14 open pages, so this tile is a locked one.
        var locked = shop.TileAt(20)!;
        Assert.Equal(Ui.Rgba("#202020FF"), locked.comicPage!.color);
        Assert.Equal(Color.white, locked.paddlockImage!.color);
    }

    [Fact]
    public void Tiles_show_the_whole_page_at_its_own_shape()
    {
        var shop = OpenShop(_app, 300);
        _app.RunFrames(2);
        // An open page, a locked one (the default picture) and one bought while the grid is up.
        shop.UnlockPage(15);
        // UnlockPage(15) has just opened index 14, so the third tile is one whose picture changed
        // while the grid was already showing.
        foreach (var tile in new[] { shop.TileAt(0)!, shop.TileAt(20)!, shop.TileAt(14)! })
        {
            var picture = tile.comicPage!;
            var sprite = picture.sprite!;
            // Info gives the dimensions of the source picture, the reference for judging whether
            // shrinking bent the page's shape.
            var source = sprite.texture.source!.Info;
            // The whole texture, shrunk from the whole page: the shapes agree to within one percent.
            Assert.Equal((0f, 0f, (float)sprite.texture.width, (float)sprite.texture.height), (sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height));
            // Divides the thumbnail's shape by the source's. Whole-pixel sizes keep the ratio from
            // being exactly 1, which is why a band is used.
            Assert.InRange(sprite.rect.width / sprite.rect.height / ((float)source.Width / source.Height), 0.99f, 1.01f);
            Assert.True(picture.preserveAspect);
            var shown = picture.rectTransform.rect;
            // The upper limit on decoding: the width may exceed the tile's by at most one
            // WIDTH_STEP, and the height follows from that width at the shape of the shown
            // picture, rounded up.
            Assert.True(sprite.texture.height <= MathF.Ceiling((shop.ThumbnailWidthPx() + PageThumbnails.WIDTH_STEP) * shown.height / shown.width), $"{sprite.texture.width}x{sprite.texture.height} for {shown} at {shop.ThumbnailWidthPx()}");
        }
    }

    [Fact]
    public void Tap_on_an_unlocked_tile_opens_the_reader_at_that_page()
    {
        var shop = OpenShop(_app, 300);
        // Page 5 is already open, so the tap leads to the reader and not to the purchase dialog.
        // The page travels there as the stored last viewed slide, which is checked along with the
        // page the reader shows.
        _app.Host.Tap(shop.TileAt(5)!.PictureButton!.gameObject);
        _app.RunFrames(4);
        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.Equal(5, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal(5, SceneManager.FindObjectOfType<ComicSceneController>()!.GetCurrentComicPage());
    }

    [Fact]
    public void Back_key_closes_the_dialog_first_then_opens_the_reader()
    {
        var shop = OpenShop(_app, 300);
        shop.showWatchAdsDialog();
        _app.RunFrames(2);
        _app.Host.PressBack();
        _app.RunFrames(1);
        // The first press is used up by the dialog. The scene check that follows guards against
        // the same press also leaving the shop.
        Assert.False(Dialog().gameObject.activeSelf);
        Assert.Equal("ShopScene", _app.ActiveScene);
        _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.Equal("ComicsScene", _app.ActiveScene);
    }
}

/// <summary>
/// These tests cover the settings rows, the layout padding, the stored header height and the order
/// in which the back key closes things.
/// </summary>
public sealed class MenuTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    // A press on the toggle's picture, on its label and on the empty end of the row each flip the setting once.
    [Fact]
    public void A_settings_row_toggles_wherever_it_is_pressed()
    {
        var menu = OpenMenu(_app);
        menu.ActivateObject(menu.Settings!);
        _app.RunFrames(3);
        // Each row is paired with the getter of the preference it controls, so the test reads the
        // stored setting and not the look of the toggle.
        foreach (var (row, enabled) in new[] { ("SoundToggle", (Func<bool>)PlayerPrefsHelper.GetSoundEnabled), ("MusicToggle", PlayerPrefsHelper.GetMusicEnabled) })
        {
            var rt = _app.Find(row).rectTransform;
            var rect = RectTransformUtility.GetScreenRect(rt);
            var label = _app.Find(row).transform.Find("Label")!.gameObject;
            var icon = _app.Find(row).transform.Find("Toggle")!.gameObject;
            // The third point sits 4 pixels in from the row's right edge at mid-height, where
            // neither the picture nor the label is meant to catch the press.
            var points = new[] { Engine.Testing.TestHost.ScreenPointOf(icon), Engine.Testing.TestHost.ScreenPointOf(label), new System.Numerics.Vector2(rect.xMax - 4, rect.center.Y) };
            foreach (var point in points)
            {
                // Read afresh before each tap, so the starting value does not matter. If picture
                // and row both handled one press, the setting would flip twice and end where it
                // began, which this catches.
                bool before = enabled();
                _app.Host.Tap(point);
                _app.RunFrames(1);
                Assert.Equal(!before, enabled());
            }
        }
    }

    [Fact]
    public void Buttons_controller_defaults_on_a_300_by_120_row()
    {
        var (manager, children) = PaddingFixture(300, 120, 2);
        manager.setValues(0, 0, 0, 0.17f, 0.06f, 0.06f, true);
        manager.setPadding();
        var g = manager.GetComponent<VerticalLayoutGroup>()!;
        // The paddings are fractions of the height rounded up: 0.17 × 120 = 20.4 gives 21, and
        // 0.06 × 120 = 7.2 gives 8 for the bottom and the spacing. The two children then get half
        // the height each, 60.
        Assert.Equal((0, 0, 21, 8, 8f), (g.padding.left, g.padding.right, g.padding.top, g.padding.bottom, g.spacing));
        Assert.All(children, c => Assert.Equal(60f, c.preferredHeight));
    }

    [Fact]
    public void Padding_manager_defaults_on_500_by_100_and_a_resize_recomputes()
    {
        var (manager, _) = PaddingFixture(500, 100, 0);
        manager.setFields();
        manager.setPadding();
        var g = manager.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((73, 27, 3, 10, 0f), (g.padding.left, g.padding.right, g.padding.top, g.padding.bottom, g.spacing));

        manager.gameObject.rectTransform.sizeDelta = new System.Numerics.Vector2(1000, 200);
        _app.RunFrames(1);
        // The size doubled but three of the paddings did not: 145 and not 146, 5 and not 6, 19 and
        // not 20. The numbers must be worked out again from the new size, since doubling the
        // already rounded ones would be off by one.
        Assert.Equal((145, 54, 5, 19), (g.padding.left, g.padding.right, g.padding.top, g.padding.bottom));
    }

    [Fact]
    public void A_resize_before_the_first_frame_is_ignored()
    {
        // With activate false the object stays inactive and its awake step has not run, so the
        // resize below must leave the group's padding at 0.
        var (manager, _) = PaddingFixture(500, 100, 0, activate: false);
        Assert.False(manager.wasAwaken);
        manager.gameObject.rectTransform.sizeDelta = new System.Numerics.Vector2(800, 100);
        Assert.Equal(0, manager.GetComponent<VerticalLayoutGroup>()!.padding.left);
    }

    (LayoutPaddingManager, List<LayoutElement>) PaddingFixture(float w, float h, int children, bool activate = true)
    {
        var canvas = _app.Host.CreateCanvas();
        var go = Engine.Testing.TestHost.CreateUI("Content", canvas.transform).gameObject;
        // Switched off while it is put together, so that the manager wakes only once its size,
        // layout group and children are all there.
        go.SetActive(false);
        go.rectTransform.Anchor(0.5f, 0.5f).Size(w, h);
        go.AddComponent<VerticalLayoutGroup>();
        var list = new List<LayoutElement>();
        for (int i = 0; i < children; i++)
            list.Add(Engine.Testing.TestHost.CreateUI("Child" + i, go.transform).gameObject.AddComponent<LayoutElement>());
        var m = go.AddComponent<LayoutPaddingManager>();
        if (activate)
        {
            go.SetActive(true);
            // One frame lets the manager start up before a test calls it or resizes it.
            _app.RunFrames(1);
        }
        return (m, list);
    }

    // A stored height that can hold a panel's title is kept; below that the menu measures its rows again.
    [Theory]
    [InlineData(ButtonsController.MIN_MEASURED_HEIGHT, false)]
    [InlineData(ButtonsController.MIN_MEASURED_HEIGHT - 0.01f, true)]
    [InlineData(10f, true)]
    [InlineData(0f, true)]
    public void Header_height_is_measured_while_it_cannot_hold_a_title(float stored, bool measured)
    {
        // Stored before the menu opens, because the menu decides from this value whether to
        // measure its rows. The cases sit on both sides of the limit: exactly the minimum is kept,
        // 0.01 less is replaced.
        PlayerPrefs.SetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, stored);
        OpenMenu(_app);
        _app.RunSeconds(0.2f);
        float now = PlayerPrefs.GetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY);
        // A kept height must come back exactly equal, so rewriting it with a nearly equal
        // measurement fails too.
        if (measured) Assert.True(now >= ButtonsController.MIN_MEASURED_HEIGHT, $"measured {now}");
        else Assert.Equal(stored, now);
    }

    [Fact]
    public void Pressing_rate_us_keeps_the_measured_row_height_and_every_panel_shows_its_title()
    {
        // Zero is below the minimum and so forces a measurement; the result read after 0.2 seconds
        // is the reference for the rest of the test.
        PlayerPrefs.SetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, 0);
        var menu = OpenMenu(_app);
        _app.RunSeconds(0.2f);
        float row = PlayerPrefs.GetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY);
        _app.Tap("RateUsButton");
        _app.RunFrames(2);
        // Opening the panel must not measure again and overwrite the height, since the panel
        // headers take theirs from it.
        Assert.Equal(row, PlayerPrefs.GetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY));

        foreach (var panel in new[] { menu.RateUs, menu.AboutUs, menu.Settings, menu.MoreApps })
        {
            menu.ActivateObject(panel);
            _app.RunFrames(2);
            // The header is the panel's first child, so its order in the hierarchy matters. Single
            // throws if the header has no text named Title, or more than one.
            var title = panel!.transform.GetChild(0).GetComponentsInChildren<Text>().Single(t => t.name == "Title");
            // A rectangle lower than the font size cannot hold one line. The message reports the
            // row, header and content heights to show at which level the space was lost.
            Assert.True(title.rectTransform.rect.height >= title.fontSize, $"{panel.name}: the title has {title.rectTransform.rect.height} units for a {title.fontSize}-unit line; row {row}, header {((RectTransform)panel.transform.GetChild(0)).rect.height}, content {((RectTransform)panel.transform.GetChild(0).GetChild(0)).rect.height}");
        }
    }

    [Fact]
    public void Panel_headers_take_the_stored_row_height_and_one_panel_shows_at_a_time()
    {
        PlayerPrefs.SetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, 0);
        var menu = OpenMenu(_app);
        _app.RunSeconds(0.2f);
        float row = PlayerPrefs.GetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY);
        menu.ActivateObject(menu.Settings);
        _app.RunFrames(2);
        var header = menu.Settings!.transform.GetChild(0).gameObject.GetComponent<LayoutElement>()!;
        // The header takes exactly the height measured for a menu row, through its layout
        // element's preferred height.
        Assert.Equal(row, header.preferredHeight);
        var panels = new[] { menu.Menu, menu.RateUs, menu.AboutUs, menu.Settings, menu.MoreApps };
        // The main menu counts as one of the five panels, so opening the settings must also hide
        // it.
        Assert.Single(panels, p => p!.activeSelf);
        Assert.Equal("300", menu.diamondsText!.text);
    }

    [Fact]
    public void Back_key_closes_the_dialog_then_the_panel_then_opens_the_reader()
    {
        var menu = OpenMenu(_app);
        // A panel and a dialog are opened on top of each other so that three presses have three
        // different things to do: close the dialog, return to the main menu, load the reader.
        menu.ActivateObject(menu.Settings);
        menu.ShowWatchAdsDialog();
        _app.RunFrames(2);
        Assert.Equal("Currently you have: 300 diamonds. If you want to get more you might watch some ads! :)", Dialog().dialogContentText!.text);

        _app.Host.PressBack();
        _app.RunFrames(1);
        Assert.False(Dialog().gameObject.activeSelf);
        // The panel must survive the press that closed the dialog.
        Assert.True(menu.Settings!.activeSelf);
        _app.Host.PressBack();
        _app.RunFrames(1);
        Assert.True(menu.Menu!.activeSelf);
        _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.Equal("ComicsScene", _app.ActiveScene);
    }

    [Fact]
    public void Menu_never_unlocks_and_opens_more_apps_when_asked()
    {
        var menu = OpenMenu(_app);
        // The menu has the same UnlockPage call as the shop, but here it only logs an error and
        // the count stays at 14.
        menu.UnlockPage(17);
        Assert.Contains(_app.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Something is wrong, it's menu scene it shouldn't try to unlock slides");
        Assert.Equal(14, PlayerPrefsHelper.GetNumberOfUnlockedSlides());

        // Goes to the reader first, so the request for the more-apps panel has to load the menu
        // scene and carry the wish across.
        MainManager.Instance.LoadComicsWithPage();
        _app.RunFrames(3);
        MainManager.Instance.RunMenuWithMoreApps();
        _app.RunFrames(3);
        // Looked up again because the menu scene was loaded anew; the earlier variable refers to
        // the previous scene's controller.
        menu = SceneManager.FindObjectOfType<MenuSceneController>()!;
        Assert.True(menu.MoreApps!.activeSelf);
        Assert.False(menu.Menu!.activeSelf);
    }

    [Fact]
    public void Advert_preferences_button_asks_consent_again()
    {
        var menu = OpenMenu(_app);
        menu.ActivateObject(menu.Settings);
        _app.RunFrames(2);
        _app.Sdk.Calls.Clear();
        _app.Tap("ResetAdPreferences");
        _app.RunFrames(2);
        // The popup may be found by object name or by its component, so the test holds even if the
        // object is named differently.
        Assert.NotNull(GameObject.Find("GDPRPopUp") ?? SceneManager.FindObjectOfType<GDPRPopUp>()?.gameObject);
    }
}

/// <summary>
/// Here a recording opener stands in for the platform's, so the tests can read the addresses
/// without a browser being started.
/// </summary>
public sealed class LinksTests : IDisposable
{
    readonly AppHarness _app = new();
    readonly RecordingOpener _opener = new();

    /// <summary>
    /// Field initialisers run before this body, so the app already exists when the recorder is put
    /// in place and cannot replace it while starting.
    /// </summary>
    public LinksTests() => Application.UrlOpener = _opener;

    public void Dispose() => _app.Dispose();

    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("Acme", "Space Comic", "pl.acme.spacecomic")]
    [InlineData("AcMe", "My Big Comic", "pl.acme.mybigcomic")]
    [InlineData("Big Co", "X", "pl.big co.x")]
    public void Store_identifier_from_company_and_product(string company, string product, string expected)
    {
        // The identifier is "pl.", the company in lower case, a dot, and the product in lower case
        // without its spaces. Spaces in the company name stay, as "Big Co" giving "pl.big co.x"
        // shows.
        Assert.Equal(expected, KorvaneActionHelper.StoreIdentifier(company, product));
        Application.companyName = company;
        Application.productName = product;
        KorvaneActionHelper.openMarketComics();
        // Single also proves that one call opens one address.
        Assert.Equal("market://details?id=" + expected, Assert.Single(_opener.Opened));
        Assert.Contains(_app.Log.Entries, e => e.Message == "openMarketComics market://details?id=" + expected);
    }

    /// <summary>
    /// Icons fill rows in pairs and a leftover is dropped, so the row count is the icon count
    /// halved and rounded down: 5 icons give 2 rows and 0 give none.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(0, 0)]
    [InlineData(6, 3)]
    public void More_apps_rows_of_two(int icons, int rows)
    {
        var canvas = _app.Host.CreateCanvas();
        var go = Engine.Testing.TestHost.CreateUI("MoreApps", canvas.transform).gameObject;
        var links = go.AddComponent<MoreAppsLinksController>();
        for (int i = 0; i < icons; i++)
            links.appSprites.Add(Sprite.Create(new Texture2D(2, 2) { name = "com.example.app" + i }));
        // Supplies a row with two icons, each a button drawn by its own image. It has to be set
        // before the frames below, in which the controller builds its rows.
        links.rowTemplate = () =>
        {
            var row = new GameObject("Row", typeof(RectTransform));
            for (int k = 0; k < 2; k++)
            {
                var icon = Engine.Testing.TestHost.CreateUI("Icon" + k, row.transform).gameObject;
                icon.AddComponent<Button>().targetGraphic = icon.AddComponent<Image>();
            }
            return row.AddComponent<HorizontalLayoutGroup>();
        };
        _app.RunFrames(2);
        Assert.Equal(rows, go.transform.childCount);
        for (int r = 0; r < rows; r++)
        {
            var row = go.transform.GetChild(r);
            Assert.Equal(System.Numerics.Vector3.One, row.localScale);
            // Row r shows icons 2r and 2r + 1, so the third row of six icons holds app4 and app5.
            // The sprite takes its name from the texture, and that name is the app's identifier.
            Assert.Equal("com.example.app" + (2 * r), row.GetChild(0).gameObject.GetComponent<Image>()!.sprite!.name);
            Assert.Equal("com.example.app" + (2 * r + 1), row.GetChild(1).gameObject.GetComponent<Image>()!.sprite!.name);
        }
        // The icon left without a partner is not left anywhere in the scene either.
        _app.RunFrames(1);
        // Counts row layouts in the whole scene, not just under the parent, so a third row created
        // for the fifth icon and then left loose would be found.
        Assert.Equal(rows, SceneManager.FindObjectsOfType<HorizontalLayoutGroup>().Length);
        if (rows > 0)
        {
            // The second icon of the first row is app1; its press must open the store address made
            // from its own sprite name.
            go.transform.GetChild(0).GetChild(1).gameObject.GetComponent<Button>()!.Press();
            Assert.Equal("market://details?id=com.example.app1", Assert.Single(_opener.Opened));
        }
    }

    [Fact]
    public void Social_buttons_open_the_configured_addresses_and_an_empty_one_opens_nothing()
    {
        // The third address, for the video channel, is left empty. Its button is still called
        // below, and the expected list of three shows that it was skipped without disturbing the
        // order.
        KorvaneActionHelper.Links = new MakerLinks("https://facebook.example/k", "https://twitter.example/k", "", "https://site.example/");
        var helper = new GameObject("Links").AddComponent<KorvaneActionHelper>();
        helper.openKorvaneFacebook();
        helper.openKorvaneTwitter();
        helper.openKorvaneYoutube();
        helper.openKorvaneSite();
        Assert.Equal(["https://facebook.example/k", "https://twitter.example/k", "https://site.example/"], _opener.Opened);
    }

    [Fact]
    public void After_start_up_wiring_the_menus_social_buttons_reach_the_opener()
    {
        var settings = new AppSettings
        {
            FacebookUrl = "https://facebook.example/k",
            TwitterUrl = "https://twitter.example/k",
            YoutubeUrl = "https://youtube.example/k",
            SiteUrl = "https://site.example/",
        };
        // Wiring installs the desktop opener over the recorder set in the constructor and hands
        // the configured addresses to the helper.
        ComicBookApp.Wire(new StartupResult { ExitCode = AppStartup.ExitOk, Message = "", Settings = settings });
        // Without the wiring addresses went nowhere: the platform had no opener and the helper no addresses.
        Assert.IsType<DesktopOpener>(Application.UrlOpener);
        // The recorder goes back in only after wiring, which would otherwise replace it; from here
        // on the taps are recorded and start no program.
        Application.UrlOpener = _opener;

        var menu = OpenMenu(_app);
        menu.ActivateObject(menu.AboutUs);
        _app.RunFrames(2);
        foreach (var button in new[] { "FacebookButton", "TwitterButton", "YoutubeButton", "SiteButton" })
            _app.Tap(button);
        Assert.Equal(["https://facebook.example/k", "https://twitter.example/k", "https://youtube.example/k", "https://site.example/"], _opener.Opened);
    }

    [Fact]
    public void Rate_us_panel_opens_this_apps_store_page()
    {
        Application.companyName = "Korvane";
        Application.productName = "Comic Book";
        OpenMenu(_app);
        var menu = SceneManager.FindObjectOfType<MenuSceneController>()!;
        // The same button name is tapped twice: this tap opens the panel from the menu, and the
        // one below, with the panel showing, opens the store page.
        _app.Tap("RateUsButton");
        _app.RunFrames(2);
        Assert.True(menu.RateUs!.activeSelf);
        Assert.Contains(_app.Log.Entries, e => e.Message.StartsWith("ButtonHeight ", StringComparison.Ordinal));
        _app.Tap("RateUsButton");
        Assert.Equal("market://details?id=pl.korvane.comicbook", Assert.Single(_opener.Opened));
    }
}

/// <summary>
/// The opener is tested alone on its Linux path, by comparing the commands it would have run.
/// </summary>
public sealed class DesktopOpenerTests
{
    /// <summary>
    /// Holds one entry per command: the program, a space, then its arguments joined with " | ", so
    /// that the borders between arguments stay visible.
    /// </summary>
    readonly List<string> _runs = new();
    readonly CaptureLogSink _log = new();

    /// <summary>
    /// The runner answers xdg-mime with the given handler and every other program with an empty
    /// success. With inBackground false the commands have been recorded by the time OpenUrl
    /// returns.
    /// </summary>
    DesktopOpener Opener(string marketHandler, string? storeWebUrl = null) => new((program, args, wait) =>
    {
        _runs.Add(program + " " + string.Join(" | ", args));
        return program == "xdg-mime" ? (0, marketHandler) : (0, "");
    }, inBackground: false, DesktopOpener.OSPlatform.Linux) { StoreWebUrl = storeWebUrl };

    /// <summary>
    /// The web page is used only if no handler is reported, the address names an app, and the
    /// template is a web address containing {id}. The id goes in still percent-encoded, so
    /// a%20b%26c arrives unchanged.
    /// </summary>
    [Theory]
    // store address, the machine's handler for store addresses, the web template → what runs
    [InlineData("market://details?id=com.example.reader", "", "https://site.example/apps/{id}", "xdg-open https://site.example/apps/com.example.reader")]
    [InlineData("market://details?id=com.example.reader", "store.desktop\n", "https://site.example/apps/{id}", "xdg-open market://details?id=com.example.reader")]
    [InlineData("market://details?id=a%20b%26c", "", "https://site.example/apps?app={id}", "xdg-open https://site.example/apps?app=a%20b%26c")]
    [InlineData("market://details?id=com.example.reader", "", "https://site.example/apps", "")]        // no {id}: nothing to open
    [InlineData("market://details?id=com.example.reader", "", "file:///tmp/{id}", "")]                 // only a web page
    [InlineData("market://details", "", "https://site.example/apps/{id}", "")]                          // no app named
    public void A_store_address_nothing_handles_opens_the_apps_web_page(string url, string handler, string template, string expected)
    {
        Log.SetSinks(_log);
        // The log sinks are static, so they are cleared even if the call throws, or later tests
        // would write into this one's log.
        try { Opener(handler, template).OpenUrl(url); }
        finally { Log.SetSinks(); }
        // The handler query is recorded as well; only the xdg-open commands matter here, and an
        // empty string means that nothing was opened.
        Assert.Equal(expected, string.Join(";", _runs.Where(r => r.StartsWith("xdg-open", StringComparison.Ordinal))));
    }

    /// <summary>
    /// A template from the settings wins. Otherwise "apps/{id}" is added to the site address
    /// without doubling its slash, and with neither set the template is empty.
    /// </summary>
    [Theory]
    [InlineData("", "https://comic.example/", "https://comic.example/apps/{id}")]
    [InlineData("https://store.example/app/{id}", "https://comic.example", "https://store.example/app/{id}")]
    [InlineData("", "", "")]
    public void The_store_web_page_defaults_to_the_comics_own_site(string setting, string site, string template)
    {
        var s = new ComicBook.AppSettings { StoreWebUrl = setting, SiteUrl = site };
        Assert.Equal(template, s.StoreWebUrlTemplate);
    }

    /// <summary>
    /// Web addresses go straight to xdg-open, store addresses only after a query that finds a
    /// handler, and other forms such as file paths or options run nothing. Shell characters like
    /// $(…) are passed on as plain text within the single argument.
    /// </summary>
    [Theory]
    [InlineData("https://site.example/a?b=1&c=2", "", "xdg-open https://site.example/a?b=1&c=2")]
    [InlineData("market://details?id=com.example.reader", "store.desktop\n", "xdg-mime query | default | x-scheme-handler/market;xdg-open market://details?id=com.example.reader")]
    [InlineData("market://details?id=com.example.reader", "", "xdg-mime query | default | x-scheme-handler/market")]
    [InlineData("file:///etc/passwd", "", "")]
    [InlineData("--help", "", "")]
    [InlineData("https://x.example/$(reboot)", "", "xdg-open https://x.example/$(reboot)")]
    public void Address_goes_to_the_opener_as_one_argument(string url, string handler, string expected)
    {
        Log.SetSinks(_log);
        try
        {
            Opener(handler).OpenUrl(url);
        }
        finally
        {
            Log.SetSinks();
        }
        // Compares the complete list in order, so an extra command or a query made after the
        // opening fails as well.
        Assert.Equal(expected, string.Join(";", _runs));
        // A store address that nothing can open must leave exactly one log entry naming it, as
        // there is no other trace of the press.
        if (url.StartsWith("market", StringComparison.Ordinal) && handler.Length == 0)
            Assert.Single(_log.Entries, e => e.Message.Contains("market://", StringComparison.Ordinal));
    }
}
