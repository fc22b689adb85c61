using Engine;

namespace ComicBook;

/// <summary>How much an archive may claim before it is refused as a zip bomb.</summary>
public sealed record ArchiveLimits
{
    public static readonly ArchiveLimits Default = new();

    /// <summary>Entries of the whole archive (files and folders).</summary>
    public int MaxEntries { get; init; } = 20_000;

    /// <summary>Uncompressed bytes of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Uncompressed bytes of every entry together.</summary>
    public long MaxTotalBytes { get; init; } = 16L * 1024 * 1024 * 1024;

    /// <summary>Uncompressed ÷ compressed size of an entry over <see cref="RatioFloorBytes"/>; page pictures are compressed already.</summary>
    public int MaxRatio { get; init; } = 200;

    public long RatioFloorBytes { get; init; } = 1024 * 1024;

    /// <summary>Folders inside folders.</summary>
    public int MaxDepth { get; init; } = 32;
}

/// <summary>One entry as its archive describes it, before any of its data is read.</summary>
/// <param name="CompressedSize">Its packed bytes; 0 when the format packs entries together (7z), and then the archive's ratio is checked as a whole.</param>
public readonly record struct ClaimedEntry(string Name, long Size, long CompressedSize, bool IsFolder, bool IsLink);

/// <summary>
/// The rules every archive format is held to, entry by entry as its directory is read: how many entries, how large,
/// how much each expands, how deep, and which names can be pages at all (none climbing out, absolute, or a link).
/// A breach throws <see cref="InvalidDataException"/> naming the archive and what it claims.
/// </summary>
public sealed class ArchiveRules(string archiveName, ArchiveLimits limits)
{
    long _total;
    int _count;
    int _leftOut;

    public ArchiveLimits Limits => limits;

    /// <summary>Checks the count an archive claims before its directory is read.</summary>
    public void CheckClaimedCount(long claimed)
    {
        if (claimed > limits.MaxEntries)
            throw new InvalidDataException($"archive {archiveName} is refused: it claims {claimed:N0} entries (at most {limits.MaxEntries:N0})");
    }

    /// <summary>Checks one entry; true when it may be a page (a file with a safe name), false when it is a folder or left out.</summary>
    public bool Admit(ClaimedEntry e)
    {
        if (++_count > limits.MaxEntries)
            throw new InvalidDataException($"archive {archiveName} is refused: it holds more than {limits.MaxEntries:N0} entries");
        var name = e.Name.Replace('\\', '/');
        int depth = name.TrimEnd('/').Count(c => c == '/');
        if (depth > limits.MaxDepth)
            throw new InvalidDataException($"archive {archiveName} is refused: an entry lies {depth} folders deep (at most {limits.MaxDepth})");
        if (e.Size < 0 || e.Size > limits.MaxEntryBytes)
            throw new InvalidDataException($"archive {archiveName} is refused: entry '{Shorten(name)}' claims {e.Size / (1024 * 1024):N0} MB uncompressed (at most {limits.MaxEntryBytes / (1024 * 1024):N0} MB a page)");
        if (e.CompressedSize > 0 && e.Size > limits.RatioFloorBytes && e.Size > e.CompressedSize * limits.MaxRatio)
            throw new InvalidDataException($"archive {archiveName} is refused: entry '{Shorten(name)}' expands {e.Size / Math.Max(1, e.CompressedSize):N0} times, like a zip bomb");
        _total += e.Size;
        if (_total > limits.MaxTotalBytes)
            throw new InvalidDataException($"archive {archiveName} is refused: its entries claim more than {limits.MaxTotalBytes / (1024L * 1024 * 1024)} GB uncompressed");
        if (e.IsFolder || name.EndsWith('/')) return false;
        if (!IsSafeName(name) || e.IsLink)
        {
            _leftOut++;
            return false;
        }
        return true;
    }

    /// <summary>
    /// After the last entry: an archive whose entries are packed together (no size of their own) is held to the ratio
    /// as a whole, against its file's length; one warning for what was left out.
    /// </summary>
    public void Finish(long archiveBytes)
    {
        if (_total > limits.RatioFloorBytes && _total > Math.Max(1, archiveBytes) * limits.MaxRatio)
            throw new InvalidDataException($"archive {archiveName} is refused: it expands {_total / Math.Max(1, archiveBytes):N0} times, like a zip bomb");
        if (_leftOut > 0) Log.Warning($"Archive {archiveName}: {_leftOut} entr{(_leftOut == 1 ? "y" : "ies")} with a name leading outside the archive, or a link, left out.");
    }

    /// <summary>Relative, no "..", no drive letter or root: a name that can only mean something inside the archive.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
            if (part is ".." or "." or "") return false;
        return true;
    }

    /// <summary>A symbolic link stored by a Unix tool (its mode in the high bits of the external attributes).</summary>
    public static bool IsUnixLink(long externalAttributes) => ((externalAttributes >> 16) & 0xF000) == 0xA000;

    static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}
