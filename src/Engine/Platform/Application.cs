namespace Engine;

/// <summary>The app as the platform sees it: names, folders, quitting, pause state.</summary>
public static class Application
{
    static string _company = "Company";
    static string _product = "Product";
    static string? _dataPath, _cachePath;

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

    public static IUrlOpener? UrlOpener { get; set; }

    /// <summary>Opens files and folders (the share sheet's picture and its folder); null where the platform has none.</summary>
    public static ISystemOpener? FileOpener { get; set; }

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
