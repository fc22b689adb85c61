using Engine.Rendering;

namespace Engine;

/// <summary>
/// Where a picture's bytes come from: a file, an archive entry or bytes in memory. Its size is read from the header
/// when it is made; the bytes are read again at each decode. Every texture over one source (the page and its
/// thumbnails) shares its failure: once a decode finds the data broken, the others give up without trying again,
/// and the failure is logged once.
/// </summary>
public sealed class PictureSource
{
    readonly Func<byte[]> _readAll;
    Exception? _failure;

    PictureSource(string key, Func<byte[]> readAll, PictureInfo info)
    {
        Key = key;
        _readAll = readAll;
        Info = info;
    }

    /// <summary>Names the source: its file path, or the archive path and entry name.</summary>
    public string Key { get; }

    /// <summary>The picture's full size and format.</summary>
    public PictureInfo Info { get; }

    /// <summary>A source whose bytes are read with <paramref name="readAll"/> and whose header comes from <paramref name="readPrefix"/> (at most the count given).</summary>
    public static PictureSource Create(string key, Func<int, byte[]> readPrefix, Func<byte[]> readAll)
    {
        var info = PictureDecoder.ReadInfo(readPrefix, readAll, $"Picture '{key}'");
        return new PictureSource(key, readAll, info);
    }

    public static PictureSource FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        return Create(full, n => ReadPrefix(full, n), () => File.ReadAllBytes(full));
    }

    public static PictureSource FromBytes(byte[] data, string key = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        return Create(key, n => data.Length <= n ? data : data[..n], () => data);
    }

    static byte[] ReadPrefix(string path, int count)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var buf = new byte[(int)Math.Min(count, fs.Length)];
        fs.ReadExactly(buf);
        return buf;
    }

    /// <summary>The encoded bytes; throws the recorded failure when an earlier decode found them broken.</summary>
    internal byte[] Read()
    {
        if (Volatile.Read(ref _failure) is { } f) throw new InvalidDataException(f.Message, f);
        return _readAll();
    }

    /// <summary>The failure of an earlier decode, if any.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Records a failure; true for the first one (the one to log).</summary>
    internal bool Fail(Exception e) => Interlocked.CompareExchange(ref _failure, e, null) is null;

    public override string ToString() => Key;
}
