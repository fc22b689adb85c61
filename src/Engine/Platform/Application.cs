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

    /// <summary>A folder for files that may be deleted at any time (shared pictures).</summary>
    public static string temporaryCachePath
    {
        get
        {
            var p = _cachePath ?? Path.Combine(Path.GetTempPath(), Sanitize(_company), Sanitize(_product));
            Directory.CreateDirectory(p);
            return p;
        }
        set => _cachePath = value;
    }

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
