namespace ComicBook;

/// <summary>
/// Opens a comic file as the source its first bytes say it is, whatever its name: a zip (CBZ, EPUB) through the
/// framework's zip reader when it can unpack every entry and through the archive library otherwise, RAR (CBR) and
/// 7z (CB7) through the archive library, PDF through the system's PDF renderer. Anything else is refused with
/// <see cref="UnsupportedComicException"/>.
/// </summary>
public static class ComicArchive
{
    public static ComicSource Open(string path, ArchiveLimits? limits = null, string? password = null)
    {
        var full = Path.GetFullPath(path);
        var name = Path.GetFileName(full);
        try
        {
            Engine.FileKinds.RequireRegular(full);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"archive {name} cannot be read: {e.Message}", e);
        }
        Span<byte> head = stackalloc byte[8];
        int got;
        try
        {
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (fs.Length == 0) throw new InvalidDataException($"{name} is empty: 0 bytes, no pages");
            got = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidDataException($"{name} cannot be read: permission denied", e);
        }
        head = head[..got];
        switch (KindOf(head))
        {
            case Kind.Zip:
                return ArchiveComicSource.NeedsLibrary(full, limits) ? new PackedComicSource(full, limits, password) : new ArchiveComicSource(full, limits);
            case Kind.Rar or Kind.SevenZip:
                return new PackedComicSource(full, limits, password);
            case Kind.Pdf:
                return new PdfComicSource(full, limits);
            default:
                // A zip cut at its start still ends in its directory: the zip reader reports that damage best. A file
                // with no zip directory at all is no zip, whatever its name says.
                if ((name.EndsWith(".cbz", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".epub", StringComparison.OrdinalIgnoreCase))
                    && ArchiveComicSource.HasZipDirectory(full))
                    return new ArchiveComicSource(full, limits);
                throw new UnsupportedComicException(name);
        }
    }

    enum Kind { Unknown, Zip, Rar, SevenZip, Pdf }

    static Kind KindOf(ReadOnlySpan<byte> h)
    {
        if (h.StartsWith("PK\x03\x04"u8) || h.StartsWith("PK\x05\x06"u8) || h.StartsWith("PK\x07\x08"u8)) return Kind.Zip;
        if (h.StartsWith("Rar!\x1a\x07"u8)) return Kind.Rar;
        if (h.StartsWith((ReadOnlySpan<byte>)[0x37, 0x7A, 0xBC, 0xAF, 0x27, 0x1C])) return Kind.SevenZip;
        if (h.StartsWith("%PDF-"u8)) return Kind.Pdf;
        return Kind.Unknown;
    }
}

/// <summary>A file that is no comic this app reads (not a zip, RAR, 7z or PDF, nor a folder).</summary>
public sealed class UnsupportedComicException(string fileName)
    : IOException($"{fileName} is not a comic this app reads: open a CBZ, CBR, CB7, EPUB or PDF file, or a folder of pictures")
{
    public string FileName { get; } = fileName;
}
