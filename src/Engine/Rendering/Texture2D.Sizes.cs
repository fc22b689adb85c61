namespace Engine;

/// <summary>
/// Smaller textures over the same picture. A page made for the largest screen is drawn in the page strip of a small
/// window no larger than that window: decoding it at the size shown takes a fraction of the memory and shows the
/// same. Each picture keeps its most recently asked-for smaller sizes; one pushed out is released.
/// </summary>
public sealed partial class Texture2D
{
    // The texture this one is a smaller copy of; null for a texture made any other way.
    Texture2D? _original;
    // Smaller copies, most recently made first; only the original holds any.
    readonly Texture2D?[] _smaller = new Texture2D?[SmallerKept];

    const int SmallerKept = 2;

    /// <summary>The screen's size is rounded up to this many pixels, so a window resized by a little keeps its pictures.</summary>
    public const int ShownSizeStep = 16;

    /// <summary>A smaller copy is made only when it saves more than this share of the pixels.</summary>
    const double SmallerBelowShare = 0.8;

    /// <summary>The texture this one is a smaller copy of, or this texture itself.</summary>
    public Texture2D original => _original ?? this;

    /// <summary>
    /// The texture of the same picture fitted into the screen (its size rounded up to <see cref="ShownSizeStep"/>):
    /// what a page or a background drawn no larger than the screen shows, and what to decode ahead for it. This
    /// texture itself when the picture is no larger, or when its pixels cannot be decoded again.
    /// </summary>
    public Texture2D AtScreenSize()
    {
        if (_original is { } o) return o.AtScreenSize();
        if (_source is null || _owned) return this;
        int w = RoundUp(Screen.width), h = RoundUp(Screen.height);
        // Asked for every frame a picture is drawn: the answer for the screen's size is kept.
        int stamp = _source.InfoStamp;
        if (Volatile.Read(ref _atScreen) is { } last && last.W == w && last.H == h && last.Stamp == stamp && (ReferenceEquals(last.T, this) || !last.T._released))
            return last.T;
        var t = AtMost(w, h);
        Volatile.Write(ref _atScreen, new ShownAt(w, h, t, stamp));
        return t;
    }

    // The answer depends on the picture's size too, which a deferred source learns later.
    sealed record ShownAt(int W, int H, Texture2D T, int Stamp);
    ShownAt? _atScreen;
    // Set when a smaller copy is pushed out of its original's list: it is not handed out again.
    volatile bool _released;

    static int RoundUp(int side) => (System.Math.Max(1, side) + ShownSizeStep - 1) / ShownSizeStep * ShownSizeStep;

    /// <summary>The texture of the same picture fitted into <paramref name="maxWidth"/> × <paramref name="maxHeight"/> (see <see cref="AtScreenSize"/>).</summary>
    public Texture2D AtMost(int maxWidth, int maxHeight)
    {
        if (_original is { } o) return o.AtMost(maxWidth, maxHeight);
        if (_source is null || maxWidth <= 0 || maxHeight <= 0) return this;
        int mw = _maxWidth > 0 ? System.Math.Min(_maxWidth, maxWidth) : maxWidth;
        int mh = _maxHeight > 0 ? System.Math.Min(_maxHeight, maxHeight) : maxHeight;
        int stamp = _source.InfoStamp;
        var info = _source.Info;
        var (w, h) = Rendering.PictureDecoder.FitSize(info.Width, info.Height, mw, mh);
        if ((double)w * h > SmallerBelowShare * width * height) return this;
        Texture2D? pushedOut = null;
        Texture2D made;
        lock (_gate)
        {
            // Written pixels are this texture's own: a copy decoded from the file would not show them.
            if (_owned) return this;
            for (int i = 0; i < _smaller.Length; i++)
                if (_smaller[i] is { } s && s.width == w && s.height == h)
                {
                    for (int j = i; j > 0; j--) _smaller[j] = _smaller[j - 1];
                    _smaller[0] = s;
                    return s;
                }
            made = new Texture2D(w, h, _source, mw, mh, stamp) { name = name, _original = this };
            pushedOut = _smaller[^1];
            for (int j = _smaller.Length - 1; j > 0; j--) _smaller[j] = _smaller[j - 1];
            _smaller[0] = made;
        }
        if (pushedOut is not null)
        {
            pushedOut._released = true;
            pushedOut.Release();
        }
        return made;
    }

    /// <summary>
    /// What to draw for this texture filling <paramref name="drawnWidth"/> × <paramref name="drawnHeight"/> device
    /// pixels: the screen-sized copy when it is large enough, else this texture. While the one wanted decodes, a
    /// size of the same picture already in memory stands in, so a page never goes blank when it is zoomed or the
    /// window is resized.
    /// </summary>
    internal Texture2D ForDrawing(float drawnWidth, float drawnHeight)
    {
        var t = Choose(drawnWidth, drawnHeight);
        // Nothing of this picture is in memory yet. A small file drawn small (an icon, a badge) is decoded here and
        // now: it costs far less than a frame, and a screen must not come up without its buttons. Pages and
        // thumbnails stay on the workers.
        if (!t.isDecoded && t.original.IsSmallFile && DrawnSmall(drawnWidth, drawnHeight) && t.decodeError is null) t.DecodeOnFrame();
        return t;
    }

    static bool DrawnSmall(float drawnWidth, float drawnHeight) =>
        System.Math.Max(drawnWidth, drawnHeight) * SmallBelowScreenShare <= System.Math.Min(Screen.width, Screen.height);

    /// <summary>Files of at most this many pixels are small enough to decode on the frame loop.</summary>
    const int SmallFilePixels = 512 * 512;

    // A stand-in's size says nothing: such a picture may lie deep in a solid archive, never to be read on the frame loop.
    bool IsSmallFile => _source is { IsInfoKnown: true } src && (long)src.Info.Width * src.Info.Height <= SmallFilePixels;

    Texture2D Choose(float drawnWidth, float drawnHeight)
    {
        var self = original;
        var shown = self.AtScreenSize();
        // A pixel of slack: rounding of the fitted size must not send a page to its full-size copy.
        var want = shown.width + 1 >= drawnWidth && shown.height + 1 >= drawnHeight ? shown : self;
        if (ReferenceEquals(want, shown) && ReferenceEquals(shown, self)) want = self.SmallFor(drawnWidth, drawnHeight) ?? self;
        if (ReferenceEquals(want, self) && ReferenceEquals(shown, self)) return self;
        if (want.isDecoded)
        {
            if (ReferenceEquals(want, self._small) && self._smallBefore is { } before)
            {
                self._smallBefore = null;
                before.Release();
            }
            return want;
        }
        want.RequestDecode();
        if (!ReferenceEquals(want, self) && self.isDecoded) return self;
        if (self._smallBefore is { isDecoded: true } b) return b;
        lock (self._gate)
            foreach (var s in self._smaller)
                if (s is not null && !ReferenceEquals(s, want) && s.isDecoded) return s;
        return want;
    }

    /// <summary>Something drawn this much smaller than the screen's short side (an icon) gets a copy near its own size.</summary>
    const int SmallBelowScreenShare = 4;

    /// <summary>The least side of such a copy; sides are powers of two from here, so a button that grows a little keeps its copy.</summary>
    const int SmallLeastSide = 32;

    int _smallSide;
    // The copy for the size drawn small, and the one it replaced until the new one is decoded (it stands in).
    Texture2D? _small, _smallBefore;

    /// <summary>
    /// For a picture that fits the screen drawn small: the copy whose side is the power of two at or above the size
    /// drawn, or null to draw the picture itself. Pages larger than the screen never take this road: they shrink as
    /// they move off centre, and their screen-sized copy must not give way to ever other sizes. On the frame loop only.
    /// </summary>
    Texture2D? SmallFor(float drawnWidth, float drawnHeight)
    {
        float side = System.Math.Max(drawnWidth, drawnHeight);
        if (_source is null || _owned || !DrawnSmall(drawnWidth, drawnHeight)) return null;
        int tier = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Max(SmallLeastSide, (int)MathF.Ceiling(side)));
        if (tier == _smallSide) return _small;
        int mw = _maxWidth > 0 ? System.Math.Min(_maxWidth, tier) : tier;
        int mh = _maxHeight > 0 ? System.Math.Min(_maxHeight, tier) : tier;
        int stamp = _source.InfoStamp;
        var info = _source.Info;
        var (w, h) = Rendering.PictureDecoder.FitSize(info.Width, info.Height, mw, mh);
        Texture2D? made = null;
        lock (_gate)
            if (!_owned && (double)w * h <= SmallerBelowShare * width * height)
                made = new Texture2D(w, h, _source, mw, mh, stamp) { name = name, _original = this };
        _smallBefore?.Release();
        _smallBefore = _small;
        _small = made;
        _smallSide = tier;
        return made;
    }

    /// <summary><paramref name="source"/> (pixels of <paramref name="of"/>, origin top-left) in pixels of this texture, a copy of the same picture at another size.</summary>
    internal Rect ScaleFrom(Texture2D of, Rect source)
    {
        if (ReferenceEquals(of, this)) return source;
        float sx = (float)width / of.width, sy = (float)height / of.height;
        return new Rect(source.x * sx, source.y * sy, source.width * sx, source.height * sy);
    }
}
