using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The window keeps each frame and redraws only what changed; every screen it shows must be the picture the same
/// frame drawn whole makes (COMICBOOK_REDRAW=check writes both), at a small and a large size, at rest and in the
/// middle of a swipe (after frames that each redrew a part), to the byte. The whole one draws every picture, where
/// the kept one copies solid pictures at their own size into place (the reading screen's background): so a copy
/// misplaced, flipped or clipped wrongly shows here too.
/// </summary>
public sealed class RedrawTests : IDisposable
{
    static string ScreenName => OwnScreen<RedrawTests>.Name;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-redraw").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string DriverPath => BuiltPrograms.ReaderDriver;

    (byte[] Kept, byte[] Whole) Shots(string window, string name, string[] extra)
    {
        var png = Path.Combine(_dir, $"{name}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DriverPath, "--data-dir", Path.Combine(_dir, name + "-data"), "--server", "http://127.0.0.1:9", "--window", window,
                     "--frames", "150", "--screenshot", png }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        psi.Environment["COMICBOOK_REDRAW"] = "check";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the driver did not end");
        var whole = Path.Combine(_dir, $"{name}-whole.png");
        Assert.True(p.ExitCode == 0 && File.Exists(png) && File.Exists(whole), $"exit code {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
        return (File.ReadAllBytes(png), File.ReadAllBytes(whole));
    }

    [WindowTheory]
    // screen, window, extra driver options
    [InlineData("reading", "360x640", "")]
    [InlineData("reading-swipe", "360x640", "--swipe 0.3")]
    [InlineData("reading-swipe-wide", "1280x800", "--swipe 0.4")]
    [InlineData("menu", "360x640", "--scene 2")]
    [InlineData("shop", "1280x800", "--scene 3")]
    public void Each_screen_drawn_from_its_changes_is_the_picture_a_whole_redraw_makes(string name, string window, string extra)
    {
        var args = extra.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (keptPng, wholePng) = Shots(window, name, args);
        var kept = Engine.Rendering.PngCodec.Decode(keptPng, out int w, out int h);
        var whole = Engine.Rendering.PngCodec.Decode(wholePng, out int w2, out int h2);
        Assert.Equal((w2, h2), (w, h));
        int worst = 0, at = -1;
        for (int i = 0; i < kept.Length; i++)
        {
            int d = Math.Abs(kept[i] - whole[i]);
            if (d > worst) { worst = d; at = i / 4; }
        }
        Assert.True(worst == 0, $"{name} at {window}: the kept-frame picture differs from the whole redraw by {worst} levels at ({at % w}, {at / w})");
    }
}
