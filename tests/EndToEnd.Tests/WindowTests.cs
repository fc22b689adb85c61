using System.Diagnostics;
using Engine;
using System.Numerics;
using Engine.Rendering;
using L = SceneLayout.Controls;

namespace EndToEnd.Tests;

/// <summary>Runs the window test program in a real window and checks its screenshot pixel by pixel.</summary>
public sealed class WindowTests : IDisposable
{
    static string ScreenName => OwnScreen<WindowTests>.Name;

    readonly string _dir = Directory.CreateTempSubdirectory("e2e").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string AppPath => BuiltPrograms.WindowTestApp;

    sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public (int R, int G, int B) At(float x, float y)
        {
            int i = ((int)y * Width + (int)x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    Shot Run(params string[] extra)
    {
        var png = Path.Combine(_dir, "out.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppPath, "--screenshot", png, "--frames", "10" }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window program did not finish in 2 minutes");
        var log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{log}");
        Assert.True(File.Exists(png), "no screenshot written:\n" + log);
        // Read with our own decoder: the screenshot is also a check of the encoder.
        var rgba = PngCodec.Decode(File.ReadAllBytes(png), out int w, out int h);
        return new Shot(w, h, rgba);
    }

    static (int, int, int) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string what)
    {
        bool ok = System.Math.Abs(expected.R - actual.R) <= 3 && System.Math.Abs(expected.G - actual.G) <= 3 && System.Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_stops()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppPath, "--frames", "10" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window program did not finish in 2 minutes");
        var log = await stdout + await stderr;
        // 139 is the crash this used to be.
        Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}:\n{log}");
        Assert.Contains("no X display (DISPLAY is not set)", log);
    }

    /// <summary>
    /// Greek, CJK, Arabic and emoji, none of which the UI font has, drawn by the window's renderer: every cluster
    /// has ink where the layout (shaped here, without a window, by the same rules) puts it, Arabic right to left,
    /// the emoji in colour; and the gaps between the lines stay background.
    /// </summary>
    [WindowFact]
    public void Characters_from_fallback_and_emoji_faces_are_drawn_where_they_are_laid_out()
    {
        var s = Run("--scripts");
        using var shaper = new Engine.Desktop.Glyphs.GlyphShaper();
        var font = new Font(SceneLayout.DefaultFont, "ComicNeue");
        var bg = s.At(5, 5);
        foreach (var (text, at) in SceneLayout.Scripts)
        {
            var layout = TextLayout.Build(shaper, font, text, SceneLayout.ScriptsSize, float.PositiveInfinity);
            var line = Assert.Single(layout.Lines);
            Assert.All(line.Runs, r => Assert.NotNull(r.Face));   // no boxes: every character has a face
            if (text.StartsWith('م'))
            {
                // The first letter typed is the rightmost shown.
                var first = line.Clusters.Single(c => c.Start == 0);
                Assert.Equal(line.Clusters.Max(c => c.X1), first.X1, 0.01f);
            }
            foreach (var c in line.Clusters)
            {
                if (char.IsWhiteSpace(text[c.Start])) continue;
                int ink = 0, colour = 0;
                for (int x = (int)(at.X + c.X0) + 1; x < (int)(at.X + c.X1) - 1; x++)
                    for (int y = (int)at.Y; y < (int)(at.Y + SceneLayout.ScriptsSize * 1.2f); y++)
                    {
                        var p = s.At(x, y);
                        if (System.Math.Abs(p.R - bg.R) + System.Math.Abs(p.G - bg.G) + System.Math.Abs(p.B - bg.B) > 90) ink++;
                        if (System.Math.Max(p.R, System.Math.Max(p.G, p.B)) - System.Math.Min(p.R, System.Math.Min(p.G, p.B)) > 80) colour++;
                    }
                Assert.True(ink > 15, $"'{text[c.Start..c.End]}' of '{text}': {ink} pixels of ink where it is laid out");
                bool emoji = char.IsSurrogate(text[c.Start]);
                if (emoji) Assert.True(colour > 40, $"'{text[c.Start..c.End]}' is not drawn in colour ({colour} coloured pixels)");
                else Assert.True(colour < 5, $"'{text[c.Start..c.End]}' is not drawn in the text's white ({colour} coloured pixels)");
            }
            // Nothing is drawn between the lines.
            for (int x = 40; x < 400; x += 3) Near(bg, s.At(x, at.Y - 30), $"background above '{text}'");
        }
    }

    [WindowFact]
    public void Every_kind_of_drawing_lands_where_it_was_put()
    {
        var s = Run();
        Assert.Equal((540, 960), (s.Width, s.Height));
        var bg = Rgb(SceneLayout.Background);
        var img = SceneLayout.Image;
        Near((255, 0, 0), s.At(img.x + 50, img.y + 50), "picture, top-left quadrant");
        Near((0, 255, 0), s.At(img.x + 150, img.y + 50), "picture, top-right quadrant");
        Near((0, 0, 255), s.At(img.x + 50, img.y + 150), "picture, bottom-left quadrant");
        Near((255, 255, 255), s.At(img.x + 150, img.y + 150), "picture, bottom-right quadrant");
        Near((0, 0, 255), s.At(SceneLayout.SubImage.center.X, SceneLayout.SubImage.center.Y), "sprite cut from the bottom-left of its texture");
        Near(bg, s.At(img.xMax + 20, img.y + 50), "beside the picture");
        Near(Rgb(SceneLayout.ButtonColor), s.At(SceneLayout.Button.center.X, SceneLayout.Button.center.Y), "filled rectangle");

        // Text: white pixels inside its line, none just above or below it.
        int Whites(float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (float y = y0; y < y1; y++)
                for (float x = x0; x < x1; x++)
                    if (s.At(x, y) is { R: > 200, G: > 200, B: > 200 }) n++;
            return n;
        }
        var t = SceneLayout.TextAt;
        Assert.InRange(Whites(t.X, t.Y, t.X + 400, t.Y + 48), 800, 20000);
        Assert.Equal(0, Whites(t.X, t.Y - 30, t.X + 400, t.Y - 5));
        Assert.Equal(0, Whites(t.X + 330, t.Y, t.X + 450, t.Y + 48)); // the line ends about 300 px in

        // The clipped list: rows start above the clip and run past its bottom, but only the inside shows.
        var clip = SceneLayout.ListClip;
        Near(bg, s.At(clip.x + 10, clip.y - 10), "above the clip");
        Near(Rgb(SceneLayout.RowA), s.At(clip.x + 10, clip.y + 5), "first row, inside the clip");
        Near(Rgb(SceneLayout.RowB), s.At(clip.x + 10, clip.y + 60), "second row");
        Near(bg, s.At(clip.x + 10, clip.yMax + 10), "below the clip");
        Near(bg, s.At(clip.xMax + 10, clip.y + 60), "right of the clip");
        Near(Rgb(SceneLayout.ButtonColor), s.At(SceneLayout.AfterClip.center.X, SceneLayout.AfterClip.center.Y), "drawn after the clip was popped");

        // The UI image on the canvas: the bottom-right 20% x 5% of the screen (48 px high at 960).
        Near(Rgb(SceneLayout.UiImageColor), s.At(540 * 0.9f, 960 - 24), "UI image in the bottom-right corner");
        Near(bg, s.At(540 * 0.7f, 960 - 24), "left of the UI image");
        Near(bg, s.At(540 * 0.9f, 960 - 60), "above the UI image");
    }

    [WindowFact]
    public void Fixed_portrait_screen_is_pillarboxed_in_a_wide_window()
    {
        var s = Run("--window", "1280x720", "--portrait");
        Assert.Equal((1280, 720), (s.Width, s.Height));
        int w = (int)MathF.Round(720 * 9f / 16f), x0 = (1280 - w) / 2;
        Near((0, 0, 0), s.At(x0 - 20, 360), "left bar");
        Near((0, 0, 0), s.At(x0 + w + 20, 360), "right bar");
        Near(Rgb(SceneLayout.Background), s.At(x0 + 20, 260), "inside the strip");
        // The app draws in its own coordinates: offset into the strip.
        Near((255, 0, 0), s.At(x0 + SceneLayout.Image.x + 50, SceneLayout.Image.y + 50), "picture inside the strip");
        // Rows are wider than the strip: cut at its right edge.
        Near((0, 0, 0), s.At(x0 + w + 5, SceneLayout.ListClip.y + 5), "list clipped to the strip");
    }

    [WindowFact]
    public void Every_control_is_drawn_where_the_scene_put_it()
    {
        var s = Run("--controls");
        Assert.Equal((540, 960), (s.Width, s.Height));
        var bg = Rgb(SceneLayout.Background);
        (int, int, int) At(Vector2 p) => s.At(p.X, p.Y);
        int Count(Rect r, Func<(int R, int G, int B), bool> match)
        {
            int n = 0;
            for (int y = (int)r.y; y < (int)r.yMax; y++)
                for (int x = (int)r.x; x < (int)r.xMax; x++)
                    if (match(s.At(x, y))) n++;
            return n;
        }
        static bool Bright((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;
        static bool Dark((int R, int G, int B) c) => c.R < 90 && c.G < 90 && c.B < 90;
        static bool Reddish((int R, int G, int B) c) => c.R > 150 && c.G < 80 && c.B < 80;

        // Image: its colour inside, the background just outside.
        Near(Rgb(L.ImageColor), At(L.Image.center), "image");
        Near(bg, s.At(L.Image.x - 5, L.Image.y + 10), "left of the image");
        Near(bg, s.At(L.Image.x + 10, L.Image.yMax + 5), "below the image");

        // Text: white pixels inside its rectangle, near its top-left, none below it or in the rectangle's right part.
        var t = L.Text;
        Assert.InRange(Count(new Rect(t.x, t.y, 200, t.height), Bright), 300, 8000);
        Assert.Equal(0, Count(new Rect(t.x, t.yMax + 2, t.width, 30), Bright));
        Assert.Equal(0, Count(new Rect(t.x + 230, t.y, t.width - 230, t.height), Bright));

        // Button: its colour at the edges, its dark caption in the middle only.
        var b = L.Button;
        Near(Rgb(L.ButtonColor), s.At(b.x + 8, b.y + 8), "button, top-left");
        Near(Rgb(L.ButtonColor), s.At(b.xMax - 8, b.yMax - 8), "button, bottom-right");
        Assert.InRange(Count(new Rect(b.center.X - 40, b.y, 80, b.height), Dark), 40, 4000);
        Assert.Equal(0, Count(new Rect(b.x, b.y, 50, b.height), Dark));

        // Toggles: the check mark inside the one that is on, only the box in the one that is off.
        Near(Rgb(L.CheckColor), At(L.ToggleOn.center), "check mark of the toggle that is on");
        Near(Rgb(L.ToggleColor), s.At(L.ToggleOn.x + L.CheckInset / 2, L.ToggleOn.y + L.CheckInset / 2), "box around the check mark");
        Near(Rgb(L.ToggleColor), At(L.ToggleOff.center), "toggle that is off");

        // Slider: filled up to the value's x, the track after it.
        var sl = L.Slider;
        float end = L.SliderFillEnd, mid = sl.center.Y;
        Near(Rgb(L.FillColor), s.At(sl.x + 3, mid), "start of the fill");
        Near(Rgb(L.FillColor), s.At(end - 3, mid), "fill just before the value");
        Near(Rgb(L.TrackColor), s.At(end + 3, mid), "track just after the value");
        Near(Rgb(L.TrackColor), s.At(sl.xMax - 3, mid), "end of the track");

        // The focused field: dark text from the padding on, the caret just after it; the empty one shows its placeholder.
        var f = L.Field;
        Near(Rgb(L.FieldColor), s.At(f.x + 4, f.y + 4), "field background");
        var textArea = new Rect(f.x + L.FieldPadding, f.y, f.width - 2 * L.FieldPadding, f.height);
        int lastDark = -1, firstRed = int.MaxValue, reds = 0;
        for (int y = (int)f.y; y < (int)f.yMax; y++)
            for (int x = (int)f.x; x < (int)f.xMax; x++)
            {
                var c = s.At(x, y);
                if (Dark(c)) lastDark = System.Math.Max(lastDark, x);
                if (Reddish(c)) { reds++; firstRed = System.Math.Min(firstRed, x); }
            }
        Assert.InRange(Count(new Rect(textArea.x, f.y, 30, f.height), Dark), 10, 1500);
        Assert.InRange(reds, 20, 400);
        Assert.InRange(firstRed - lastDark, -2, 12);   // the caret right after the last character
        var e = L.EmptyField;
        Assert.Equal(0, Count(e, Dark));
        Assert.InRange(Count(e, c => c.R is > 110 and < 190 && System.Math.Abs(c.R - c.B) < 10), 40, 6000);

        // Scroll view: rows scrolled up past the viewport's top and running past its bottom and right edges,
        // shown only inside it.
        var v = L.Viewport;
        Near(bg, s.At(v.x + 10, v.y - 5), "above the viewport");
        Near(Rgb(L.RowColor(0)), s.At(v.x + 10, v.y + 5), "first row, its top clipped");
        Near(Rgb(L.RowColor(1)), s.At(v.x + 10, L.RowTop(1) + 10), "second row");
        int lastShown = (int)((v.yMax - 1 - L.RowTop(0)) / L.RowHeight);
        Near(Rgb(L.RowColor(lastShown)), s.At(v.x + 10, v.yMax - 3), "last row shown, its bottom clipped");
        Near(bg, s.At(v.x + 10, v.yMax + 5), "below the viewport");
        Near(Rgb(L.RowColor(1)), s.At(v.xMax - 3, L.RowTop(1) + 10), "a row at the viewport's right edge");
        Near(bg, s.At(v.xMax + 5, L.RowTop(1) + 10), "right of the viewport, where the row would run on");
    }
}
