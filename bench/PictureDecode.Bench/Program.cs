using System.Diagnostics;
using System.Globalization;
using Engine.Rendering;
using SkiaSharp;

// Decode time and peak picture memory of comic pages: the managed PNG decoder against the native codecs, at full
// size and fitted to the largest size a page is shown at (2048 a side). The pages are the bundled comic's first page
// drawn at each size, so they carry real line art and colour fields. Times are medians of runs in this process; the
// peak is measured in a fresh process per run (its highest resident memory during the one decode, above what it
// held before), so memory the runtime kept from an earlier run cannot hide it.
// Usage: dotnet run -c Release --project bench/PictureDecode.Bench [-- --runs N]
const int box = 2048;
if (Array.IndexOf(args, "--peak") is var peakAt and >= 0) return PeakChild(args[peakAt..]);

int runs = 7;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);

var art = FindPage();
(int W, int H)[] sizes = [(1080, 1620), (4000, 6000)];
string[] formats = ["jpeg", "png", "webp", "webp-lossless"];
var tmp = Directory.CreateTempSubdirectory("picture-bench-").FullName;

Console.WriteLine($"Picture decoding: median of {runs} runs (time in this process, peak in a fresh process per run).");
Console.WriteLine();
Console.WriteLine("| page | format | file | decoder | decoded at | median ms | peak MB | managed MB |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
try
{
    foreach (var (w, h) in sizes)
        foreach (var format in formats)
        {
            var data = Encode(art, w, h, format);
            var file = Path.Combine(tmp, $"{w}x{h}.{format}");
            File.WriteAllBytes(file, data);
            var fit = PictureDecoder.FitSize(w, h, box, box);
            var cases = new List<(string Decoder, bool Fitted)> { ("native", false) };
            if (fit != (w, h)) cases.Add(("native", true));
            if (format == "png")
            {
                cases.Add(("managed", false));
                if (fit != (w, h)) cases.Add(("managed", true));
                cases.Add(("chosen", fit != (w, h)));
            }
            foreach (var (decoder, fitted) in cases)
            {
                Decode(decoder, data, fitted); // warm up
                var times = new List<double>();
                var managed = new List<double>();
                var peaks = new List<double>();
                for (int r = 0; r < runs; r++)
                {
                    GC.Collect(2, GCCollectionMode.Forced, true, true);
                    long alloc = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    GC.KeepAlive(Decode(decoder, data, fitted));
                    sw.Stop();
                    times.Add(sw.Elapsed.TotalMilliseconds);
                    managed.Add(GC.GetAllocatedBytesForCurrentThread() - alloc);
                    peaks.Add(PeakInChild(file, decoder, fitted));
                }
                var at = fitted ? $"{fit.Width}x{fit.Height}" : $"{w}x{h}";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {w}x{h} | {format} | {data.Length / 1024.0:F0} KB | {decoder} | {at} | {Median(times):F1} | {Median(peaks) / 1048576.0:F1} | {Median(managed) / 1048576.0:F1} |"));
            }
        }
}
finally
{
    Directory.Delete(tmp, true);
}
return 0;

static byte[] Decode(string decoder, byte[] data, bool fitted)
{
    int max = fitted ? box : 0;
    switch (decoder)
    {
        case "native":
            return PictureDecoder.DecodeNative(data, max, max, out _, out _);
        case "chosen":
            return PictureDecoder.Decode(data, max, max, out _, out _);
        default:
            // The managed decoder shrinks to a width: the one the fitted size has.
            PngCodec.TryReadHeader(data, out var hd);
            int width = fitted ? PictureDecoder.FitSize(hd.Width, hd.Height, box, box).Width : 0;
            return PngCodec.Decode(data, out _, out _, width);
    }
}

double PeakInChild(string file, string decoder, bool fitted)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
    if (Path.GetFileName(self) is "dotnet" or "dotnet.exe") psi.ArgumentList.Add(entry); // run through the dotnet host
    foreach (var a in new[] { "--peak", file, decoder, fitted ? "fit" : "full" }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
}

static int PeakChild(string[] a)
{
    var data = File.ReadAllBytes(a[1]);
    Decode(a[2], Encode(SKBitmapOf(8), 8, 8, "png"), false); // load the code and the native library first
    GC.Collect(2, GCCollectionMode.Forced, true, true);
    ResetPeak();
    long before = Status("VmRSS");
    GC.KeepAlive(Decode(a[2], data, a[3] == "fit"));
    Console.WriteLine((Status("VmHWM") - before).ToString(CultureInfo.InvariantCulture));
    return 0;
}

static SKBitmap SKBitmapOf(int n)
{
    var b = new SKBitmap(n, n);
    b.Erase(SKColors.Gray);
    return b;
}

static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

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
