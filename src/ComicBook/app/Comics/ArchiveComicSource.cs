using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace ComicBook;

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
            new ArchiveRules(name, limits).CheckClaimedCount(ClaimedEntryCount(stream));
            try
            {
                _zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
                _ = _zip.Entries.Count;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
            {
                // The zip reader's own words name its structures; the reader is told what it means for the file.
                throw new InvalidDataException($"archive {name} is damaged: its list of pages cannot be read (the file may be cut short)", e);
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        try
        {
            var rules = new ArchiveRules(name, limits);
            rules.CheckClaimedCount(_zip.Entries.Count);
            var directory = new StringBuilder();
            foreach (var entry in _zip.Entries)
            {
                var entryName = entry.FullName.Replace('\\', '/');
                if (!rules.Admit(new ClaimedEntry(entryName, entry.Length, entry.CompressedLength, false, ArchiveRules.IsUnixLink((uint)entry.ExternalAttributes))))
                    continue;
                if (_entries.TryAdd(entryName, entry)) _files.Add(entryName);
                directory.Append(entryName).Append('\0').Append(entry.Length).Append('\0').Append(entry.Crc32).Append('\n');
            }
            rules.Finish(stream.Length);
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
        // Both headers may claim fewer bytes than the entry holds, and the reader then stops where they say: the
        // checksum of the whole entry is what tells a page cut short by a forged size (or damaged) from a good one.
        if (buf.Length == claimed && System.IO.Hashing.Crc32.HashToUInt32(buf) != entry.Crc32)
            throw new InvalidDataException($"'{name}' in the archive does not match its checksum: it is damaged, or its size is forged.");
        return buf;
    }

    /// <summary>Relative, no "..", no drive letter or root: a name that can only mean something inside the archive.</summary>
    public static bool IsSafeName(string name) => ArchiveRules.IsSafeName(name);

    /// <summary>Whether the file ends in a zip's end record, as every zip does, even one cut at its start.</summary>
    public static bool HasZipDirectory(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadEndRecord(s) is not null;
    }

    /// <summary>The end record's claims: how many entries, and where the entry directory lies.</summary>
    readonly record struct EndRecord(long Count, long DirectoryOffset, long DirectorySize);

    /// <summary>
    /// The entry count the archive's end record claims (the zip64 one when the classic record defers to it), read from
    /// its last bytes before the entry directory is parsed, so millions of entries are refused before they are read
    /// into memory. 0 when no end record is found (the zip reader then reports the damage).
    /// </summary>
    static long ClaimedEntryCount(FileStream s) => ReadEndRecord(s)?.Count ?? 0;

    static EndRecord? ReadEndRecord(FileStream s)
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
            long size = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 12));
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 16));
            // A zip64 locator sits just before the end record and points at the zip64 end record.
            if (i >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i - 20)) == 0x07064b50)
            {
                long at = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(i - 20 + 8)), long.MaxValue);
                if (at >= 0 && at + 56 <= s.Length)
                {
                    var rec = new byte[56];
                    s.Seek(at, SeekOrigin.Begin);
                    s.ReadExactly(rec);
                    s.Seek(0, SeekOrigin.Begin);
                    // All ones in a classic field means "see the zip64 record", which then holds the value.
                    if (BinaryPrimitives.ReadUInt32LittleEndian(rec) == 0x06064b50)
                    {
                        if (count == 0xFFFF) count = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(rec.AsSpan(32)), long.MaxValue);
                        if (size == 0xFFFFFFFF) size = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(rec.AsSpan(40)), long.MaxValue);
                        if (offset == 0xFFFFFFFF) offset = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(rec.AsSpan(48)), long.MaxValue);
                    }
                }
            }
            return new EndRecord(count, offset, size);
        }
        return null;
    }

    /// <summary>
    /// Whether the zip has an entry the framework's reader cannot unpack (a method other than stored, deflate and
    /// deflate64, or encryption): such an archive is read with the archive library instead. Reads only the entry
    /// directory, and no more of it than the limits allow; a directory it cannot make sense of is left to the zip
    /// reader to report.
    /// </summary>
    public static bool NeedsLibrary(string path, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (ReadEndRecord(s) is not { } end || end.Count > limits.MaxEntries) return false;
        if (end.DirectoryOffset < 0 || end.DirectorySize <= 0 || end.DirectorySize > 64L * 1024 * 1024 || end.DirectoryOffset + end.DirectorySize > s.Length) return false;
        var dir = new byte[end.DirectorySize];
        s.Seek(end.DirectoryOffset, SeekOrigin.Begin);
        s.ReadExactly(dir);
        for (int i = 0; i + 46 <= dir.Length;)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(i)) != 0x02014b50) return false;
            int flags = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(i + 8));
            int method = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(i + 10));
            if ((flags & 1) != 0 || method is not (0 or 8 or 9)) return true;
            i += 46 + BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(i + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(i + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(i + 32));
        }
        return false;
    }

    public override void Dispose()
    {
        _zip.Dispose();
        base.Dispose();
    }
}
