using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// The menu screen ("MenuScene"): the shared frame with the diamond counter, five panels of which one shows at a
/// time (main menu, rate us, about us, settings, more apps), and the locked-page dialog over them.
/// </summary>
public static class MenuSceneLayout
{
    /// <summary>
    /// Ends in a slash because BuildMoreApps appends the package identifier directly to form the
    /// sprite path.
    /// </summary>
    public const string MORE_APPS_FOLDER = "Ui/MoreApps/";

    /// <summary>The maker's other apps, by store package identifier, in display order.</summary>
    public static readonly string[] MoreAppsPackages =
    [
        "com.example.dragonkite", "com.example.moonrunner", "com.example.oceantales",
        "com.example.pixelchef", "com.example.puzzlegarden", "com.example.starship",
    ];

    /// <summary>
    /// The card is pale and opaque, so text placed straight on it uses the dark Ink; Palette.Text
    /// is used on the plates and bars.
    /// </summary>
    static readonly Color Card = Ui.Rgba("#F4EFE6FF");
    static readonly Color Ink = Ui.Rgba("#24344AFF");

    public static void Build(Scene scene) => BuildScreen();

    public static MenuSceneController BuildScreen()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        MenuSceneController? controller = null;
        var frame = ScreenFrame.Build("MenuCanvas", "Menu", () => controller?.BackButtonClicked());
        var diamonds = DiamondCounter.BuildInTopBar(frame.TopBar, () => controller?.ShowWatchAdsDialog());
        var c = frame.Root.gameObject.AddComponent<MenuSceneController>();
        controller = c;

        // ---- main menu: one row per choice; ButtonsController sizes each row's content ----
        var menu = Ui.Panel(frame.Body, ButtonsController.MENU_NAME).Fill(20, 14, 20, 20);
        var rows = menu.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.childControlWidth = rows.childControlHeight = true;
        rows.childForceExpandWidth = rows.childForceExpandHeight = true;
        menu.gameObject.AddComponent<ButtonsController>();

        var rateUs = Panel(frame.Body, "RateUs", "Rate us");
        var aboutUs = Panel(frame.Body, "AboutUs", "About us");
        var settings = Panel(frame.Body, "Settings", "Settings");
        var moreApps = Panel(frame.Body, "MoreApps", "More apps");

        MenuRow(menu, "ReadButton", "Read the comic", "Ui/nav_next", () => c.RunComicsScene());
        MenuRow(menu, "ShopButton", "Shop", "Ui/shop", () => c.RunShopScene());
        MenuRow(menu, "SettingsButton", "Settings", "Ui/settings", () => c.ActivateObject(settings.gameObject));
        var rateButton = MenuRow(menu, "RateUsButton", "Rate us", "Ui/like_on", null);
        var rateHandler = rateButton.gameObject.AddComponent<MenuButtonClickHandler>();
        rateHandler.MenuSceneController = c;
        rateHandler.rateUs = rateUs.gameObject;
        rateButton.onClick.AddListener(rateHandler.testClick);
        var about = MenuRow(menu, "AboutUsButton", "About us", "Ui/app_icon", () => c.ActivateObject(aboutUs.gameObject));
        if (about.transform.Find("Icon")?.GetComponent<Image>() is { } aboutIcon) ComicIcon(aboutIcon);
        MenuRow(menu, "MoreAppsButton", "More apps", "Ui/social_web", () => c.ActivateObject(moreApps.gameObject));

        BuildRateUs(Body(rateUs));
        BuildAboutUs(Body(aboutUs));
        BuildSettings(Body(settings), c);
        BuildMoreApps(Body(moreApps));

        var dialog = LockedDialogLayout.Build(frame.Root);

        c.lockedImageDialog = dialog;
        c.Menu = menu.gameObject;
        c.RateUs = rateUs.gameObject;
        c.AboutUs = aboutUs.gameObject;
        c.Settings = settings.gameObject;
        c.MoreApps = moreApps.gameObject;
        c.diamondsText = diamonds;
        c.adBanner = frame.AdBanner.gameObject;
        c.mainContainer = frame.Root;
        foreach (var p in new[] { rateUs, aboutUs, settings, moreApps }) p.gameObject.SetActive(false);
        frame.Root.gameObject.SetActive(true);
        return c;
    }

    /// <summary>A row of the main menu: row → content (laid out by ButtonsController) → a wide button.</summary>
    static Button MenuRow(RectTransform menu, string name, string label, string icon, Action? onClick)
    {
        var row = Ui.Panel(menu, name + "Row");
        row.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        var content = Ui.Panel(row, "Content");
        var button = Ui.Button(content, name, null, onClick, plate: Palette.Plate);
        var element = button.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = 360;
        var iconRect = Ui.Image(button, "Icon", icon).rectTransform;
        // Both horizontal anchors sit on the left edge, so the width is the fixed 52, while the
        // vertical anchors span 0.12 to 0.88 with no extra height. The icon is thus 76% of the
        // button's height: 76 units on a button 100 high. With the pivot on its left side it runs
        // from 14 to 66, just clear of the label, which starts at 70.
        iconRect.anchorMin = new Vector2(0, 0.12f);
        iconRect.anchorMax = new Vector2(0, 0.88f);
        iconRect.pivot = new Vector2(0, 0.5f);
        iconRect.sizeDelta = new Vector2(52, 0);
        iconRect.anchoredPosition = new Vector2(14, 0);
        Ui.Text(button, "Label", label, 28, TextAnchor.MiddleCenter, Palette.Text, bold: true).Fill(70, 0, 16, 0);
        return button;
    }

    /// <summary>A panel: header row (its height is the stored menu-row height) → content → title; then the body.</summary>
    static RectTransform Panel(RectTransform body, string name, string title)
    {
        var panel = Ui.Panel(body, name).Fill(20, 14, 20, 20);
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandWidth = true;
        // Spare height must not be shared out evenly, or the header would grow too; the body
        // claims it through its own flexible height.
        column.childForceExpandHeight = false;
        column.spacing = 10;
        var header = Ui.Panel(panel, "Header", Palette.Bar);
        header.gameObject.AddComponent<LayoutElement>();
        var content = Ui.Panel(header, "HeaderContent");
        var text = Ui.Text(content, "Title", title, 32, TextAnchor.MiddleCenter, Palette.Accent, bold: true);
        text.gameObject.AddComponent<LayoutElement>().preferredWidth = 300;
        var controller = panel.gameObject.AddComponent<ButtonsController>();
        controller.topPercentPadding = 0.2f;
        controller.bottomPercentPadding = 0.2f;
        return panel;
    }

    static RectTransform Body(RectTransform panel)
    {
        var body = Ui.Panel(panel, "Body", Card);
        // The body takes what the header leaves, never its content's height: on a short window its pictures give
        // way (see Shrinks) instead of the body running off the screen.
        var element = body.gameObject.AddComponent<LayoutElement>();
        element.flexibleHeight = 1;
        element.minHeight = 0;
        return body;
    }

    /// <summary>A picture that takes its full height where there is room and gives way down to <paramref name="min"/>.</summary>
    static T Shrinks<T>(T c, float height, float min, float width = -1) where T : Component
    {
        c.Prefer(width, height);
        var element = c.GetComponent<LayoutElement>()!;
        element.minHeight = min;
        if (width >= 0) element.minWidth = min;
        return c;
    }

    /// <summary>
    /// Stacks children from the top at full width, each keeping the height it asks for through
    /// Prefer. In the rate-us card the children ask for 220, 110 and 72, which with two gaps of 16
    /// and padding of 20 at both ends comes to 474.
    /// </summary>
    static VerticalLayoutGroup Column(RectTransform body, int padding = 20, float spacing = 16)
    {
        var group = body.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(padding, padding, padding, padding);
        group.spacing = spacing;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperCenter;
        return group;
    }

    static void BuildRateUs(RectTransform body)
    {
        Column(body);
        Shrinks(Ui.Image(body, "RateUsPicture", "Ui/rate_us"), 220, 80).raycastTarget = false;
        Ui.Text(body, "RateUsText", "Enjoying the comic? A few stars in the store help the crew draw the next pages!",
            24, TextAnchor.MiddleCenter, Ink, bold: true).Prefer(height: 110);
        var button = Ui.Image(body, "RateUsButton", null, color: Palette.Accent).Prefer(height: 72);
        Ui.Text(button, "Label", "Rate us in the store", 28, TextAnchor.MiddleCenter, Ink, bold: true);
        button.gameObject.AddComponent<RateUsScript>();
    }

    /// <summary>The bundled comic's words; another comic's summary (or its writer) from its ComicInfo, when it has one.</summary>
    internal static string AboutText(ComicBook.Comic? comic) =>
        comic is { Identity: not null, HasCatalogue: false }
            ? comic.Info?.Summary ?? (comic.Info?.Writer is { } writer && Credits(comic).Length == 0 ? "By " + writer : "")
            : "Pelimor and his friends set out on an adventure, drawn page by page by a small crew who love comics. Say hello to us:";

    /// <summary>Another comic's series, number, volume and writer as its ComicInfo gives them: "Wayfarers #3 · Volume 2", "Written by …".</summary>
    internal static string Credits(ComicBook.Comic? comic)
    {
        if (comic is not { HasCatalogue: false, Info: { } info }) return "";
        var lines = new List<string>();
        var series = new List<string>();
        // The series line only when it says more than the title above it.
        if (info.Series is { } s && (info.Title is not null || info.Number is not null || info.Volume is not null))
            series.Add(info.Number is { } n ? $"{s} #{n}" : s);
        else if (info.Number is { } n && info.Series is null) series.Add("#" + n);
        if (info.Volume is { } v) series.Add("Volume " + v);
        if (series.Count > 0) lines.Add(string.Join(" \u00b7 ", series));
        if (info.Writer is { } w) lines.Add("Written by " + w);
        return string.Join("\n", lines);
    }

    /// <summary>The comic's own picture: another comic's cover, else the bundled comic's icon.</summary>
    static void ComicIcon(Image image)
    {
        if (ComicBook.Comic.Current?.LoadCoverSprite() is { } cover) image.sprite = cover;
    }

    static void BuildAboutUs(RectTransform body)
    {
        Column(body);
        var icon = Shrinks(Ui.Image(body, "AppIcon", "Ui/app_icon"), 150, 60);
        icon.raycastTarget = false;
        ComicIcon(icon);
        var comic = ComicBook.Comic.Current;
        // Another comic's credits take room from its summary, not from its cover.
        var credits = Credits(comic);
        Ui.Text(body, "ComicTitle", comic?.Title ?? Application.productName, 30, TextAnchor.MiddleCenter, Ink, bold: true).Prefer(height: credits.Length > 0 ? 52 : 80);
        if (credits.Length > 0) Ui.Text(body, "ComicCredits", credits, 21, TextAnchor.MiddleCenter, Ink).Prefer(height: 50);
        Ui.Text(body, "AboutText", AboutText(comic), credits.Length > 0 ? 20 : 23, TextAnchor.MiddleCenter, Ink).Prefer(height: credits.Length > 0 ? 110 : 150);
        var links = body.gameObject.AddComponent<KorvaneActionHelper>();
        var row = Ui.Panel(body, "SocialButtons").Prefer(height: 76);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 18;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.MiddleCenter;
        Ui.Button(row, "FacebookButton", "Ui/social_chat", links.openKorvaneFacebook).Prefer(76, 76);
        Ui.Button(row, "TwitterButton", "Ui/social_photo", links.openKorvaneTwitter).Prefer(76, 76);
        Ui.Button(row, "YoutubeButton", "Ui/social_video", links.openKorvaneYoutube).Prefer(76, 76);
        Ui.Button(row, "SiteButton", "Ui/social_web", links.openKorvaneSite).Prefer(76, 76);
    }

    /// <summary>
    /// Takes the controller itself, not a lambda around it, because the reset action is bound to it
    /// straight away; it must therefore exist by now.
    /// </summary>
    static void BuildSettings(RectTransform body, MenuSceneController c)
    {
        Column(body);
        SoundToggle<AudioSettingsController>(body, "SoundToggle", "Ui/sound_on", "Ui/sound_off");
        SoundToggle<MusicSettingsController>(body, "MusicToggle", "Ui/music_on", "Ui/music_off");
        var reset = Ui.Button(body, "ResetAdPreferences", null, c.ResetAdPreferences, "Advert preferences", 26, plate: Palette.Plate);
        reset.Prefer(height: 72);
    }

    /// <summary>
    /// A row with the toggle's picture and its label; the controller fills both in at creation. The whole row is
    /// the button: a press on the label or anywhere on the row flips the setting, as one on the picture does.
    /// </summary>
    static void SoundToggle<T>(RectTransform parent, string name, string onSprite, string offSprite) where T : Component, new()
    {
        var row = Ui.Panel(parent, name, Palette.Bar).Prefer(height: 84);
        var rowButton = row.gameObject.AddComponent<Button>();
        rowButton.targetGraphic = row.GetComponent<Image>();
        var toggle = Ui.Image(row, "Toggle", onSprite).Anchor(0, 0.5f).Size(68, 68).Pos(12, 0);
        toggle.raycastTarget = false;
        var label = Ui.Text(row, "Label", "", 28, TextAnchor.MiddleLeft, Palette.Text, bold: true).Fill(96, 0, 10, 0);
        var controller = toggle.gameObject.AddComponent<T>();
        switch (controller)
        {
            case AudioSettingsController a:
                (a.soundOn, a.soundOff, a.text) = (Ui.Sprite(onSprite), Ui.Sprite(offSprite), label);
                rowButton.onClick.AddListener(a.OnToggleClick);
                break;
            case MusicSettingsController m:
                (m.soundOn, m.soundOff, m.text) = (Ui.Sprite(onSprite), Ui.Sprite(offSprite), label);
                rowButton.onClick.AddListener(m.OnToggleClick);
                break;
        }
    }

    static void BuildMoreApps(RectTransform body)
    {
        Column(body, padding: 16, spacing: 16);
        var links = body.gameObject.AddComponent<MoreAppsLinksController>();
        // Sprites are added in the order of MoreAppsPackages, and a missing one still adds a null
        // entry, so index i in the list stays the app at index i in the array. Naming the sprite
        // after its package lets the identifier travel with the picture, as the list holds nothing
        // else.
        foreach (var id in MoreAppsPackages)
        {
            var s = Ui.Sprite(MORE_APPS_FOLDER + id);
            if (s is not null) s.name = id;
            links.appSprites.Add(s);
        }
        // Hands over the method, not a built row, so each call yields a fresh row. At two icons a
        // row, the six packages fill three rows.
        links.rowTemplate = MoreAppsRow;
    }

    /// <summary>A row of two app icons, each an image with a button.</summary>
    static HorizontalLayoutGroup MoreAppsRow()
    {
        var row = new GameObject("MoreAppsRow", typeof(RectTransform));
        var element = row.AddComponent<LayoutElement>();
        (element.preferredHeight, element.minHeight) = (150, 96);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 40;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 2; i++)
            Shrinks(Ui.Button(row.rectTransform, "AppIcon" + i, null, plate: Color.white), 150, 96, width: 150);
        return group;
    }
}
