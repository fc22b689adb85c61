using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;

namespace ComicBook;

/// <summary>Opens the window and runs the four screens from the splash screen, once start-up checks passed.</summary>
public static class ComicBookApp
{
    /// <param name="loadFirstScene">What runs before the first frame; the splash screen unless given (the start-up benchmark opens the reading screen straight away).</param>
    /// <param name="beforeFirstScene">What must be done before any screen is built (once the window is open).</param>
    /// <param name="prepared">True when <see cref="Prepare"/> already ran for this start (beside the window's opening).</param>
    /// <returns>The process exit code: 0, or 1 when no window could be opened.</returns>
    public static int Run(DesktopHost host, StartupResult start, Action? loadFirstScene = null, Action? beforeFirstScene = null, bool prepared = false)
    {
        if (!prepared) Prepare(start, splashFirst: loadFirstScene is null);
        var options = WindowOptions(start);

        // A termination request (logout, kill) ends the run like closing the window: quit notices, then saving.
        var player = host.Player;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        void RequestQuit(PosixSignalContext context)
        {
            context.Cancel = true;
            player.Post(player.RequestQuit);
        }

        // Later starts on this data folder hand their comic to this window; a file dropped on it opens too.
        using var instance = start.DataDir.Length > 0
            ? SingleInstance.Listen(start.DataDir, file => ComicOpening.Open(file, player), host.BringToFront)
            : null;
        // Once quitting, a later start must not be told "ok" by a window that will open nothing: it waits for the lock.
        if (instance is not null) player.Quitting += instance.Dispose;
        void Dropped(string[] paths) => ComicOpening.Open(paths[0], player);
        OpeningScreens.AttachKeys(player);
        if (Comic.Current is { } comic) Shelf.Remember(comic, start.ShownPageCount);
        host.FilesDropped += Dropped;

        var screens = loadFirstScene ?? SceneList.Start;
        void firstScene()
        {
            // A comic that fails to open, now or at start, is told in the window.
            ComicMessageScreen.Install();
            screens();
            if (start.ComicFailure is { } failure) ComicMessageScreen.ShowAtStart(failure, start.Title);
        }
        try
        {
            return RunWindow(host, options, firstScene, beforeFirstScene);
        }
        finally
        {
            host.FilesDropped -= Dropped;
        }
    }

    static int RunWindow(DesktopHost host, DesktopOptions options, Action firstScene, Action? beforeFirstScene)
    {
        return host.Run(options, beforeFirstScene is null ? firstScene : () =>
        {
            beforeFirstScene();
            firstScene();
        });
    }

    /// <summary>
    /// What needs no window: the app wired to its settings, the start line printed, and fonts and the first screen's
    /// pictures set going on workers. Any thread, before <see cref="Run"/>.
    /// </summary>
    public static void Prepare(StartupResult start, bool splashFirst)
    {
        Wire(start);
        Console.WriteLine(start.Message);
        FirstPageFrameLog.Install();
        Engine.Desktop.Glyphs.FontStack.Preload(Engine.UI.Fonts.Default.Path);
        Engine.Desktop.Glyphs.FontStack.Preload(Engine.UI.Fonts.Bold.Path);
        var options = WindowOptions(start);
        // The splash fixes portrait on its first frame: a wide window shows it pillarboxed.
        var shown = DesktopHost.ComputeViewport(options.Width, options.Height, splashFirst ? ScreenOrientation.Portrait : Screen.orientation);
        StartAhead.Begin(splashFirst, (int)shown.width, (int)shown.height);
        StartupTrace.Mark("start-ahead asked");
    }

    static DesktopOptions WindowOptions(StartupResult start)
    {
        var size = start.Settings.WindowSize;
        var options = new DesktopOptions
        {
            Width = size.Width,
            Height = size.Height,
            ScaleUi = true,
            Scale = start.Options.Scale,
            SizeFromScreen = start.Settings.WindowFromScreen && start.Options.Screenshot is null,
            Remembered = WindowPlaces.Load(),
            ScreenshotPath = start.Options.Screenshot is { } shot ? Path.GetFullPath(shot) : null,
            Frames = start.Options.Frames,
            // The bundled comic's window is the app's own, named as the app.
            Title = start.Title.Length > 0 && start.ComicId is not null ? start.Title : null,
        };
        if (options.ScreenshotPath is not null) options.Frames ??= 10;
        // Only a window sized by the app is remembered: a size asked for on the command line is that run's alone.
        if (options.SizeFromScreen) options.Closing = WindowPlaces.Save;
        return options;
    }

    /// <summary>Hands the build's settings and the desktop's services to the app before the first screen is built.</summary>
    public static void Wire(StartupResult start)
    {
        AppStartup.Wire(start);
        // Ctrl+O asks the desktop's own chooser first (parented to the window), the window's own where none answers.
        ScreensState.Current.SystemFileChooser = (chosen, unavailable) => PortalFileChooser.Open(NativeWindow.X11Id(), chosen, unavailable);
        var opener = new DesktopOpener { StoreWebUrl = start.Settings.StoreWebUrlTemplate };
        Application.UrlOpener = opener;
        Application.FileOpener = opener;
    }
}
