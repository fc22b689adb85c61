using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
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

/// <summary>
/// A .cbz/.zip archive read in place, never unpacked to disk. Opening it checks what the archive claims before
/// reading any entry (the entry count from its last bytes, then each entry's sizes and depth) and refuses a zip bomb
/// with <see cref="InvalidDataException"/>. Names that climb out (".."), are absolute, or are links are left out:
/// they are never pages and never reach the file system. An entry yields no more bytes than it claims.
/// </summary>
public sealed class ArchiveComicSource : ComicSource
{
    readonly string _path;
    readonly ZipArchive _zip;
    readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    readonly List<string> _files = new();
    readonly string _identity;
    readonly long _maxEntryBytes;

    /// <summary>Opens and checks the archive; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public ArchiveComicSource(string path, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        _maxEntryBytes = limits.MaxEntryBytes;
        _path = Path.GetFullPath(path);
        var name = Path.GetFileName(_path);
        // A pipe or a device in the archive's place would hang the start or never end: refused unopened.
        try
        {
            FileKinds.RequireRegular(_path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"archive {name} cannot be read: {e.Message}", e);
        }
        var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long claimed = ClaimedEntryCount(stream);
            if (claimed > limits.MaxEntries)
                throw new InvalidDataException($"archive {name} is refused: it claims {claimed:N0} entries (at most {limits.MaxEntries:N0})");
            try
            {
                _zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
                _ = _zip.Entries.Count;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
            {
                throw new InvalidDataException($"archive {name} is damaged: {e.Message}", e);
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        try
        {
            if (_zip.Entries.Count > limits.MaxEntries)
                throw new InvalidDataException($"archive {name} is refused: it holds {_zip.Entries.Count:N0} entries (at most {limits.MaxEntries:N0})");
            long total = 0;
            int leftOut = 0;
            var directory = new StringBuilder();
            foreach (var entry in _zip.Entries)
            {
                var entryName = entry.FullName.Replace('\\', '/');
                int depth = entryName.TrimEnd('/').Count(c => c == '/');
                if (depth > limits.MaxDepth)
                    throw new InvalidDataException($"archive {name} is refused: an entry lies {depth} folders deep (at most {limits.MaxDepth})");
                if (entry.Length > limits.MaxEntryBytes)
                    throw new InvalidDataException($"archive {name} is refused: entry '{Shorten(entryName)}' claims {entry.Length / (1024 * 1024):N0} MB uncompressed (at most {limits.MaxEntryBytes / (1024 * 1024):N0} MB a page)");
                if (entry.Length > limits.RatioFloorBytes && entry.Length > entry.CompressedLength * limits.MaxRatio)
                    throw new InvalidDataException($"archive {name} is refused: entry '{Shorten(entryName)}' expands {entry.Length / Math.Max(1, entry.CompressedLength):N0} times, like a zip bomb");
                total += entry.Length;
                if (total > limits.MaxTotalBytes)
                    throw new InvalidDataException($"archive {name} is refused: its entries claim more than {limits.MaxTotalBytes / (1024L * 1024 * 1024)} GB uncompressed");
                if (entryName.EndsWith('/')) continue;
                if (!IsSafeName(entryName) || IsLink(entry))
                {
                    leftOut++;
                    continue;
                }
                if (_entries.TryAdd(entryName, entry)) _files.Add(entryName);
                directory.Append(entryName).Append('\0').Append(entry.Length).Append('\0').Append(entry.Crc32).Append('\n');
            }
            if (leftOut > 0) Log.Warning($"Archive {name}: {leftOut} entr{(leftOut == 1 ? "y" : "ies")} with a name leading outside the archive, or a link, left out.");
            _identity = "cbz-" + ComicIdentity.Hex(Encoding.UTF8.GetBytes(directory.ToString()), 24);
        }
        catch
        {
            _zip.Dispose();
            throw;
        }
    }

    public override string Location => _path;
    public override IReadOnlyList<string> Files => _files;

    /// <summary>A hash of every entry's name, size and checksum: the same archive gives the same identity wherever it lies.</summary>
    public override string ContentIdentity => _identity;

    public override byte[] ReadAll(string name) => Read(name, int.MaxValue);

    public override byte[] ReadPrefix(string name, int count) => Read(name, count);

    byte[] Read(string name, int count)
    {
        if (!_entries.TryGetValue(name, out var entry)) throw new FileNotFoundException($"No '{name}' in the archive.");
        long claimed = entry.Length;
        if (claimed > _maxEntryBytes) throw new InvalidDataException($"'{name}' claims {claimed} bytes.");
        var buf = new byte[Math.Min(claimed, count)];
        // The archive is one stream: decoders on several threads take turns.
        lock (_zip)
        {
            using var s = entry.Open();
            int got = 0;
            while (got < buf.Length)
            {
                int n = s.Read(buf, got, buf.Length - got);
                if (n == 0) throw new InvalidDataException($"'{name}' in the archive ends after {got} of its {claimed} bytes.");
                got += n;
            }
            // More data than the entry claims is a forged size, not a bigger page.
            if (buf.Length == claimed && s.ReadByte() >= 0) throw new InvalidDataException($"'{name}' in the archive holds more than the {claimed} bytes it claims.");
        }
        return buf;
    }

    /// <summary>Relative, no "..", no drive letter or root: a name that can only mean something inside the archive.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
            if (part is ".." or "." or "") return false;
        return true;
    }

    /// <summary>A symbolic link stored by a Unix zip tool (its mode in the high bits of the external attributes).</summary>
    static bool IsLink(ZipArchiveEntry e) => ((e.ExternalAttributes >> 16) & 0xF000) == 0xA000;

    static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";

    /// <summary>
    /// The entry count the archive's end record claims (the zip64 one when present), read from its last bytes before
    /// the entry directory is parsed, so millions of entries are refused before they are read into memory. 0 when
    /// no end record is found (the zip reader then reports the damage).
    /// </summary>
    static long ClaimedEntryCount(FileStream s)
    {
        int tailLength = (int)Math.Min(s.Length, 22 + 65535 + 20);
        var tail = new byte[tailLength];
        s.Seek(-tailLength, SeekOrigin.End);
        s.ReadExactly(tail);
        s.Seek(0, SeekOrigin.Begin);
        for (int i = tailLength - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != 0x06054b50) continue;
            long count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 10));
            // A zip64 locator sits just before the end record and points at the zip64 end record.
            if (i >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i - 20)) == 0x07064b50)
            {
                long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(i - 20 + 8));
                if (at >= 0 && at + 56 <= s.Length)
                {
                    var rec = new byte[56];
                    s.Seek(at, SeekOrigin.Begin);
                    s.ReadExactly(rec);
                    s.Seek(0, SeekOrigin.Begin);
                    if (BinaryPrimitives.ReadUInt32LittleEndian(rec) == 0x06064b50)
                        count = Math.Max(count, (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(rec.AsSpan(32)), long.MaxValue));
                }
            }
            return count;
        }
        return 0;
    }

    public override void Dispose() => _zip.Dispose();
}
