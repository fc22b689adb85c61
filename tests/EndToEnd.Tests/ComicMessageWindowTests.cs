using System.Diagnostics;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>A comic that cannot be opened, started as a reader starts it (from a file manager) and as a script does.</summary>
public sealed class ComicMessageWindowTests : IDisposable
{
    static string ScreenName => OwnScreen<ComicMessageWindowTests>.Name;

    const ulong XK_F12 = 0xffc9;
    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-message").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string AppPath => BuiltPrograms.App;

    Process Start(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppPath, "--data-dir", dataDir, "--server", "http://127.0.0.1:9" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        psi.Environment["COMICBOOK_REPORT"] = "1"; // "Screen loaded: ..." lines to wait on
        return Process.Start(psi)!;
    }

    [WindowFact]
    public void A_file_that_is_no_comic_shows_the_message_in_the_window_and_a_script_still_gets_the_exit_code()
    {
        var notes = Path.Combine(_dir, "notes.cbt");
        File.WriteAllText(notes, "a shopping list, not a comic");

        // A script: one line on stderr and exit code 1, as before.
        using (var script = Start(Path.Combine(_dir, "script"), "--content", notes, "--frames", "10"))
        {
            var stderr = script.StandardError.ReadToEndAsync();
            script.StandardOutput.ReadToEnd();
            Assert.True(script.WaitForExit(60_000));
            Assert.Equal(1, script.ExitCode);
            Assert.Contains("notes.cbt is not a comic this app reads", stderr.Result);
        }

        // A reader: the window comes up with the message over the bundled comic.
        var data = Path.Combine(_dir, "reader");
        using var p = Start(data, "--content", notes);
        var output = new System.Text.StringBuilder();
        var reading = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line) lock (output) output.AppendLine(line);
        });
        var errors = p.StandardError.ReadToEndAsync();
        using (var window = X11Window.Find(ScreenName, "ComicBook", TimeSpan.FromSeconds(60)))
        {
            // Through the splash: the screen after it is loaded, with the message over it.
            TestWait.Until(() => { lock (output) return output.ToString().Contains("Screen loaded: ComicsScene", StringComparison.Ordinal); },
                TimeSpan.FromSeconds(30), "the reading screen after the splash:\n" + output);
            window.PressKey(XK_F12);
            TestWait.Until(() => { lock (output) return output.ToString().Contains("Screenshot written", StringComparison.Ordinal); },
                TimeSpan.FromSeconds(20), "no screenshot from F12:\n" + output);
            window.RequestClose();
        }
        Assert.True(p.WaitForExit(30_000), "the app did not close");
        Assert.Equal(0, p.ExitCode);

        var png = Directory.GetFiles(data, "screenshot_*.png").Single();
        var rgba = PngCodec.Decode(File.ReadAllBytes(png), out int w, out int h);
        (int R, int G, int B) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        static bool Near((int R, int G, int B) c, (int R, int G, int B) e) => Math.Abs(c.R - e.R) <= 4 && Math.Abs(c.G - e.G) <= 4 && Math.Abs(c.B - e.B) <= 4;
        // The screen's dark backdrop around a lighter panel, which holds light text: the bundled comic is hidden.
        Assert.True(Near(At(10, h - 10), (0x18, 0x22, 0x2F)), $"backdrop at the bottom, got {At(10, h - 10)}");
        Assert.True(Near(At(w / 2, h / 2 - 140), (0x24, 0x34, 0x4A)) || Near(At(30, h / 2), (0x24, 0x34, 0x4A)), "the message's panel in the middle");
        int light = 0;
        for (int y = h / 2 - 160; y < h / 2 + 40; y++)
            for (int x = 20; x < w - 20; x++)
                if (At(x, y) is { R: > 200, G: > 200, B: > 190 }) light++;
        Assert.InRange(light, 500, w * 200 / 3);
        // The reason is in the log too, for whoever looks there.
        reading.Wait(5000);
        lock (output) Assert.Contains("Could not open " + notes, output + errors.Result);
    }

    /// <summary>
    /// A folder the user starting the app may not read. Root reads every folder, so a run as root (CI) starts the app
    /// as the unprivileged user "nobody" (uid 65534) through setpriv: the check then runs wherever the tests do.
    /// </summary>
    [WindowFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_this_user_may_not_read_says_it_cannot_be_read_not_that_it_does_not_exist()
    {
        bool root = Environment.UserName == "root";
        // As another user the app must reach the folders' parent and write its data folder.
        File.SetUnixFileMode(_dir, (UnixFileMode)Convert.ToInt32("755", 8));
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("777", 8));
        var locked = Directory.CreateDirectory(Path.Combine(_dir, "locked")).FullName;
        var inside = Directory.CreateDirectory(Path.Combine(_dir, "outer", "inner")).FullName;
        var page = Path.Combine(AppContext.BaseDirectory, "content", "Pictures", "page_01.png");
        File.Copy(page, Path.Combine(locked, "1.png"));
        File.Copy(page, Path.Combine(inside, "1.png"));
        File.SetUnixFileMode(locked, UnixFileMode.None);
        File.SetUnixFileMode(Path.GetDirectoryName(inside)!, UnixFileMode.None);
        try
        {
            foreach (var (path, what) in new[] { (locked, "folder " + locked), (inside, inside) })
            {
                var psi = new ProcessStartInfo(root ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                var args = new List<string>();
                if (root) args.AddRange(["--reuid", "65534", "--regid", "65534", "--clear-groups", "--", "dotnet"]);
                args.AddRange([AppPath, "--data-dir", data, "--server", "http://127.0.0.1:9", "--frames", "10", "--content", path]);
                foreach (var a in args) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = ScreenName;
                psi.Environment["HOME"] = data;
                using var p = Process.Start(psi)!;
                var stderr = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(60_000));
                Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {stderr.Result}");
                Assert.Contains($"{what} cannot be read: permission denied", stderr.Result);
                Assert.DoesNotContain("does not exist", stderr.Result);
            }
        }
        finally
        {
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(Path.GetDirectoryName(inside)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
