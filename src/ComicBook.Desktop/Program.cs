namespace ComicBook;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>The whole start-up; <paramref name="loadFirstScene"/> as in <see cref="ComicBookApp.Run"/>.</summary>
    public static int Run(string[] args, Action? loadFirstScene = null)
    {
        Engine.StartupTrace.Mark("runtime and main");
        var start = AppStartup.Configure(args, Environment.GetEnvironmentVariables());
        Engine.StartupTrace.Mark("settings, catalogue, stored settings");
        if (start.ExitCode != AppStartup.ExitOk)
        {
            Console.Error.WriteLine(start.Message);
            return start.ExitCode;
        }
        if (!start.ShouldRun)
        {
            Console.WriteLine(start.Message);
            return AppStartup.ExitOk;
        }

        // Even the server's own first steps (a free port, its address for the app) run on a worker, beside the window;
        // the first screen is built only once they are done, so no request goes out before the address is set.
        var comicsServer = Task.Run(() =>
        {
            var server = Korvane.ComicBook.EmbeddedComicServer.Start(start);
            Engine.StartupTrace.Mark("comics server started (in the background)");
            return server;
        });
        try
        {
            return ComicBookApp.Run(start, loadFirstScene, beforeFirstScene: () => comicsServer.GetAwaiter().GetResult());
        }
        finally
        {
            comicsServer.GetAwaiter().GetResult().Dispose();
        }
    }
}
