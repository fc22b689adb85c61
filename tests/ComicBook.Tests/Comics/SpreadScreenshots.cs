/*
 * Builds a .cbz of wide pages from the bundled page pictures, opens it in a real window and saves
 * one screenshot per test. Both tests go through Take, which makes a temporary app folder, has
 * WriteSpreads build the comic there and hands a Driver to RealWindow.Run. The Driver's script
 * waits for the reading screen, goes to the view to be shot, takes the shot and asks the loop to
 * quit. Only the shots outlive a run: they go to the folder named by the test's environment
 * variable.
 */
using System.Collections;
using System.IO.Compression;
using Engine;
using Engine.Desktop;
using SkiaSharp;

namespace ComicBook.Tests.Comics;

/// <summary>
/// The real window reading a .cbz of the bundled comic's pages laid out as double-page spreads (JPEG, PNG and WebP
/// mixed), in the reader (landscape) and in the shop.
/// </summary>
public class SpreadScreenshots
{
    sealed class Driver : ScreenshotDriver
    {
        /// <summary>
        /// Take sets this in the callback it gives RealWindow.Run; it picks the branch of the
        /// script, and with it the name of the shot.
        /// </summary>
        public bool Shop;

        protected override IEnumerator Script()
        {
            while (ComicsSceneLayout.Current is null || SceneManager.GetActiveScene().name != "ComicsScene") yield return null;
            yield return Wait(60);
            if (Shop)
            {
                MainManager.Instance.RunShopScene();
                yield return Wait(60);
                yield return Shot("shop-cbz-spreads.png");
            }
            else
            {
                // The first entry is a single page, so screen 1 holds the first spread.
                ComicsSceneLayout.Current!.Strip.GoToScreen(1);
                yield return Wait(90);
                yield return Shot("reader-cbz-spreads.png");
            }
            // Ends the main loop, so that Take can go on to count the shots and delete its work
            // folder.
            MainThread.Loop.RequestQuit();
        }
    }

    /// <summary>The bundled pages: two side by side make a spread; formats taken in turn.</summary>
    internal static string WriteSpreads(string folder)
    {
        var pictures = Path.Combine(AppHarness.ContentDir, "Pictures");
        SKBitmap Page(int n) => SKBitmap.Decode(Path.Combine(pictures, $"page_{n:00}.png"));
        var path = Path.Combine(folder, "The Wide Pages.cbz");
        // The zip's directory is written when this is disposed, so the file can be read only once
        // the method has returned.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        void Add(string name, SKBitmap bmp, SKEncodedImageFormat format)
        {
            using var data = bmp.Encode(format, 88);
            // A zip being created allows one open entry at a time; this stream closes when Add
            // returns, before the next entry begins.
            using var s = zip.CreateEntry(name).Open();
            s.Write(data.ToArray());
        }
        using (var s = zip.CreateEntry("ComicInfo.xml").Open())
            s.Write("<?xml version=\"1.0\"?><ComicInfo><Title>Pelimor: The Wide Pages</Title><Series>Pelimor</Series><Number>1</Number><Writer>The crew</Writer></ComicInfo>"u8);
        var formats = new[] { SKEncodedImageFormat.Jpeg, SKEncodedImageFormat.Webp, SKEncodedImageFormat.Png };
        int entry = 1;
        // The body moves n on by one or two pages, while entry counts files and picks the format:
        // file 1 is WebP, file 2 PNG, file 3 JPEG, then round again.
        for (int n = 1; n <= 17; entry++)
        {
            var format = formats[entry % 3];
            var ext = format == SKEncodedImageFormat.Jpeg ? "jpg" : format.ToString().ToLowerInvariant();
            using var left = Page(n);
            // Pages 1, 16 and 17 stay single and 2 to 15 make seven spreads, so the comic has ten
            // pictures, narrow and wide ones mixed.
            if (n == 1 || n >= 16)
            {
                Add($"page{n}.{ext}", left, format);
                n++;
                continue;
            }
            using var right = Page(n + 1);
            // Sized from the left page alone, so both pages of a pair need the same size; a larger
            // right page would be cut off.
            using var spread = new SKBitmap(left.Width * 2, left.Height);
            using (var canvas = new SKCanvas(spread))
            {
                using var l = SKImage.FromBitmap(left);
                using var r = SKImage.FromBitmap(right);
                canvas.DrawImage(l, 0, 0, SKSamplingOptions.Default);
                canvas.DrawImage(r, left.Width, 0, SKSamplingOptions.Default);
            }
            // The second file, for example, is page2-3.png. Numbers are not padded, so plain text
            // order would put page10-11 before page2-3.
            Add($"page{n}-{n + 1}.{ext}", spread, format);
            n += 2;
        }
        return path;
    }

    // One window per run of the test process: run each on its own (xvfb-run dotnet test --filter …).
    [OnRequestFact("COMICBOOK_CBZ_SHOTS", "the screenshot of a .cbz of spreads in the reader (a folder)")]
    public void A_cbz_of_spreads_in_the_reader() => Take(shop: false, 1280, 720);

    [OnRequestFact("COMICBOOK_CBZ_SHOP_SHOTS", "the screenshot of a .cbz of spreads in the shop (a folder)")]
    public void A_cbz_of_spreads_in_the_shop() => Take(shop: true, 450, 800);

    static void Take(bool shop, int width, int height)
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable(shop ? "COMICBOOK_CBZ_SHOP_SHOTS" : "COMICBOOK_CBZ_SHOTS")!);
        Directory.CreateDirectory(folder);
        var work = Directory.CreateTempSubdirectory("comicbook-cbz-shots-").FullName;
        try
        {
            var app = Path.Combine(work, "app");
            Directory.CreateDirectory(app);
            // A link saves copying the content; the recursive delete at the end removes the link
            // and leaves its target alone.
            Directory.CreateSymbolicLink(Path.Combine(app, "content"), AppHarness.ContentDir);
            var cbz = WriteSpreads(work);
            var driver = RealWindow.Run<Driver>(d => { d.Folder = folder; d.Shop = shop; }, width, height, () =>
            {
                var start = AppStartup.Configure(["--content", cbz, "--data-dir", Path.Combine(work, "data"), "--server", "http://127.0.0.1:9"], new Hashtable(), app);
                Assert.Equal(0, start.ExitCode);
                AppStartup.Wire(start);
            });
            // Either branch of the script takes exactly one shot, so any other count means it did
            // not run to its end.
            Assert.Equal(1, driver.Shots);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
