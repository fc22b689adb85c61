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
        if (CommandLine.Parse(args, out _) is { Help: false } options)
        {
            beside = host.StartWorker(() => Begin(args, environment, splashFirst));
            // The size the settings give is set once they are read (a bad one fails the start anyway).
            if (!AppSettings.TryParseSize(options.Window ?? "", out var size)) size = new AppSettings().WindowSize;
            windowOpen = host.OpenHidden(size.Width, size.Height);
        }
        var (start, comicsServer) = beside?.GetAwaiter().GetResult() ?? Begin(args, environment, splashFirst);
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

    readonly record struct Started(StartupResult Start, Task<Korvane.ComicBook.EmbeddedComicServer>? ComicsServer);

    /// <summary>Start-up up to the window: settings, comic, stored settings, then what can get going before it is open.</summary>
    static Started Begin(string[] args, System.Collections.IDictionary environment, bool splashFirst)
    {
        var start = AppStartup.Configure(args, environment);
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
