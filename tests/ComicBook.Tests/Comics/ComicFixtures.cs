using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace ComicBook.Tests.Comics;

/// <summary>
/// Comics made by the tests: pages drawn and encoded with SkiaSharp, archives written with System.IO.Compression,
/// all in a temporary folder that also stands for the executable's folder (its content/ is the bundled content).
/// </summary>
public sealed class ComicFixtures : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("comicbook-comics-").FullName;
    public string AppDir => Path.Combine(Root, "app");
    public string DataDir => Path.Combine(Root, "data");

    // The frame loop the fixture's start-ups run in: the test's, or one of its own when the test has none yet.
    readonly Engine.LoopHost _loop = Engine.LoopHost.Current ?? Engine.Testing.TestHost.Bare();

    public ComicFixtures()
    {
        Directory.CreateDirectory(AppDir);
        // A link avoids copying the content. The recursive delete in Dispose removes the link
        // itself and does not follow it into the real folder.
        Directory.CreateSymbolicLink(Path.Combine(AppDir, "content"), AppHarness.ContentDir);
    }

    /// <summary>A page of <paramref name="w"/> × <paramref name="h"/>: a colour field with a dark band across its top quarter.</summary>
    public static byte[] Page(int w, int h, SKEncodedImageFormat format, byte shade = 90, int quality = 85, bool lossless = false)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            // Red rises as green falls, so shade 90 gives (90, 165, 140). The two always add up to
            // 255, which means no field colour is dark in both, as the band is.
            canvas.Clear(new SKColor(shade, (byte)(255 - shade), 140));
            using var band = new SKPaint { Color = new SKColor(20, 20, 40) };
            canvas.DrawRect(0, 0, w, h / 4f, band);
        }
        using var image = SKImage.FromBitmap(bmp);
        // SKImage.Encode takes only a format and a quality, so lossless WebP goes through the
        // pixmap and its encoder options. For other formats the lossless flag has no effect.
        if (format == SKEncodedImageFormat.Webp && lossless)
        {
            using var pixmap = bmp.PeekPixels();
            using var data = pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100))!;
            return data.ToArray();
        }
        using var encoded = image.Encode(format, quality);
        return encoded.ToArray();
    }

    public static byte[] Jpeg(int w, int h, byte shade = 90) => Page(w, h, SKEncodedImageFormat.Jpeg, shade);
    public static byte[] Png(int w, int h, byte shade = 90) => Page(w, h, SKEncodedImageFormat.Png, shade);
    public static byte[] Webp(int w, int h, byte shade = 90, bool lossless = false) => Page(w, h, SKEncodedImageFormat.Webp, shade, lossless: lossless);

    /// <summary>Writes an archive of the named entries (bytes, or null for a folder entry) in the order given.</summary>
    public string Archive(string name, IEnumerable<(string Name, byte[]? Data)> entries, Action<ZipArchive>? more = null)
    {
        var path = Path.Combine(Root, name);
        // Create mode throws if the file exists, so an archive name can be used once per fixture.
        // The zip directory is written when this block ends, which is why the path is returned
        // only after it.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (entryName, data) in entries)
            {
                var e = zip.CreateEntry(entryName, CompressionLevel.Optimal);
                if (data is null) continue;
                // An archive being created allows one open entry at a time; this stream closes at
                // the end of each pass, before the next CreateEntry.
                using var s = e.Open();
                s.Write(data);
            }
            more?.Invoke(zip);
        }
        return path;
    }

    public string Folder(string name, IEnumerable<(string Name, byte[] Data)> files)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        foreach (var (file, data) in files)
        {
            var path = Path.Combine(dir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        return dir;
    }

    /// <summary>
    /// The inner text is inserted without escaping, so callers pass a well-formed XML fragment.
    /// </summary>
    public static byte[] ComicInfoXml(string inner) =>
        Encoding.UTF8.GetBytes($"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ComicInfo xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">{inner}</ComicInfo>");

    public StartupResult Start(string content, params string[] more) =>
        AppStartup.Configure(["--data-dir", DataDir, "--content", content, .. more], new System.Collections.Hashtable(), AppDir);

    public void Dispose()
    {
        _loop.MakeCurrent(); // the test framework may call this outside the test's flow
        Comic.Current?.Dispose();
        Comic.Current = null;
        Engine.PlayerPrefs.Open(null);
        Engine.Resources.FallbackRoot = null;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
