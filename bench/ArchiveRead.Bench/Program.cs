using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using ComicBook;
using Engine;
using SkiaSharp;

// Reading a 200-page comic archive: the framework's zip reader (what a CBZ is read with) against SharpCompress on the
// same CBZ, and SharpCompress on a solid CB7 of the same pages. Then the time to the first page as the app opens a
// comic (open, a picture for every page, the first page read and decoded) for a CBZ, a non-solid CB7 and a solid CB7:
// each CB7 with every page's header read at open (how it was done before) and with sizes learned lazily, the solid
// one also with the sizes kept from an earlier run. Each measurement is a fresh process (so the figures include the first use of
// each reader's code and its memory is its own), the variants taking turns round by round.
//   dotnet run -c Release --project bench/ArchiveRead.Bench [-- --rounds 7 --pages 200]

if (args.Length > 0 && args[0] == "--child") return Child(args[1], args[2]);
if (args.Length > 0 && args[0] == "--open") return OpenChild(args[1], args[2], args.Length > 3 ? args[3] : null);

int rounds = Arg("--rounds", 7), pages = Arg("--pages", 200);
// --keep DIR leaves the archives there, to try them in the app.
int keepAt = Array.IndexOf(args, "--keep");
var keep = keepAt >= 0 && keepAt + 1 < args.Length ? Path.GetFullPath(args[keepAt + 1]) : null;
var dir = Directory.CreateTempSubdirectory("archive-bench").FullName;
try
{
    Console.WriteLine($"Making {pages} pages of 1080 x 1620 (JPEG, quality 85) ...");
    var staging = Path.Combine(dir, "pages");
    Directory.CreateDirectory(staging);
    long pageBytes = 0;
    for (int i = 1; i <= pages; i++)
    {
        var jpeg = Page(1080, 1620, i);
        pageBytes += jpeg.Length;
        File.WriteAllBytes(Path.Combine(staging, $"page{i:D3}.jpg"), jpeg);
    }
    var cbz = Path.Combine(dir, "comic.cbz");
    ZipFile.CreateFromDirectory(staging, cbz, CompressionLevel.Optimal, includeBaseDirectory: false);
    var cb7 = Path.Combine(dir, "comic.cb7");
    var sevenZip = new[] { "7zz", "7z" }.FirstOrDefault(p => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, p))));
    var flat7 = Path.Combine(dir, "comic-nonsolid.cb7");
    if (sevenZip is not null)
    {
        RunTool(sevenZip, staging, "a", "-t7z", "-ms=on", cb7, ".");
        RunTool(sevenZip, staging, "a", "-t7z", "-ms=off", flat7, ".");
    }
    Console.WriteLine($"CBZ {new FileInfo(cbz).Length / 1e6:0.0} MB, pages {pageBytes / 1e6:0.0} MB" + (File.Exists(cb7) ? $", solid CB7 {new FileInfo(cb7).Length / 1e6:0.0} MB" : ", no 7-Zip: no CB7 row"));

    var variants = new List<(string Name, string Reader, string Path)> { ("CBZ, System.IO.Compression", "sioc", cbz), ("CBZ, SharpCompress", "sharp", cbz) };
    if (File.Exists(cb7)) variants.Add(("solid CB7, SharpCompress", "sharp", cb7));
    var results = variants.ToDictionary(v => v.Name, _ => new List<double[]>());
    for (int r = 0; r < rounds; r++)
        foreach (var v in r % 2 == 0 ? variants : Enumerable.Reverse(variants))
            results[v.Name].Add(RunChild(v.Reader, v.Path));

    Console.WriteLine();
    Console.WriteLine($"Medians of {rounds} rounds (each a fresh process):");
    Console.WriteLine($"{"",-28} {"open ms",9} {"1st page ms",12} {"all pages ms",13} {"page 100 again ms",18} {"peak RSS MB",12} {"allocated MB",13}");
    foreach (var v in variants)
    {
        var m = Enumerable.Range(0, 6).Select(i => Median(results[v.Name].Select(x => x[i]))).ToArray();
        Console.WriteLine($"{v.Name,-28} {m[0],9:0.0} {m[1],12:0.0} {m[2],13:0} {m[3],18:0.0} {m[4],12:0} {m[5],13:0}");
    }
    var a = results[variants[0].Name];
    var b = results[variants[1].Name];
    Console.WriteLine();
    Console.WriteLine($"SharpCompress / System.IO.Compression on the CBZ: time to first page {Median(b.Select(x => x[1])) / Median(a.Select(x => x[1])):0.00}x, " +
        $"all pages {Median(b.Select(x => x[2])) / Median(a.Select(x => x[2])):0.00}x, peak RSS {Median(b.Select(x => x[4])) / Median(a.Select(x => x[4])):0.00}x");

    // ---- the app's open: time to the first page ----
    var kept = Path.Combine(dir, "sizes");
    var opens = new List<(string Name, string Mode, string Path, string? Cache)> { ("CBZ", "comic", cbz, null) };
    if (File.Exists(flat7))
    {
        opens.Add(("non-solid CB7, every header at open", "eager", flat7, null));
        opens.Add(("non-solid CB7, sizes learned lazily", "comic", flat7, null));
    }
    if (File.Exists(cb7))
    {
        opens.Add(("solid CB7, every header at open", "eager", cb7, null));
        opens.Add(("solid CB7, sizes learned lazily", "comic", cb7, null));
        opens.Add(("solid CB7, sizes kept", "comic", cb7, kept));
        // One reading of every page leaves the sizes of all of them in the cache folder for the last row.
        RunOpenChild("fill", cb7, kept);
    }
    var opened = opens.ToDictionary(v => v.Name, _ => new List<double[]>());
    for (int r = 0; r < rounds; r++)
        foreach (var v in r % 2 == 0 ? opens : Enumerable.Reverse(opens))
            opened[v.Name].Add(RunOpenChild(v.Mode, v.Path, v.Cache));
    Console.WriteLine();
    Console.WriteLine($"Opening as the app does, medians of {rounds} rounds (a picture for every page, then the first page read and decoded):");
    Console.WriteLine($"{"",-34} {"open ms",9} {"pictures ms",12} {"1st page ms",12} {"sizes known",12} {"page 99 after 100 ms",21} {"peak RSS MB",12}");
    foreach (var v in opens)
    {
        var m = Enumerable.Range(0, 6).Select(i => Median(opened[v.Name].Select(x => x[i]))).ToArray();
        Console.WriteLine($"{v.Name,-34} {m[0],9:0.0} {m[1],12:0.0} {m[2],12:0.0} {m[3],12:0} {m[4],21:0.0} {m[5],12:0}");
    }
    if (File.Exists(cb7))
    {
        double before = Median(opened["solid CB7, every header at open"].Select(x => x[2]));
        double lazy = Median(opened["solid CB7, sizes learned lazily"].Select(x => x[2]));
        double zip = Median(opened["CBZ"].Select(x => x[2]));
        Console.WriteLine();
        Console.WriteLine($"Solid CB7, time to first page: every header at open / lazily {before / lazy:0.0}x; lazily / CBZ {lazy / zip:0.00}x");
    }
    if (File.Exists(flat7))
    {
        double before = Median(opened["non-solid CB7, every header at open"].Select(x => x[2]));
        double lazy = Median(opened["non-solid CB7, sizes learned lazily"].Select(x => x[2]));
        Console.WriteLine($"Non-solid CB7, time to first page: every header at open / lazily {before / lazy:0.0}x");
    }
}
finally
{
    if (keep is not null)
    {
        Directory.CreateDirectory(keep);
        foreach (var f in Directory.GetFiles(dir)) File.Move(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
    }
    Directory.Delete(dir, true);
}
return 0;

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

/// <summary>A page that compresses as a drawn page does: shapes and gradients, JPEG quality 85.</summary>
static byte[] Page(int w, int h, int seed)
{
    var rng = new Random(seed);
    using var bmp = new SKBitmap(w, h);
    using (var canvas = new SKCanvas(bmp))
    {
        canvas.Clear(new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
        using var paint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 120; i++)
        {
            paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            canvas.DrawCircle(rng.Next(w), rng.Next(h), rng.Next(10, 200), paint);
        }
        for (int y = 0; y < h; y += 3)
            for (int x = (y * 7) % 5; x < w; x += 5)
                bmp.SetPixel(x, y, new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
    }
    using var image = SKImage.FromBitmap(bmp);
    using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
    return data.ToArray();
}

static void RunTool(string program, string dir, params string[] args)
{
    var psi = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
}

static double[] RunOpenChild(string mode, string path, string? cache)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ArchiveComicSource).Assembly.Location.Replace("ComicBook.dll", "ArchiveRead.Bench.dll"));
    foreach (var a in new[] { "--open", mode, path }) psi.ArgumentList.Add(a);
    if (cache is not null) psi.ArgumentList.Add(cache);
    using var p = Process.Start(psi)!;
    var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
    p.WaitForExit();
    return line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}

// One open as the app's start does it: the comic, a picture for every page (what the reading screen builds its strip
// from), then the first page's bytes decoded at a 1080 x 1620 screen; then a jump to page 100 and a step back to 99.
// "eager" is how a 7z was opened before: a header read for every page before the first is shown.
static int OpenChild(string mode, string path, string? cache)
{
    var bundled = Directory.CreateTempSubdirectory("archive-bench-content").FullName;
    try
    {
        var clock = Stopwatch.StartNew();
        double open, pictures, first, back;
        int known;
        if (mode == "eager")
        {
            using var source = new PackedComicSource(path);
            var names = source.Files.Where(ComicSource.IsPageName).Order(NaturalOrder.Instance).ToList();
            open = clock.Elapsed.TotalMilliseconds;
            foreach (var n in names) PictureSource.Create(source.KeyOf(n), c => source.ReadPrefix(n, c), () => source.ReadAll(n));
            pictures = clock.Elapsed.TotalMilliseconds;
            Engine.Rendering.PictureDecoder.Decode(source.ReadAll(names[0]), 1080, 1620, out _, out _);
            first = clock.Elapsed.TotalMilliseconds;
            known = names.Count;
            source.ReadPrefix(names[Math.Min(100, names.Count - 1)], Engine.Rendering.PictureDecoder.HeaderPrefixBytes);
            var step = Stopwatch.StartNew();
            source.ReadPrefix(names[Math.Min(99, names.Count - 1)], Engine.Rendering.PictureDecoder.HeaderPrefixBytes);
            back = step.Elapsed.TotalMilliseconds;
        }
        else
        {
            using var comic = Comic.Open(path, bundled, "Bench", sizeCacheFolder: cache);
            var names = comic.NewPageList()!.Select(p => p.name!).ToList();
            open = clock.Elapsed.TotalMilliseconds;
            var sprites = names.Select(comic.LoadPageSprite).ToList();
            pictures = clock.Elapsed.TotalMilliseconds;
            Engine.Rendering.PictureDecoder.Decode(comic.ReadCoverBytes()!, 1080, 1620, out _, out _);
            first = clock.Elapsed.TotalMilliseconds;
            known = sprites.Count(s => s?.texture.sizeKnown == true);
            if (mode == "fill")
            {
                // Reading the last page passes every other one: all their sizes are learned, and kept at the close.
                sprites[^1]!.texture.source!.ReadInfo();
                comic.Dispose();
                Console.WriteLine("0 0 0 0 0 0");
                return 0;
            }
            // What a decode reads first: the page's bytes, which tell its size (a page drawn is decoded after that).
            sprites[Math.Min(100, names.Count - 1)]!.texture.source!.ReadInfo();
            var step = Stopwatch.StartNew();
            sprites[Math.Min(99, names.Count - 1)]!.texture.source!.ReadInfo();
            back = step.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine(string.Join(' ', new[] { open, pictures, first, known, back, PeakRssMb() }.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture))));
        return 0;
    }
    finally
    {
        Directory.Delete(bundled, true);
    }
}

static double[] RunChild(string reader, string path)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true };
    // Under "dotnet run" the process is the app host; under "dotnet x.dll" it is dotnet itself.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ArchiveComicSource).Assembly.Location.Replace("ComicBook.dll", "ArchiveRead.Bench.dll"));
    foreach (var a in new[] { "--child", reader, path }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
    p.WaitForExit();
    return line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}

// One measurement: open, the first page whole (what the reader needs to draw it), every page in order, then page 100
// again (a jump back), with the process's peak resident memory and the bytes allocated.
static int Child(string reader, string path)
{
    var clock = Stopwatch.StartNew();
    ComicSource source = reader == "sioc" ? new ArchiveComicSource(path) : new PackedComicSource(path);
    var pages = source.Files.Where(ComicSource.IsPageName).Order(NaturalOrder.Instance).ToList();
    double open = clock.Elapsed.TotalMilliseconds;
    source.ReadAll(pages[0]);
    double first = clock.Elapsed.TotalMilliseconds;
    foreach (var page in pages.Skip(1)) source.ReadAll(page);
    double all = clock.Elapsed.TotalMilliseconds;
    var back = Stopwatch.StartNew();
    source.ReadAll(pages[Math.Min(99, pages.Count - 1)]);
    double again = back.Elapsed.TotalMilliseconds;
    source.Dispose();
    double peak = PeakRssMb();
    double allocated = GC.GetTotalAllocatedBytes(precise: true) / 1e6;
    Console.WriteLine(string.Join(' ', new[] { open, first, all, again, peak, allocated }.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture))));
    return 0;
}

static double PeakRssMb()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    return 0;
}
