/*
 * Tests PictureDecoder on JPEG, PNG and WebP data: whole, shrunk to a limit, turned by EXIF, with
 * forged sizes and cut short. Encode draws a dark band over the top quarter of an orange field, so
 * Near can tell from two sampled pixels whether a result is upright and rightly coloured. Forge
 * overwrites the size fields of such a picture, and ForgedHeaders adds PNGs from
 * PngCodecTests.BuildPng. PNG results are also compared byte for byte with PngCodec. The last test
 * follows a failure through PictureSource and Texture2D into the log, and must reset the log sinks
 * when it ends.
 */
using System.Buffers.Binary;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Tests.Rendering;

public class PictureDecoderTests
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    /// <summary>A colour field with a dark band over its top quarter, encoded by SkiaSharp.</summary>
    static byte[] Encode(int w, int h, string format)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed at the end of this block, so drawing is finished before the
        // pixels are read for encoding.
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(new SKColor(200, 120, 40));
            using var band = new SKPaint { Color = new SKColor(20, 20, 60) };
            canvas.DrawRect(0, 0, w, h / 4f, band);
        }
        using var pixmap = bmp.PeekPixels();
        using var data = format switch
        {
            "jpeg" => pixmap.Encode(new SKJpegEncoderOptions(85, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)),
            "png" => pixmap.Encode(SKPngEncoderOptions.Default),
            "webp" => pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossy, 80)),
            "webp-lossless" => pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100)),
            _ => throw new ArgumentException(format),
        };
        return data!.ToArray();
    }

    /// <summary>
    /// Compares one pixel of tightly packed RGBA rows, counted from the top. Colour may differ by
    /// the tolerance because JPEG and lossy WebP change it slightly; alpha must be exactly 255.
    /// </summary>
    static void Near(byte[] px, int w, int x, int y, (int R, int G, int B) expected, int tolerance = 14)
    {
        // Four bytes per pixel: with w = 267, pixel (133, 50) starts at (50 * 267 + 133) * 4 =
        // 53932.
        int i = (y * w + x) * 4;
        Assert.True(Math.Abs(px[i] - expected.R) <= tolerance && Math.Abs(px[i + 1] - expected.G) <= tolerance && Math.Abs(px[i + 2] - expected.B) <= tolerance && px[i + 3] == 255,
            $"pixel ({x}, {y}) is {px[i]},{px[i + 1]},{px[i + 2]},{px[i + 3]}, expected about {expected}");
    }

    [Theory]
    [InlineData("jpeg", 0, 0)]
    [InlineData("png", 0, 0)]
    [InlineData("webp", 0, 0)]
    [InlineData("webp-lossless", 0, 0)]
    [InlineData("jpeg", 400, 400)]          // scaled natively, then box-filtered to fit
    [InlineData("png", 400, 400)]           // rows streamed through the box filter
    [InlineData("webp", 400, 400)]
    [InlineData("webp-lossless", 300, 0)]
    public void Every_format_decodes_whole_or_fitted_to_the_size_shown(string format, int maxW, int maxH)
    {
        var data = Encode(1200, 1800, format);
        Assert.True(PictureDecoder.TryReadInfo(data, out var info));
        // The header reader names both kinds of WebP "webp", so "webp-lossless" is cut at the dash
        // before comparing.
        Assert.Equal((1200, 1800, format.Split('-')[0]), (info.Width, info.Height, info.Format));

        var px = PictureDecoder.Decode(data, maxW, maxH, out int w, out int h);
        // The expected size comes from the decoder's own FitSize, so the aspect ratio is checked
        // separately below. A 267 × 400 result gives 0.6675 / 0.6667, about 1.001, which is inside
        // the range.
        var expected = PictureDecoder.FitSize(1200, 1800, maxW, maxH);
        Assert.Equal(expected, (w, h));
        Assert.InRange((double)w / h / (1200.0 / 1800), 0.99, 1.01);
        // h / 8 is the middle of the band, which ends at h / 4, and h * 3 / 4 is far below it, so
        // blur at the band's edge reaches neither sample.
        Near(px, w, w / 2, h / 8, (20, 20, 60));
        Near(px, w, w / 2, h * 3 / 4, (200, 120, 40));
    }

    /// <summary>
    /// A progressive JPEG (the same colour field, 240 × 360, written by libjpeg's cjpeg -progressive: ten scans
    /// behind an SOF2 header), which the image library cannot write itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]
    public void A_progressive_jpeg_decodes_whole_or_fitted(int maxW, int maxH)
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", "progressive.jpg"));
        // Guards the fixture itself: a baseline JPEG put in its place would fail here. In scan
        // data a 0xFF byte is followed by a zero or a restart marker, so image data cannot imitate
        // the pair.
        Assert.Contains(data.Select((b, i) => (b, i)), p => p.b == 0xFF && p.i + 1 < data.Length && data[p.i + 1] == 0xC2);
        Assert.True(PictureDecoder.TryReadInfo(data, out var info));
        Assert.Equal((240, 360, "jpeg"), (info.Width, info.Height, info.Format));

        var px = PictureDecoder.Decode(data, maxW, maxH, out int w, out int h);
        Assert.Equal(PictureDecoder.FitSize(240, 360, maxW, maxH), (w, h));
        Near(px, w, w / 2, h / 8, (20, 20, 60));
        Near(px, w, w / 2, h * 3 / 4, (200, 120, 40));
    }

    /// <summary>
    /// Random bytes give noise in all four channels, so a difference in filtering, rounding or
    /// alpha weighting shows up. PngCodec takes a width limit alone, so the height limit stays 0 to
    /// make both decoders shrink alike.
    /// </summary>
    [Fact]
    public void Png_pixels_and_thumbnails_match_the_managed_decoder_exactly()
    {
        var src = new byte[97 * 61 * 4];
        new Random(5).NextBytes(src);
        var png = PngCodec.Encode(src, 97, 61);
        Assert.Equal(PngCodec.Decode(png, out _, out _), PictureDecoder.Decode(png, 0, 0, out _, out _));
        Assert.Equal(PngCodec.Decode(png, out _, out _, maxWidth: 40), PictureDecoder.Decode(png, 40, 0, out _, out _));
    }

    [Fact]
    public void A_large_png_shrinks_as_its_rows_stream_to_the_same_fitted_size()
    {
        var data = Encode(4200, 3000, "png");   // 50 MB of pixels at full size
        var px = PictureDecoder.Decode(data, 2048, 2048, out int w, out int h);
        Assert.Equal(PictureDecoder.FitSize(4200, 3000, 2048, 2048), (w, h));
        // Width is the binding limit for 4200 × 3000, so PngCodec, given the fitted width alone,
        // must arrive at the same height and the same bytes.
        Assert.Equal(PngCodec.Decode(data, out _, out _, w), px);
        Near(px, w, w / 2, h / 8, (20, 20, 60));
        Near(px, w, w / 2, h * 3 / 4, (200, 120, 40));
    }

    /// <summary>
    /// Each case stores the picture as a camera held that way would. With orientation 6 the stored
    /// picture is 90 × 60 with its band on the left; a quarter turn clockwise brings the band to
    /// the top and makes it 60 × 90.
    /// </summary>
    [Theory]
    [InlineData(6, 90, 60, "left")]     // turned a quarter clockwise to be shown
    [InlineData(8, 90, 60, "right")]    // a quarter anticlockwise
    [InlineData(3, 60, 90, "bottom")]   // upside down
    [InlineData(2, 60, 90, "top")]      // mirrored: the top stays the top
    public void A_jpeg_stored_turned_is_shown_upright(int orientation, int storedW, int storedH, string bandEdge)
    {
        // The dark band lies along the stored edge that becomes the top once the picture is turned.
        using var bmp = new SKBitmap(new SKImageInfo(storedW, storedH, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(new SKColor(200, 120, 40));
            using var band = new SKPaint { Color = new SKColor(20, 20, 60) };
            canvas.DrawRect(bandEdge switch
            {
                "left" => new SKRect(0, 0, storedW / 4f, storedH),
                "right" => new SKRect(storedW * 3 / 4f, 0, storedW, storedH),
                "bottom" => new SKRect(0, storedH * 3 / 4f, storedW, storedH),
                _ => new SKRect(0, 0, storedW, storedH / 4f),
            }, band);
        }
        using var pixmap = bmp.PeekPixels();
        using var jpeg = pixmap.Encode(new SKJpegEncoderOptions(90, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))!;
        // An EXIF segment after the start marker: a big-endian TIFF header and one IFD entry, the orientation.
        byte[] exif = [0xFF, 0xE1, 0, 34, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            0x4D, 0x4D, 0, 0x2A, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0];
        // The segment goes directly behind the two-byte start marker, and the rest of the JPEG
        // follows unchanged. Its length field, 34, counts itself but not the 0xFF 0xE1 before it,
        // which makes 36 bytes in the array.
        var data = jpeg.ToArray()[..2].Concat(exif).Concat(jpeg.ToArray()[2..]).ToArray();

        Assert.True(PictureDecoder.TryReadInfo(data, out var info));
        // TryReadInfo reports the size as shown, so the quarter-turned files give 60 × 90 although
        // their frame header says 90 × 60.
        Assert.Equal((60, 90), (info.Width, info.Height));
        // The limit applies to the upright picture: a height of 45 halves 60 × 90 to 30 × 45.
        // Applied to a stored 90 × 60 it would give another size.
        foreach (var (maxW, maxH) in new[] { (0, 0), (0, 45) })
        {
            var px = PictureDecoder.Decode(data, maxW, maxH, out int w, out int h);
            Assert.Equal(maxH == 0 ? (60, 90) : (30, 45), (w, h));
            // At height 45 this samples row 2 of a band about 11 rows deep. The wider tolerance
            // leaves room for JPEG error in so small a picture.
            Near(px, w, w / 2, h / 16, (20, 20, 60), 24);
            Near(px, w, w / 2, h * 3 / 4, (200, 120, 40), 24);
        }
    }

    /// <summary>Writes <paramref name="w"/> × <paramref name="h"/> into the size fields of a real picture's header.</summary>
    static byte[] Forge(string format, int w, int h)
    {
        // Apart from the size fields the file stays a genuine 64 × 64 picture. A format without a
        // case below comes back unchanged.
        var data = Encode(64, 64, format);
        switch (format)
        {
            case "jpeg":
                // Starts behind the start marker and steps from segment to segment until a
                // baseline or progressive frame header. A segment's length excludes its two marker
                // bytes, so one of length 16 moves the index by 18.
                int sof = 2;
                while (!(data[sof] == 0xFF && data[sof + 1] is 0xC0 or 0xC2)) sof += 2 + BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sof + 2));
                // Marker, length and sample precision take five bytes; height comes first, then
                // width.
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(sof + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(sof + 7), (ushort)w);
                break;
            // These offsets hold for a plain lossy file: 12 bytes of RIFF header, 8 of chunk
            // header, 3 of frame tag and 3 of start code make 26. The mask keeps the two scaling
            // bits above each size at zero.
            case "webp":
                // Lossy frame header: 14-bit width and height after the start code.
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(26), (ushort)(w & 0x3FFF));
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(28), (ushort)(h & 0x3FFF));
                break;
        }
        return data;
    }

    /// <summary>
    /// The sizes fail for different reasons: a side too long, too many pixels, or an allowed size
    /// with far too little data behind it.
    /// </summary>
    public static TheoryData<string, byte[]> ForgedHeaders() => new()
    {
        { "png of 16000 x 16000 behind 64 bytes", PngCodecTests.BuildPng(16000, 16000, 8, PngColorType.Rgba, new byte[64]) },
        { "png of int.MaxValue x 1", PngCodecTests.BuildPng(int.MaxValue, 1, 8, PngColorType.Rgba, new byte[64]) },
        { "png of 7000 x 7000 (allowed size) behind 64 bytes", PngCodecTests.BuildPng(7000, 7000, 8, PngColorType.Rgba, new byte[64]) },
        { "interlaced png of 20000 x 20000", PngCodecTests.BuildPng(20000, 20000, 8, PngColorType.Rgba, new byte[64], interlaced: true) },
        { "jpeg of 60000 x 60000", Forge("jpeg", 60000, 60000) },
        { "jpeg of 9000 x 9000 (too many pixels)", Forge("jpeg", 9000, 9000) },
        { "webp of 16383 x 16383", Forge("webp", 16383, 16383) },
    };

    [Theory]
    [MemberData(nameof(ForgedHeaders))]
    public void A_forged_size_is_refused_before_memory_is_taken_for_it(string what, byte[] data)
    {
        // Counts managed memory taken by this thread, starting after the forged file has been
        // built.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(data, 2048, 2048, out _, out _));
        // The bound is 4 MiB. Even the fitted result of the 7000 × 7000 picture, 2048 × 2048 × 4
        // bytes, is 16 MiB, so taking the output buffer before refusing would fail here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        // A texture asks for the header's size first: the larger forgeries never become a texture at all.
        if (PictureDecoder.TryReadInfo(data, out var info) && ((long)info.Width * info.Height > PictureDecoder.MaxPixels || info.Width > PictureDecoder.MaxSide))
            Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(data));
    }

    [Theory]
    [InlineData("jpeg")]
    [InlineData("png")]
    [InlineData("webp")]
    [InlineData("webp-lossless")]
    public void A_picture_cut_short_is_a_failed_decode_logged_once_for_all_its_textures(string format)
    {
        var data = Encode(300, 450, format);
        // Keeping 60 % leaves the header whole, so textures can still learn their size and the
        // failure comes when pixels are read.
        var cut = data[..(data.Length * 6 / 10)];
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(cut, 0, 0, out _, out _));

        var sink = new CaptureLogSink();
        Log.SetSinks(sink);
        try
        {
            var source = PictureSource.FromBytes(cut, "cut." + format);
            // Two textures of different sizes share one source. Each read must throw and the
            // second must hold its own error, yet the log may name the picture just once.
            var page = Texture2D.FromSource(source, 2048, 2048);
            var thumb = Texture2D.FromSource(source, 100, 0);
            Assert.Throws<InvalidDataException>(() => page.GetPixels32());
            Assert.Throws<InvalidDataException>(() => thumb.GetPixels32());
            Assert.NotNull(thumb.decodeError);
            Assert.Single(sink.Messages, l => l.Contains("cut." + format));
        }
        finally { Log.SetSinks(); }
    }
}
