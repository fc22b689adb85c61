namespace ComicBook;

/// <summary>
/// The files of a comic that brings no page catalogue: a plain folder of page images or a .cbz/.zip archive read in
/// place. Names are relative paths with '/' between folders; nothing here ever writes a file, and no name leads
/// outside the folder or the archive.
/// </summary>
public abstract class ComicSource : IDisposable
{
    static readonly string[] PageExtensions = [".jpg", ".jpeg", ".png", ".webp", ".gif", ".bmp"];

    /// <summary>The folder's or archive's full path.</summary>
    public abstract string Location { get; }

    /// <summary>Every file, by relative path.</summary>
    public abstract IReadOnlyList<string> Files { get; }

    /// <summary>The comic's identity (see <see cref="ComicIdentity"/>), the ComicInfo's own left aside.</summary>
    public abstract string ContentIdentity { get; }

    /// <summary>The whole file.</summary>
    public abstract byte[] ReadAll(string name);

    /// <summary>At most the first <paramref name="count"/> bytes of the file.</summary>
    public abstract byte[] ReadPrefix(string name, int count);

    /// <summary>Whether reading one file's first bytes means unpacking every file before it (a solid archive).</summary>
    public virtual bool HeadersCostUnpacking => false;

    /// <summary>
    /// Whether each header, though read on its own, costs enough (a 7z page starts a decompressor of its own) that
    /// reading every page's as the comic opens would hold it up: sizes are then learned as for a solid archive, and
    /// read on demand where a layout needs them.
    /// </summary>
    public virtual bool HeadersAreDear => HeadersCostUnpacking;

    /// <summary>
    /// Given the first bytes (up to <see cref="Engine.Rendering.PictureDecoder.HeaderPrefixBytes"/>) of a page the
    /// source unpacked on its way to another one, so its size is learned at no cost. Any thread, under the source's lock.
    /// </summary>
    public Action<string, byte[]>? PassedOver { get; set; }

    /// <summary>Keys a page's picture by where it is, unique across comics.</summary>
    public string KeyOf(string name) => Location + "!/" + name;

    /// <summary>Whether the name is a page picture by its extension; hidden files and folders (".x", "__MACOSX") are not.</summary>
    public static bool IsPageName(string name)
    {
        foreach (var part in name.Split('/'))
            if (part.StartsWith('.') || part.Equals("__MACOSX", StringComparison.OrdinalIgnoreCase)) return false;
        return PageExtensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase));
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A plain folder: its files and those of its subfolders. Links are not followed, so none leads outside it.</summary>
public sealed class FolderComicSource : ComicSource
{
    readonly string _root;
    readonly List<string> _files;

    public FolderComicSource(string folder)
    {
        _root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden | FileAttributes.System,
            IgnoreInaccessible = true,
            MaxRecursionDepth = ArchiveLimits.Default.MaxDepth,
        };
        // Only regular files: a pipe named like a page would hold a decoder for ever.
        _files = Directory.EnumerateFiles(_root, "*", options)
            .Where(f => Engine.FileKinds.Of(f) == Engine.FileKind.Regular)
            .Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
    }

    public override string Location => _root;
    public override IReadOnlyList<string> Files => _files;
    public override string ContentIdentity => ComicIdentity.OfFolder(_root);

    string Full(string name)
    {
        var full = Path.GetFullPath(Path.Combine(_root, name));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new IOException($"'{name}' lies outside the comic's folder.");
        return full;
    }

    public override byte[] ReadAll(string name) => File.ReadAllBytes(Full(name));

    public override byte[] ReadPrefix(string name, int count)
    {
        using var fs = new FileStream(Full(name), FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var buf = new byte[(int)Math.Min(count, fs.Length)];
        fs.ReadExactly(buf);
        return buf;
    }
}
