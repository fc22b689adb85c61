namespace Engine;

/// <summary>The app as the platform sees it: names, folders, quitting, pause state.</summary>
public static class Application
{
    internal sealed class State
    {
        public string Company = "Company", Product = "Product";
        public string? DataPath, CachePath;
        public IUrlOpener? UrlOpener;
        public ISystemOpener? FileOpener;
        public string? WindowTitle;
    }

    static State S => Player.Current.Services.Application;

    static string _company { get => S.Company; set => S.Company = value; }
    static string _product { get => S.Product; set => S.Product = value; }
    static string? _dataPath { get => S.DataPath; set => S.DataPath = value; }
    static string? _cachePath { get => S.CachePath; set => S.CachePath = value; }

    public static string companyName { get => _company; set => _company = value; }
    public static string productName { get => _product; set => _product = value; }

    /// <summary>The folder holding the reader's stored progress; null restores the default, worked out from the names.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string persistentDataPath
    {
        get => _dataPath ?? DefaultDataPath();
        set => _dataPath = value;
    }

    /// <summary>
    /// A folder for files that may be deleted at any time (shared pictures): the user's cache folder
    /// (<c>$XDG_CACHE_HOME</c>, else <c>~/.cache</c>), made readable by its owner only. A shared folder such as the
    /// system's temporary one would let another user of the machine read what is shared, or plant the folder first.
    /// </summary>
    public static string temporaryCachePath
    {
        get
        {
            var p = _cachePath ?? DefaultCachePath();
            if (_cachePath is null) CreateOwnerOnly(p);
            else Directory.CreateDirectory(p);
            return p;
        }
        set => _cachePath = value;
    }

    static string DefaultCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, Sanitize(_company), Sanitize(_product));
    }

    /// <summary>Creates the app's folders under the cache folder for the owner alone, and narrows them when they exist.</summary>
    static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var product = path;
        var company = Path.GetDirectoryName(product)!;
        foreach (var dir in new[] { company, product })
        {
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, OwnerOnly);
            else if ((File.GetUnixFileMode(dir) & ~OwnerOnly) != 0) File.SetUnixFileMode(dir, OwnerOnly);
        }
    }

    /// <summary>The title the window shows (the comic being read); null for the product name. The window follows a change at its next frame.</summary>
    public static string? windowTitle { get => S.WindowTitle; set => S.WindowTitle = value; }

    public static IUrlOpener? UrlOpener { get => S.UrlOpener; set => S.UrlOpener = value; }

    /// <summary>Opens files and folders (the share sheet's picture and its folder); null where the platform has none.</summary>
    public static ISystemOpener? FileOpener { get => S.FileOpener; set => S.FileOpener = value; }

    public static void OpenURL(string url)
    {
        if (UrlOpener is null) Log.Warning($"No way to open addresses on this platform: {url}");
        else UrlOpener.Open(url);
    }

    public static bool isFocused => Player.Current.IsFocused;
    public static bool isPaused => Player.Current.IsPaused;

    /// <summary>Asks the frame loop to quit at the end of this frame; quit notices follow.</summary>
    public static void Quit() => Player.Current.RequestQuit();

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, Sanitize(_company), Sanitize(_product));
    }

    static string Sanitize(string name)
    {
        var chars = name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray();
        var s = new string(chars).Trim('.');
        return s.Length == 0 ? "_" : s;
    }
}
