/*
 * Tests PngCodec in two ways: round trips through its encoder, and files put together by BuildPng
 * and Chunk without it, so that an error shared by encoder and decoder cannot hide. Pattern
 * supplies pixels that each colour type and depth can hold exactly. Scanlines given to BuildPng
 * already carry their filter bytes, which lets the tests fix filters, palettes, transparency and
 * interlacing by hand. BuildPng does not compare the scanlines with the stated size, and the
 * forged-size tests here and in PictureDecoderTests rely on that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PngCodecTests
{
    /// <summary>A small picture whose colours fit the colour type and depth, so a round trip must be exact.</summary>
    internal static byte[] Pattern(int w, int h, PngColorType type, int depth)
    {
        var px = new byte[w * h * 4];
        // Pixels are held in 8 bits, so depth 16 also uses 256 levels; depth 2 gives 4.
        int levels = depth >= 8 ? 256 : 1 << depth;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int k = x * 7 + y * 13;
                // Spreads the levels evenly over 0 to 255. At depth 2 the values are 0, 85, 170
                // and 255, which two bits can store and restore without loss.
                byte grey = (byte)(k % levels * 255 / (levels - 1));
                switch (type)
                {
                    case PngColorType.Greyscale: px[i] = px[i + 1] = px[i + 2] = grey; px[i + 3] = 255; break;
                    case PngColorType.GreyscaleAlpha: px[i] = px[i + 1] = px[i + 2] = grey; px[i + 3] = (byte)(k * 31); break;
                    case PngColorType.Palette:
                        int c = k % levels; // at most 2^depth distinct colours
                        // The casts wrap at 256: colour 3 is (120, 210, 14) because 3 * 90 = 270.
                        // Every third colour is half transparent, so the encoder has to store
                        // palette alpha too.
                        px[i] = (byte)(c * 40); px[i + 1] = (byte)(255 - c * 15); px[i + 2] = (byte)(c * 90); px[i + 3] = (byte)(c % 3 == 0 ? 128 : 255);
                        break;
                    case PngColorType.Rgb: px[i] = (byte)(x * 37); px[i + 1] = (byte)(y * 53); px[i + 2] = (byte)(k * 11); px[i + 3] = 255; break;
                    default: px[i] = (byte)(x * 37); px[i + 1] = (byte)(y * 53); px[i + 2] = (byte)(k * 11); px[i + 3] = (byte)(255 - k * 5); break;
                }
            }
        return px;
    }

    /// <summary>
    /// Pairs 14 colour type and depth combinations with filters 0 to 4 and with null, which names
    /// no filter: 84 cases.
    /// </summary>
    public static TheoryData<PngColorType, int, int?> Formats()
    {
        var d = new TheoryData<PngColorType, int, int?>();
        foreach (var (t, depth) in new[] {
            (PngColorType.Greyscale, 1), (PngColorType.Greyscale, 2), (PngColorType.Greyscale, 4), (PngColorType.Greyscale, 8), (PngColorType.Greyscale, 16),
            (PngColorType.Palette, 1), (PngColorType.Palette, 4), (PngColorType.Palette, 8),
            (PngColorType.Rgb, 8), (PngColorType.Rgb, 16), (PngColorType.GreyscaleAlpha, 8), (PngColorType.GreyscaleAlpha, 16),
            (PngColorType.Rgba, 8), (PngColorType.Rgba, 16) })
            foreach (int? f in new int?[] { 0, 1, 2, 3, 4, null })
                d.Add(t, depth, f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_colour_type_depth_and_filter_round_trips(PngColorType type, int depth, int? filter)
    {
        // Odd sizes make rows end mid-byte at low depths and exercise the left edge of every filter.
        const int w = 11, h = 6;
        // At depth 1 a row of 11 pixels takes 11 bits, so its second byte has five unused bits
        // that must not turn into pixels.
        var src = Pattern(w, h, type, depth);
        var png = PngCodec.Encode(src, w, h, type, depth, filter);

        Assert.True(PngCodec.TryReadHeader(png, out var hdr));
        // Checks that the file really has the depth and type asked for; the pixels alone would
        // also match if another format had been written.
        Assert.Equal((w, h, depth, type), (hdr.Width, hdr.Height, hdr.BitDepth, hdr.ColorType));
        var back = PngCodec.Decode(png, out int dw, out int dh);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(src, back);
    }

    // ---- fixtures written byte by byte, independent of the encoder ----

    internal static byte[] BuildPng(int w, int h, int depth, PngColorType type, byte[] scanlines, bool interlaced = false, params (string Type, byte[] Body)[] extra)
    {
        // Builds the file in the order PNG demands: signature, header, extra chunks, data, end.
        // Palette and transparency passed as extra therefore come before the image data that needs
        // them.
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 and 11, the compression and filter methods, stay zero, the one value PNG
        // defines for each.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)type; ihdr[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (t, b) in extra) Chunk(ms, t, b);
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must happen before
        // the bytes are taken. The true argument leaves the memory stream open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(scanlines);
        // Split the data over two IDAT chunks: decoders must join them.
        var data = z.ToArray();
        Chunk(ms, "IDAT", data[..(data.Length / 2)]);
        Chunk(ms, "IDAT", data[(data.Length / 2)..]);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and CRC. The length counts the body alone, while the CRC covers
    /// type and body; an empty body such as IEND's still gets a CRC over its type.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, body.Length); s.Write(b);
        s.Write(t); s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (var x in t.Concat(body))
        {
            crc ^= x;
            // CRC-32 one bit at a time, lowest bit first. It starts from all ones and is inverted
            // when written below.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(b, crc ^ 0xFFFFFFFF); s.Write(b);
    }

    /// <summary>
    /// Filter bytes are differences modulo 256: in row 0 the third pixel's red is 5 - 15 = -10,
    /// stored as 246. The left neighbour is the same channel three bytes back, not the byte just
    /// before.
    /// </summary>
    [Fact]
    public void Hand_filtered_rgb_rows_decode_to_the_worked_out_pixels()
    {
        // 3x3 RGB. Row 0 Sub, row 1 Up, row 2 Average, worked out by hand:
        // row0 pixels (10,20,30) (15,25,35) (5,5,5)     -> Sub bytes: 10,20,30, 5,5,5, 246,236,226
        // row1 pixels (20,20,20) (30,30,30) (40,40,40)  -> Up  bytes: 10,0,246, 15,5,251, 35,35,35
        // row2 pixels (30,30,30) (60,60,60) (90,90,90)  -> Avg: first pixel minus floor(up/2): 20,20,20;
        //   second: 60 - floor((30+30)/2)=30; third: 90 - floor((60+40)/2)=40
        byte[] lines =
        [
            1, 10, 20, 30, 5, 5, 5, 246, 236, 226,
            2, 10, 0, 246, 15, 5, 251, 35, 35, 35,
            3, 20, 20, 20, 30, 30, 30, 40, 40, 40,
        ];
        var px = PngCodec.Decode(BuildPng(3, 3, 8, PngColorType.Rgb, lines), out _, out _);
        byte[] expected =
        [
            10, 20, 30, 255, 15, 25, 35, 255, 5, 5, 5, 255,
            20, 20, 20, 255, 30, 30, 30, 255, 40, 40, 40, 255,
            30, 30, 30, 255, 60, 60, 60, 255, 90, 90, 90, 255,
        ];
        Assert.Equal(expected, px);
    }

    /// <summary>
    /// Decoding adds the prediction back: 100 + 20 = 120, then 50 + 10 = 60. The second pixel's
    /// left neighbour must be the decoded 120, not the stored 20.
    /// </summary>
    [Fact]
    public void Hand_paeth_row_decodes_to_the_worked_out_pixels()
    {
        // 2x2 greyscale. Row 0 raw (100, 50); row 1 Paeth, targets (120, 60):
        // x0: a=0,b=100,c=0 -> p=100 picks b=100 -> byte 20; x1: a=120,b=50,c=100 -> p=70, |p-a|=50,|p-b|=20,|p-c|=30 picks b=50 -> byte 10
        byte[] lines = [0, 100, 50, 4, 20, 10];
        var px = PngCodec.Decode(BuildPng(2, 2, 8, PngColorType.Greyscale, lines), out _, out _);
        Assert.Equal(new byte[] { 100, 100, 100, 255, 50, 50, 50, 255, 120, 120, 120, 255, 60, 60, 60, 255 }, px);
    }

    [Fact]
    public void Two_bit_palette_with_transparency_and_grey_colour_key()
    {
        // Palette red, green, blue, white; tRNS gives green alpha 128, the rest default opaque. Indices 3,2,1,0 -> 0b11100100.
        var pal = BuildPng(4, 1, 2, PngColorType.Palette, [0, 0xE4],
            extra: [("PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]), ("tRNS", [255, 128])]);
        // The leftmost pixel sits in the highest bits, so the row reads white, blue,
        // half-transparent green, red.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 255, 255, 0, 255, 0, 128, 255, 0, 0, 255 }, PngCodec.Decode(pal, out _, out _));

        // 8-bit greyscale whose value 7 is marked transparent.
        var grey = BuildPng(2, 1, 8, PngColorType.Greyscale, [0, 7, 8], extra: [("tRNS", [0, 7])]);
        // For greyscale, tRNS holds one two-byte sample value. The matching pixel loses its alpha
        // but keeps its grey of 7.
        Assert.Equal(new byte[] { 7, 7, 7, 0, 8, 8, 8, 255 }, PngCodec.Decode(grey, out _, out _));
    }

    [Fact]
    public void Interlaced_picture_is_reassembled_from_its_seven_passes()
    {
        const int w = 5, h = 5;
        var src = Pattern(w, h, PngColorType.Rgba, 8);
        // Each row holds a pass's first column, first row, column step and row step.
        int[,] passes = { { 0, 0, 8, 8 }, { 4, 0, 8, 8 }, { 0, 4, 4, 8 }, { 2, 0, 4, 4 }, { 0, 2, 2, 4 }, { 1, 0, 2, 2 }, { 0, 1, 1, 2 } };
        var raw = new List<byte>();
        for (int p = 0; p < 7; p++)
            for (int y = passes[p, 1]; y < h; y += passes[p, 3])
            {
                var xs = Enumerable.Range(0, w).Where(x => x >= passes[p, 0] && (x - passes[p, 0]) % passes[p, 2] == 0).ToArray();
                // A pass without columns contributes no rows and no filter bytes. At 5 × 5 each
                // pass has some: 1, 1, 2, 2, 3, 6 and 10 pixels, 25 in all.
                if (xs.Length == 0) break;
                // Each row of a pass carries its own filter byte, here 0 for unfiltered.
                raw.Add(0);
                foreach (var x in xs) raw.AddRange(src.AsSpan((y * w + x) * 4, 4).ToArray());
            }
        var png = BuildPng(w, h, 8, PngColorType.Rgba, raw.ToArray(), interlaced: true);
        Assert.Equal(src, PngCodec.Decode(png, out _, out _));
    }

    [Fact]
    public void Damaged_files_are_refused()
    {
        var good = PngCodec.Encode(Pattern(4, 4, PngColorType.Rgba, 8), 4, 4);
        var badCrc = (byte[])good.Clone();
        // Counting back, IEND takes 12 bytes and the CRC before it 4, so this is the fourth-last
        // byte of the data. The stored CRC no longer matches it.
        badCrc[^20] ^= 0x55; // inside the IDAT data
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(badCrc, out _, out _));
        // Signature and header chunk take 33 bytes, so 40 bytes end inside the next chunk's length
        // and type.
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(good.AsSpan(0, 40).ToArray(), out _, out _));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode("not a png at all, not at all"u8.ToArray(), out _, out _));
    }

    [Theory]
    [InlineData(16000, 16000, 8, PngColorType.Rgba, false, 0)]      // 1 GB of pixels behind a few bytes
    [InlineData(30000, 30000, 8, PngColorType.Rgba, false, 0)]      // more pixels than an array holds
    [InlineData(1 << 30, 1, 16, PngColorType.Rgba, false, 0)]       // a row wider than an array holds
    [InlineData(int.MaxValue, 1, 1, PngColorType.Greyscale, false, 100)] // a thumbnail of an absurdly wide picture
    [InlineData(20000, 20000, 8, PngColorType.Rgba, true, 100)]    // an interlaced one, assembled at full size
    public void A_forged_size_with_little_data_is_refused_without_allocating_for_it(int w, int h, int depth, PngColorType type, bool interlaced, int maxWidth)
    {
        var png = BuildPng(w, h, depth, type, new byte[64], interlaced);
        // Measured after BuildPng, so the builder's own memory does not count against the 4 MiB
        // bound. In the one-bit case a single row would already need 268,435,456 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _, maxWidth));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
    }

    [Fact]
    public void Shrinking_averages_blocks_weighting_colour_by_alpha()
    {
        // 8x4 picture of 2x2 blocks; the top-left block is half opaque red, half fully transparent green.
        const int w = 8, h = 4;
        var src = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int bx = x / 2, by = y / 2;
                if (bx == 0 && by == 0)
                {
                    // Column 0 of the block is opaque red and column 1 transparent green. Alpha
                    // averages to 127.5 and is rounded to 128; without weighting, green would leak
                    // into the colour.
                    if (x == 0) { src[i] = 255; src[i + 3] = 255; } else { src[i + 1] = 255; src[i + 3] = 0; }
                }
                else { src[i] = (byte)(bx * 60); src[i + 1] = (byte)(by * 100); src[i + 2] = 7; src[i + 3] = 255; }
            }
        var small = PngCodec.Decode(PngCodec.Encode(src, w, h), out int sw, out int sh, maxWidth: 4);
        Assert.Equal((4, 2), (sw, sh));
        // Transparent green adds nothing to the colour: pure red at half alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, small[..4]);
        // The other blocks have a single colour each, so averaging must return it unchanged; block
        // (3, 1) stays (180, 100, 7).
        for (int by = 0; by < 2; by++)
            for (int bx = 0; bx < 4; bx++)
                if (bx + by > 0)
                    Assert.Equal(new byte[] { (byte)(bx * 60), (byte)(by * 100), 7, 255 }, small.AsSpan((by * 4 + bx) * 4, 4).ToArray());
    }

    /// <summary>
    /// The height follows the width's ratio: 1500 * 300 / 1000 = 450. For 1000 × 1 at width 10 the
    /// ratio gives 0.01, which is held at one row.
    /// </summary>
    [Theory]
    [InlineData(2048, 2048, 256, 256, 256)]
    [InlineData(1000, 1500, 300, 300, 450)]
    [InlineData(300, 100, 1000, 300, 100)] // never enlarged
    [InlineData(1000, 1, 10, 10, 1)]       // never below one row
    public void Shrunk_size_keeps_the_aspect(int w, int h, int max, int ew, int eh) =>
        Assert.Equal((ew, eh), PngCodec.ScaledSize(w, h, max));
}
