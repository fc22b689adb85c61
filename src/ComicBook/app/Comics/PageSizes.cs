using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Rendering;

namespace ComicBook;

/// <summary>
/// The picture sizes of a comic whose page headers cost an unpacking (a solid archive), by page name: learned as
/// pages are read or passed over, and kept in the cache folder per file (its path, size and time of change), so the
/// next open knows every size without unpacking anything. A cache file that is missing, stale or unreadable is
/// simply not used; the sizes it gives are checked against each picture's bytes when it is first decoded.
/// </summary>
public sealed class PageSizes
{
    /// <summary>Sizes learned since the last write after which the file is written again.</summary>
    const int WriteEvery = 32;

    const string Heading = "comic page sizes 1";

    readonly ConcurrentDictionary<string, PictureInfo> _known = new(StringComparer.Ordinal);
    readonly string? _file;
    readonly string _stamp;
    readonly Lock _writing = new();
    int _unwritten;

    PageSizes(string? file, string stamp)
    {
        _file = file;
        _stamp = stamp;
    }

    /// <summary>How many sizes are known.</summary>
    public int Count => _known.Count;

    /// <summary>The cache file, or null when sizes are not kept.</summary>
    public string? File => _file;

    /// <summary>The folder the sizes are kept in (under the app's cache folder), or null when it cannot be made.</summary>
    public static string? DefaultFolder()
    {
        try
        {
            return Path.Combine(Application.temporaryCachePath, "page-sizes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Page sizes are not kept: the cache folder cannot be made ({e.Message}).");
            return null;
        }
    }

    /// <summary>The sizes kept for <paramref name="archive"/> as it is now (none when it changed since), kept in <paramref name="folder"/>.</summary>
    public static PageSizes For(string archive, string? folder, IReadOnlyCollection<string> pageNames)
    {
        var full = Path.GetFullPath(archive);
        string stamp;
        try
        {
            var f = new FileInfo(full);
            stamp = string.Create(CultureInfo.InvariantCulture, $"{f.Length}:{f.LastWriteTimeUtc.Ticks}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PageSizes(null, "");
        }
        if (folder is null) return new PageSizes(null, stamp);
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..32].ToLowerInvariant();
        var sizes = new PageSizes(Path.Combine(folder, key + ".txt"), stamp);
        sizes.ReadFile(pageNames as IReadOnlySet<string> ?? pageNames.ToHashSet(StringComparer.Ordinal));
        return sizes;
    }

    void ReadFile(IReadOnlySet<string> pageNames)
    {
        string[] lines;
        try
        {
            if (!System.IO.File.Exists(_file)) return;
            // A file far larger than any comic's sizes is no cache of ours.
            if (new FileInfo(_file!).Length > 64L * 1024 * 1024) return;
            lines = System.IO.File.ReadAllLines(_file!, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (lines.Length < 2 || lines[0] != Heading || lines[1] != _stamp) return;
        foreach (var line in lines.AsSpan(2))
        {
            // width, height, format, then the name, which may hold anything but a line break
            var parts = line.Split('\t', 4);
            if (parts.Length != 4 || !pageNames.Contains(parts[3])) continue;
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0 ||
                w > PictureDecoder.MaxSide || h > PictureDecoder.MaxSide || (long)w * h > PictureDecoder.MaxPixels) continue;
            _known[parts[3]] = new PictureInfo(w, h, parts[2]);
        }
    }

    public bool TryGet(string name, out PictureInfo info) => _known.TryGetValue(name, out info);

    /// <summary>Notes a page's size; the file is written again once enough are new.</summary>
    public void Learn(string name, PictureInfo info)
    {
        if (_known.TryGetValue(name, out var had) && had == info) return;
        _known[name] = info;
        if (Interlocked.Increment(ref _unwritten) >= WriteEvery) Write();
    }

    /// <summary>Writes the file when sizes were learned since it was last written. Never throws: a cache may be lost.</summary>
    public void Write()
    {
        if (_file is null) return;
        lock (_writing)
        {
            if (Interlocked.Exchange(ref _unwritten, 0) == 0) return;
            var text = new StringBuilder().Append(Heading).Append('\n').Append(_stamp).Append('\n');
            foreach (var (name, info) in _known.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (name.Contains('\n') || name.Contains('\r') || info.Format.Contains('\t') || info.Format.Contains('\n')) continue;
                text.Append(info.Width.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(info.Height.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(info.Format).Append('\t').Append(name).Append('\n');
            }
            var temp = _file + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
                System.IO.File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
                System.IO.File.Move(temp, _file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Page sizes could not be kept: {e.Message}");
                try { System.IO.File.Delete(temp); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// The size that stands in for a page not read yet: the middle shape of those known among
    /// <paramref name="firstPages"/>, else a usual page's.
    /// </summary>
    public PictureInfo StandIn(IEnumerable<string> firstPages)
    {
        var shapes = new List<PictureInfo>();
        foreach (var name in firstPages)
            if (_known.TryGetValue(name, out var info)) shapes.Add(info);
        if (shapes.Count == 0) return new PictureInfo(1000, 1500, "");
        shapes.Sort((a, b) => ((double)a.Width / a.Height).CompareTo((double)b.Width / b.Height));
        return shapes[shapes.Count / 2] with { Format = "" };
    }
}
