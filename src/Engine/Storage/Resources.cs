using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Loads the app's content by resource path ("XmlData/Pictures") under the content folder.
/// A path is always relative to that folder and can never reach outside it.
/// </summary>
public static partial class Resources
{
    internal sealed class State
    {
        public string Root = Path.Combine(AppContext.BaseDirectory, "content");
        public string? Fallback;
        public readonly ConcurrentDictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    }

    static State S => Player.Current.Services.Resources;

    static string _root { get => S.Root; set => S.Root = value; }

    /// <summary>The content folder (defaults to "content" beside the executable).</summary>
    public static string ContentRoot
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    static readonly string[] TextExtensions = [".xml", ".txt", ".json"];

    /// <summary>The text of a resource, or null when there is none. The extension may be left out.</summary>
    public static string? LoadText(string path)
    {
        var file = Locate(path, TextExtensions);
        // Content comes from a folder anyone may have put anything in: a pipe or device is an unreadable file, not a hang.
        return file is null ? null : FileKinds.ReadRegularText(file);
    }

    /// <summary>
    /// A second folder searched for what the content folder lacks (the bundled content, under a comic that brings
    /// only its pages), or null.
    /// </summary>
    public static string? FallbackRoot
    {
        get => _fallback;
        set => _fallback = value is null ? null : Path.GetFullPath(value);
    }
    static string? _fallback { get => S.Fallback; set => S.Fallback = value; }

    /// <summary>The full file path of a resource with one of <paramref name="extensions"/>, or null.</summary>
    public static string? Locate(string path, IReadOnlyList<string> extensions) =>
        LocateIn(_root, path, extensions) ?? (_fallback is { } f && f != _root ? LocateIn(f, path, extensions) : null);

    static string? LocateIn(string root, string path, IReadOnlyList<string> extensions)
    {
        var full = ResolveIn(root, path);
        if (full is null) return null;
        if (Path.HasExtension(full) && File.Exists(full)) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    /// <summary>Maps a resource path to a file path inside the content folder; null if it would leave it.</summary>
    public static string? Resolve(string path) => ResolveIn(_root, path);

    static string? ResolveIn(string folder, string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
