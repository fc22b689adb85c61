using System.Collections;
using System.Globalization;
using Engine;

namespace ComicBook;

/// <summary>
/// Start-up diagnostics of the desktop app: at the first frame that draws the reading screen's current page, it logs
/// the time since the process started (the figure the start-up benchmark reads) and the start-up phases. The host
/// puts it on the first reading screen of the run; the reader itself carries no timing.
/// </summary>
public sealed class FirstPageFrameLog : Component
{
    /// <summary>Start of the line logged once per run at the first frame that draws the current page's picture.</summary>
    public const string FIRST_PICTURE_FRAME_LOG = "Reading screen: first frame with the page picture drawn, ";

    /// <summary>Start of the line after it: the start-up phases, each with when it ended.</summary>
    public const string STARTUP_PHASES_LOG = "Start-up phases: ";

    /// <summary>Start of the line logged once per run at the first frame that draws the splash screen with its logo.</summary>
    public const string SPLASH_FRAME_LOG = "Splash screen: first frame with the logo drawn, ";

    /// <summary>
    /// Start of the line logged, when <see cref="REPORT_VARIABLE"/> is set, each time the strip comes to rest on
    /// another page (with the page's index): what a script driving the window waits for between its key presses.
    /// </summary>
    public const string AT_REST_LOG = "Reading screen: at rest on page ";

    /// <summary>Start of the line logged, when <see cref="REPORT_VARIABLE"/> is set, each time a screen is loaded (with its name).</summary>
    public const string SCREEN_LOG = "Screen loaded: ";

    public const string REPORT_VARIABLE = "COMICBOOK_REPORT";

    public ComicSceneController? reader;
    bool _seen;
    int _reported = -1;
    readonly bool _reportPages = Environment.GetEnvironmentVariable(REPORT_VARIABLE) is { Length: > 0 };

    /// <summary>Puts the log on the first reading screen built from now on, and the splash's on the first splash screen.</summary>
    public static void Install()
    {
        static void OnLoaded(Scene scene)
        {
            if (ComicsSceneLayout.Current is not { } screen || !IsAlive(screen.Controller)) return;
            SceneManager.sceneLoaded -= OnLoaded;
            screen.Root.gameObject.AddComponent<FirstPageFrameLog>().reader = screen.Controller;
        }
        static void OnSplashLoaded(Scene scene)
        {
            SceneManager.sceneLoaded -= OnSplashLoaded;
            if (SceneManager.FindObjectOfType<Korvane.SplashScreen>() is not { } splash) return;
            if (splash.transform.Find("Logo")?.GetComponent<Engine.UI.Image>() is { } logo)
                splash.gameObject.AddComponent<SplashFrameLog>().logo = logo;
        }
        SceneManager.sceneLoaded += OnLoaded;
        SceneManager.sceneLoaded += OnSplashLoaded;
        if (Environment.GetEnvironmentVariable(REPORT_VARIABLE) is { Length: > 0 })
            SceneManager.sceneLoaded += static scene => Log.Info(SCREEN_LOG + scene.name);
    }

    static double MsSinceProcessStart() =>
        (DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>Logs, at the end of the first frame that draws it, when the splash's logo was first on screen.</summary>
    sealed class SplashFrameLog : Component
    {
        public Engine.UI.Image? logo;
        bool _seen;

        protected override void Update()
        {
            if (_seen || logo is not { isActiveAndEnabled: true } || logo.sprite is not { } picture || !picture.texture.AtScreenSize().isDecoded) return;
            _seen = true;
            StartCoroutine(LogAtEndOfFrame());
        }

        static IEnumerator LogAtEndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Info(SPLASH_FRAME_LOG + MsSinceProcessStart().ToString("F0", CultureInfo.InvariantCulture) + " ms after process start");
            StartupTrace.Mark("splash frame");
        }
    }

    // Once the current page's picture is in memory (at the size the strip shows it) its view draws it in this frame's draw step, so the time is taken
    // at the end of this frame.
    protected override void Update()
    {
        if (_reportPages) ReportRest();
        if (_seen || reader is null) return;
        int page = reader.GetCurrentComicPage();
        if (reader.ViewOf(page)?.image is not { isActiveAndEnabled: true } shown || shown.sprite is not { } picture || !picture.texture.AtScreenSize().isDecoded) return;
        _seen = true;
        StartCoroutine(LogAtEndOfFrame());
    }

    void ReportRest()
    {
        if (!IsAlive(reader) || ComicsSceneLayout.Current?.Strip is not { IsSettled: true, IsLerping: false, IsPointerDown: false } strip) return;
        int page = strip.CurrentPage;
        if (page == _reported) return;
        // At rest once a frame draws what the one before drew (the page grown to its size, its picture in): until
        // then the frames are kept coming, as an idle loop would sleep between them.
        if (Engine.Rendering.UIRenderer.LastFrameChanged)
        {
            MainThread.RequestFrame();
            return;
        }
        _reported = page;
        Log.Info(AT_REST_LOG + page.ToString(CultureInfo.InvariantCulture));
    }

    static IEnumerator LogAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Log.Info(FIRST_PICTURE_FRAME_LOG + MsSinceProcessStart().ToString("F0", CultureInfo.InvariantCulture) + " ms after process start");
        StartupTrace.Mark("first page frame");
        Log.Info(STARTUP_PHASES_LOG + StartupTrace.Summary());
    }
}
