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

        // ---- The desktop window and the four scenes start here (window host, later issue). ----
        // It takes start.Settings.WindowSize, start.Options.Screenshot and start.Options.Frames,
        // and saves the stored settings when the app quits.
        Console.WriteLine(start.Message);
        return AppStartup.ExitOk;
    }
}
