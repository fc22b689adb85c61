/*
 * Decoding walks the file's chunks, checks their checksums and joins the IDAT bodies, then
 * inflates them row by row: a row is unfiltered against the one above, converted to RGBA and
 * pushed to a row sink that copies it or averages it down. Rows must reach a sink from the top in
 * order, because the averaging sink keeps running sums. Encoding goes the other way: pack a row,
 * filter it, deflate it, wrap the result in chunks. Both directions share the depth rules, the
 * Paeth predictor and the CRC, so a change to one of these affects reading and writing alike.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The numbers are the colour type codes in byte 9 of IHDR, cast straight from and to that byte, so
/// they must not be renumbered.
/// </summary>
public enum PngColorType : byte { Greyscale = 0, Rgb = 2, Palette = 3, GreyscaleAlpha = 4, Rgba = 6 }

/// <summary>
/// When filled by TryReadHeader, both sides are at least 1 and the depth is one the colour type
/// allows; the row arithmetic relies on that.
/// </summary>
public readonly record struct PngHeader(int Width, int Height, int BitDepth, PngColorType ColorType, bool Interlaced);

/// <summary>
/// Reads and writes PNG files in managed code. Pixels are RGBA bytes, rows from the top. Decoding handles every
/// colour type and bit depth, transparency chunks, all five row filters and interlacing, and can shrink the picture
/// with a box filter while it streams the rows, so a thumbnail never holds the full-size picture.
/// </summary>
public static class PngCodec
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Bytes needed to read the size: signature plus the IHDR chunk.</summary>
    public const int HeaderLength = 33;

    /// <summary>
    /// Returns false for bad input instead of throwing, with the header left at its default. The
    /// IHDR checksum is not looked at here; Decode checks it when it walks the chunks.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out PngHeader header)
    {
        header = default;
        // The length test comes first, so the fixed slices below cannot run past the data.
        if (data.Length < HeaderLength || !data[..8].SequenceEqual(Signature)) return false;
        // IHDR has to be the first chunk, with a body of exactly 13 bytes.
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        var ihdr = data.Slice(16, 13);
        uint w = BinaryPrimitives.ReadUInt32BigEndian(ihdr), h = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        // The sizes are read unsigned, so a value above int.MaxValue is refused here rather than
        // turning negative in the casts below.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        int depth = ihdr[8];
        var type = (PngColorType)ihdr[9];
        // Compression and filter method have 0 as their one accepted value, and interlacing is 0
        // or 1.
        if (!ValidDepth(type, depth) || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1) return false;
        header = new PngHeader((int)w, (int)h, depth, type, ihdr[12] == 1);
        return true;
    }

    /// <summary>Reads only the first bytes of a file to learn its size and format.</summary>
    public static PngHeader ReadHeader(string path)
    {
        Span<byte> buf = stackalloc byte[HeaderLength];
        // A buffer size of 1 turns off FileStream's own buffering, so no more than the header is
        // requested. A file shorter than 33 bytes ends in ReadExactly's EndOfStreamException.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
            fs.ReadExactly(buf);
        return TryReadHeader(buf, out var h) ? h : throw new InvalidDataException($"Not a PNG file: {path}");
    }

    /// <summary>
    /// The type may be any byte cast to the enum, so the last arm also turns away undefined colour
    /// types such as 1 or 5.
    /// </summary>
    static bool ValidDepth(PngColorType type, int depth) => type switch
    {
        PngColorType.Greyscale => depth is 1 or 2 or 4 or 8 or 16,
        PngColorType.Palette => depth is 1 or 2 or 4 or 8,
        PngColorType.Rgb or PngColorType.GreyscaleAlpha or PngColorType.Rgba => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Samples stored per pixel. A palette pixel is one index, whatever its colour expands to.
    /// </summary>
    static int Channels(PngColorType t) => t switch
    {
        PngColorType.Greyscale or PngColorType.Palette => 1,
        PngColorType.GreyscaleAlpha => 2,
        PngColorType.Rgb => 3,
        _ => 4,
    };

    /// <summary>Size of a picture decoded with at most <paramref name="maxWidth"/> columns (0 = full size).</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, int maxWidth)
    {
        // A limit at or above the real width leaves the size alone: pictures are not enlarged.
        if (maxWidth <= 0 || maxWidth >= width) return (width, height);
        // 4000 x 6000 limited to 1000 columns gives 1500 rows; 3000 x 2 limited to 100 would round
        // to 0 rows and is raised to 1. PictureDecoder compares its own fitted size with this
        // result, so the rounding must stay the same for both.
        int h = (int)System.Math.Max(1, System.Math.Round((double)height * maxWidth / width));
        return (maxWidth, System.Math.Min(h, height));
    }

    /// <summary>Decodes a PNG into RGBA rows from the top; with <paramref name="maxWidth"/> &gt; 0 it is box-filtered down to at most that width.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height, int maxWidth = 0)
    {
        if (!TryReadHeader(data, out var hdr)) throw new InvalidDataException("Not a PNG picture, or its header is damaged.");
        byte[]? palette = null, trns = null;
        var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (pos + 12 <= data.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum; the
            // length counts the body alone, hence the 12 extra bytes in the loop test and in the
            // step.
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Summed as long, since a length near int.MaxValue would overflow an int and slip past
            // the test.
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            // The checksum covers type and body but not the length. It is tested before the type
            // is looked at, so damage in a chunk that is otherwise skipped also refuses the
            // picture.
            if (Crc32.Compute(data.Slice(pos + 4, 4 + (int)len)) != crc) throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is damaged (checksum).");
            // One zlib stream may be cut across several IDAT chunks at any byte, so the bodies are
            // joined in file order before inflating.
            if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            pos += 12 + (int)len;
        }
        // A file without IEND is still tried as long as it brought some IDAT data; if rows are
        // missing, DecodePass finds out.
        if (!ended && idat.Length == 0) throw new InvalidDataException("PNG has no picture data.");
        if (hdr.ColorType == PngColorType.Palette && (palette is null || palette.Length % 3 != 0))
            throw new InvalidDataException("Palette PNG without a valid palette.");

        // Nothing is allocated for a size the file cannot back: deflate expands at most about 1032 to 1, so a header
        // promising more rows than its data could hold is forged or cut short.
        if (RawLength(hdr) > idat.Length * 1032 + 1024) throw new InvalidDataException("PNG picture data ends early.");
        (width, height) = ScaledSize(hdr.Width, hdr.Height, maxWidth);
        // Size of the unshrunk RGBA picture, needed in memory just for interlaced files.
        long fullBytes = (long)hdr.Width * hdr.Height * 4;
        // Eight bytes is the widest pixel (16-bit RGBA), so the first test keeps row buffers
        // within array limits. The second takes the full size for interlaced pictures, which are
        // assembled whole, and the output size for those that stream.
        if ((long)hdr.Width * 8 > Array.MaxLength || (hdr.Interlaced ? fullBytes : (long)width * height * 4) > Array.MaxLength)
            throw new InvalidDataException($"PNG picture of {hdr.Width}x{hdr.Height} is too large to decode.");
        var output = new byte[width * height * 4];
        // With no size change the rows are copied; averaging blocks of one pixel would cost time
        // and lose the colour of fully transparent pixels.
        var sink = width == hdr.Width && height == hdr.Height
            ? (RowSink)new CopySink(output, hdr.Width)
            : new BoxSink(output, hdr.Width, hdr.Height, width, height);
        var conv = new RowConverter(hdr, palette, trns);

        // Writing left the position at the end, and the inflater reads from the current position.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        try
        {
            Inflate(z, hdr, conv, sink, fullBytes);
        }
        catch (IOException e)
        {
            // The inflater's own failure on damaged data is a damaged picture like any other.
            throw new InvalidDataException("PNG picture data is damaged: " + e.Message, e);
        }
        return output;
    }

    /// <summary>
    /// Runs the passes and feeds the sink. The sink sees the same sequence of full-width rows
    /// whether or not the file is interlaced.
    /// </summary>
    static void Inflate(Stream z, PngHeader hdr, RowConverter conv, RowSink sink, long fullBytes)
    {
        if (!hdr.Interlaced) DecodePass(z, hdr, conv, hdr.Width, hdr.Height, (y, rgba) => sink.Row(y, rgba));
        else
        {
            // Interlaced pictures arrive in seven sparse passes: assemble the full picture first.
            var full = new byte[fullBytes];
            // The passes lie one after another in a single inflated stream, so they must be read
            // in this order.
            for (int p = 0; p < 7; p++)
            {
                int x0 = Adam7[p, 0], y0 = Adam7[p, 1], dx = Adam7[p, 2], dy = Adam7[p, 3];
                // Rounds up the number of columns and rows the pass touches. For the second pass
                // (x0 = 4, dx = 8), a width of 5 gives (5 - 4 + 7) / 8 = 1 column and a width of 4
                // gives 0.
                int pw = (hdr.Width - x0 + dx - 1) / dx, ph = (hdr.Height - y0 + dy - 1) / dy;
                // An empty pass has no bytes in the stream, not even filter bytes, so nothing may
                // be read for it.
                if (pw <= 0 || ph <= 0) continue;
                DecodePass(z, hdr, conv, pw, ph, (y, rgba) =>
                {
                    // Pixel i of pass row y belongs at column x0 + i * dx and row y0 + y * dy of
                    // the full picture.
                    int dstRow = (y0 + y * dy) * hdr.Width * 4;
                    for (int i = 0; i < pw; i++)
                        rgba.Slice(i * 4, 4).CopyTo(full.AsSpan(dstRow + (x0 + i * dx) * 4, 4));
                });
            }
            for (int y = 0; y < hdr.Height; y++) sink.Row(y, full.AsSpan(y * hdr.Width * 4, hdr.Width * 4));
        }
    }

    /// <summary>Bytes of filtered rows (filter byte included) the picture's data must inflate to.</summary>
    static long RawLength(PngHeader hdr)
    {
        // Worked in long so that wide, deep rows do not overflow.
        long bitsPerPixel = Channels(hdr.ColorType) * hdr.BitDepth;
        // A row is one filter byte plus its bits rounded up to whole bytes: 10 pixels at 1 bit
        // take 1 + 2 = 3 bytes. An empty pass counts as 0, matching the skip in Inflate.
        long Rows(long w, long h) => w <= 0 || h <= 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (!hdr.Interlaced) return Rows(hdr.Width, hdr.Height);
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += Rows((hdr.Width - Adam7[p, 0] + Adam7[p, 2] - 1L) / Adam7[p, 2], (hdr.Height - Adam7[p, 1] + Adam7[p, 3] - 1L) / Adam7[p, 3]);
        return total;
    }

    /// <summary>
    /// One line per interlace pass: first column, first row, column step, row step. Inflate and
    /// RawLength both index it in that order.
    /// </summary>
    static readonly int[,] Adam7 = { { 0, 0, 8, 8 }, { 4, 0, 8, 8 }, { 0, 4, 4, 8 }, { 2, 0, 4, 4 }, { 0, 2, 2, 4 }, { 1, 0, 2, 2 }, { 0, 1, 1, 2 } };

    /// <summary>
    /// The span is a buffer that DecodePass reuses for the next row, so a receiver must use or copy
    /// it before returning.
    /// </summary>
    delegate void RowAction(int y, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Reads exactly h rows of w pixels from the stream and leaves it at the start of the next
    /// pass. The buffers are new for each call because filtering starts afresh with every pass.
    /// </summary>
    static void DecodePass(Stream z, PngHeader hdr, RowConverter conv, int w, int h, RowAction onRow)
    {
        int channels = Channels(hdr.ColorType);
        int rowBytes = (int)(((long)w * channels * hdr.BitDepth + 7) / 8);
        // Distance in bytes to the matching byte of the pixel on the left, as the filters count
        // it: 6 for 16-bit RGB. Below 8 bits a pixel the division gives 0, and the filters then
        // work on the neighbouring byte, so it is raised to 1.
        int bpp = System.Math.Max(1, channels * hdr.BitDepth / 8);
        // All zero at first, which is what the filters expect above the top row.
        var prev = new byte[rowBytes];
        var cur = new byte[rowBytes];
        var rgba = new byte[w * 4];
        Span<byte> filter = stackalloc byte[1];
        for (int y = 0; y < h; y++)
        {
            // ReadAtLeast keeps reading when the inflater returns part of a row, so a short count
            // here really means the stream has ended.
            if (z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) < 1 || z.ReadAtLeast(cur, rowBytes, throwOnEndOfStream: false) < rowBytes)
                throw new InvalidDataException("PNG picture data ends early.");
            // Done in place and before converting: the swap below makes this row the next one's
            // reference, which must hold unfiltered bytes in the file's own format, not RGBA.
            Unfilter(filter[0], cur, prev, bpp);
            conv.Convert(cur, rgba, w);
            onRow(y, rgba);
            (prev, cur) = (cur, prev);
        }
    }

    /// <summary>
    /// Undoes one row's filter by adding the prediction back, modulo 256. It runs left to right
    /// because the left neighbour must already be restored when it is used.
    /// </summary>
    static void Unfilter(byte type, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = cur.Length;
        switch (type)
        {
            case 0: break;
            case 1:
                // The first pixel has no left neighbour, which counts as 0, so its bytes stay as
                // they are.
                for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++) cur[i] += prev[i];
                break;
            case 3:
                for (int i = 0; i < bpp; i++) cur[i] += (byte)(prev[i] >> 1);
                // The sum is made in int before halving, so 200 and 100 average to 150 instead of
                // wrapping first.
                for (int i = bpp; i < n; i++) cur[i] += (byte)((cur[i - bpp] + prev[i]) >> 1);
                break;
            case 4:
                // With left and upper-left at 0, Paeth always picks the byte above, so the first
                // pixel needs no call.
                for (int i = 0; i < bpp; i++) cur[i] += prev[i];
                for (int i = bpp; i < n; i++) cur[i] += Paeth(cur[i - bpp], prev[i], prev[i - bpp]);
                break;
            default: throw new InvalidDataException($"Unknown PNG row filter {type}.");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper-left (c) is nearest to a + b - c. For 10,
    /// 20 and 12 the estimate is 18, so 20 wins. Ties go to a, then b; that order is part of the
    /// format, and changing it would garble rows filtered elsewhere.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Turns unfiltered rows of any colour type and depth into RGBA, with the palette and
    /// transparent colour prepared once per picture.
    /// </summary>
    sealed class RowConverter
    {
        readonly PngHeader _h;
        readonly byte[] _palette = [];
        /// <summary>
        /// The colour that tRNS marks as transparent, in the file's own depth. Samples run from 0
        /// to 65535, so -1 matches none when there is no such colour.
        /// </summary>
        readonly int _trnsGrey = -1, _trnsR = -1, _trnsG = -1, _trnsB = -1;

        public RowConverter(PngHeader h, byte[]? palette, byte[]? trns)
        {
            _h = h;
            if (h.ColorType == PngColorType.Palette && palette is not null)
            {
                int n = palette.Length / 3;
                // Always 256 entries, so that any index up to 8 bits can be looked up without a
                // range check per pixel.
                _palette = new byte[256 * 4];
                for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255; // indices past the palette read as opaque black
                for (int i = 0; i < n && i < 256; i++)
                {
                    _palette[i * 4] = palette[i * 3];
                    _palette[i * 4 + 1] = palette[i * 3 + 1];
                    _palette[i * 4 + 2] = palette[i * 3 + 2];
                    // tRNS may be shorter than the palette; the entries it doesn't reach are
                    // opaque.
                    _palette[i * 4 + 3] = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                }
            }
            else if (trns is not null && h.ColorType == PngColorType.Greyscale && trns.Length >= 2)
                _trnsGrey = BinaryPrimitives.ReadUInt16BigEndian(trns);
            else if (trns is not null && h.ColorType == PngColorType.Rgb && trns.Length >= 6)
            {
                _trnsR = BinaryPrimitives.ReadUInt16BigEndian(trns);
                _trnsG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
                _trnsB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
            }
        }

        public void Convert(ReadOnlySpan<byte> src, Span<byte> dst, int w)
        {
            int depth = _h.BitDepth;
            switch (_h.ColorType)
            {
                case PngColorType.Greyscale:
                    for (int x = 0; x < w; x++)
                    {
                        int raw = Sample(src, x, depth);
                        // Stretches the depth's range to 0..255: a 2-bit 2 becomes 2 * 255 / 3 =
                        // 170. At 16 bits the high byte is kept.
                        byte v = depth == 16 ? (byte)(raw >> 8) : (byte)(raw * 255 / ((1 << depth) - 1));
                        dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = v;
                        // Compared before scaling, because two different 16-bit greys can share a
                        // high byte and only one of them is transparent.
                        dst[x * 4 + 3] = raw == _trnsGrey ? (byte)0 : (byte)255;
                    }
                    break;
                case PngColorType.Palette:
                    for (int x = 0; x < w; x++)
                        _palette.AsSpan(Sample(src, x, depth) * 4, 4).CopyTo(dst.Slice(x * 4, 4));
                    break;
                case PngColorType.Rgb:
                    if (depth == 8)
                        for (int x = 0; x < w; x++)
                        {
                            byte r = src[x * 3], g = src[x * 3 + 1], b = src[x * 3 + 2];
                            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b;
                            dst[x * 4 + 3] = r == _trnsR && g == _trnsG && b == _trnsB ? (byte)0 : (byte)255;
                        }
                    else
                        for (int x = 0; x < w; x++)
                        {
                            int r = U16(src, x * 6), g = U16(src, x * 6 + 2), b = U16(src, x * 6 + 4);
                            dst[x * 4] = (byte)(r >> 8); dst[x * 4 + 1] = (byte)(g >> 8); dst[x * 4 + 2] = (byte)(b >> 8);
                            // All 16 bits of each channel have to match, not just the bytes
                            // written above.
                            dst[x * 4 + 3] = r == _trnsR && g == _trnsG && b == _trnsB ? (byte)0 : (byte)255;
                        }
                    break;
                case PngColorType.GreyscaleAlpha:
                    for (int x = 0; x < w; x++)
                    {
                        // At 16 bits a pixel takes 4 bytes, and the high bytes of grey and alpha
                        // sit at offsets 0 and 2.
                        byte v = depth == 8 ? src[x * 2] : src[x * 4];
                        byte a = depth == 8 ? src[x * 2 + 1] : src[x * 4 + 2];
                        dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = v;
                        dst[x * 4 + 3] = a;
                    }
                    break;
                case PngColorType.Rgba:
                    if (depth == 8) src[..(w * 4)].CopyTo(dst);
                    else
                        for (int i = 0; i < w * 4; i++) dst[i] = src[i * 2];
                    break;
            }
        }

        static int U16(ReadOnlySpan<byte> s, int i) => s[i] << 8 | s[i + 1];

        /// <summary>
        /// Samples below 8 bits are packed from the high bit down. At depth 2, sample 5 starts at
        /// bit 10: byte 1, shifted right by 8 - 2 - 2 = 4, then masked with 3.
        /// </summary>
        static int Sample(ReadOnlySpan<byte> s, int x, int depth) => depth switch
        {
            8 => s[x],
            16 => U16(s, x * 2),
            _ => s[x * depth / 8] >> (8 - depth - (x * depth % 8)) & ((1 << depth) - 1),
        };
    }

    /// <summary>
    /// Receives finished RGBA rows, y counting up from 0 without gaps. The span is valid only
    /// during the call.
    /// </summary>
    internal abstract class RowSink
    {
        public abstract void Row(int y, ReadOnlySpan<byte> rgba);
    }

    sealed class CopySink(byte[] output, int width) : RowSink
    {
        public override void Row(int y, ReadOnlySpan<byte> rgba) => rgba.CopyTo(output.AsSpan(y * width * 4, width * 4));
    }

    /// <summary>Averages each block of source pixels into one output pixel, weighting colour by alpha so transparent edges don't darken.</summary>
    internal sealed class BoxSink : RowSink
    {
        /// <summary>
        /// The caller's array, filled as rows arrive; it is complete once the last source row has
        /// been passed in.
        /// </summary>
        readonly byte[] _out;
        readonly int _srcH, _dstW, _dstH;
        readonly int[] _colStart;   // first source column of each output column, then the source width
        readonly long[] _sum;   // per output column: r*a, g*a, b*a, a
        /// <summary>
        /// The output row being gathered and how many source rows are in its sums so far.
        /// </summary>
        int _oy, _rows;

        public BoxSink(byte[] output, int srcW, int srcH, int dstW, int dstH)
        {
            _out = output; _srcH = srcH; _dstW = dstW; _dstH = dstH;
            // Source column x falls into output column x * dstW / srcW: each output column takes a run of them.
            _colStart = new int[dstW + 1];
            // The division rounds up. 5 columns into 2 give starts 0, 3 and 5: columns 0 to 2 go
            // to the first output column, 3 and 4 to the second. As the target is no wider than
            // the source, no run is empty.
            for (int o = 0; o <= dstW; o++) _colStart[o] = (int)(((long)o * srcW + dstW - 1) / dstW);
            _sum = new long[dstW * 4];
        }

        /// <summary>
        /// First source row after the block of output row oy. 5 rows into 2 end at 2 and 5, so the
        /// blocks are two and three rows high; the last block always ends at the source height.
        /// </summary>
        int RowEnd(int oy) => (int)((long)(oy + 1) * _srcH / _dstH);

        // Compiled optimised from the first page on: the first page's decode is on the way to the first frame.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Row(int y, ReadOnlySpan<byte> rgba)
        {
            int width = _colStart[_dstW];
            // The loop below reads through unchecked refs, so this test is what keeps it inside
            // the row.
            if (rgba.Length < width * 4) throw new ArgumentException("The row is shorter than the picture is wide.", nameof(rgba));
            // Every pixel of every page passes here. Each output column's run is summed in registers (a run is at
            // most the shrink factor wide, so an int holds it), and the loop reads through refs checked above.
            ref byte px = ref MemoryMarshal.GetReference(rgba);
            for (int o = 0; o < _dstW; o++)
            {
                int x1 = _colStart[o + 1];
                int r = 0, g = 0, b = 0, a = 0;
                for (int x = _colStart[o]; x < x1; x++)
                {
                    ref byte p = ref Unsafe.Add(ref px, x * 4);
                    int pa = Unsafe.Add(ref p, 3);
                    r += p * pa;
                    g += Unsafe.Add(ref p, 1) * pa;
                    b += Unsafe.Add(ref p, 2) * pa;
                    a += pa;
                }
                _sum[o * 4] += r;
                _sum[o * 4 + 1] += g;
                _sum[o * 4 + 2] += b;
                _sum[o * 4 + 3] += a;
            }
            _rows++;
            // The block still lacks rows. At most one output row is written per call, which is why
            // rows must come in order and the target may not be taller than the source.
            if (y + 1 < RowEnd(_oy)) return;
            var dst = _out.AsSpan(_oy * _dstW * 4, _dstW * 4);
            for (int o = 0; o < _dstW; o++)
            {
                long a = _sum[o * 4 + 3];
                // Source pixels in the block. Colour is divided by the alpha sum, alpha by this
                // count: an opaque red pixel beside a transparent one gives pure red at alpha (255
                // + 1) / 2 = 128.
                int n = System.Math.Max(1, (_colStart[o + 1] - _colStart[o]) * _rows);
                // Up to this bound 255 * a plus the rounding half still fits an int.
                if (a > 0 && a <= int.MaxValue / 256)
                {
                    // The same sums in 32 bits (each colour sum is at most 255 × a): divisions here take most of the time.
                    int ai = (int)a, half = ai / 2;
                    dst[o * 4] = (byte)(((int)_sum[o * 4] + half) / ai);
                    dst[o * 4 + 1] = (byte)(((int)_sum[o * 4 + 1] + half) / ai);
                    dst[o * 4 + 2] = (byte)(((int)_sum[o * 4 + 2] + half) / ai);
                }
                else if (a > 0)
                {
                    dst[o * 4] = (byte)((_sum[o * 4] + a / 2) / a);
                    dst[o * 4 + 1] = (byte)((_sum[o * 4 + 1] + a / 2) / a);
                    dst[o * 4 + 2] = (byte)((_sum[o * 4 + 2] + a / 2) / a);
                }
                else dst[o * 4] = dst[o * 4 + 1] = dst[o * 4 + 2] = 0;
                dst[o * 4 + 3] = a == 255L * n ? (byte)255 : (byte)((a + n / 2) / n);
            }
            // The next block starts from zero; sums left over would bleed into the row below.
            Array.Clear(_sum);
            _rows = 0;
            _oy++;
        }
    }

    // ---------------- encoding ----------------

    /// <summary>Encodes RGBA rows from the top as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height) =>
        Encode(rgba, width, height, PngColorType.Rgba, 8, null);

    /// <summary>
    /// Encodes in any colour type and depth. Greyscale takes the red channel; a palette is built from the colours used.
    /// <paramref name="filter"/> forces one row filter for every row; null picks the best per row.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, PngColorType type, int bitDepth, int? filter)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));
        if (!ValidDepth(type, bitDepth)) throw new ArgumentException($"Bit depth {bitDepth} does not fit colour type {type}.");
        // A null filter passes this pattern and means choosing per row.
        if (filter is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(filter));

        var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)type;
        WriteChunk(ms, "IHDR"u8, ihdr);

        Dictionary<int, int>? index = null;
        if (type == PngColorType.Palette)
        {
            index = new Dictionary<int, int>();
            var plte = new List<byte>();
            var trns = new List<byte>();
            for (int i = 0; i < width * height; i++)
            {
                // The key holds all four bytes, so one colour at two alpha values takes two
                // palette entries. Pack reads its key the same way and must go on doing so.
                int key = BinaryPrimitives.ReadInt32LittleEndian(rgba.Slice(i * 4, 4));
                if (index.ContainsKey(key)) continue;
                if (index.Count == 1 << bitDepth) throw new ArgumentException($"More than {1 << bitDepth} colours for a {bitDepth}-bit palette.");
                // Count is read before the entry is added, so indices run 0, 1, 2 in order of
                // first appearance and match the order of the PLTE entries.
                index[key] = index.Count;
                plte.Add(rgba[i * 4]); plte.Add(rgba[i * 4 + 1]); plte.Add(rgba[i * 4 + 2]);
                trns.Add(rgba[i * 4 + 3]);
            }
            WriteChunk(ms, "PLTE"u8, plte.ToArray());
            // Left out when all colours are opaque, since a reader takes missing entries as 255.
            if (trns.Any(a => a != 255)) WriteChunk(ms, "tRNS"u8, trns.ToArray());
        }

        int channels = Channels(type);
        int rowBytes = (int)(((long)width * channels * bitDepth + 7) / 8);
        int bpp = System.Math.Max(1, channels * bitDepth / 8);
        var raw = new MemoryStream();
        // Disposing the deflater writes its last block and checksum, so the stream is complete
        // only after this block; leaveOpen keeps it readable for the IDAT chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var prev = new byte[rowBytes];
            var cur = new byte[rowBytes];
            var best = new byte[rowBytes];
            var trial = new byte[rowBytes];
            for (int y = 0; y < height; y++)
            {
                Pack(rgba.Slice(y * width * 4, width * 4), cur, width, type, bitDepth, index);
                byte chosen;
                if (filter is int f) { chosen = (byte)f; Filter(chosen, cur, prev, bpp, best); }
                else
                {
                    // The usual heuristic: the filter whose output has the smallest sum of signed magnitudes.
                    chosen = 0;
                    long bestScore = long.MaxValue;
                    // The strict comparison below keeps the lowest filter number on a tie. A byte
                    // of 250 scores 6, as it stands for -6.
                    for (byte t = 0; t < 5; t++)
                    {
                        Filter(t, cur, prev, bpp, trial);
                        long score = 0;
                        foreach (var b in trial) score += b < 128 ? b : 256 - b;
                        if (score < bestScore) { bestScore = score; chosen = t; trial.CopyTo(best, 0); }
                    }
                }
                // The filter number goes before its row, where DecodePass reads it. The swap that
                // follows keeps the unfiltered row as the next one's reference.
                z.WriteByte(chosen);
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }
        // The internal buffer is usually longer than what was written, so it is cut to Length.
        WriteChunk(ms, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one row in the file's layout, unfiltered. Greyscale and RGB have no place for alpha,
    /// so it is dropped there.
    /// </summary>
    static void Pack(ReadOnlySpan<byte> rgba, Span<byte> dst, int w, PngColorType type, int depth, Dictionary<int, int>? index)
    {
        // The buffer still holds an older row, and samples below 8 bits are OR-ed in, so old bits
        // would show through.
        dst.Clear();
        for (int x = 0; x < w; x++)
        {
            var p = rgba.Slice(x * 4, 4);
            switch (type)
            {
                case PngColorType.Greyscale: PutSample(dst, x, depth, Scale(p[0], depth)); break;
                case PngColorType.Palette: PutSample(dst, x, depth, index![BinaryPrimitives.ReadInt32LittleEndian(p)]); break;
                case PngColorType.Rgb:
                    for (int c = 0; c < 3; c++) PutSample(dst, x * 3 + c, depth, Scale(p[c], depth));
                    break;
                case PngColorType.GreyscaleAlpha:
                    PutSample(dst, x * 2, depth, Scale(p[0], depth));
                    PutSample(dst, x * 2 + 1, depth, Scale(p[3], depth));
                    break;
                case PngColorType.Rgba:
                    for (int c = 0; c < 4; c++) PutSample(dst, x * 4 + c, depth, Scale(p[c], depth));
                    break;
            }
        }
    }

    /// <summary>
    /// The reverse of the stretch in Convert, rounded to nearest: 128 at depth 2 gives (128 * 3 +
    /// 127) / 255 = 2. Multiplying by 257 repeats the byte, so 255 becomes 65535 and the high byte
    /// reads back unchanged.
    /// </summary>
    static int Scale(byte v, int depth) => depth switch { 8 => v, 16 => v * 257, _ => (v * ((1 << depth) - 1) + 127) / 255 };

    /// <summary>
    /// Here i counts samples, not pixels or bytes. Below 8 bits the first sample takes the highest
    /// bits, mirroring Sample.
    /// </summary>
    static void PutSample(Span<byte> dst, int i, int depth, int v)
    {
        switch (depth)
        {
            case 8: dst[i] = (byte)v; break;
            case 16: dst[i * 2] = (byte)(v >> 8); dst[i * 2 + 1] = (byte)v; break;
            default: dst[i * depth / 8] |= (byte)(v << (8 - depth - (i * depth % 8))); break;
        }
    }

    /// <summary>
    /// The counterpart of Unfilter. It writes to a separate buffer because predictions need the
    /// neighbours' original bytes, which filtering in place would overwrite.
    /// </summary>
    static void Filter(byte type, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, int bpp, Span<byte> dst)
    {
        int n = cur.Length;
        for (int i = 0; i < n; i++)
        {
            // Neighbours left of the first pixel count as 0, as they do when decoding.
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            dst[i] = type switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] - a),
                2 => (byte)(cur[i] - b),
                3 => (byte)(cur[i] - ((a + b) >> 1)),
                _ => (byte)(cur[i] - Paeth((byte)a, (byte)b, (byte)c)),
            };
        }
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> u32 = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(u32, (uint)body.Length);
        s.Write(u32);
        s.Write(type);
        s.Write(body);
        // Feeding type and then body through Update gives the checksum of both joined, without
        // copying them together. The starting value and final inversion match Compute, which
        // checks chunks on reading.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(u32, crc);
        s.Write(u32);
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked a byte at a time from a table.
    /// </summary>
    static class Crc32
    {
        static readonly uint[] Table = BuildTable();

        static uint[] BuildTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Each entry is the effect of shifting one byte through the reflected CRC-32
                // polynomial, lowest bit first.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Takes and returns the raw running value, without the starting value or final inversion,
        /// so that calls can be chained.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
    }
}
