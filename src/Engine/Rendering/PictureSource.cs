using Engine.Rendering;

namespace Engine;

/// <summary>
/// Where a picture's bytes come from: a file, an archive entry or bytes in memory. Its size is normally read from the
/// header when it is made; a source made <see cref="Deferred"/> starts from a size given to it (remembered from an
/// earlier run, or a stand-in) and learns the real one from the first read of its bytes, so a page deep in a solid
/// archive costs nothing until it is about to be shown. The bytes are read again at each decode. Every texture over
/// one source (the page and its thumbnails) shares its size and its failure: once a decode finds the data broken,
/// the others give up without trying again, and the failure is logged once.
/// </summary>
public sealed class PictureSource
{
    readonly Func<byte[]> _readAll;
    readonly Func<int, byte[]>? _readPrefix;
    readonly object _learning = new();
    Exception? _failure;
    // Swapped whole, so a reader on another thread never sees half a size.
    Sized _sized;

    sealed record Sized(PictureInfo Info, bool Known, bool FromBytes, int Stamp);

    PictureSource(string key, Func<byte[]> readAll, Func<int, byte[]>? readPrefix, Sized sized)
    {
        Key = key;
        _readAll = readAll;
        _readPrefix = readPrefix;
        _sized = sized;
    }

    /// <summary>Names the source: its file path, or the archive path and entry name.</summary>
    public string Key { get; }

    /// <summary>The picture's full size and format; the stand-in until <see cref="IsInfoKnown"/>.</summary>
    public PictureInfo Info => Volatile.Read(ref _sized).Info;

    /// <summary>False while <see cref="Info"/> is a stand-in: the picture's own header has not been read, nor its size remembered.</summary>
    public bool IsInfoKnown => Volatile.Read(ref _sized).Known;

    /// <summary>Changes whenever <see cref="Info"/> does (textures over the source follow it).</summary>
    public int InfoStamp => Volatile.Read(ref _sized).Stamp;

    /// <summary>Raised (on the thread that learned it) when the size becomes known or turns out other than given.</summary>
    public event Action<PictureSource>? InfoLearned;

    /// <summary>A source whose bytes are read with <paramref name="readAll"/> and whose header comes from <paramref name="readPrefix"/> (at most the count given).</summary>
    public static PictureSource Create(string key, Func<int, byte[]> readPrefix, Func<byte[]> readAll)
    {
        var info = PictureDecoder.ReadInfo(readPrefix, readAll, $"Picture '{key}'");
        return new PictureSource(key, readAll, readPrefix, new Sized(info, true, true, 1));
    }

    /// <summary>
    /// A source whose header is not read now. <paramref name="known"/> is its size when it is remembered from an
    /// earlier read (checked against the bytes at the first decode); otherwise <paramref name="standIn"/> is used
    /// until the bytes are read.
    /// </summary>
    public static PictureSource Deferred(string key, Func<int, byte[]> readPrefix, Func<byte[]> readAll, PictureInfo? known, PictureInfo standIn)
    {
        ArgumentNullException.ThrowIfNull(readAll);
        var info = known ?? standIn;
        if (info.Width <= 0 || info.Height <= 0) throw new ArgumentOutOfRangeException(nameof(standIn), "A picture needs a positive size.");
        return new PictureSource(key, readAll, readPrefix, new Sized(info, known is not null, false, 1));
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

    /// <summary>
    /// The real size, reading the header now if it is not known yet (worker threads only: in a solid archive this
    /// unpacks what lies before the picture). Throws <see cref="InvalidDataException"/> for a broken header.
    /// </summary>
    public PictureInfo ReadInfo()
    {
        var s = Volatile.Read(ref _sized);
        if (s.FromBytes) return s.Info;
        var info = PictureDecoder.ReadInfo(_readPrefix ?? (_ => _readAll()), _readAll, $"Picture '{Key}'");
        Learn(info, fromBytes: true);
        return info;
    }

    /// <summary>
    /// Takes the size read from the picture's header elsewhere (an archive read past the picture on its way to
    /// another); refused when it is no size a page has.
    /// </summary>
    public void Learn(PictureInfo info)
    {
        PictureDecoder.CheckSize(info, $"Picture '{Key}'");
        if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException($"Picture '{Key}' claims no size.");
        Learn(info, fromBytes: true);
    }

    /// <summary>Learns the size from the picture's bytes, just read for a decode; a header they do not start with is a broken picture.</summary>
    internal void LearnFrom(byte[] data)
    {
        if (Volatile.Read(ref _sized).FromBytes) return;
        if (!PictureDecoder.TryReadInfo(data, out var info))
            throw new InvalidDataException($"Picture '{Key}' is not a JPEG, PNG, WebP, GIF or BMP picture, or its header is damaged.");
        Learn(info);
    }

    void Learn(PictureInfo info, bool fromBytes)
    {
        bool changed;
        lock (_learning)
        {
            var s = _sized;
            if (s.FromBytes) return;
            changed = !s.Known || s.Info.Width != info.Width || s.Info.Height != info.Height;
            Volatile.Write(ref _sized, new Sized(info, true, fromBytes, changed ? s.Stamp + 1 : s.Stamp));
        }
        if (changed) InfoLearned?.Invoke(this);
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
