using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// Opening comics as a desktop does, in the real window: a path on the command line, a second start handing its
/// comic to the window already open on the same data folder, a file dropped on the window, and Ctrl+O's chooser.
/// </summary>
public sealed class OpeningTests : IDisposable
{
    static string ScreenName => OwnScreen<OpeningTests>.Name;

    const ulong XK_Right = 0xff53;
    const string ReadingScreenLine = "Reading screen: first frame with the page picture drawn";

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-opening").FullName;
    readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        Directory.Delete(_dir, true);
    }

    static string AppPath => BuiltPrograms.App;

    static string PagesDir => Path.Combine(Path.GetDirectoryName(AppPath)!, "content", "Pictures");

    string Data => Path.Combine(_dir, "data");

    /// <summary>A .cbz of some of the bundled pages, titled by its ComicInfo.</summary>
    string Comic(string name, string title, int firstPage, int pages = 16)
    {
        var path = Path.Combine(_dir, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int i = 0; i < pages; i++)
            zip.CreateEntryFromFile(Path.Combine(PagesDir, $"page_{firstPage + i:00}.png"), $"{i + 1:00}.png", CompressionLevel.Fastest);
        using (var s = zip.CreateEntry("ComicInfo.xml").Open())
            s.Write(Encoding.UTF8.GetBytes($"<?xml version=\"1.0\"?><ComicInfo><Title>{title}</Title></ComicInfo>"));
        return path;
    }

    Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppPath, "--data-dir", Data, "--server", "http://127.0.0.1:9" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ScreenName;
        psi.Environment["COMICBOOK_REPORT"] = "1"; // "at rest on page N" after each turn, to wait on
        // The socket goes in the data folder, not a runtime folder shared with whatever else runs here.
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        var p = Process.Start(psi)!;
        _started.Add(p);
        return p;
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

    static void WaitForLine(Process p, string text, int seconds, StringBuilder log)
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

    /// <summary>Waits until the drained output says the strip came to rest on <paramref name="page"/>.</summary>
    static void WaitForRest(StringBuilder log, int page) => TestWait.Until(() =>
    {
        lock (log) return log.ToString().Contains("Reading screen: at rest on page " + page + "\n", StringComparison.Ordinal);
    }, TimeSpan.FromSeconds(30), $"the strip coming to rest on page {page}:\n{log}");

    /// <summary>Keeps reading the app's output (so it never blocks on a full pipe) into <paramref name="log"/>.</summary>
    static void Drain(Process p, StringBuilder log) => _ = Task.Run(() =>
    {
        while (p.StandardOutput.ReadLine() is { } line) lock (log) log.AppendLine(line);
    });

    [WindowFact]
    public void A_comic_on_the_command_line_opens_and_a_second_start_hands_its_comic_to_that_window()
    {
        var first = Comic("first.cbz", "First Light", 1);
        var second = Comic("second.cbz", "Second Wind", 17);

        var app = Start(first);
        var log = new StringBuilder();
        WaitForLine(app, ReadingScreenLine, 90, log);
        Drain(app, log);
        using var window = X11Window.Find(ScreenName, "First Light", TimeSpan.FromSeconds(30));

        var handOver = Finish(Start(second), 60);
        Assert.Contains($"handed {second} to the window", handOver);

        // The same window, in the same process, now reads the second comic and says so in its title.
        using var same = X11Window.Find(ScreenName, "Second Wind", TimeSpan.FromSeconds(30));
        Assert.Equal(window.Id, same.Id);
        Assert.False(app.HasExited);

        // A start with no comic only brings the window forward.
        Assert.Contains("brought it forward", Finish(Start(), 60));
        Assert.False(app.HasExited);

        same.RequestClose();
        Assert.True(app.WaitForExit(30_000), "the window did not close:\n" + log);
        Assert.Equal(0, app.ExitCode);
    }

    static void Xdotool(params string[] args) => XInput.Send(ScreenName, args);

    [WindowFact]
    public void A_file_dropped_on_the_window_opens_and_ctrl_o_chooses_one_in_the_window()
    {
        var first = Comic("first.cbz", "First Light", 1);
        var second = Comic("second.cbz", "Second Wind", 17);
        var third = Comic("third.cbz", "Third Time", 23, pages: 15);

        var app = Start(first);
        var log = new StringBuilder();
        WaitForLine(app, ReadingScreenLine, 90, log);
        Drain(app, log);
        using var window = X11Window.Find(ScreenName, "First Light", TimeSpan.FromSeconds(30));

        // A drop through the window library's own drag-and-drop handling.
        Assert.True(window.DropFile(second, TimeSpan.FromSeconds(20)), "the window did not take the drop:\n" + log);
        using (var dropped = X11Window.Find(ScreenName, "Second Wind", TimeSpan.FromSeconds(30)))
            Assert.Equal(window.Id, dropped.Id);

        // Ctrl+O: no desktop chooser answers under the virtual screen, so the window's own shows the comic's folder:
        // "..", its folders, then first, second and third in order. Down to the end and back one, Enter: the second
        // (already open, it opens again); then End and Enter: the third.
        Xdotool("key", "--window", window.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "ctrl+o");
        // Still fixed waits: the in-window chooser reports nothing a test could wait on yet.
        TestWait.Pause(TimeSpan.FromMilliseconds(1500));
        foreach (var key in new[] { "End", "Return" })
        {
            Xdotool("key", "--window", window.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), key);
            TestWait.Pause(TimeSpan.FromMilliseconds(300));
        }
        using (var chosen = X11Window.Find(ScreenName, "Third Time", TimeSpan.FromSeconds(30)))
            Assert.Equal(window.Id, chosen.Id);
        lock (log) Assert.Contains("Opened " + third, log.ToString());

        window.RequestClose();
        Assert.True(app.WaitForExit(30_000), "the window did not close:\n" + log);
        // Both comics it went through are on the shelf now, most recent first.
        var shelf = File.ReadAllText(Path.Combine(Data, "shelf.json"));
        Assert.True(shelf.IndexOf(third, StringComparison.Ordinal) < shelf.IndexOf(second, StringComparison.Ordinal), shelf);
    }

    [WindowFact]
    public void A_start_that_cannot_reach_the_folders_holder_waits_and_takes_over_only_once_the_lock_is_free()
    {
        // Something holds the folder's lock but answers on no socket (a window still starting, or a stale socket
        // left beside it): the start waits rather than write beside it, and opens its window once the lock is free.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, ".comicbook.sock"), "left behind");
        var first = Comic("first.cbz", "First Light", 1);
        var log = new StringBuilder();
        Process app;
        using (new FileStream(Path.Combine(Data, ".comicbook.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            app = Start(first);
            WaitForLine(app, "waiting for the window that holds", 60, log);
            TestWait.Pause(TimeSpan.FromSeconds(2)); // on purpose: it must still be waiting, and writing nothing, a while later
            Assert.False(app.HasExited);
            Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "it wrote into a folder another process holds");
        }
        WaitForLine(app, ReadingScreenLine, 90, log);
        Drain(app, log);
        using var window = X11Window.Find(ScreenName, "First Light", TimeSpan.FromSeconds(30));
        window.RequestClose();
        Assert.True(app.WaitForExit(30_000), "the window did not close:\n" + log);
        Assert.Equal(0, app.ExitCode);
    }

    [WindowFact]
    public void Two_starts_on_one_data_folder_leave_one_window_and_lose_nothing()
    {
        // The reproduction: a second window on the same folder used to run beside the first, and whichever quit
        // last wrote its own progress over the other's.
        var app = Start();
        var log = new StringBuilder();
        WaitForLine(app, ReadingScreenLine, 90, log);
        Drain(app, log);
        using var window = X11Window.Find(ScreenName, "ComicBook", TimeSpan.FromSeconds(30));
        window.PressKey(XK_Right);
        WaitForRest(log, 1);

        var second = Finish(Start(), 60);
        Assert.Contains("brought it forward", second);
        // It opened nothing of the folder: no stored progress, no comics server of its own.
        Assert.DoesNotContain("Comics server running", second);
        Assert.DoesNotContain("pages from", second);
        window.PressKey(XK_Right);
        WaitForRest(log, 2);
        window.PressKey(XK_Right);
        WaitForRest(log, 3);
        window.RequestClose();
        Assert.True(app.WaitForExit(30_000), "the window did not close:\n" + log);

        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")))!;
        Assert.Equal(3, prefs["LAST_VIEWED_SLIDE_KEY"]!["value"]!.GetValue<int>());
    }
}
