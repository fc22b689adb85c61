namespace ComicBook;

public static class Program
{
    public static int Main(string[] args)
    {
        var start = AppStartup.Configure(args, Environment.GetEnvironmentVariables());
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

        using var comicsServer = Korvane.ComicBook.EmbeddedComicServer.Start(start);

        return ComicBookApp.Run(start);
    }
}
