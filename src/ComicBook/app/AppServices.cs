using Engine;

/// <summary>
/// What every part of the app shares at run time: the comic being read, the page list's manager and the opening of
/// another comic. It lives beside the engine's state in the frame loop's services, so a new frame loop (each test
/// host) starts the app from nothing, exactly as a new process would. Each subsystem keeps its own state beside it
/// the same way (<c>AdsState</c>, <c>AudioState</c>, <c>SocialState</c>, <c>ReaderState</c>, <c>ScreensState</c>).
/// </summary>
public sealed class AppServices
{
    /// <summary>The running frame loop's.</summary>
    public static AppServices Current => EngineServices.Current.Get<AppServices>();

    public ComicBook.Comic? Comic;
    /// <summary>The comic's identity as the comics server knows it (bounded); empty for the shipped comic.</summary>
    public string ServerComicId = "";
    public MainManager? MainManager;
    public Korvane.MakerLinks Links = new();

    // ---- opening another comic while running ----
    /// <summary>
    /// Told on the frame loop when a comic could not be opened: its path and why (a one-line message; the kind
    /// tells a missing file, a wrong or missing password, a file that is no comic, a damaged one).
    /// </summary>
    public Action<string, Exception>? ComicOpenFailed;
    /// <summary>Told on the frame loop once another comic replaced the one on screen.</summary>
    public Action<ComicBook.Comic>? ComicOpened;
    /// <summary>
    /// Told on the frame loop as another comic takes the place of the one on screen, before its page list is built:
    /// what a subsystem keeps for the old comic across screens (the page pictures) goes.
    /// </summary>
    public event Action? ComicReplaced;

    public void TellComicReplaced() => ComicReplaced?.Invoke();
    /// <summary>No comic is open yet (the bundled one is not there): the app shows the shelf and keeps an empty page list.</summary>
    public bool NoComic;
    /// <summary>The bundled comic's title (it has no ComicInfo to say it), for when it is opened again.</summary>
    public string BundledTitle = "";
    /// <summary>The latest opening asked for; an older one that finishes later is dropped.</summary>
    public int OpeningTicket;
    /// <summary>The comics' cover thumbnails of the shelf and the chooser.</summary>
    public readonly ComicBook.CoverThumbnails.State Covers = new();
}
