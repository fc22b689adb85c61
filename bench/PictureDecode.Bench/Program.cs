using System.Diagnostics;
using System.Globalization;
using Engine.Rendering;
using SkiaSharp;

// Decode time and peak picture memory of comic pages: the managed PNG decoder against the native codecs, at full
// size and fitted to the largest size a page is shown at (2048 a side). The pages are the bundled comic's first page
// drawn at each size, so they carry real line art and colour fields.
// Usage: dotnet run -c Release --project bench/PictureDecode.Bench [-- --runs N]
int runs = 7;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);

var art = FindPage();
const int box = 2048;
(int W, int H)[] sizes = [(1080, 1620), (4000, 6000)];
string[] formats = ["jpeg", "png", "webp", "webp-lossless"];

Console.WriteLine($"Picture decoding, median of {runs} runs; peak = highest resident memory during one decode above the resident memory before it.");
Console.WriteLine();
Console.WriteLine("| page | format | file | decoder | decoded at | median ms | peak MB | managed MB |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
foreach (var (w, h) in sizes)
    foreach (var format in formats)
    {
        var data = Encode(art, w, h, format);
        var fit = PictureDecoder.FitSize(w, h, box, box);
        var cases = new List<(string Decoder, string At, Func<byte[]> Decode)>
        {
            ("native", $"{w}x{h}", () => PictureDecoder.Decode(data, 0, 0, out _, out _)),
        };
        if (fit != (w, h)) cases.Add(("native", $"{fit.Width}x{fit.Height}", () => PictureDecoder.Decode(data, box, box, out _, out _)));
        if (format == "png")
        {
            cases.Add(("managed", $"{w}x{h}", () => PngCodec.Decode(data, out _, out _)));
            // The managed decoder only shrinks by width.
            if (fit != (w, h)) cases.Add(("managed", $"{fit.Width}x{fit.Height}", () => PngCodec.Decode(data, out _, out _, fit.Width)));
        }
        foreach (var (decoder, at, decode) in cases)
        {
            decode(); // warm up
            var times = new List<double>();
            var peaks = new List<long>();
            var managed = new List<long>();
            for (int r = 0; r < runs; r++)
            {
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                GC.WaitForPendingFinalizers();
                ResetPeak();
                long rss = Status("VmRSS");
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                var px = decode();
                sw.Stop();
                managed.Add(GC.GetAllocatedBytesForCurrentThread() - alloc);
                peaks.Add(Status("VmHWM") - rss);
                times.Add(sw.Elapsed.TotalMilliseconds);
                GC.KeepAlive(px);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {w}x{h} | {format} | {data.Length / 1024.0:F0} KB | {decoder} | {at} | {Median(times):F1} | {MedianBytes(peaks) / 1048576.0:F1} | {MedianBytes(managed) / 1048576.0:F1} |"));
        }
    }

static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
static long MedianBytes(List<long> xs) { xs.Sort(); return xs[xs.Count / 2]; }

// Writing 5 to clear_refs resets the peak resident size (VmHWM) of the process.
static void ResetPeak()
{
    try { File.WriteAllText("/proc/self/clear_refs", "5"); }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
}

static long Status(string field)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith(field + ":", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

static SKBitmap FindPage()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var page = Path.Combine(dir.FullName, "content", "Pictures", "page_01.png");
        if (File.Exists(page)) return SKBitmap.Decode(page);
    }
    throw new FileNotFoundException("content/Pictures/page_01.png not found above the benchmark's folder");
}

static byte[] Encode(SKBitmap art, int w, int h, string format)
{
    using var scaled = art.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell));
    using var pixmap = scaled.PeekPixels();
    using var data = format switch
    {
        "jpeg" => pixmap.Encode(new SKJpegEncoderOptions(88, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)),
        "png" => pixmap.Encode(SKPngEncoderOptions.Default),
        "webp" => pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossy, 85)),
        _ => pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 75)),
    };
    return data!.ToArray();
}
