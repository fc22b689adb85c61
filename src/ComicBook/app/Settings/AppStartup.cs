using System.Collections;
using Engine;

namespace ComicBook;

/// <summary>How start-up went. <see cref="Message"/> is one line meant for the console.</summary>
public sealed class StartupResult
{
    public required int ExitCode { get; init; }
    public required string Message { get; init; }
    public LaunchOptions Options { get; init; } = new();
    public AppSettings Settings { get; init; } = new();
    public string ContentDir { get; init; } = "";
    public string DataDir { get; init; } = "";
    public int PageCount { get; init; }
    /// <summary>Pages the reading screen will show (the saved page list may differ from the catalogue in length).</summary>
    public int ShownPageCount { get; init; }

    /// <summary>The title of the comic opened, for the window and the About panel.</summary>
    public string Title { get; init; } = "";

    /// <summary>The comic asked for that could not be opened (the bundled one is open instead); the window tells the reader.</summary>
    public ComicFailure? ComicFailure { get; init; }

    /// <summary>The comic's identity for the comics server; null for the shipped comic.</summary>
    public string? ComicId { get; init; }

    /// <summary>
    /// Another process of the app holds the data folder: this start hands <see cref="Options"/>' comic to it instead
    /// of opening a window, and nothing of the folder was opened.
    /// </summary>
    public bool AnotherRunning { get; init; }

    /// <summary>No comic is open (the bundled one is not there and none other was given or could be opened): the window comes up on the shelf.</summary>
    public bool NoComic { get; init; }

    /// <summary>True when the app should go on to open its window.</summary>
    public bool ShouldRun => ExitCode == AppStartup.ExitOk && !Options.NoWindow && !AnotherRunning;
}

/// <summary>
/// Everything before the first frame: options, settings, the content and data folders, the stored settings,
/// and a check that the page catalogue reads. Kept apart from Program so tests can run it in-process.
/// </summary>
public static partial class AppStartup
{
    public const int ExitOk = 0;
    /// <summary>The app's own content is broken (the catalogue is missing or malformed).</summary>
    public const int ExitPackagingError = 1;
    /// <summary>The data folder cannot take saves: the reader would play, buy and comment for nothing.</summary>
    public const int ExitCannotSave = 1;
    /// <summary>The command line or the settings are wrong.</summary>
    public const int ExitUsageError = 2;

    public const string PrefsFileName = "prefs.json";

    /// <summary>Folder in the data folder holding one folder per comic other than the shipped one.</summary>
    public const string ComicsFolderName = "comics";

    /// <param name="args">The command line.</param>
    /// <param name="environment">Environment variables (as from Environment.GetEnvironmentVariables()).</param>
    /// <param name="appDirectory">Folder holding comicbook.json and content/; the executable's folder by default.</param>
    /// <param name="comicFailureInWindow">
    /// True for a start that shows its window to a reader: a comic that cannot be opened leaves the bundled one open
    /// and is told in <see cref="StartupResult.ComicFailure"/> instead of stopping the start.
    /// </param>
    public static StartupResult Configure(IReadOnlyList<string> args, IDictionary environment, string? appDirectory = null, bool comicFailureInWindow = false)
    {
        var appDir = appDirectory ?? AppContext.BaseDirectory;

        var options = CommandLine.Parse(args, out var optionError);
        if (options is null) return Fail(ExitUsageError, optionError);
        if (options.Help) return new StartupResult { ExitCode = ExitOk, Message = CommandLine.Usage(CommandLine.ProgramName()), Options = options };
        if (options.Version) return new StartupResult { ExitCode = ExitOk, Message = "ComicBook " + CommandLine.VersionText(), Options = options };

        var settings = new AppSettings();
        var settingsPath = Path.Combine(appDir, AppSettings.FileName);
        if (FileKinds.Of(settingsPath) == FileKind.Missing)
            Log.Info($"No settings file at {settingsPath}; using built-in defaults.");
        try
        {
            foreach (var name in settings.ApplyFile(settingsPath))
                Log.Warning($"Settings file {settingsPath}: unknown setting '{name}' ignored.");
        }
        catch (InvalidDataException e)
        {
            return Fail(ExitUsageError, $"cannot read settings file {settingsPath}: {e.Message}");
        }
        settings.ApplyEnvironment(name => environment[name] is string { Length: > 0 } v ? v : null);
        if (options.Server is not null) settings.Server = options.Server.TrimEnd('/');
        if (options.Window is not null) settings.Window = options.Window;
        if (options.DataDir is not null) settings.DataDir = options.DataDir;
        if (options.Content is not null) settings.Content = options.Content;
        if (settings.Validate() is { } invalid) return Fail(ExitUsageError, invalid);
        StartupTrace.Mark("settings file");

        Application.companyName = settings.CompanyName;
        Application.productName = settings.ProductName;

        if (settings.DataDir.Length > 0)
        {
            Application.persistentDataPath = Path.GetFullPath(settings.DataDir);
        }
        else
        {
            // Back to the default, which follows the company and product names just set.
            Application.persistentDataPath = null;
        }
        var dataDir = Application.persistentDataPath;
        // One process per data folder: a start that finds it held hands its comic to the holder and touches nothing.
        if (DataFolder.IsHeld(dataDir)) return InUse(options, settings, dataDir);
        StartupTrace.Mark("data folder free");

        // The comic: the bundled content, another content folder, a folder of pages or an archive. An archive that
        // is damaged or refused stops here, like a broken catalogue, before any stored progress is opened.
        var bundled = Path.Combine(appDir, "content");
        // A window start with no comic to show (none asked for, or the one asked for failed) while the bundled comic is
        // not there comes up on the shelf, where the reader picks one; a script still gets the exit code.
        bool bundledThere = File.Exists(Path.Combine(bundled, SaveData.CATALOGUE_PATH + ".xml"));
        Comic? comic = null;
        ComicFailure? comicFailure = null;
        try
        {
            try
            {
                if (settings.Content.Length > 0 || bundledThere || !comicFailureInWindow)
                    comic = Comic.Open(settings.Content.Length > 0 ? settings.Content : null, bundled, settings.BundledTitle, sizeCacheFolder: PageSizes.DefaultFolder());
            }
            catch (Exception e) when (comicFailureInWindow && settings.Content.Length > 0 && e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // A reader who opened a file from the desktop sees why in the window, over the bundled comic; only
                // scripts (a set number of frames, a screenshot) get the exit code.
                comicFailure = ComicFailure.From(Path.GetFullPath(settings.Content), e);
                Log.Warning($"Could not open {comicFailure.Path}: {comicFailure.Reason}");
                if (bundledThere) comic = Comic.Open(null, bundled, settings.BundledTitle);
            }
        }
        catch (FileNotFoundException)
        {
            return Fail(ExitUsageError, $"content folder {Path.GetFullPath(settings.Content)} does not exist");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Fail(ExitPackagingError, e.Message);
        }
        Comic.Current?.Dispose();
        Comic.Current = comic;
        var contentDir = comic?.Location ?? "";
        if (Directory.Exists(comic?.ContentRoot ?? bundled)) Resources.ContentRoot = comic?.ContentRoot ?? bundled;
        Resources.FallbackRoot = bundled;
        StartupTrace.Mark("comic opened");

        // Checked before the stored settings are opened, so a broken package leaves the reader's files untouched.
        int pages = 0;
        if (comic is not null)
        {
            try
            {
                pages = SaveData.PicturesData.LoadSlidesFromXml().slides.Length;
            }
            catch (InvalidDataException e)
            {
                return Fail(ExitPackagingError, e.Message);
            }
        }
        else
        {
            Log.Warning($"No comic to open: the bundled one is not in {bundled}; the shelf comes up instead.");
        }

        StartupTrace.Mark("catalogue");
        // Before anything is read from it: a folder that cannot take saves stops the start with one line.
        if (DataFolder.Open(dataDir, PrefsFileName, out var folderError) is not { } folder)
            return Fail(ExitCannotSave, folderError);
        if (!folder.Holds)
        {
            // Another start took the folder meanwhile: this one hands its comic over after all.
            folder.Dispose();
            return InUse(options, settings, dataDir);
        }
        PlayerPrefs.Open(Path.Combine(dataDir, PrefsFileName));
        // Another comic's unlocked pages, last page and page list live in its own folder; the diamonds stay here.
        if (comic?.Identity is { } id)
            PlayerPrefs.OpenComic(Path.Combine(dataDir, ComicsFolderName, id, PrefsFileName), Comic.PerComicKeys);

        StartupTrace.Mark("stored settings");
        Log.Info($"Settings: {settings}");
        return new StartupResult
        {
            ExitCode = ExitOk,
            Message = comic is null
                ? $"comicbook: no comic to open (the shelf shows the reader's); progress in {dataDir}; server {settings.Server}"
                : $"comicbook: {pages} page{(pages == 1 ? "" : "s")} from {contentDir}; progress in {dataDir}; server {settings.Server}",
            Options = options,
            Settings = settings,
            ContentDir = contentDir,
            DataDir = dataDir,
            PageCount = pages,
            ShownPageCount = comic is null ? 0 : SaveData.CountPagesToShow(),
            Title = comic?.Title ?? "",
            ComicId = comic?.Identity,
            NoComic = comic is null,
            ComicFailure = comicFailure,
        };
    }

    static StartupResult InUse(LaunchOptions options, AppSettings settings, string dataDir)
    {
        Log.Info($"Data folder {dataDir} is in use by another instance of the app: this start hands its comic over.");
        return new()
        {
        ExitCode = ExitOk,
        Message = $"comicbook: {dataDir} is in use by a window of the app",
        Options = options,
        Settings = settings,
        DataDir = dataDir,
        AnotherRunning = true,
        };
    }

    static StartupResult Fail(int code, string reason) => new() { ExitCode = code, Message = "comicbook: " + reason };
}
