using System.Text;
using SharpCompress.Archives;
using SharpCompress.Common;
using SharpCompress.Readers;

namespace ComicBook;

/// <summary>
/// A RAR (4 or 5), 7z or zip archive the framework's zip reader cannot read (bzip2, LZMA, PPMd, encrypted), read in
/// place through SharpCompress and held to the same rules as a zip (<see cref="ArchiveRules"/>). A solid archive,
/// whose entries are packed as one stream, is read forward with one reader that is kept between pages, so reading
/// page after page unpacks the archive once; going back starts the reader again. Nothing is unpacked to disk, and at
/// most <see cref="CacheBytes"/> of recent entries are held in memory.
/// </summary>
public sealed class PackedComicSource : ComicSource
{
    /// <summary>Bytes of recently read entries kept, so a page's header and then its whole bytes cost one read.</summary>
    public const long CacheBytes = 48L * 1024 * 1024;

    readonly string _path;
    readonly FileStream _stream;
    readonly IArchive _archive;
    readonly Dictionary<string, IArchiveEntry> _entries = new(StringComparer.Ordinal);
    readonly List<string> _files = new();
    readonly string _identity;
    readonly Lock _gate = new();
    readonly LinkedList<(string Name, byte[] Data)> _recent = new();
    long _recentBytes;
    IReader? _reader;
    int _readerAt = -1;
    readonly Dictionary<string, int> _order = new(StringComparer.Ordinal);
    readonly Dictionary<int, string> _nameAt = new();

    /// <summary>Whether the archive is solid (read forward only).</summary>
    public bool IsSolid { get; }

    public override bool HeadersCostUnpacking => IsSolid;

    // Measured: a non-solid 7z page's header costs about 8 ms (1.6 s for 200 pages), a zip's a small fraction of it.
    public override bool HeadersAreDear => IsSolid || Kind == "7z";

    /// <summary>How often the forward reader of a solid archive had to start again from its beginning (a read behind it).</summary>
    public int ReaderRestarts { get; private set; }

    /// <summary>Entries just before the one asked for that are kept as the reader passes them: a step back then costs no restart.</summary>
    public const int KeptBehind = 3;

    /// <summary>The archive's kind as a reader names it: "RAR", "7z" or "zip".</summary>
    public string Kind { get; }

    /// <summary>
    /// Opens and checks the archive. Throws <see cref="ArchivePasswordException"/> when it is encrypted and
    /// <paramref name="password"/> is missing or wrong, and <see cref="InvalidDataException"/> naming what is wrong otherwise.
    /// </summary>
    public PackedComicSource(string path, ArchiveLimits? limits = null, string? password = null)
    {
        limits ??= ArchiveLimits.Default;
        _path = Path.GetFullPath(path);
        var name = Path.GetFileName(_path);
        try
        {
            Engine.FileKinds.RequireRegular(_path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"archive {name} cannot be read: {e.Message}", e);
        }
        _stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            (_archive, bool encrypted) = OpenArchive(_stream, name, password);
            try
            {
                Kind = _archive.Type switch { ArchiveType.Rar => "RAR", ArchiveType.SevenZip => "7z", ArchiveType.Zip => "zip", var t => t.ToString() };
                if (_archive.Type is not (ArchiveType.Rar or ArchiveType.SevenZip or ArchiveType.Zip))
                    throw new InvalidDataException($"{name} is a {Kind} archive, which is not a comic archive (CBZ, CBR, CB7)");
                IsSolid = _archive.IsSolid;
                var rules = new ArchiveRules(name, limits);
                var directory = new StringBuilder();
                int index = 0;
                // Entries come as the directory is read (a RAR's headers one by one): the rules stop a flood early.
                foreach (var entry in Entries(_archive, name))
                {
                    int at = index++;
                    var entryName = (entry.Key ?? "").Replace('\\', '/');
                    // A zip keeps a Unix mode in the high half of its attributes; a RAR made on Unix keeps the mode itself.
                    bool link = !string.IsNullOrEmpty(entry.LinkTarget) || (entry.Attrib is { } attrib &&
                        (ArchiveRules.IsUnixLink((uint)attrib) || (_archive.Type == ArchiveType.Rar && (attrib & 0xF000) == 0xA000)));
                    encrypted |= entry.IsEncrypted;
                    if (!rules.Admit(new ClaimedEntry(entryName, entry.Size, entry.CompressedSize, entry.IsDirectory, link))) continue;
                    if (!_entries.TryAdd(entryName, entry)) continue;
                    _files.Add(entryName);
                    _order[entryName] = at;
                    _nameAt[at] = entryName;
                    directory.Append(entryName).Append('\0').Append(entry.Size).Append('\0').Append(entry.Crc).Append('\n');
                }
                rules.Finish(_stream.Length);
                _identity = "arc-" + ComicIdentity.Hex(Encoding.UTF8.GetBytes(directory.ToString()), 24);
                if (encrypted) Unlock(name, password);
            }
            catch
            {
                _archive.Dispose();
                throw;
            }
        }
        catch
        {
            _stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens the archive; one whose very directory is encrypted needs the password already.</summary>
    static (IArchive Archive, bool Encrypted) OpenArchive(FileStream stream, string name, string? password)
    {
        var options = new ReaderOptions { LeaveStreamOpen = true, Password = password };
        try
        {
            var archive = ArchiveFactory.OpenArchive(stream, options);
            return (archive, archive.IsEncrypted);
        }
        catch (CryptographicException e)
        {
            throw new ArchivePasswordException(name, wrong: password is not null, e);
        }
        catch (Exception e) when (IsDamage(e))
        {
            // An AES zip given a wrong password fails as it opens; one given none opens and asks later.
            if (password is not null) throw new ArchivePasswordException(name, wrong: true, e);
            // Its first bytes made it a RAR, 7z or zip: what the library cannot open is damaged.
            throw new InvalidDataException($"archive {name} is damaged: it cannot be opened (the file may be cut short)", e);
        }
    }

    static IEnumerable<IArchiveEntry> Entries(IArchive archive, string name)
    {
        using var e = archive.Entries.GetEnumerator();
        while (true)
        {
            try
            {
                if (!e.MoveNext()) yield break;
            }
            catch (CryptographicException ce)
            {
                throw new ArchivePasswordException(name, wrong: archive.ReaderOptions.Password is not null, ce);
            }
            catch (Exception ex) when (IsDamage(ex))
            {
                throw new InvalidDataException($"archive {name} is damaged: its list of pages cannot be read (the file may be cut short)", ex);
            }
            yield return e.Current;
        }
    }

    /// <summary>An encrypted archive opens only with its password, proved by reading its first entry whole.</summary>
    void Unlock(string name, string? password)
    {
        if (password is null) throw new ArchivePasswordException(name, wrong: false);
        var first = _files.OrderBy(f => _order[f]).FirstOrDefault();
        if (first is null) return;
        try
        {
            ReadAll(first);
        }
        catch (Exception e) when (e is InvalidDataException or CryptographicException || IsDamage(e))
        {
            throw new ArchivePasswordException(name, wrong: true, e);
        }
    }

    static bool IsDamage(Exception e) =>
        e is SharpCompressException or InvalidDataException or IOException or ArgumentException or NotSupportedException
            or InvalidOperationException or IndexOutOfRangeException or OverflowException or NullReferenceException;

    public override string Location => _path;
    public override IReadOnlyList<string> Files => _files;

    /// <summary>A hash of every entry's name, size and checksum: the same archive gives the same identity wherever it lies.</summary>
    public override string ContentIdentity => _identity;

    public override byte[] ReadAll(string name) => Read(name);

    public override byte[] ReadPrefix(string name, int count)
    {
        // A solid archive unpacks everything before an entry anyway, so the whole entry is kept for the read that
        // follows; any other reads no more of it than asked.
        if (IsSolid || !_entries.TryGetValue(name, out var entry) || entry.Size <= count)
        {
            var all = Read(name);
            return all.Length <= count ? all : all[..count];
        }
        lock (_gate)
        {
            foreach (var (n, d) in _recent)
                if (n == name) return d[..count];
            try
            {
                var buf = new byte[count];
                using var s = entry.OpenEntryStream();
                int got = s.ReadAtLeast(buf, count, throwOnEndOfStream: false);
                return got == count ? buf : buf[..got];
            }
            catch (Exception e) when (e is CryptographicException || IsDamage(e) && e is not InvalidDataException)
            {
                throw new InvalidDataException($"'{name}' in the archive cannot be unpacked: it is damaged", e);
            }
        }
    }

    byte[] Read(string name)
    {
        if (!_entries.TryGetValue(name, out var entry)) throw new FileNotFoundException($"No '{name}' in the archive.");
        // One stream, one reader: decoders on several threads take turns.
        lock (_gate)
        {
            for (var node = _recent.First; node is not null; node = node.Next)
                if (node.Value.Name == name)
                {
                    _recent.Remove(node);
                    _recent.AddFirst(node);
                    return node.Value.Data;
                }
            byte[] data;
            try
            {
                data = IsSolid ? ReadForward(name, entry) : ReadEntry(name, entry, entry.OpenEntryStream);
            }
            catch (Exception e) when (e is CryptographicException || IsDamage(e) && e is not InvalidDataException)
            {
                DropReader();
                throw new InvalidDataException($"'{name}' in the archive cannot be unpacked: it is damaged", e);
            }
            catch
            {
                DropReader();
                throw;
            }
            Remember(name, data);
            return data;
        }
    }

    /// <summary>Moves the one forward reader of a solid archive to the entry, starting it again if it has passed it.</summary>
    byte[] ReadForward(string name, IArchiveEntry entry)
    {
        int target = _order[name];
        _keepFrom = KeepFrom(target);
        if (_reader is not null && _readerAt >= target) ReaderRestarts++;
        if (_reader is null || _readerAt >= target) DropReader();
        _reader ??= _archive.ExtractAllEntries();
        var reader = _reader;
        while (reader.MoveToNextEntry())
        {
            _readerAt++;
            if (reader.Entry.IsDirectory) continue;
            if (_readerAt < target)
            {
                Pass(reader);
                continue;
            }
            return ReadEntry(name, entry, () => reader.OpenEntryStream());
        }
        throw new InvalidDataException($"'{name}' in the archive was not found where its directory puts it.");
    }

    /// <summary>
    /// An entry the reader unpacks anyway on its way further: the last few pages before the one asked for are kept
    /// whole, and every page's first bytes go to <see cref="ComicSource.PassedOver"/>.
    /// </summary>
    void Pass(IReader reader)
    {
        if (!_nameAt.TryGetValue(_readerAt, out var passed) || !_entries.TryGetValue(passed, out var entry) || !IsPageName(passed)) return;
        const int head = Engine.Rendering.PictureDecoder.HeaderPrefixBytes;
        try
        {
            if (_readerAt >= _keepFrom && !Has(passed))
            {
                var data = ReadEntry(passed, entry, () => reader.OpenEntryStream());
                Remember(passed, data);
                PassedOver?.Invoke(passed, data.Length <= head ? data : data[..head]);
            }
            else if (PassedOver is { } passedOver)
            {
                var first = new byte[(int)Math.Min(entry.Size, head)];
                using var s = reader.OpenEntryStream();
                int got = s.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
                passedOver(passed, got == first.Length ? first : first[..got]);
            }
        }
        catch (InvalidDataException)
        {
            // A damaged entry on the way is not the one asked for: it is reported when it is read itself.
        }
    }

    // Entries from this position on, up to the one being read, are kept as the reader passes them.
    int _keepFrom = int.MaxValue;

    /// <summary>The position of the <see cref="KeptBehind"/>th page before <paramref name="target"/>.</summary>
    int KeepFrom(int target)
    {
        int pages = 0, at = target;
        while (at > 0 && pages < KeptBehind)
        {
            at--;
            if (_nameAt.TryGetValue(at, out var n) && IsPageName(n)) pages++;
        }
        return at;
    }

    bool Has(string name)
    {
        foreach (var (n, _) in _recent)
            if (n == name) return true;
        return false;
    }

    void DropReader()
    {
        _reader?.Dispose();
        _reader = null;
        _readerAt = -1;
    }

    /// <summary>Reads no more than the entry claims, and refuses one that holds more or less.</summary>
    static byte[] ReadEntry(string name, IArchiveEntry entry, Func<Stream> open)
    {
        long claimed = entry.Size;
        var buf = new byte[claimed];
        using var s = open();
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Read(buf, got, buf.Length - got);
            if (n == 0) throw new InvalidDataException($"'{name}' in the archive ends after {got} of its {claimed} bytes.");
            got += n;
        }
        // More data than the entry claims is a forged size, not a bigger page.
        if (s.ReadByte() >= 0) throw new InvalidDataException($"'{name}' in the archive holds more than the {claimed} bytes it claims.");
        // AES zip entries carry no CRC (0); the others are checked, whatever the library checked itself.
        if (entry.Crc != 0 && System.IO.Hashing.Crc32.HashToUInt32(buf) != (uint)entry.Crc)
            throw new InvalidDataException($"'{name}' in the archive does not match its checksum: it is damaged, or its size is forged.");
        return buf;
    }

    void Remember(string name, byte[] data)
    {
        if (data.Length > CacheBytes / 4) return;
        _recent.AddFirst((name, data));
        _recentBytes += data.Length;
        while (_recentBytes > CacheBytes && _recent.Last is { } last)
        {
            _recentBytes -= last.Value.Data.Length;
            _recent.RemoveLast();
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            DropReader();
            _recent.Clear();
        }
        _archive.Dispose();
        _stream.Dispose();
        base.Dispose();
    }
}

/// <summary>An encrypted archive opened without its password, or with a wrong one. The password itself is never in the message.</summary>
public sealed class ArchivePasswordException : IOException
{
    public ArchivePasswordException(string archiveName, bool wrong, Exception? inner = null)
        : base(wrong ? $"archive {archiveName} is encrypted, and the password given is wrong" : $"archive {archiveName} is encrypted: it needs its password", inner)
    {
        ArchiveName = archiveName;
        Wrong = wrong;
    }

    public string ArchiveName { get; }

    /// <summary>True when a password was given and refused; false when none was given.</summary>
    public bool Wrong { get; }
}
