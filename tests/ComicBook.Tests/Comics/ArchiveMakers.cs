using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.IO.Hashing;

namespace ComicBook.Tests.Comics;

/// <summary>
/// Archives of every kind, made while the tests run: zip of any method and 7z with the 7-Zip program (package
/// 7zip), zip -Z bzip2 with Info-ZIP's zip, RAR 4 and RAR 5 written here (no RAR maker installs here: the writer
/// stores its entries, which the RAR reader reads through the same paths as packed ones, solid flag included), a
/// PDF and an EPUB written here.
/// </summary>
public static class ArchiveMakers
{
    /// <summary>7-Zip's program: "7zz" from Debian's 7zip package, "7z" elsewhere.</summary>
    public static string SevenZip { get; } = new[] { "7zz", "7z", "7za" }.FirstOrDefault(OnPath) ?? "7zz";

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>Writes the files into a fresh folder, then runs <paramref name="program"/> there with the arguments.</summary>
    public static string Tool(string root, string archive, IEnumerable<(string Name, byte[] Data)> files, string program, params string[] args)
    {
        var staging = Path.Combine(root, "staging-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var (name, data) in files)
        {
            var p = Path.Combine(staging, name);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, data);
        }
        var path = Path.Combine(root, archive);
        var start = new ProcessStartInfo(program) { WorkingDirectory = staging, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a.Replace("{out}", path));
        using var p2 = Process.Start(start)!;
        var err = p2.StandardError.ReadToEnd();
        p2.StandardOutput.ReadToEnd();
        p2.WaitForExit();
        Assert.True(p2.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {err}");
        Directory.Delete(staging, recursive: true);
        return path;
    }

    /// <summary>A zip whose entries are packed with the 7-Zip method named (Copy, Deflate, Deflate64, BZip2, LZMA, PPMd).</summary>
    public static string ZipWith(string root, string archive, string method, IEnumerable<(string, byte[])> files, string? password = null) =>
        Tool(root, archive, files, SevenZip, ["a", "-tzip", "-mm=" + method, .. password is null ? Array.Empty<string>() : ["-p" + password, "-mem=AES256"], "{out}", "."]);

    public static string SevenZ(string root, string archive, IEnumerable<(string, byte[])> files, bool solid, string? password = null) =>
        Tool(root, archive, files, SevenZip, ["a", "-t7z", solid ? "-ms=on" : "-ms=off", .. password is null ? Array.Empty<string>() : ["-p" + password, "-mhe=on"], "{out}", "."]);

    /// <summary>A RAR archive of stored entries, RAR 4 or RAR 5 headers, the solid flag set or not.</summary>
    public static string Rar(string root, string archive, IEnumerable<(string Name, byte[] Data)> files, int version, bool solid)
    {
        var path = Path.Combine(root, archive);
        File.WriteAllBytes(path, version == 5 ? Rar5(files, solid) : Rar4(files, solid));
        return path;
    }

    static byte[] Rar4(IEnumerable<(string Name, byte[] Data)> files, bool solid)
    {
        var o = new MemoryStream();
        o.Write("Rar!\x1a\x07\x00"u8);
        Block4(o, 0x73, solid ? (ushort)0x0008 : (ushort)0, new byte[6]);
        bool first = true;
        foreach (var (name, data) in files)
        {
            var n = Encoding.UTF8.GetBytes(name.Replace('/', '\\'));
            var h = new MemoryStream();
            var w = new BinaryWriter(h);
            w.Write((uint)data.Length);                       // packed size
            w.Write((uint)data.Length);                       // unpacked size
            w.Write((byte)2);                                 // written on Windows
            w.Write(Crc32.HashToUInt32(data));
            w.Write(0x5A210000u);                             // a DOS date and time
            w.Write((byte)29);                                // version needed
            w.Write((byte)0x30);                              // stored
            w.Write((ushort)n.Length);
            w.Write(0x20u);                                   // an archived file
            w.Write(n);
            ushort flags = (ushort)(0x8000 | (solid && !first ? 0x0010 : 0));
            Block4(o, 0x74, flags, h.ToArray());
            o.Write(data);
            first = false;
        }
        Block4(o, 0x7B, 0x4000, []);
        return o.ToArray();
    }

    static void Block4(Stream o, byte type, ushort flags, byte[] rest)
    {
        var body = new byte[5 + rest.Length];
        body[0] = type;
        BitConverter.TryWriteBytes(body.AsSpan(1), flags);
        BitConverter.TryWriteBytes(body.AsSpan(3), (ushort)(7 + rest.Length));
        rest.CopyTo(body, 5);
        o.Write(BitConverter.GetBytes((ushort)(Crc32.HashToUInt32(body) & 0xFFFF)));
        o.Write(body);
    }

    static byte[] Rar5(IEnumerable<(string Name, byte[] Data)> files, bool solid)
    {
        var o = new MemoryStream();
        o.Write("Rar!\x1a\x07\x01\x00"u8);
        Block5(o, [.. V(1), .. V(0), .. V(solid ? 4UL : 0)], null);
        bool first = true;
        foreach (var (name, data) in files)
        {
            var n = Encoding.UTF8.GetBytes(name);
            ulong compression = solid && !first ? 0x40UL : 0;    // version 0, stored, solid after the first
            var h = new List<byte>();
            h.AddRange(V(2));                                   // a file
            h.AddRange(V(2));                                   // with a data area
            h.AddRange(V((ulong)data.Length));
            h.AddRange(V(4));                                   // its CRC is given
            h.AddRange(V((ulong)data.Length));
            h.AddRange(V(0x20));
            h.AddRange(BitConverter.GetBytes(Crc32.HashToUInt32(data)));
            h.AddRange(V(compression));
            h.AddRange(V(0));                                   // written on Windows
            h.AddRange(V((ulong)n.Length));
            h.AddRange(n);
            Block5(o, h.ToArray(), data);
            first = false;
        }
        Block5(o, [.. V(5), .. V(0), .. V(0)], null);
        return o.ToArray();
    }

    static void Block5(Stream o, byte[] header, byte[]? data)
    {
        var sized = V((ulong)header.Length).Concat(header).ToArray();
        o.Write(BitConverter.GetBytes(Crc32.HashToUInt32(sized)));
        o.Write(sized);
        if (data is not null) o.Write(data);
    }

    static byte[] V(ulong v)
    {
        var b = new List<byte>();
        do
        {
            byte x = (byte)(v & 0x7F);
            v >>= 7;
            b.Add(v != 0 ? (byte)(x | 0x80) : x);
        } while (v != 0);
        return b.ToArray();
    }

    /// <summary>A 24-bit BMP of one colour with a dark top quarter (SkiaSharp reads BMP but writes none).</summary>
    public static byte[] Bmp(int w, int h, byte shade = 90)
    {
        int stride = (w * 3 + 3) & ~3;
        var o = new MemoryStream();
        var b = new BinaryWriter(o);
        b.Write((byte)'B'); b.Write((byte)'M'); b.Write(54 + stride * h); b.Write(0); b.Write(54);
        b.Write(40); b.Write(w); b.Write(h); b.Write((short)1); b.Write((short)24); b.Write(0); b.Write(stride * h);
        b.Write(2835); b.Write(2835); b.Write(0); b.Write(0);
        for (int y = h - 1; y >= 0; y--)   // rows from the bottom
        {
            for (int x = 0; x < w; x++)
            {
                if (y < h / 4) { b.Write((byte)40); b.Write((byte)20); b.Write((byte)20); }
                else { b.Write((byte)140); b.Write((byte)(255 - shade)); b.Write(shade); }
            }
            for (int p = w * 3; p < stride; p++) b.Write((byte)0);
        }
        return o.ToArray();
    }

    /// <summary>
    /// A GIF of <paramref name="w"/> × <paramref name="h"/> whose frames are each one colour (an index into a palette
    /// of red, green, blue, white). Its LZW data clears the table before it grows, so every code is 9 bits.
    /// </summary>
    public static byte[] Gif(int w, int h, params int[] frameColours)
    {
        var o = new MemoryStream();
        o.Write("GIF89a"u8);
        o.Write(BitConverter.GetBytes((ushort)w)); o.Write(BitConverter.GetBytes((ushort)h));
        o.WriteByte(0xF1); o.WriteByte(0); o.WriteByte(0);                       // a global table of 4 colours
        o.Write([255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]);
        o.Write([0x21, 0xFF, 11, .. "NETSCAPE2.0"u8, 3, 1, 0, 0, 0]);           // loops for ever
        foreach (var colour in frameColours)
        {
            o.Write([0x21, 0xF9, 4, 0x04, 10, 0, 0, 0]);                           // 0.1 s a frame, kept
            o.WriteByte(0x2C); o.Write(new byte[4]); o.Write(BitConverter.GetBytes((ushort)w)); o.Write(BitConverter.GetBytes((ushort)h)); o.WriteByte(0);
            o.WriteByte(8);                                                          // 8-bit codes: clear 256, end 257
            var codes = new List<int>();
            for (int i = 0; i < w * h; i++)
            {
                if (i % 200 == 0) codes.Add(256);
                codes.Add(colour);
            }
            codes.Add(257);
            var bytes = new List<byte>();
            int acc = 0, bits = 0;
            foreach (var c in codes)
            {
                acc |= c << bits;
                bits += 9;
                while (bits >= 8) { bytes.Add((byte)acc); acc >>= 8; bits -= 8; }
            }
            if (bits > 0) bytes.Add((byte)acc);
            for (int i = 0; i < bytes.Count; i += 255)
            {
                int n = Math.Min(255, bytes.Count - i);
                o.WriteByte((byte)n);
                o.Write(bytes.GetRange(i, n).ToArray());
            }
            o.WriteByte(0);
        }
        o.WriteByte(0x3B);
        return o.ToArray();
    }

    /// <summary>A PDF of one coloured page per colour given (RGB 0 to 1), 300 × 450 points each.</summary>
    public static byte[] Pdf(params (double R, double G, double B)[] pages)
    {
        var objects = new List<byte[]>
        {
            "<< /Type /Catalog /Pages 2 0 R >>"u8.ToArray(),
            Encoding.ASCII.GetBytes($"<< /Type /Pages /Kids [{string.Join(' ', pages.Select((_, i) => $"{3 + 2 * i} 0 R"))}] /Count {pages.Length} >>"),
        };
        for (int i = 0; i < pages.Length; i++)
        {
            var (r, g, b) = pages[i];
            var content = Encoding.ASCII.GetBytes(FormattableString.Invariant($"{r:0.###} {g:0.###} {b:0.###} rg 0 0 300 450 re f 0 0 0 rg 0 340 300 110 re f"));
            objects.Add(Encoding.ASCII.GetBytes($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 300 450] /Contents {4 + 2 * i} 0 R >>"));
            objects.Add([.. Encoding.ASCII.GetBytes($"<< /Length {content.Length} >>\nstream\n"), .. content, .. "\nendstream"u8]);
        }
        var o = new MemoryStream();
        o.Write("%PDF-1.4\n"u8);
        var offsets = new List<long>();
        for (int i = 0; i < objects.Count; i++)
        {
            offsets.Add(o.Position);
            o.Write(Encoding.ASCII.GetBytes($"{i + 1} 0 obj\n"));
            o.Write(objects[i]);
            o.Write("\nendobj\n"u8);
        }
        long xref = o.Position;
        var sb = new StringBuilder($"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n");
        foreach (var off in offsets) sb.Append($"{off:D10} 00000 n \n");
        sb.Append($"trailer\n<< /Size {objects.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        o.Write(Encoding.ASCII.GetBytes(sb.ToString()));
        return o.ToArray();
    }

    /// <summary>An EPUB of one picture per page, its spine giving the order (which is not the pictures' natural order).</summary>
    public static string Epub(string root, string name, IReadOnlyList<(string Name, byte[] Data)> pictures, IReadOnlyList<int> spineOrder)
    {
        var path = Path.Combine(root, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        void Add(string entry, byte[] data, CompressionLevel level = CompressionLevel.Optimal)
        {
            using var s = zip.CreateEntry(entry, level).Open();
            s.Write(data);
        }
        Add("mimetype", "application/epub+zip"u8.ToArray(), CompressionLevel.NoCompression);
        Add("META-INF/container.xml", """<?xml version="1.0"?><container version="1.0" xmlns="urn:oasis:names:tc:opendocument:xmlns:container"><rootfiles><rootfile full-path="OEBPS/content.opf" media-type="application/oebps-package+xml"/></rootfiles></container>"""u8.ToArray());
        var manifest = new StringBuilder();
        var spine = new StringBuilder();
        for (int i = 0; i < pictures.Count; i++)
        {
            Add("OEBPS/images/" + pictures[i].Name, pictures[i].Data);
            Add($"OEBPS/text/p{i}.xhtml", Encoding.UTF8.GetBytes($"""<?xml version="1.0"?><html xmlns="http://www.w3.org/1999/xhtml"><body><div><img src="../images/{pictures[i].Name}" alt=""/></div></body></html>"""));
            manifest.Append($"""<item id="p{i}" href="text/p{i}.xhtml" media-type="application/xhtml+xml"/><item id="i{i}" href="images/{pictures[i].Name}" media-type="image/jpeg"/>""");
        }
        foreach (var i in spineOrder) spine.Append($"""<itemref idref="p{i}"/>""");
        Add("OEBPS/content.opf", Encoding.UTF8.GetBytes($"""<?xml version="1.0"?><package xmlns="http://www.idpf.org/2007/opf" version="3.0"><metadata xmlns:dc="http://purl.org/dc/elements/1.1/"><dc:title>An EPUB comic</dc:title></metadata><manifest>{manifest}</manifest><spine>{spine}</spine></package>"""));
        return path;
    }
}
