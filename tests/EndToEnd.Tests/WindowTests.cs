using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>Runs the window test program in a real window and checks its screenshot pixel by pixel.</summary>
public sealed class WindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("e2e").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string AppPath => typeof(WindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "WindowTestApp").Value!;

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
        psi.Environment["DISPLAY"] = Display.Get();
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
}
