namespace ComicBook;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>The whole start-up; <paramref name="loadFirstScene"/> as in <see cref="ComicBookApp.Run"/>.</summary>
    public static int Run(string[] args, Action? loadFirstScene = null)
    {
        Engine.StartupTrace.Mark("runtime and main");
        // The one frame loop of the run, made before anything reads its state: the worker below and the window's
        // opening both reach the stored settings and the application's identity, and must find the same ones.
        var host = new Engine.Desktop.DesktopHost();
        var environment = Environment.GetEnvironmentVariables();
        bool splashFirst = loadFirstScene is null;

        // A command line that will open the window opens it at once, hidden: its native set-up is the longest step of
        // start-up, and the settings, the comic and the stored settings are read on a worker beside it. The window is
        // shown only once they are good; --help and bad arguments never open one.
        Task<Started>? beside = null;
        bool windowOpen = false;
        var parsed = CommandLine.Parse(args, out _);
        if (parsed is { Install: true } or { Uninstall: true })
            return DesktopInstall.Run(parsed.Install, environment);
        if (parsed is { NoWindow: false } options)
        {
            // Without a display that answers nothing starts: one line, before the comic or the server is touched. (A
            // local display whose socket is there is taken to answer: asking it would slow every start.)
            if (!Engine.Desktop.DesktopHost.DisplayReachable() && Engine.Desktop.DesktopHost.WhyNoDisplay() is { } why)
            {
                Console.Error.WriteLine("comicbook: cannot open a window: " + why);
                return 1;
            }
            beside = host.StartWorker(() => Begin(args, environment, splashFirst));
            // The size the settings give is set once they are read (a bad one fails the start anyway).
            if (!AppSettings.TryParseSize(options.Window ?? "", out var size)) size = new AppSettings().WindowSize;
            windowOpen = host.OpenHidden(size.Width, size.Height);
        }
        var (start, comicsServer) = beside?.GetAwaiter().GetResult() ?? Begin(args, environment, splashFirst);
        if (start.AnotherRunning)
        {
            if (windowOpen) host.CloseHidden();
            return HandOver(start, args, loadFirstScene);
        }
        if (!start.ShouldRun)
        {
            if (windowOpen) host.CloseHidden();
            if (start.ExitCode != AppStartup.ExitOk)
            {
                Console.Error.WriteLine(start.Message);
                return start.ExitCode;
            }
            Console.WriteLine(start.Message);
            return AppStartup.ExitOk;
        }

        try
        {
            return ComicBookApp.Run(host, start, loadFirstScene, beforeFirstScene: () => comicsServer!.GetAwaiter().GetResult(), prepared: true);
        }
        finally
        {
            comicsServer!.GetAwaiter().GetResult().Dispose();
        }
    }

    /// <summary>How long a second start waits for the window holding its data folder to answer or to let the folder go.</summary>
    static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Another process holds the data folder: its window gets this start's comic (or comes forward) and this process
    /// ends. One that does not answer (still starting, or stuck) is waited for; the folder is taken over only once its
    /// lock is free, so two processes never write one data folder.
    /// </summary>
    static int HandOver(StartupResult start, string[] args, Action? loadFirstScene)
    {
        var file = start.Options.Content is { } content ? Path.GetFullPath(content) : null;
        var deadline = DateTime.UtcNow + HandOverWait;
        bool said = false;
        while (true)
        {
            if (SingleInstance.HandOver(start.DataDir, file))
            {
                Console.WriteLine(file is null
                    ? $"comicbook: the window reading from {start.DataDir} is open; brought it forward"
                    : $"comicbook: handed {file} to the window reading from {start.DataDir}");
                return AppStartup.ExitOk;
            }
            if (!Engine.DataFolder.IsHeld(start.DataDir)) return Run(args, loadFirstScene);
            if (DateTime.UtcNow > deadline)
            {
                Console.Error.WriteLine($"comicbook: {start.DataDir} is held by a window of the app that does not answer; close it first");
                return 1;
            }
            if (!said) Console.WriteLine($"comicbook: waiting for the window that holds {start.DataDir}");
            said = true;
            Thread.Sleep(100);
        }
    }

    readonly record struct Started(StartupResult Start, Task<Korvane.ComicBook.EmbeddedComicServer>? ComicsServer);

    /// <summary>Start-up up to the window: settings, comic, stored settings, then what can get going before it is open.</summary>
    static Started Begin(string[] args, System.Collections.IDictionary environment, bool splashFirst)
    {
        // A reader's start shows a comic that cannot be opened in the window; a script's (frames, screenshot) exits.
        bool forReader = CommandLine.Parse(args, out _) is { Frames: null, Screenshot: null };
        var start = AppStartup.Configure(args, environment, comicFailureInWindow: forReader);
        Engine.StartupTrace.Mark("settings, catalogue, stored settings");
        if (!start.ShouldRun) return new Started(start, null);

        // Even the server's own first steps (a free port, its address for the app) run on a worker, beside the window;
        // the first screen is built only once they are done, so no request goes out before the address is set.
        var comicsServer = Task.Run(() =>
        {
            var server = Korvane.ComicBook.EmbeddedComicServer.Start(start);
            Engine.StartupTrace.Mark("comics server started (in the background)");
            return server;
        });
        ComicBookApp.Prepare(start, splashFirst);
        return new Started(start, comicsServer);
    }
}
