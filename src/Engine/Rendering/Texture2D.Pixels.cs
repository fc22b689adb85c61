using Engine.Rendering;

namespace Engine;

/// <summary>
/// Pixel storage of a texture. A texture made from a PNG knows its size from the header and decodes its pixels only
/// when they are first drawn or read; under the <see cref="TextureCache"/> budget those pixels can be released again
/// and are decoded anew when next needed. A texture made in memory, or one whose pixels were written, owns its
/// pixels and is never released.
/// Pixels are kept as RGBA bytes with rows from the top, as the file and the GPU want them; the pixel accessors
/// speak in rows from the bottom, as sprite rectangles do.
/// </summary>
public sealed partial class Texture2D
{
    readonly object _gate = new();
    readonly object _decodeLock = new();
    readonly PictureSource? _source;
    readonly int _maxWidth, _maxHeight;
    byte[]? _pixels;
    // The drawing device holds the only copy of the pixels (see DropPixelsHeldByDevice).
    bool _heldByDevice;
    bool _owned = true;
    int _version;
    // Every decoded pixel is solid (read once per decode, on the decoding thread).
    bool _opaque;
    // Bumped by every release: a decode that started before it does not keep its result.
    int _generation;
    Exception? _decodeError;
    TaskCompletionSource? _pending;
    internal int lastUsedFrame;
    internal long lastUsedTick;
    // The textures of the loop this one was made in: the budget's bookkeeping and how pictures are decoded there.
    readonly TextureCache.State? _loop = Player.CurrentOrNull?.Services.Textures;

    TextureCache.State? Loop => _loop ?? Player.CurrentOrNull?.Services.Textures;

    Texture2D(int width, int height, PictureSource source, int maxWidth, int maxHeight, int sizeStamp) : this(width, height)
    {
        _source = source;
        _maxWidth = maxWidth;
        _maxHeight = maxHeight;
        _owned = false;
        _sizeStamp = sizeStamp;
    }

    // The source's size stamp this texture's size was fitted from.
    int _sizeStamp;

    /// <summary>
    /// Takes the size the source has learned since this texture was made. It changes only before any pixel exists:
    /// a decode reads the real size from the bytes before it makes pixels.
    /// </summary>
    void FollowSource()
    {
        if (_source is not { } s) return;
        int stamp = s.InfoStamp;
        if (stamp == Volatile.Read(ref _sizeStamp)) return;
        lock (_gate)
        {
            if (stamp == _sizeStamp) return;
            var info = s.Info;
            (_width, _height) = PictureDecoder.FitSize(info.Width, info.Height, _maxWidth, _maxHeight);
            Volatile.Write(ref _sizeStamp, stamp);
            _version++;
        }
    }

    /// <summary>False while the size is a stand-in's: the picture's own header has not been read yet (see <see cref="PictureSource.Deferred"/>).</summary>
    public bool sizeKnown => _source is not { } s || s.IsInfoKnown;

    /// <summary>
    /// A texture of a picture file (JPEG, PNG or WebP) whose size is read from the header now and whose pixels are
    /// decoded when first needed. With <paramref name="maxWidth"/> &gt; 0 a wider picture is shrunk to that width (thumbnails).
    /// </summary>
    public static Texture2D FromFile(string path, int maxWidth = 0) =>
        FromSource(PictureSource.FromFile(path), maxWidth, 0, Path.GetFileNameWithoutExtension(path));

    /// <summary>A texture of picture bytes held in memory, decoded when first needed.</summary>
    public static Texture2D FromPng(byte[] png, int maxWidth = 0) => FromSource(PictureSource.FromBytes(png), maxWidth, 0, "");

    /// <summary>
    /// A texture of <paramref name="source"/> decoded to fit <paramref name="maxWidth"/> × <paramref name="maxHeight"/>
    /// (0 = no limit), keeping its aspect: a large page is decoded at the size it is shown, not at its own.
    /// </summary>
    public static Texture2D FromSource(PictureSource source, int maxWidth = 0, int maxHeight = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        int stamp = source.InfoStamp;
        var info = source.Info;
        var (w, h) = PictureDecoder.FitSize(info.Width, info.Height, maxWidth, maxHeight);
        return new Texture2D(w, h, source, maxWidth, maxHeight, stamp) { name = name ?? Path.GetFileNameWithoutExtension(source.Key) };
    }

    /// <summary>Where the pixels come from, if anywhere (a texture made in memory has no source).</summary>
    public PictureSource? source => _source;

    /// <summary>The file (or archive entry) the pixels come from, if any.</summary>
    public string? sourcePath => _source?.Key;

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool isDecoded
    {
        get { lock (_gate) return _pixels is not null || _heldByDevice || (_owned && _source is null); }
    }

    /// <summary>
    /// Whether the decoded picture has no transparent or translucent pixel, so drawing it whole at full alpha hides
    /// what lies under it. False for pixels made or written in memory, which are not looked at.
    /// </summary>
    public bool isOpaque
    {
        get { lock (_gate) return _opaque && !_owned; }
    }

    static bool AllSolid(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>False once its pixels were written: such a texture cannot be decoded again and is never released.</summary>
    public bool isReloadable
    {
        get { lock (_gate) return !_owned; }
    }

    /// <summary>Changes whenever the pixels the GPU should show change: on <see cref="Apply"/>, on decoding and on release.</summary>
    public int version => Volatile.Read(ref _version);

    /// <summary>Bytes of decoded pixels.</summary>
    public long pixelBytes => (long)width * height * 4;

    /// <summary>The decode failure, if decoding the source failed (it is not retried).</summary>
    public Exception? decodeError
    {
        get { lock (_gate) return _decodeError; }
    }

    // ---------------- decoding ----------------

    /// <summary>Starts decoding on a worker thread if the pixels are not in memory; returns at once.</summary>
    public void RequestDecode() => _ = PrefetchAsync();

    /// <summary>
    /// Decodes on a worker thread; the task ends when the pixels are in memory, when decoding failed, or when the
    /// texture was released before the decode finished.
    /// </summary>
    public Task PrefetchAsync()
    {
        lock (_gate)
        {
            Touch();
            if (_pixels is not null || _heldByDevice || _owned || _decodeError is not null) return Task.CompletedTask;
            if (_pending is not null) return _pending.Task;
            _pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var task = _pending.Task;
            DecodeQueue.Enqueue(this);
            return task;
        }
    }

    /// <summary>Decodes now on the calling thread (a failure is kept as <see cref="decodeError"/>, as on a worker).</summary>
    internal void DecodeOnFrame()
    {
        Decode(onlyIfRequested: false);
        TextureCache.Trim();
    }

    /// <summary>Runs on a decode worker for a queued request; a request called off by <see cref="Release"/> is skipped.</summary>
    internal void DecodeQueued()
    {
        Decode(onlyIfRequested: true);
        TextureCache.Trim();
    }

    /// <summary>
    /// Decodes the source and keeps the pixels unless the texture was released meanwhile and nobody asked again.
    /// Returns the decoded pixels (kept or not), or null when nothing was decoded.
    /// </summary>
    byte[]? Decode(bool onlyIfRequested)
    {
        lock (_decodeLock)
        {
            TaskCompletionSource? done;
            int generation;
            lock (_gate)
            {
                if (_pixels is not null || _owned || _decodeError is not null)
                {
                    done = _pending; _pending = null;
                    done?.TrySetResult();
                    return _pixels;
                }
                if (onlyIfRequested && _pending is null) return null;
                generation = _generation;
            }
            byte[]? px = null;
            Exception? error = null;
            bool failedBefore = _source!.Failure is not null;
            try
            {
                var data = _source.Read();
                // A picture whose size was only given learns it here, before any pixel is made at the old one.
                _source.LearnFrom(data);
                px = (Loop?.Decoding ?? PictureDecoding.Standard).Decode(this, data, _maxWidth, _maxHeight, out int w, out int h);
                if (w != width || h != height) throw new InvalidDataException($"The picture changed size since its header was read ({w}x{h}, expected {width}x{height}).");
            }
            // Out of memory on a huge picture is a failed decode like any other: waiting for it must not hang.
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OutOfMemoryException)
            {
                error = e;
                px = null;
            }
            bool kept = false;
            bool opaque = px is not null && AllSolid(px);
            lock (_gate)
            {
                if (error is not null) _decodeError = error;
                // A release while decoding calls the result off, unless the pixels were asked for again since.
                else if (_pixels is null && (generation == _generation || _pending is not null))
                {
                    _pixels = px;
                    _opaque = opaque;
                    _version++;
                    kept = true;
                }
                done = _pending;
                _pending = null;
            }
            // One line per broken picture, however many textures (page, thumbnails) show it.
            if (error is not null && !failedBefore && _source.Fail(error)) Log.Error($"Could not decode picture '{_source.Key}': {error.Message}");
            else if (kept) TextureCache.Added(this);
            done?.TrySetResult();
            return px;
        }
    }

    /// <summary>The pixel buffer, decoding it here and now if needed (used by the pixel accessors).</summary>
    byte[] Pixels()
    {
        lock (_gate)
        {
            Touch();
            if (_pixels is not null) return _pixels;
            if (_owned) return _pixels = new byte[pixelBytes];
        }
        var px = Decode(onlyIfRequested: false);
        TextureCache.Trim();
        lock (_gate)
        {
            if (_pixels is not null) return _pixels;
            // Released by another thread while this one decoded: the caller still gets what it asked for.
            if (px is not null) return px;
            throw new InvalidDataException($"The pixels of '{_source?.Key ?? name}' cannot be read: {_decodeError?.Message}", _decodeError);
        }
    }

    /// <summary>Writing pixels makes them this texture's own: detach from the source so the budget never drops them.</summary>
    byte[] PixelsForWrite()
    {
        var px = Pixels();
        bool detached;
        lock (_gate)
        {
            detached = !_owned;
            _owned = true;
            _pixels ??= px;
            px = _pixels;
        }
        if (detached) TextureCache.Removed(this);
        return px;
    }

    /// <summary>
    /// Gives the decoded pixels back; they are decoded again when next drawn or read. A decode asked for and not
    /// finished yet is called off, so it cannot fill memory again once it completes (asking again revives it).
    /// A texture that owns its pixels (made in memory or written to) keeps them: returns false.
    /// </summary>
    public bool Release() => TextureCache.Release(this);

    /// <summary>Drops decoded pixels and calls off a pending decode; false for textures that own their pixels.</summary>
    internal bool ReleasePixels()
    {
        TaskCompletionSource? calledOff;
        lock (_gate)
        {
            if (_owned) return false;
            _generation++;
            calledOff = _pending;
            _pending = null;
            if (_pixels is not null || _heldByDevice)
            {
                _pixels = null;
                _heldByDevice = false;
                _version++;
                if (Loop is { } loop) Interlocked.Increment(ref loop.Releases);
            }
        }
        calledOff?.TrySetResult();
        return true;
    }

    /// <summary>
    /// Called by a drawing device once it holds these pixels (version <paramref name="uploadedVersion"/>) in its own
    /// memory: the decoded copy is dropped, so a shown page is not kept twice. The texture still counts as decoded and
    /// against the budget; a release drops the device's copy too, and reading the pixels decodes them again.
    /// Pixels that cannot be decoded again (made in memory or written to) are kept: returns false.
    /// </summary>
    public bool DropPixelsHeldByDevice(int uploadedVersion)
    {
        lock (_gate)
        {
            if (_owned || _pixels is null || _version != uploadedVersion) return false;
            _pixels = null;
            _heldByDevice = true;
            return true;
        }
    }

    /// <summary>
    /// Counts the calling loop's releases that dropped pixels (a device's copy among them): a device that sees it
    /// change lets its stale copies go.
    /// </summary>
    public static int releaseCount => Volatile.Read(ref Player.Current.Services.Textures.Releases);

    /// <summary>Pixels are in memory (for the budget's bookkeeping).</summary>
    internal bool HoldsPixels
    {
        get { lock (_gate) return _pixels is not null || _heldByDevice; }
    }

    void Touch()
    {
        lastUsedFrame = TextureCache.CurrentFrame;
        lastUsedTick = Loop is { } loop ? Interlocked.Increment(ref loop.Tick) : 0;
    }

    // ---------------- drawing ----------------

    /// <summary>Notes that the texture was drawn this frame, so the budget keeps it.</summary>
    public void MarkDrawn()
    {
        lock (_gate) Touch();
    }

    /// <summary>
    /// For the backend on the frame loop: the pixels to upload (RGBA, rows from the top) and their version, if they
    /// are in memory. If not, decoding is started in the background and false is returned: draw nothing this frame.
    /// </summary>
    public bool TryGetPixelsForUpload(out byte[] rgba, out int pixelVersion)
    {
        lock (_gate)
        {
            Touch();
            if (_pixels is null && _owned && _source is null) _pixels = new byte[pixelBytes];
            // Asked again although a device held them: that device let its copy go, so decode anew.
            _heldByDevice = false;
            if (_pixels is not null)
            {
                rgba = _pixels;
                pixelVersion = _version;
                return true;
            }
        }
        rgba = [];
        pixelVersion = 0;
        RequestDecode();
        return false;
    }

    // ---------------- pixel access (rows from the bottom) ----------------

    public Color32[] GetPixels32()
    {
        var px = Pixels();
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4, dst = y * width;
            for (int x = 0; x < width; x++, src += 4)
                result[dst + x] = new Color32(px[src], px[src + 1], px[src + 2], px[src + 3]);
        }
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {colors.Length}.", nameof(colors));
        var px = PixelsForWrite();
        for (int y = 0; y < height; y++)
        {
            int dst = (height - 1 - y) * width * 4, src = y * width;
            for (int x = 0; x < width; x++, dst += 4)
            {
                var c = colors[src + x];
                px[dst] = c.r; px[dst + 1] = c.g; px[dst + 2] = c.b; px[dst + 3] = c.a;
            }
        }
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>A block of pixels whose bottom-left corner is (x, y), rows from the bottom, left to right.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var px = Pixels();
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            int src = ((height - 1 - (y + row)) * width + x) * 4, dst = row * blockWidth;
            for (int col = 0; col < blockWidth; col++, src += 4)
                result[dst + col] = Color.FromBytes(px[src], px[src + 1], px[src + 2], px[src + 3]);
        }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    /// <summary>Writes a block whose bottom-left corner is (x, y), rows from the bottom. Call <see cref="Apply"/> to show it.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight) throw new ArgumentException($"Expected {blockWidth * blockHeight} pixels, got {colors.Length}.", nameof(colors));
        var px = PixelsForWrite();
        for (int row = 0; row < blockHeight; row++)
        {
            int dst = ((height - 1 - (y + row)) * width + x) * 4, src = row * blockWidth;
            for (int col = 0; col < blockWidth; col++, dst += 4)
            {
                var (r, g, b, a) = colors[src + col].ToBytes();
                px[dst] = r; px[dst + 1] = g; px[dst + 2] = b; px[dst + 3] = a;
            }
        }
    }

    public Color GetPixel(int x, int y)
    {
        CheckBlock(x, y, 1, 1);
        var px = Pixels();
        int i = ((height - 1 - y) * width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int y, Color color) => SetPixels(x, y, 1, 1, [color]);

    /// <summary>Makes written pixels visible: the backend uploads them again on the next draw.</summary>
    public void Apply()
    {
        lock (_gate) _version++;
    }

    /// <summary>The pixels as an 8-bit RGBA PNG file.</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(Pixels(), width, height);

    /// <summary>A copy of the raw pixels: RGBA bytes, rows from the top.</summary>
    public byte[] GetRawPixelsTopDown() => (byte[])Pixels().Clone();

    void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {w}, {h}) lies outside the {width}x{height} texture.");
    }
}
