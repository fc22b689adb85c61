using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Rendering;

namespace ComicBook;

/// <summary>
/// Cover thumbnails of comics on the shelf and in the chooser. Each is made once on a worker (the comic opened,
/// its first page decoded at thumbnail size, written as a small PNG into the user's cache folder) and read from
/// there afterwards; a frame only ever asks and gets an answer at once: the picture, or null while it is made.
/// </summary>
public static class CoverThumbnails
{
    /// <summary>The largest a thumbnail is, in pixels (a page's shape fits inside).</summary>
    public const int Width = 160, Height = 240;

    /// <summary>Covers made at once; the rest wait their turn, so a folder of hundreds never floods the machine.</summary>
    static readonly SemaphoreSlim Workers = new(2);

    /// <summary>The covers of this run, and those being made.</summary>
    public sealed class State
    {
        public readonly ConcurrentDictionary<string, Sprite?> Ready = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, bool> Asked = new(StringComparer.Ordinal);
    }

    static State S => AppServices.Current.Covers;

    /// <summary>
    /// The cover of the comic at <paramref name="path"/> when it is ready (null when the comic has none); otherwise
    /// false, and it is being made: <paramref name="ready"/> is called on the frame loop once it is.
    /// </summary>
    public static bool TryGet(string path, out Sprite? cover, Action? ready = null)
    {
        var s = S;
        if (s.Ready.TryGetValue(path, out cover)) return true;
        cover = null;
        if (!s.Asked.TryAdd(path, true)) return false;
        var player = MainThread.Loop;
        var bundled = Resources.FallbackRoot ?? Resources.ContentRoot;
        var product = Application.productName;
        var cache = CacheFolder();
        _ = Task.Run(async () =>
        {
            await Workers.WaitAsync().ConfigureAwait(false);
            byte[]? png;
            try
            {
                png = Make(path, bundled, product, cache);
            }
            finally
            {
                Workers.Release();
            }
            player.Post(() =>
            {
                Sprite? sprite = null;
                if (png is not null)
                {
                    try { sprite = Sprite.Create(Texture2D.FromPng(png)); }
                    catch (InvalidDataException) { sprite = null; }
                }
                s.Ready[path] = sprite;
                ready?.Invoke();
            });
        });
        return false;
    }

    /// <summary>Forgets the cover of <paramref name="path"/> (its file changed or moved).</summary>
    public static void Forget(string path)
    {
        S.Ready.TryRemove(path, out _);
        S.Asked.TryRemove(path, out _);
    }

    static string? CacheFolder()
    {
        try
        {
            return Path.Combine(Application.temporaryCachePath, "covers");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Covers are not kept: the cache folder cannot be made ({e.Message}).");
            return null;
        }
    }

    /// <summary>The cover as a small PNG: from the cache when the comic has not changed since, else made and cached. Null when it has none.</summary>
    static byte[]? Make(string path, string bundled, string product, string? cache)
    {
        string? cached = null;
        if (cache is not null && Stamp(path) is { } stamp)
        {
            var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{Path.GetFullPath(path)}\n{stamp}\n{Width}x{Height}")))[..32].ToLowerInvariant();
            cached = Path.Combine(cache, key + ".png");
            try
            {
                if (File.Exists(cached)) return File.ReadAllBytes(cached);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        byte[] png;
        try
        {
            using var comic = Comic.Open(path, bundled, product);
            var bytes = comic.ReadCoverBytes();
            if (bytes is null) return null;
            var rgba = PictureDecoder.Decode(bytes, Width, Height, out int w, out int h);
            png = PngCodec.Encode(rgba, w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // A comic that cannot be opened shows no cover; opening it says why.
            Log.Info($"No cover for {path}: {e.Message}");
            return null;
        }
        if (cached is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                AtomicFile.WriteAllBytes(SaveFiles.Disk, cached, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A cover could not be cached: {e.Message}");
            }
        }
        return png;
    }

    /// <summary>What changes when the comic does: its size and time of change (for a folder, its newest page's).</summary>
    static string? Stamp(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var f = new FileInfo(path);
                return $"{f.Length}:{f.LastWriteTimeUtc.Ticks}";
            }
            if (Directory.Exists(path))
                return Directory.GetLastWriteTimeUtc(path).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
