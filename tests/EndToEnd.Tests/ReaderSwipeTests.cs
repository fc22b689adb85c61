using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// The page strip in the real window, portrait and landscape: resting on page 1, and in the middle of a swipe held
/// with the finger down. Pages are found by comparing each shot with one of the same screen with the pages turned
/// off at the same moment, so the background, the bars and the buttons drop out whatever they look like.
/// </summary>
public sealed class ReaderSwipeTests : IDisposable
{
    static string ScreenName => OwnScreen<ReaderSwipeTests>.Name;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-swipe").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string DriverPath => BuiltPrograms.ReaderDriver;

    sealed record Shot(int Width, int Height, byte[] Rgba, Rect Strip);

    /// <summary>Runs the app at the reading screen on a fresh data folder and returns its last frame.</summary>
    Shot Run(string window, string name, params string[] extra)
    {
        var png = Path.Combine(_dir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DriverPath, "--data-dir", Path.Combine(_dir, name), "--server", "http://127.0.0.1:9", "--window", window,
                     "--screenshot", png, "--frames", "120" }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the app did not end within 120 s");
        var log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0 && File.Exists(png), $"exit code {p.ExitCode}, no screenshot:\n{log}");

        var stripLine = log.Split('\n').Single(l => l.StartsWith("strip: ", StringComparison.Ordinal));
        var n = stripLine["strip: ".Length..].Trim().Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var rgba = PngCodec.Decode(File.ReadAllBytes(png), out int w, out int h);
        var keep = Environment.GetEnvironmentVariable("COMICBOOK_E2E_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(Directory.CreateDirectory(keep).FullName, name + ".png"), true);
        return new Shot(w, h, rgba, new Rect(n[0], n[1], n[2], n[3]));
    }

    /// <summary>A page found in the strip: its columns and the rows it covers, in window pixels.</summary>
    readonly record struct Page(int Left, int Right, int Top, int Bottom)
    {
        public int Height => Bottom - Top + 1;
        public override string ToString() => $"x {Left}..{Right}, y {Top}..{Bottom}";
    }

    /// <summary>
    /// The pages in <paramref name="shot"/>: runs of strip columns where at least a tenth of the rows differ from
    /// <paramref name="bare"/> (the same screen without pages), left to right.
    /// </summary>
    static List<Page> FindPages(Shot shot, Shot bare)
    {
        Assert.Equal((shot.Width, shot.Height), (bare.Width, bare.Height));
        int x0 = (int)shot.Strip.x, y0 = (int)shot.Strip.y, x1 = (int)shot.Strip.xMax, y1 = (int)shot.Strip.yMax;
        bool Differs(int x, int y)
        {
            int i = (y * shot.Width + x) * 4, d = 0;
            for (int c = 0; c < 3; c++) d += Math.Abs(shot.Rgba[i + c] - bare.Rgba[i + c]);
            return d > 40;
        }

        var pages = new List<Page>();
        int start = -1, last = -1, top = int.MaxValue, bottom = -1;
        for (int x = x0; x < x1; x++)
        {
            int count = 0, colTop = int.MaxValue, colBottom = -1;
            for (int y = y0; y < y1; y++)
                if (Differs(x, y)) { count++; colTop = Math.Min(colTop, y); colBottom = y; }
            if (count >= (y1 - y0) / 10)
            {
                // A few columns of page art that happen to match the background do not split a page.
                if (start >= 0 && x - last > 6) { pages.Add(new Page(start, last, top, bottom)); start = -1; }
                if (start < 0) { start = x; top = int.MaxValue; bottom = -1; }
                last = x;
                top = Math.Min(top, colTop);
                bottom = Math.Max(bottom, colBottom);
            }
        }
        if (start >= 0) pages.Add(new Page(start, last, top, bottom));
        return pages;
    }

    [WindowTheory]
    [InlineData("portrait", "450x800", 0.7)]
    [InlineData("landscape", "800x450", 0.55)]
    public void The_strip_shows_page_one_at_rest_and_two_pages_at_their_animated_scales_mid_swipe(string name, string window, double swipe)
    {
        // Each shot has a twin run the same way with the pages off at the last frame (the counter and the buttons
        // change with the page, so the twin must have got there too).
        string[] swiping = ["--swipe", swipe.ToString(CultureInfo.InvariantCulture)];
        var rest = Run(window, name + "-page1");
        var bare = Run(window, name + "-page1-bare", "--hide-pages");
        var mid = Run(window, name + "-swipe", swiping);
        var midBare = Run(window, name + "-swipe-bare", [.. swiping, "--hide-pages"]);
        Assert.Equal(bare.Strip, rest.Strip);

        // At rest: one page, centred in the strip, at full size (most of the strip's height).
        var resting = FindPages(rest, bare);
        var page1 = Assert.Single(resting);
        float centre = rest.Strip.x + rest.Strip.width / 2;
        Assert.True(Math.Abs((page1.Left + page1.Right) / 2f - centre) <= rest.Strip.width * 0.03f, $"page 1 at {page1}, strip centre {centre}");
        Assert.True(page1.Height >= rest.Strip.height * 0.8f, $"page 1 is {page1.Height} px high in a {rest.Strip.height} px strip");

        // Mid-swipe: the page being left at the strip's left edge, the next one at its right edge, background between,
        // both smaller than a page at rest and at least one of them between the two sizes the animation runs between.
        var pages = FindPages(mid, midBare);
        Assert.True(pages.Count == 2, $"expected two pages mid-swipe, found {string.Join("; ", pages)}");
        var (left, right) = (pages[0], pages[1]);
        Assert.True(left.Left <= mid.Strip.x + 2 && right.Right >= mid.Strip.xMax - 3, $"pages at {left} and {right}");
        Assert.True(right.Left - left.Right > 20, $"no background between {left} and {right}");
        double scaleLeft = (double)left.Height / page1.Height, scaleRight = (double)right.Height / page1.Height;
        Assert.True(scaleLeft is >= 0.4 and <= 0.95 && scaleRight is >= 0.4 and <= 0.95,
            $"pages at {left} and {right} are {scaleLeft:0.00} and {scaleRight:0.00} of page 1's height ({page1})");
        Assert.True(scaleLeft is > 0.55 and < 0.95 || scaleRight is > 0.55 and < 0.95,
            $"neither page is between its sizes: {scaleLeft:0.00} and {scaleRight:0.00} of page 1's height");
        // Each page's centre stays on the strip's middle row as it scales.
        float middle = mid.Strip.y + mid.Strip.height / 2;
        Assert.All(pages, p => Assert.True(Math.Abs((p.Top + p.Bottom) / 2f - middle) <= 12, $"page at {p}, strip middle row {middle}"));
    }
}

/// <summary>A theory that needs a display: skipped with the reason where there is none, failed instead on CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var reason = Display.Unavailable;
        if (reason is not null && !Display.OnCi) Skip = reason;
    }
}
