using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>A picture's size and file format, as its header gives them.</summary>
public readonly record struct PictureInfo(int Width, int Height, string Format);

/// <summary>
/// Decodes page pictures (JPEG baseline and progressive, PNG of any colour type, WebP lossy and lossless) with the
/// native codecs, straight to the size they are shown at: JPEG and WebP decode scaled down natively, and what is
/// left is box-filtered while the rows stream, so a large page never needs its full size in memory when the codec
/// can hand it over row by row. Pixels are RGBA bytes (not premultiplied), rows from the top.
/// A header claiming more than <see cref="MaxPixels"/> or a side over <see cref="MaxSide"/> is refused before
/// anything is allocated for it; data that ends early or is damaged is refused rather than shown half grey.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Longest side accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>Most pixels accepted (about 8,000 × 6,000).</summary>
    public const long MaxPixels = 50_000_000;

    /// <summary>Bytes read from the start of a file to learn its size; a picture whose header lies further in is read whole.</summary>
    public const int HeaderPrefixBytes = 256 * 1024;

    /// <summary>The size and format from the first bytes of a picture; false when they are no picture this decoder reads.</summary>
    public static bool TryReadInfo(ReadOnlySpan<byte> data, out PictureInfo info)
    {
        info = default;
        if (data.IsEmpty) return false;
        using var sk = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(sk);
        if (codec is null) return false;
        // The size as shown: a page stored on its side (EXIF orientation) is shown upright.
        info = Turned(codec.EncodedOrigin)
            ? new PictureInfo(codec.Info.Height, codec.Info.Width, FormatName(codec.EncodedFormat))
            : new PictureInfo(codec.Info.Width, codec.Info.Height, FormatName(codec.EncodedFormat));
        return info.Width > 0 && info.Height > 0;
    }

    /// <summary>The size and format of a picture read through <paramref name="readPrefix"/> (given a byte count) or, failing that, whole.</summary>
    public static PictureInfo ReadInfo(Func<int, byte[]> readPrefix, Func<byte[]> readAll, string what)
    {
        var head = readPrefix(HeaderPrefixBytes);
        if (!TryReadInfo(head, out var info))
        {
            if (head.Length < HeaderPrefixBytes || !TryReadInfo(readAll(), out info))
                throw new InvalidDataException($"{what} is not a JPEG, PNG or WebP picture, or its header is damaged.");
        }
        CheckSize(info, what);
        return info;
    }

    /// <summary>Refuses a size no page has: a forged or damaged header.</summary>
    public static void CheckSize(PictureInfo info, string what)
    {
        if (info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
            throw new InvalidDataException($"{what} claims to be {info.Width}x{info.Height} pixels, larger than any page this app shows ({MaxSide} a side, {MaxPixels / 1_000_000} million pixels at most).");
    }

    /// <summary>
    /// The size a <paramref name="width"/> × <paramref name="height"/> picture is decoded at to fit
    /// <paramref name="maxWidth"/> × <paramref name="maxHeight"/> (0 = no limit) keeping its aspect; never enlarged.
    /// </summary>
    public static (int Width, int Height) FitSize(int width, int height, int maxWidth, int maxHeight)
    {
        double scale = 1;
        if (maxWidth > 0 && width > maxWidth) scale = Math.Min(scale, (double)maxWidth / width);
        if (maxHeight > 0 && height > maxHeight) scale = Math.Min(scale, (double)maxHeight / height);
        if (scale >= 1) return (width, height);
        int w = (int)Math.Clamp(Math.Round(width * scale), 1, width);
        // The height follows from the width as the managed decoder rounds it, so either decoder gives this size.
        int h = w < width ? PngCodec.ScaledSize(width, height, w).Height : (int)Math.Clamp(Math.Round(height * scale), 1, height);
        // A sliver a pixel or two wide rounds its width a long way: the height limit still holds.
        if (maxHeight > 0 && h > maxHeight) h = maxHeight;
        return (w, h);
    }

    /// <summary>Full-size pixels above which a PNG to be shrunk goes to the managed decoder.</summary>
    public const long ManagedPngAboveBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Decodes a picture fitted into <paramref name="maxWidth"/> × <paramref name="maxHeight"/> (0 = no limit). A large
    /// PNG to be shrunk goes to the managed decoder, which filters its rows down as they stream: the native PNG codec
    /// cannot hand rows over one by one, so it would hold the whole picture first (about 100 MB for 4000 × 6000
    /// against 19 MB; the native codec is faster in every other case, see bench/PictureDecode.Bench).
    /// </summary>
    public static byte[] Decode(byte[] data, int maxWidth, int maxHeight, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (PngCodec.TryReadHeader(data, out var png) && (long)png.Width * png.Height * 4 > ManagedPngAboveBytes && !StoredTurned(data))
        {
            var info = new PictureInfo(png.Width, png.Height, "png");
            CheckSize(info, "The picture");
            var fit = FitSize(png.Width, png.Height, maxWidth, maxHeight);
            if (fit.Width < png.Width && PngCodec.ScaledSize(png.Width, png.Height, fit.Width) == fit)
            {
                var px = PngCodec.Decode(data, out width, out height, fit.Width);
                if ((width, height) != fit) throw new InvalidDataException($"The picture decoded at {width}x{height}, not {fit.Width}x{fit.Height}.");
                return px;
            }
        }
        return DecodeNative(data, maxWidth, maxHeight, out width, out height);
    }

    /// <summary>Decodes with the native codecs only (the benchmark compares them with the managed PNG decoder).</summary>
    public static byte[] DecodeNative(byte[] data, int maxWidth, int maxHeight, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var sk = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(sk);
        if (codec is null) throw new InvalidDataException("Not a JPEG, PNG or WebP picture, or its header is damaged.");
        var full = new PictureInfo(codec.Info.Width, codec.Info.Height, FormatName(codec.EncodedFormat));
        CheckSize(full, "The picture");
        // PNG data expands at most about 1032 to 1: a header promising more than its data could hold is forged or cut short.
        if (codec.EncodedFormat == SKEncodedImageFormat.Png && (long)full.Width * full.Height > (long)data.Length * 1032 * 8 + 4096)
            throw new InvalidDataException("The picture's data ends early.");

        // Decoded as stored, at the size that turns into the fitted size as shown, then turned upright.
        var origin = codec.EncodedOrigin;
        bool turned = Turned(origin);
        (width, height) = turned ? FitSize(full.Height, full.Width, maxWidth, maxHeight) : FitSize(full.Width, full.Height, maxWidth, maxHeight);
        int sw = turned ? height : width, sh = turned ? width : height;
        var stored = DecodeStored(codec, full, sw, sh);
        return origin is SKEncodedOrigin.TopLeft or 0 ? stored : Orient(stored, sw, sh, origin);
    }

    /// <summary>Whether the picture's header gives it an orientation other than upright (the managed decoder knows none).</summary>
    static bool StoredTurned(byte[] data)
    {
        using var sk = SKData.CreateCopy(data.AsSpan(0, Math.Min(data.Length, HeaderPrefixBytes)));
        using var codec = SKCodec.Create(sk);
        return codec is not null && codec.EncodedOrigin is not (SKEncodedOrigin.TopLeft or 0);
    }

    static bool Turned(SKEncodedOrigin o) => o is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>The stored <paramref name="sw"/> × <paramref name="sh"/> pixels shown as <paramref name="origin"/> says (EXIF orientations 2 to 8).</summary>
    static byte[] Orient(byte[] stored, int sw, int sh, SKEncodedOrigin origin)
    {
        bool turned = Turned(origin);
        int w = turned ? sh : sw, h = turned ? sw : sh;
        var src = MemoryMarshal.Cast<byte, uint>(stored.AsSpan());
        var result = new byte[stored.Length];
        var dst = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (sx, sy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (sw - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (sw - 1 - x, sh - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, sh - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, sh - 1 - x),
                    SKEncodedOrigin.RightBottom => (sw - 1 - y, sh - 1 - x),
                    SKEncodedOrigin.LeftBottom => (sw - 1 - y, x),
                    _ => (x, y),
                };
                dst[y * w + x] = src[sy * sw + sx];
            }
        return result;
    }

    /// <summary>Decodes the picture as stored, at <paramref name="width"/> × <paramref name="height"/> (no larger than it is).</summary>
    static byte[] DecodeStored(SKCodec codec, PictureInfo full, int width, int height)
    {
        var output = new byte[(long)width * height * 4];

        // The smallest size the codec decodes to natively that is still no smaller than the one wanted.
        var native = codec.GetScaledDimensions(Math.Max((float)width / full.Width, (float)height / full.Height));
        if (native.Width < width || native.Height < height || native.Width > full.Width || native.Height > full.Height)
            native = new SKSizeI(full.Width, full.Height);

        if (native.Width == width && native.Height == height)
        {
            Check(GetPixels(codec, Info(width, height), output));
            return output;
        }

        var sink = new PngCodec.BoxSink(output, native.Width, native.Height, width, height);
        var rowInfo = Info(native.Width, native.Height);
        long wholeBytes = (long)native.Width * native.Height * 4;
        // Decoding whole and then filtering is much faster than row by row (a 1080 x 1620 page: 12 ms against 25), so
        // rows stream only when the whole would be large; the whole lives outside the managed heap and goes at once.
        if (wholeBytes > WholeDecodeBytes && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(rowInfo) == SKCodecResult.Success)
        {
            var row = new byte[native.Width * 4];
            var handle = GCHandle.Alloc(row, GCHandleType.Pinned);
            try
            {
                var ptr = handle.AddrOfPinnedObject();
                for (int y = 0; y < native.Height; y++)
                {
                    if (codec.GetScanlines(ptr, 1, row.Length) != 1) throw new InvalidDataException("The picture's data ends early.");
                    sink.Row(y, row);
                }
            }
            finally { handle.Free(); }
            return output;
        }

        // Whole at its nearest native size first (also for a codec that cannot stream rows: interlaced PNG, WebP).
        if (wholeBytes > Array.MaxLength)
            throw new InvalidDataException($"The picture of {full.Width}x{full.Height} is too large to decode.");
        using (var whole = new SKBitmap(rowInfo))
        {
            if (whole.GetPixels() == IntPtr.Zero) throw new InvalidDataException($"The picture of {full.Width}x{full.Height} is too large to decode.");
            // The bitmap's rows are packed (its row length is the picture's), as the codec writes them.
            Check(codec.GetPixels(rowInfo, whole.GetPixels()));
            var px = whole.GetPixelSpan();
            int stride = native.Width * 4;
            for (int y = 0; y < native.Height; y++) sink.Row(y, px.Slice(y * stride, stride));
        }
        return output;
    }

    /// <summary>Native-size pixels up to which a picture to be shrunk is decoded whole before filtering, rather than row by row.</summary>
    public const long WholeDecodeBytes = 32L * 1024 * 1024;

    static SKImageInfo Info(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    static SKCodecResult GetPixels(SKCodec codec, SKImageInfo info, byte[] into)
    {
        var handle = GCHandle.Alloc(into, GCHandleType.Pinned);
        try { return codec.GetPixels(info, handle.AddrOfPinnedObject()); }
        finally { handle.Free(); }
    }

    static void Check(SKCodecResult r)
    {
        switch (r)
        {
            case SKCodecResult.Success: return;
            case SKCodecResult.IncompleteInput: throw new InvalidDataException("The picture's data ends early.");
            case SKCodecResult.ErrorInInput: throw new InvalidDataException("The picture's data is damaged.");
            default: throw new InvalidDataException($"The picture could not be decoded ({r}).");
        }
    }

    static string FormatName(SKEncodedImageFormat f) => f switch
    {
        SKEncodedImageFormat.Jpeg => "jpeg",
        SKEncodedImageFormat.Png => "png",
        SKEncodedImageFormat.Webp => "webp",
        _ => f.ToString().ToLowerInvariant(),
    };
}
