namespace Engine;

/// <summary>
/// A comic's own stored settings. Some keys (its unlocked pages, last page, saved page list) belong to the comic
/// being read and live in a file of its own; every other key (the diamond balance, the switches) stays in the main
/// file. The main file's values of the comic's keys belong to the shipped comic: they are set aside while another
/// comic is open and written back unchanged, so switching comics never mixes them and nothing stored is lost.
/// </summary>
public static partial class PlayerPrefs
{
    static string? _comicPath { get => S.ComicPath; set => S.ComicPath = value; }
    static HashSet<string>? _comicKeys { get => S.ComicKeys; set => S.ComicKeys = value; }
    static Dictionary<string, object> SetAside => S.SetAside;

    /// <summary>The open comic's file, or null when its keys live in the main file.</summary>
    public static string? ComicFilePath => _comicPath;

    /// <summary>
    /// From now on <paramref name="keys"/> are read from and saved to <paramref name="path"/> instead of the main file
    /// (call after <see cref="Open"/>). A file that cannot be read is moved aside and the comic starts afresh.
    /// </summary>
    public static void OpenComic(string path, IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (Gate)
        {
            CloseComicLocked();
            path = System.IO.Path.GetFullPath(path);
            _comicPath = path;
            _comicKeys = new HashSet<string>(keys, StringComparer.Ordinal);
            foreach (var key in _comicKeys)
                if (Values.Remove(key, out var v)) SetAside[key] = v;

            // The comic's file is read through the same reader as the main one, then only its keys are kept.
            foreach (var (k, v) in ReadStored(path, " (the comic's)"))
                if (_comicKeys.Contains(k)) Values[k] = v;
        }
    }

    /// <summary>Puts the shipped comic's values back in place of the open comic's (unsaved changes of that comic are dropped).</summary>
    public static void CloseComic()
    {
        lock (Gate) CloseComicLocked();
    }

    static void CloseComicLocked()
    {
        if (_comicKeys is not null)
            foreach (var key in _comicKeys) Values.Remove(key);
        foreach (var (k, v) in SetAside) Values[k] = v;
        SetAside.Clear();
        _comicKeys = null;
        _comicPath = null;
    }

    /// <summary>What the main file holds: every value outside the comic's keys, and the shipped comic's set-aside ones.</summary>
    static IEnumerable<KeyValuePair<string, object>> MainFileValues() =>
        _comicKeys is null ? Values : Values.Where(kv => !_comicKeys.Contains(kv.Key)).Concat(SetAside);

    /// <summary>The open comic's file and what a save writes there; null when no comic file is open.</summary>
    static (string Path, string Text)? ComicText() =>
        _comicPath is null || _comicKeys is null ? null : (_comicPath, Serialize(Values.Where(kv => _comicKeys.Contains(kv.Key))));
}
