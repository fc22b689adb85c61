using Engine;
using Engine.UI;

/// <summary>
/// The app's own run-time state: its settings of the build as start-up wired them, the run-wide objects (manager,
/// sound, adverts, the sheets over the screens), the reading screen that was built last and the thumbnail cache. It
/// lives beside the engine's state in the frame loop's services, so a new frame loop (each test host) starts the
/// app from nothing, exactly as a new process would.
/// </summary>
public sealed class AppServices
{
    /// <summary>The running frame loop's.</summary>
    public static AppServices Current => EngineServices.Current.Get<AppServices>();

    // ---- settings of the build, wired once at start-up ----
    public AdsSettings AdsSettings = new();
    public Func<IAdsSdk>? AdsSdkFactory;
    public TimeSpan ConsentCheckTimeout = TimeSpan.FromSeconds(15);
    public Korvane.MakerLinks Links = new();
    public string ServerBaseAddress = "", ServerApiToken = "", ServerComicId = "";
    public string GraphicsDeviceVersion = "OpenGL 3.3";
    public IShareSheet ShareSheet = new DesktopShareSheet();
    public ComicBook.Comic? Comic;

    // ---- opening another comic while running ----
    /// <summary>
    /// Told on the frame loop when a comic could not be opened: its path and why (a one-line message; the kind
    /// tells a missing file, a wrong or missing password, a file that is no comic, a damaged one).
    /// </summary>
    public Action<string, Exception>? ComicOpenFailed;
    /// <summary>Told on the frame loop once another comic replaced the one on screen.</summary>
    public Action<ComicBook.Comic>? ComicOpened;
    /// <summary>
    /// The desktop's own file chooser, when the platform has one: shown, it later calls the first action with the
    /// chosen path (null: cancelled), or the second when no such chooser answers (the in-window one shows then).
    /// Either from any thread.
    /// </summary>
    public Action<Action<string?>, Action>? SystemFileChooser;
    /// <summary>The folder the in-window chooser showed last.</summary>
    public string? ChooserFolder;
    /// <summary>The shelf comic whose new place the chooser is finding, if any.</summary>
    public string? ChooserFindFor;
    /// <summary>No comic is open yet (the bundled one is not there): the app shows the shelf and keeps an empty page list.</summary>
    public bool NoComic;
    /// <summary>The bundled comic's title (it has no ComicInfo to say it), for when it is opened again.</summary>
    public string BundledTitle = "";
    /// <summary>The latest opening asked for; an older one that finishes later is dropped.</summary>
    public int OpeningTicket;

    // ---- the run-wide objects, made on first use ----
    public MainManager? MainManager;
    public AudioManager? AudioManager;
    public AdsManager? AdsManager;
    public HouseAdsView? HouseAdsView;
    public ShareSheetView? ShareSheetView;

    // ---- what the screens built ----
    /// <summary>The reading screen built last.</summary>
    public ReaderControls? ReadingScreen;
    public readonly Dictionary<(string Path, int Width, int Height), Sprite> Thumbnails = new();
    /// <summary>The comics' cover thumbnails of the shelf and the chooser.</summary>
    public readonly ComicBook.CoverThumbnails.State Covers = new();
    /// <summary>The clock the comment threads' hold time is measured on; the frame loop's real time unless set.</summary>
    public Func<double>? CommentsClock;
}
