using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The app itself in a real window: its first start, and a session closed from the window and started again.</summary>
public sealed class ComicBookSessionTests : IDisposable
{
    static string ScreenName => OwnScreen<ComicBookSessionTests>.Name;

    const string Title = "ComicBook";
    const ulong XK_Right = 0xff53, XK_F12 = 0xffc9;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-e2e").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string AppPath => BuiltPrograms.App;

    sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public static Shot Read(string path)
        {
            var rgba = PngCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
            return new Shot(w, h, rgba);
        }

        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>Mean difference per channel (0–255) between two shots inside rows y0..y1.</summary>
        public double Difference(Shot other, int y0, int y1)
        {
            Assert.Equal((Width, Height), (other.Width, other.Height));
            long sum = 0;
            for (int i = y0 * Width * 4; i < y1 * Width * 4; i++)
                if (i % 4 != 3) sum += Math.Abs(Rgba[i] - other.Rgba[i]);
            return sum / ((double)(y1 - y0) * Width * 3);
        }
    }

    ProcessStartInfo App(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // One window size for every run, so shots of different runs compare (without it the window takes the screen's shape).
        var window = args.Contains("--window") ? [] : new[] { "--window", "450x800" };
        foreach (var a in new[] { AppPath, "--data-dir", dataDir, "--server", "http://127.0.0.1:9" }.Concat(window).Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        psi.Environment["COMICBOOK_REPORT"] = "1";
        return psi;
    }

    static string Finish(Process p, int seconds)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(seconds * 1000), $"the app did not end within {seconds} s");
        var log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{log}");
        return log;
    }

    /// <summary>The line the app prints once the reading screen has drawn its page.</summary>
    const string ReadingScreenLine = "Reading screen: first frame with the page picture drawn";

    /// <summary>The line the app prints (with COMICBOOK_REPORT set) when the strip comes to rest on a page.</summary>
    const string AtRestLine = "Reading screen: at rest on page ";

    /// <summary>Reads the app's output until <paramref name="text"/> appears; the lines read so far go into <paramref name="log"/>.</summary>
    static void WaitForLine(Process p, string text, int seconds, System.Text.StringBuilder log)
    {
        var read = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                log.AppendLine(line);
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        });
        Assert.True(read.Wait(seconds * 1000) && read.Result, $"no \"{text}\" within {seconds} s:\n{log}");
    }

    /// <summary>Runs the app for <paramref name="frames"/> frames and returns its screenshot.</summary>
    Shot Screenshot(string dataDir, int frames, string name)
    {
        var png = Path.Combine(_dir, name);
        using var p = Process.Start(App(dataDir, "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)))!;
        var log = Finish(p, 120);
        Assert.True(File.Exists(png), "no screenshot written:\n" + log);
        return Shot.Read(png);
    }

    internal static bool IsBannerColour((int R, int G, int B) c) => Math.Abs(c.R - 0xFF) <= 4 && Math.Abs(c.G - 0xF6) <= 4 && Math.Abs(c.B - 0xDC) <= 4;

    [WindowFact]
    public void A_fresh_start_shows_the_splash_then_the_reading_screen_under_the_banner()
    {
        // 20 frames: well inside the facade's two-second start-up wait.
        var splash = Screenshot(Path.Combine(_dir, "a"), 20, "splash.png");
        var reading = Screenshot(Path.Combine(_dir, "b"), 240, "reading.png");
        Assert.Equal((450, 800), (splash.Width, splash.Height));

        // The house banner strip (54 px at 96 dpi) runs along the top of the reading screen only.
        Assert.True(IsBannerColour(reading.At(225, 2)), $"banner colour at the top, got {reading.At(225, 2)}");
        Assert.False(IsBannerColour(splash.At(225, 2)));
        // The logo stands out from the splash background; the two screens are not the same picture.
        Assert.NotEqual(splash.At(10, 400), splash.At(225, 330));
        Assert.True(splash.Difference(reading, 60, 800) > 20);
    }

    [WindowFact]
    public void Closing_the_window_mid_session_keeps_the_progress_for_the_next_start()
    {
        var data = Path.Combine(_dir, "data");
        var fresh = Screenshot(Path.Combine(_dir, "fresh"), 240, "fresh.png");

        using (var p = Process.Start(App(data))!)
        {
            var log = new System.Text.StringBuilder();
            WaitForLine(p, ReadingScreenLine, 60, log); // the splash, then the reading screen with its page
            using var window = X11Window.Find(ScreenName, Title, TimeSpan.FromSeconds(60));
            window.PressKey(XK_Right);    // two pages on, each turn waited for until the strip is at rest
            WaitForLine(p, AtRestLine + "1", 30, log);
            window.PressKey(XK_Right);
            WaitForLine(p, AtRestLine + "2", 30, log);
            window.PressKey(XK_F12);      // what the reader sees, saved into the data folder
            WaitForLine(p, "Screenshot written", 30, log);
            window.RequestClose();
            Finish(p, 30);
        }

        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(2, prefs["LAST_VIEWED_SLIDE_KEY"]!["value"]!.GetValue<int>());
        Assert.Contains("<SaveData", prefs["SaveData"]!["value"]!.GetValue<string>());
        var before = Shot.Read(Directory.GetFiles(data, "screenshot_*.png").Single());

        var after = Screenshot(data, 240, "after.png");
        // Below the banner (whose advert may differ) the second start shows what the first one showed when it closed.
        Assert.True(before.Difference(after, 60, 800) < 4, $"difference {before.Difference(after, 60, 800):0.0}");
        Assert.True(fresh.Difference(after, 60, 800) > 4, "the second start shows the first page, as a fresh start does");
    }
}
