using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// The layout in the real window: the shop fills a landscape window with whole columns, a wide page is drawn clear
/// of every control, and one back-key press on the reading screen does not quit (two do).
/// </summary>
public sealed class LayoutWindowTests : IDisposable
{
    static string ScreenName => OwnScreen<LayoutWindowTests>.Name;

    const ulong XK_Escape = 0xff1b;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-layout").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Runs the reader driver to its last frame; its output and the screenshot.</summary>
    (string Log, byte[] Rgba, int Width, int Height) Drive(string name, string window, params string[] extra)
    {
        var png = Path.Combine(_dir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { BuiltPrograms.ReaderDriver, "--data-dir", Path.Combine(_dir, name), "--server", "http://127.0.0.1:9",
                     "--window", window, "--screenshot", png, "--frames", "100" }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the app did not end within 120 s");
        var log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0 && File.Exists(png), $"exit code {p.ExitCode}, no screenshot:\n{log}");
        var keep = Environment.GetEnvironmentVariable("COMICBOOK_E2E_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(Directory.CreateDirectory(keep).FullName, name + ".png"), true);
        var rgba = PngCodec.Decode(File.ReadAllBytes(png), out int w, out int h);
        return (log, rgba, w, h);
    }

    static bool Near(byte[] rgba, int i, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(rgba[i] - c.R) + Math.Abs(rgba[i + 1] - c.G) + Math.Abs(rgba[i + 2] - c.B) <= tolerance;

    /// <summary>Runs of pixels along row <paramref name="y"/> that are not the background at the row's left end.</summary>
    static List<(int From, int To)> Tiles(byte[] rgba, int w, int y)
    {
        int row = y * w * 4;
        var background = (rgba[row], rgba[row + 1], rgba[row + 2]);
        var runs = new List<(int, int)>();
        int start = -1;
        for (int x = 0; x <= w; x++)
        {
            bool tile = x < w && !Near(rgba, row + x * 4, background, 24);
            if (tile && start < 0) start = x;
            if (!tile && start >= 0)
            {
                if (x - start >= 40) runs.Add((start, x - 1));
                start = -1;
            }
        }
        return runs;
    }

    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    public void The_shop_fills_a_landscape_window_with_whole_columns(int width, int height)
    {
        var (log, rgba, w, h) = Drive($"shop-{width}x{height}", $"{width}x{height}", "--scene", "3");
        Assert.Equal((width, height), (w, h));
        // The first row of tiles: the first line down the window crossed by three or more tiles of one width (the
        // light frames' top edges, so nothing drawn in the pictures breaks them up).
        List<(int From, int To)>? row = null;
        for (int y = h / 8; y < h * 3 / 4 && row is null; y++)
        {
            var runs = Tiles(rgba, w, y);
            if (runs.Count >= 3 && runs.Max(r => r.To - r.From) - runs.Min(r => r.To - r.From) <= 3) row = Tiles(rgba, w, y + 2);
        }
        Assert.True(row is { Count: >= 3 }, "no row of three tiles across the window\n" + log);
        // Every column whole: none touches the window's edges, all are one width, and the margins match.
        Assert.True(row![0].From > 0 && row[^1].To < w - 1, $"a column is cut off: {string.Join(", ", row)}");
        Assert.True(row.Max(r => r.To - r.From) - row.Min(r => r.To - r.From) <= 3, $"columns of different widths: {string.Join(", ", row)}");
        Assert.InRange(row[0].From - (w - 1 - row[^1].To), -4, 4);
        // The columns fill the width: the gaps are the margins' size, not a pillarbox.
        Assert.True(row[0].From < w / 20, $"the grid leaves {row[0].From} px on its left: {string.Join(", ", row)}");
    }

    [WindowTheory]
    [InlineData(2560, 1440)]
    [InlineData(2400, 2034)]
    public void A_wide_page_at_1920_by_1080_is_drawn_clear_of_every_control(int pageWidth, int pageHeight)
    {
        // A folder comic of one red page: red pixels are the page, wherever it lies.
        var comic = Directory.CreateDirectory(Path.Combine(_dir, $"wide-{pageWidth}")).FullName;
        var pixels = new byte[pageWidth * pageHeight * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (230, 20, 20, 255);
        File.WriteAllBytes(Path.Combine(comic, "page1.png"), PngCodec.Encode(pixels, pageWidth, pageHeight));
        File.Copy(Path.Combine(comic, "page1.png"), Path.Combine(comic, "page2.png"));

        var (log, rgba, w, h) = Drive($"wide-{pageWidth}x{pageHeight}", "1920x1080", "--content", comic, "--report-layout");
        Rect Parse(string line)
        {
            var n = line[(line.LastIndexOf(':') + 1)..].Trim().Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Rect(n[0], n[1], n[2], n[3]);
        }
        var lines = log.Split('\n');
        var page = Parse(lines.Single(l => l.StartsWith("page: ", StringComparison.Ordinal)));
        var controls = lines.Where(l => l.StartsWith("control ", StringComparison.Ordinal))
            .Select(l => (Name: l["control ".Length..l.LastIndexOf(':')], Rect: Parse(l))).ToList();
        Assert.True(page.width > 800, $"the page is shown {page}\n{log}");
        Assert.Contains(controls, c => c.Name.StartsWith("LikeButton", StringComparison.Ordinal));

        bool Red(int x, int y) => Near(rgba, (y * w + x) * 4, (230, 20, 20), 60);
        Assert.True(Red((int)page.center.X, (int)page.center.Y), "the page's middle is not the page");
        foreach (var (name, r) in controls)
        {
            Assert.False(page.x < r.xMax - 1 && r.x < page.xMax - 1 && page.y < r.yMax - 1 && r.y < page.yMax - 1, $"{name} {r} meets the page {page}");
            int reds = 0;
            for (int y = Math.Max(0, (int)r.y); y < Math.Min(h, (int)r.yMax); y++)
                for (int x = Math.Max(0, (int)r.x); x < Math.Min(w, (int)r.xMax); x++)
                    if (Red(x, y)) reds++;
            Assert.True(reds == 0, $"{reds} pixels of the page drawn inside {name} {r}");
        }
    }

    [WindowFact]
    public void One_escape_on_the_reading_screen_asks_again_and_two_quit_saving_the_progress()
    {
        var data = Path.Combine(_dir, "quit");
        using var app = RunningApp.Start(ScreenName, BuiltPrograms.App, ["--data-dir", data, "--server", "http://127.0.0.1:9", "--window", "450x800"]);
        var p = app.Process;
        app.WaitForLine(RunningApp.ReadingScreenLine);
        using var window = X11Window.Find(ScreenName, "ComicBook", TimeSpan.FromSeconds(10));

        window.PressKey(XK_Escape);
        // The notice shows for two seconds; the app is still there after them, and still after one more press.
        Assert.False(p.WaitForExit(3000), "one Escape quit the app\n" + app.Log);
        window.PressKey(XK_Escape);
        Assert.False(p.WaitForExit(2500), "an Escape after the notice had gone quit the app\n" + app.Log);

        // The window goes with the second press: xdotool, which outlives a window gone under it, sends these two.
        using (var xdotool = Process.Start(new ProcessStartInfo("xdotool", ["key", "--delay", "200", "--window",
                   window.Id.ToString(CultureInfo.InvariantCulture), "Escape", "Escape"]) { Environment = { ["DISPLAY"] = ScreenName }, RedirectStandardError = true })!)
            xdotool.WaitForExit(10_000);
        Assert.True(p.WaitForExit(15_000), "two Escapes did not quit\n" + app.Log);
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "nothing was saved on the way out");
    }
}
