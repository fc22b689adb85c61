using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The reading screen ("ComicsScene"). Portrait: banner strip, a top bar with the diamond counter, the page strip,
/// a row of page actions (like, share, comments) and a navigation bar (first, previous, counter, next, last).
/// Landscape: the strip fills the window with a landscape set of controls at its sides. The orientation manager on
/// the main container switches them whenever the window changes shape.
/// </summary>
public static class ComicsSceneLayout
{
    public const string CANVAS_NAME = "ComicsCanvas";

    /// <summary>The page strip's height above an open comments section, when the screen has room for it.</summary>
    public const float STRIP_HEIGHT_WITH_COMMENTS = 300;

    static readonly Color BarColor = Ui.Rgba("#24344AE0");
    static readonly Color PanelColor = Ui.Rgba("#1E2A3AF2");
    static readonly Color Clear = new(1, 1, 1, 0);

    /// <summary>Everything the reading screen is made of, for the parts that wire themselves to it later.</summary>
    public sealed class Screen : ReaderControls
    {
        public required ScrollSnap Strip { get; init; }
        public required ScrollRect StripScroll { get; init; }
        public required RectTransform PageContainer { get; init; }
        public required LoadGraphics LoadGraphics { get; init; }
        public required OrientationChangedManager Orientation { get; init; }
        public required SpritesManager Sprites { get; init; }
        public required SlidingSoundManager Sounds { get; init; }
        public required ReaderKeys Keys { get; init; }
        public required GameObject CommentsSection { get; init; }
        public required GameObject LockedImageDialog { get; init; }
        public required GameObject PopupContainer { get; init; }
        public required GameObject SettingsPanel { get; init; }

        /// <summary>
        /// The rectangle the page is fitted into: the comics section less the bands of the controls shown around it
        /// (landscape, until they fade). The strip lies in it; every way of fitting a page fits it into this.
        /// </summary>
        public required RectTransform PageArea { get; init; }

        /// <summary>Fades the landscape controls when the pointer rests and gives their room to the page.</summary>
        public required ControlsFade ControlsFade { get; init; }
    }

    /// <summary>The last screen built (tests, benchmarks and the later parts of the screen read it).</summary>
    public static Screen? Current { get => ReaderState.Current.ReadingScreen as Screen; private set => ReaderState.Current.ReadingScreen = value; }

    public static void Build(Scene scene) => BuildScreen();

    /// <summary>The buttons of one bar: back, menu, shop, shelf, settings and the diamond counter.</summary>
    sealed record TopBar(RectTransform Bar, Button Settings, Text Diamonds);

    /// <summary>The page-turning buttons and the page counter of one arrangement.</summary>
    sealed record PageNavigation(Button First, Button Previous, Button Next, Button Last, Text Counter);

    /// <summary>Like (with its count), share and comments of one arrangement.</summary>
    sealed record PageActions(Button Like, Text LikeCount, Button Share, Button Comments);

    /// <summary>The landscape set of controls over the strip, and the objects it shows only in landscape.</summary>
    sealed record LandscapeControls(TopBar Top, PageNavigation Navigation, PageActions Actions, Component[] Rows);

    sealed record CommentsSection(RectTransform Section, RectTransform List, InputField Input, Button Send);

    sealed record Overlays(RectTransform Popups, GameObject SettingsPanel, RectTransform Dialog, RectTransform ZoomedPicture);

    public static Screen BuildScreen()
    {
        // The other screens fix portrait; the reader follows the window's shape.
        Engine.Screen.orientation = ScreenOrientation.AutoRotation;
        var sprites = SpritesManager.FindOrCreate();

        var root = Ui.Root(CANVAS_NAME);
        // The root stays inactive until the screen is built, so the controller wakes up to a finished layout.
        var c = root.gameObject.AddComponent<ComicSceneController>();
        Ui.Panel(root, "BackgroundFill", Ui.Rgba("#CFE8F5FF"));
        var background = Ui.Image(root, "Background", "Ui/background_portrait", preserveAspect: false);
        background.Fill();
        background.raycastTarget = false;

        // ---- main container: the vertical arrangement, and the orientation manager that decides it ----
        var main = Ui.Panel(root, "MainContainer");
        var column = main.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;

        var adBanner = Ui.Panel(main, "AdBanner");
        adBanner.gameObject.AddComponent<LayoutElement>();

        var topBar = BuildPortraitTopBar(main, c);

        // The comics section holds the strip; it takes all free height. While comments are open it stops growing
        // (at least 190 units) and the comments take the rest, but it still asks for a page one can make out
        // above the thread: its preferred height, given whenever the screen has room for it.
        var comics = Ui.Panel(main, "ComicsSection");
        var comicsElement = comics.gameObject.AddComponent<LayoutElement>();
        comicsElement.minHeight = 0;
        comicsElement.flexibleHeight = 1;
        comicsElement.preferredHeight = STRIP_HEIGHT_WITH_COMMENTS;

        var pageArea = Ui.Panel(comics, "PageArea");
        var (strip, scroll, container, loadGraphics) = BuildStrip(pageArea);
        PageSizesProgress.Build(pageArea, sprites);
        var landscape = BuildLandscapeControls(comics, c);
        var comments = BuildCommentsSection(main);
        var (actionsBar, actions) = BuildPortraitActions(main);
        var (navigationBar, navigation) = BuildPortraitNavigation(main);
        var overlays = BuildOverlays(root, strip, loadGraphics, c, topBar.Settings, landscape.Top.Settings);
        var sounds = BuildSounds(root);

        // ---- orientation ----
        var orientation = main.gameObject.AddComponent<OrientationChangedManager>();
        orientation.backgroundImage = background;
        orientation.portraitBackground = Ui.Sprite(global::ComicBook.StartAhead.SplashPictures[0]);
        orientation.landscapeBackground = Ui.Sprite(global::ComicBook.StartAhead.LandscapeBackground);
        orientation.commentsSection = comments.Section.gameObject;
        orientation.comicsSection = comics.gameObject;
        orientation.portraitActions = actionsBar.gameObject;
        orientation.portraitNavigation = navigationBar.gameObject;
        orientation.popupContainer = overlays.Popups.gameObject;
        orientation.shownPageWidth = c.ShownWidth;
        orientation.portraitObjects = Rows(topBar.Bar, actionsBar, navigationBar);
        orientation.landscapeObjects = Rows(landscape.Rows);

        // ---- the strip's wiring ----
        strip.PrevButtonPortrait = navigation.Previous.gameObject;
        strip.NextButtonPortrait = navigation.Next.gameObject;
        strip.FirstButtonPortrait = navigation.First.gameObject;
        strip.LastButtonPortrait = navigation.Last.gameObject;
        strip.PageCounterPortrait = navigation.Counter.gameObject;
        strip.PrevButtonLandscape = landscape.Navigation.Previous.gameObject;
        strip.NextButtonLandscape = landscape.Navigation.Next.gameObject;
        strip.FirstButtonLandscape = landscape.Navigation.First.gameObject;
        strip.LastButtonLandscape = landscape.Navigation.Last.gameObject;
        strip.PageCounterLandscape = landscape.Navigation.Counter.gameObject;
        strip.slidingSoundManager = sounds;
        strip.ObjectsVisibilityManager = main.gameObject;

        var fade = comics.gameObject.AddComponent<ControlsFade>();
        fade.orientation = orientation;
        fade.pageArea = pageArea;
        fade.controls = landscape.Rows.Select(r => r.gameObject).ToList();
        fade.keepShown = () => overlays.Popups.gameObject.activeInHierarchy || overlays.Dialog.gameObject.activeInHierarchy
            || comments.Input.isFocused;

        var keys = strip.gameObject.AddComponent<ReaderKeys>();
        keys.scrollSnap = strip;
        keys.pageBoxes.Add(MakePageBox(navigation.Counter, c));
        keys.pageBoxes.Add(MakePageBox(landscape.Navigation.Counter, c));
        // Each overlay owns the keys while it is open, and the back key closes it (the full-screen picture's listener
        // and the dialog's own owner do so for them). The comments lie beside the page: the page keys go on to it.
        var popups = overlays.Popups.gameObject;
        popups.AddComponent<KeyOwner>().onBackKey = () => popups.SetActive(false);
        var commentsKeys = comments.Section.gameObject.AddComponent<KeyOwner>();
        commentsKeys.onBackKey = c.ToggleCommentsSection;
        commentsKeys.holdsKeys = false;
        c.readerKeys = keys;

        // ---- the controller ----
        var quit = root.gameObject.AddComponent<QuitNotice>();
        quit.parent = root;
        c.quitNotice = quit;
        c.scrollList = strip;
        c.spritesManager = sprites;
        c.slideTemplate = () => SlideTemplate.Build();
        c.zoomedPicture = overlays.ZoomedPicture.gameObject;
        c.lockedImageDialog = overlays.Dialog.gameObject;
        c.popupContainer = overlays.Popups.gameObject;
        c.likeCountTextPortrait = actions.LikeCount;
        c.likeCountTextLandscape = landscape.Actions.LikeCount;
        c.commentsList = comments.List.gameObject;
        c.mainContainer = main;
        c.OrientationChangedManager = orientation;
        c.diamondsText = topBar.Diamonds;
        c.adBanner = adBanner.gameObject;
        strip.ComicSceneController = c;
        // Both diamond labels show the same count; the base updates one, this keeps the other in step.
        c.extraDiamondsTexts.Add(landscape.Top.Diamonds);

        var screen = new Screen
        {
            Root = root,
            Controller = c,
            Strip = strip,
            StripScroll = scroll,
            PageContainer = container,
            LoadGraphics = loadGraphics,
            Orientation = orientation,
            Sprites = sprites,
            Sounds = sounds,
            Keys = keys,
            LikeButtonPortrait = actions.Like,
            LikeButtonLandscape = landscape.Actions.Like,
            ShareButtonPortrait = actions.Share,
            ShareButtonLandscape = landscape.Actions.Share,
            CommentsButtonPortrait = actions.Comments,
            CommentsButtonLandscape = landscape.Actions.Comments,
            CommentsSection = comments.Section.gameObject,
            CommentsList = comments.List,
            CommentInput = comments.Input,
            SendCommentButton = comments.Send,
            LockedImageDialog = overlays.Dialog.gameObject,
            ZoomedPicture = overlays.ZoomedPicture.gameObject,
            PopupContainer = overlays.Popups.gameObject,
            SettingsPanel = overlays.SettingsPanel,
            PageArea = pageArea,
            ControlsFade = fade,
        };
        FullScreenPictureLayout.Wire(screen); // full-screen picture handlers, share buttons, camera
        SocialLayout.Wire(screen); // like buttons, comment list and input box
        Current = screen;
        root.gameObject.SetActive(true);
        return screen;
    }

    // ---------------- top bars ----------------

    /// <summary>Portrait top bar: back, menu, shop on the left; diamonds and settings on the right.</summary>
    static TopBar BuildPortraitTopBar(RectTransform main, ComicSceneController c) =>
        BarButtons(Ui.Panel(main, "PortraitTopBar", BarColor).Prefer(height: 64), c, "", "Portrait", size: 50, margin: 10);

    /// <summary>
    /// A bar's buttons: back, menu and shop from the left, settings and the diamond counter from the right, each
    /// <paramref name="size"/> units and 8 apart. The first three are named with <paramref name="suffix"/>, the last
    /// two with <paramref name="arrangement"/>.
    /// </summary>
    static TopBar BarButtons(RectTransform bar, ComicSceneController c, string suffix, string arrangement, float size, float margin)
    {
        float step = size + 8;
        IconButton(bar, "BackButton" + suffix, "Ui/back", c.BackButtonClicked).Anchor(0, 0.5f).Size(size, size).Pos(margin, 0);
        IconButton(bar, "MenuButton" + suffix, "Ui/menu", c.RunMenuScene).Anchor(0, 0.5f).Size(size, size).Pos(margin + step, 0);
        IconButton(bar, "ShopButton" + suffix, "Ui/shop", c.RunShopScene).Anchor(0, 0.5f).Size(size, size).Pos(margin + 2 * step, 0);
        IconButton(bar, "ShelfButton" + suffix, "Ui/shelf", OpeningScreens.ShowShelf).Anchor(0, 0.5f).Size(size, size).Pos(margin + 3 * step, 0);
        var settings = IconButton(bar, "SettingsButton" + arrangement, "Ui/settings", null).Anchor(1, 0.5f).Size(size, size).Pos(-margin, 0);
        DiamondCounter.Build(bar, "Diamonds" + arrangement + "Plate", "Diamonds" + arrangement, DiamondCounter.Compact, c.ShowWatchAdsDialog, out var diamonds)
            .Anchor(1, 0.5f).Size(120, size).Pos(-(margin + step), 0);
        return new TopBar(bar, settings, diamonds);
    }

    /// <summary>Landscape controls over the strip, in the free space beside the page.</summary>
    static LandscapeControls BuildLandscapeControls(RectTransform comics, ComicSceneController c)
    {
        var top = Ui.Panel(comics, "LandscapeTopBar").TopStrip(64);
        var topBar = BarButtons(top, c, "Landscape", "Landscape", size: 52, margin: 14);

        // ---- navigation ----
        var left = Ui.Panel(comics, "LandscapeNavigationLeft").Anchor(0, 0.5f).Size(84, 200).Pos(20, 0);
        var first = IconButton(left, "FirstButtonLandscape", "Ui/nav_first", null).Anchor(0.5f, 1).Size(64, 64);
        var previous = IconButton(left, "PrevButtonLandscape", "Ui/nav_previous", null).Anchor(0.5f, 0).Size(84, 84);
        var right = Ui.Panel(comics, "LandscapeNavigationRight").Anchor(1, 0.5f).Size(84, 200).Pos(-20, 0);
        var last = IconButton(right, "LastButtonLandscape", "Ui/nav_last", null).Anchor(0.5f, 1).Size(64, 64);
        var next = IconButton(right, "NextButtonLandscape", "Ui/nav_next", null).Anchor(0.5f, 0).Size(84, 84);
        var counterPlate = CounterPlate(comics, "PageCounterLandscape", out var counter).Anchor(0, 0).Size(96, 52).Pos(20, 20);

        // ---- page actions ----
        // On a plate of its own: the like count must read on any page or background colour.
        var actions = Ui.Panel(comics, "LandscapeActions", Ui.Rgba("#F4EFE6E6")).Anchor(1, 0).Size(250, 64).Pos(-14, 14);
        var like = IconButton(actions, "LikeButtonLandscape", "Ui/like_off", null).Anchor(0, 0.5f).Size(56, 56).Pos(4, 0);
        var likeCount = Ui.Text(actions, "LikeCountLandscape", "0", 26, TextAnchor.MiddleLeft, Palette.Bar, bold: true)
            .Anchor(0, 0.5f).Size(60, 56).Pos(64, 0);
        var share = IconButton(actions, "ShareButtonLandscape", "Ui/share", null).Anchor(0, 0.5f).Size(56, 56).Pos(128, 0);
        var comments = IconButton(actions, "CommentsButtonLandscape", "Ui/comments", null).Anchor(0, 0.5f).Size(56, 56).Pos(190, 0);

        return new LandscapeControls(topBar, new PageNavigation(first, previous, next, last, counter),
            new PageActions(like, likeCount, share, comments), [top, left, right, counterPlate, actions]);
    }

    // ---------------- comments ----------------

    /// <summary>The comments section (shown in portrait on request): section → scroll view → viewport → list, and the input row.</summary>
    static CommentsSection BuildCommentsSection(RectTransform main)
    {
        var section = Ui.Panel(main, "CommentsSection", PanelColor);
        var element = section.gameObject.AddComponent<LayoutElement>();
        element.flexibleHeight = 1;
        var scroll = Ui.ScrollView(section, "CommentsScroll", out var list, spacing: 10, padding: 12);
        scroll.Fill(0, 0, 0, 64);
        list.gameObject.name = "CommentsList";
        var inputRow = Ui.Panel(section, "CommentsInputBox", BarColor).BottomStrip(64);
        var input = BuildInputField(inputRow);
        var send = IconButton(inputRow, "SendCommentButton", "Ui/send", null).Anchor(1, 0.5f).Size(52, 52).Pos(-8, 0);
        section.gameObject.SetActive(false);
        return new CommentsSection(section, list, input, send);
    }

    // ---------------- portrait page actions and navigation ----------------

    static (RectTransform, PageActions) BuildPortraitActions(RectTransform main)
    {
        var bar = Ui.Panel(main, "PortraitActions").Prefer(height: 64);
        var like = IconButton(bar, "LikeButtonPortrait", "Ui/like_off", null).Anchor(0, 0.5f).Size(54, 54).Pos(16, 0);
        var likeCount = Ui.Text(bar, "LikeCountPortrait", "0", 26, TextAnchor.MiddleLeft, Palette.Bar, bold: true)
            .Anchor(0, 0.5f).Size(80, 54).Pos(76, 0);
        var share = IconButton(bar, "ShareButtonPortrait", "Ui/share", null).Anchor(1, 0.5f).Size(54, 54).Pos(-78, 0);
        var comments = IconButton(bar, "CommentsButtonPortrait", "Ui/comments", null).Anchor(1, 0.5f).Size(54, 54).Pos(-16, 0);
        return (bar, new PageActions(like, likeCount, share, comments));
    }

    static (RectTransform, PageNavigation) BuildPortraitNavigation(RectTransform main)
    {
        var bar = Ui.Panel(main, "PortraitNavigation", BarColor).Prefer(height: 76);
        var first = IconButton(bar, "FirstButtonPortrait", "Ui/nav_first", null).Anchor(0.5f, 0.5f).Size(50, 50).Pos(-170, 0);
        var previous = IconButton(bar, "PrevButtonPortrait", "Ui/nav_previous", null).Anchor(0.5f, 0.5f).Size(62, 62).Pos(-94, 0);
        CounterPlate(bar, "PageCounterPortrait", out var counter).Anchor(0.5f, 0.5f).Size(90, 52);
        var next = IconButton(bar, "NextButtonPortrait", "Ui/nav_next", null).Anchor(0.5f, 0.5f).Size(62, 62).Pos(94, 0);
        var last = IconButton(bar, "LastButtonPortrait", "Ui/nav_last", null).Anchor(0.5f, 0.5f).Size(50, 50).Pos(170, 0);
        return (bar, new PageNavigation(first, previous, next, last, counter));
    }

    // ---------------- overlays ----------------

    /// <summary>Pop-ups (the reading settings, opened by either settings button), the locked-page dialog, the full-screen picture.</summary>
    static Overlays BuildOverlays(RectTransform root, ScrollSnap strip, LoadGraphics loadGraphics, ComicSceneController c, params Button[] settingsButtons)
    {
        var popups = Ui.Panel(root, "PopupContainer", Palette.Dim);
        var settingsPanel = BuildSettingsPanel(popups, strip, loadGraphics, c, () => popups.gameObject.SetActive(false));
        popups.gameObject.SetActive(false);
        void OpenSettings()
        {
            popups.gameObject.SetActive(true);
            settingsPanel.SetActive(true);
        }
        foreach (var b in settingsButtons) b.onClick.AddListener(OpenSettings);

        // The dialog's frame is fitted to the screen's shape by its parent's aspect-ratio fitter.
        var dialog = LockedDialogLayout.Build(root).rectTransform;

        // Full-screen picture: root (backdrop) → picture area (the drag bounds) → the picture.
        var zoomRoot = Ui.Panel(root, "FullScreenPictureContainer", Ui.Rgba("#0B1118F2"));
        var zoomArea = Ui.Panel(zoomRoot, "PictureArea");
        var zoomPicture = Ui.Image(zoomArea, "Picture", null);
        zoomPicture.brokenPictureSprite = Resources.LoadSprite("Pictures/default");
        zoomPicture.Fill();
        zoomRoot.gameObject.SetActive(false);
        return new Overlays(popups, settingsPanel, dialog, zoomRoot);
    }

    // ---------------- sounds ----------------

    static SlidingSoundManager BuildSounds(RectTransform root)
    {
        var go = GameObject.CreateUI("SlidingSounds", root);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var sounds = go.AddComponent<SlidingSoundManager>();
        sounds.slidingSounds = [Resources.LoadAudioClip("Sounds/sliding_0"), Resources.LoadAudioClip("Sounds/sliding_1"), Resources.LoadAudioClip("Sounds/sliding_2")];
        sounds.noMoreSlidesSound = Resources.LoadAudioClip("Sounds/no_more_pictures");
        sounds.multiplePagesSound = Resources.LoadAudioClip("Sounds/multiple_pages");
        sounds.multiplePagesSoundScrolled = Resources.LoadAudioClip("Sounds/multiple_pages_scrolled");
        return sounds;
    }

    // ---------------- the strip ----------------

    /// <summary>
    /// The strip: a clipping scroll view whose first child is the page container (with the page animation's shared
    /// parameters). Only pages within two of the current one stay active.
    /// </summary>
    static (ScrollSnap, ScrollRect, RectTransform, LoadGraphics) BuildStrip(RectTransform comics)
    {
        var go = GameObject.CreateUI("PageStrip", comics);
        go.rectTransform.Fill();
        var hit = go.AddComponent<Image>();
        hit.color = Clear;
        go.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = go.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.inertia = true;
        // The wheel turns whole pages (ReaderKeys) instead of nudging the content.
        scroll.scrollSensitivity = 0;

        var container = GameObject.CreateUI("Pages", go.transform).rectTransform;
        container.anchorMin = Vector2.Zero;
        container.anchorMax = Vector2.One;
        container.pivot = new Vector2(0, 0.5f);
        container.offsetMin = Vector2.Zero;
        container.offsetMax = Vector2.Zero;
        var loadGraphics = container.gameObject.AddComponent<LoadGraphics>();
        loadGraphics.isSlideAnimated = true;
        scroll.content = container;
        scroll.viewport = go.rectTransform;

        var strip = go.AddComponent<ScrollSnap>();
        strip.scrollRect = scroll;
        strip.MaskArea = go.rectTransform;
        // One slot is a fifth of a page: a mask one page wide keeps two pages active on each side.
        strip.MaskBuffer = 0.2f;
        return (strip, scroll, container, loadGraphics);
    }

    // ---------------- pieces ----------------

    static Button IconButton(Component parent, string name, string sprite, Action? onClick) =>
        Ui.Button(parent, name, sprite, onClick);

    /// <summary>A light plate with the page counter text (the object the strip writes is the text).</summary>
    static RectTransform CounterPlate(Component parent, string name, out Text counter)
    {
        var plate = Ui.Panel(parent, name + "Plate", Ui.Rgba("#F4EFE6FF"));
        counter = Ui.Text(plate, name, "1", 30, TextAnchor.MiddleCenter, Palette.Bar, bold: true);
        return plate;
    }

    static InputField BuildInputField(RectTransform row)
    {
        var box = Ui.Panel(row, "CommentInput", Ui.Rgba("#F4EFE6FF")).Fill(10, 8, 72, 8);
        var input = box.gameObject.AddComponent<InputField>();
        var placeholder = Ui.Text(box, "Placeholder", "Write a comment…", 22, TextAnchor.MiddleLeft, Ui.Rgba("#24344A80"));
        placeholder.Fill(10, 0, 10, 0);
        var text = Ui.Text(box, "Text", "", 22, TextAnchor.MiddleLeft, Palette.Bar);
        text.Fill(10, 0, 10, 0);
        input.textComponent = text;
        input.placeholder = placeholder;
        return input;
    }

    static List<OrientationChangeRow> Rows(params Component[] objects) =>
        objects.Select(o => new OrientationChangeRow(o.gameObject)).ToList();

    // ---------------- reading settings ----------------

    static GameObject BuildSettingsPanel(RectTransform popups, ScrollSnap strip, LoadGraphics graphics, ComicSceneController c, Action close)
    {
        // As tall as the window leaves below the banner, at most 700 units; what does not fit scrolls.
        var panel = Ui.Panel(popups, "ReadingSettingsPanel", PanelColor).Region(0.5f, 0, 0.5f, 1);
        panel.offsetMin = new Vector2(-210, 20);
        panel.offsetMax = new Vector2(210, -90);
        panel.gameObject.AddComponent<MaxHeight>().height = 700;
        Ui.Text(panel, "Title", "Reading settings", 30, TextAnchor.MiddleCenter, Palette.Text, bold: true).TopStrip(56);
        Ui.Button(panel, "CloseButton", "Ui/back", close).Anchor(0, 1).Size(44, 44).Pos(8, -6);

        // The reading modes first; the tuning below them scrolls when the window is short.
        var area = Ui.Panel(panel, "SettingsArea").Fill(20, 64, 20, 16);
        Ui.ScrollView(area, "Settings", out var list, spacing: 6, padding: 0);
        ReadingModeRows(list, c);

        var animate = SettingsToggle(list, "AnimatePagesToggle", "Animate pages", graphics.isSlideAnimated);
        animate.gameObject.AddComponent<AnimateSlidesController>()._loadGraphics = graphics;
        var fast = SettingsToggle(list, "FastSwipeToggle", "Quick swipe turns a page", strip.UseFastSwipe);
        fast.gameObject.AddComponent<ToggleController>().scrollSnap = strip;

        SettingsSlider(list, "PageStepSlider", "Page step", SliderValueManager.ChangeValueOf.PageStep, 0.5f, 3f, strip, graphics);
        SettingsSlider(list, "TransitionSpeedSlider", "Transition speed", SliderValueManager.ChangeValueOf.TransitionSpeed, 1f, 20f, strip, graphics);
        SettingsSlider(list, "FastSwipeThresholdSlider", "Quick swipe distance", SliderValueManager.ChangeValueOf.FastSwipeThreshold, 0f, 200f, strip, graphics);
        SettingsSlider(list, "SwipeVelocityThresholdSlider", "Snap below speed", SliderValueManager.ChangeValueOf.SwipeVelocityThreshold, 0f, 500f, strip, graphics);
        SettingsSlider(list, "TriggerSlider", "Centre distance", SliderValueManager.ChangeValueOf.positionChangeTriggerValue, 0f, 10f, strip, graphics);
        SettingsSlider(list, "FadeStepSlider", "Fade step", SliderValueManager.ChangeValueOf.colorChangeStepSpeedValue, 0f, 0.1f, strip, graphics);
        SettingsSlider(list, "MinOpacitySlider", "Faded opacity", SliderValueManager.ChangeValueOf.minColorTransparencyValue, 0f, 1f, strip, graphics);
        return panel.gameObject;
    }

    /// <summary>
    /// Mode, direction and fit as rows of choices, and the two-page offset. A choice is stored with the comic's
    /// progress and the screen is built again with it, on the same page.
    /// </summary>
    static void ReadingModeRows(RectTransform list, ComicSceneController c)
    {
        ReadingSettings Now() => c.Reading;
        ChoiceRow(list, "ReadingModeRow", "Pages",
            [("One", ReadingMode.Single), ("Two", ReadingMode.TwoPages), ("Vertical", ReadingMode.Vertical)],
            () => Now().Mode, m => c.ChangeReading(Now() with { Mode = m }));
        ChoiceRow(list, "DirectionRow", "Direction",
            [("Left to right", false), ("Right to left", true)],
            () => Now().RightToLeft, rtl => c.ChangeReading(Now() with { RightToLeft = rtl }));
        ChoiceRow(list, "FitRow", "Fit",
            [("Page", PageFit.Page), ("Width", PageFit.Width), ("Height", PageFit.Height)],
            () => Now().Fit, f => c.ChangeReading(Now() with { Fit = f }));
        var offset = SettingsToggle(list, "OffsetToggle", "Two pages: pair the other way", false);
        offset.gameObject.AddComponent<ReadingChoice>().refresh = () => offset.SetIsOnWithoutNotify(Now().OffsetByOne);
        offset.onValueChanged.AddListener(on => c.ChangeReading(Now() with { OffsetByOne = on }));
    }

    static void ChoiceRow<T>(RectTransform list, string name, string label, (string Text, T Value)[] choices, Func<T> current, Action<T> choose)
    {
        var row = Ui.Panel(list, name).Prefer(height: 74);
        Ui.Text(row, "Label", label, 20, TextAnchor.UpperLeft, Palette.Text).TopStrip(26);
        var buttons = Ui.Panel(row, "Choices").BottomStrip(42);
        var group = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 6;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = group.childForceExpandHeight = true;
        var made = new List<(Button Button, T Value)>();
        foreach (var (text, value) in choices)
        {
            var b = Ui.Button(buttons, name + "_" + text.Replace(" ", ""), null, () => choose(value), label: text, fontSize: 20, plate: ChoiceOff);
            made.Add((b, value));
        }
        // Shown afresh whenever the pop-up opens: the lit choice is the comic's setting.
        row.gameObject.AddComponent<ReadingChoice>().refresh = () =>
        {
            foreach (var (b, value) in made)
                if (b.targetGraphic is Image img) img.color = EqualityComparer<T>.Default.Equals(value, current()) ? ChoiceOn : ChoiceOff;
        };
    }

    static readonly Color ChoiceOn = Ui.Rgba("#E8A33DFF");
    static readonly Color ChoiceOff = Ui.Rgba("#3A4D66FF");

    /// <summary>The page counter of one arrangement as a page box.</summary>
    static PageBox MakePageBox(Text counter, ComicSceneController c)
    {
        var box = counter.gameObject.AddComponent<PageBox>();
        box.controller = c;
        box.plate = counter.transform.parent?.gameObject.GetComponent<Image>();
        box.plateColor = box.plate?.color ?? Color.white;
        counter.raycastTarget = true;
        return box;
    }

    static Toggle SettingsToggle(RectTransform list, string name, string label, bool isOn)
    {
        var row = Ui.Panel(list, name).Prefer(height: 44);
        var box = Ui.Image(row, "Background", null, color: Ui.Rgba("#F4EFE6FF")).Anchor(0, 0.5f).Size(34, 34);
        var check = Ui.Image(box, "Checkmark", null, color: Palette.Plate);
        check.Fill(6, 6, 6, 6);
        check.raycastTarget = false;
        Ui.Text(row, "Label", label, 22, TextAnchor.MiddleLeft, Palette.Text).Fill(46, 0, 0, 0);
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // The row itself takes the click.
        row.gameObject.AddComponent<Image>().color = Clear;
        return toggle;
    }

    static void SettingsSlider(RectTransform list, string name, string label, SliderValueManager.ChangeValueOf bound,
        float min, float max, ScrollSnap strip, LoadGraphics graphics)
    {
        var row = Ui.Panel(list, name).Prefer(height: 58);
        var text = Ui.Text(row, "Label", label, 20, TextAnchor.UpperLeft, Palette.Text).TopStrip(26);
        var track = Ui.Panel(row, "Track", Ui.Rgba("#F4EFE640")).BottomStrip(10).Pos(0, 8);
        var fillArea = Ui.Panel(track, "FillArea");
        var fill = Ui.Panel(fillArea, "Fill", Palette.Plate);
        var handleArea = Ui.Panel(track, "HandleSlideArea");
        var handle = Ui.Image(handleArea, "Handle", null, color: Palette.Accent);
        handle.rectTransform.sizeDelta = new Vector2(24, 0);
        handle.rectTransform.offsetMin = new Vector2(-12, -8);
        handle.rectTransform.offsetMax = new Vector2(12, 8);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        var manager = track.gameObject.AddComponent<SliderValueManager>();
        manager.text = text;
        manager.scrollSnap = strip;
        manager._LoadGraphics = graphics;
        manager.changeValueOf = bound;
    }

}

/// <summary>
/// One page view: root (Slide) → "Picture" (the scaled image) → "LockOverlay" first, then the tap area "Button".
/// </summary>
public static class SlideTemplate
{
    public static Slide Build()
    {
        var root = new GameObject("Slide", typeof(RectTransform));
        var picture = Ui.Image(root.rectTransform, "Picture", null, preserveAspect: true);
        picture.brokenPictureSprite = Resources.LoadSprite("Pictures/default");
        picture.Fill(10, 10, 10, 10);
        picture.raycastTarget = false;
        var overlay = Ui.Image(picture, "LockOverlay", "Ui/lock_overlay", preserveAspect: true, color: new Color(1, 1, 1, 0));
        overlay.Fill();
        overlay.raycastTarget = false;
        var tap = Ui.Image(picture, Slide.TAP_AREA_NAME, null, color: new Color(1, 1, 1, 0));
        tap.Fill();
        var slide = root.AddComponent<Slide>();
        slide.image = picture;
        FullScreenPictureLayout.AddTapHandlers(slide); // the tap area's single and double taps
        return slide;
    }
}
