/*
 * Drives the reader driver in a real window and checks, after each xdotool press or click, which
 * overlays it reports open. The driver prints its state as "what: values" lines; a background task
 * keeps the latest line for each "what", and the test waits on those lines rather than on the
 * picture. Positions to click come from the same lines, so a click needs its "strip" or "comments"
 * line to have arrived first. The steps build on each other: each starts from the overlays the one
 * before left open.
 */
using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// Escape in the real window, sent by xdotool: it closes what lies open over the reading screen one thing a press
/// (the full-screen picture, the comments, full screen last), and only then asks whether to quit.
/// </summary>
public sealed class OverlayKeysWindowTests : IDisposable
{
    const string Title = "ComicBook";
    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-overlaykeys").FullName;

    /// <summary>
    /// Made at the first read of Name, then the same for the driver, xdotool and the window search,
    /// so that they all meet on one screen.
    /// </summary>
    static readonly Lazy<Display.OwnDisplay> Screen = new(Display.Own);
    static string Name => Screen.Value.Name;

    public void Dispose() => Directory.Delete(_dir, true);

    static string DriverPath => BuiltPrograms.ReaderDriver;

    /// <summary>
    /// Returns only once xdotool has ended with exit code 0, so successive calls send their input
    /// in order.
    /// </summary>
    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not end");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>The centre of a "what: x y w h" line, in window pixels.</summary>
    static (int X, int Y) Centre(string line)
    {
        // Takes what follows the first colon as whole numbers: "strip: 10 20 300 401" gives 10 +
        // 150 and 20 + 200, so (160, 220), the halves rounded down.
        var n = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (n[0] + n[2] / 2, n[1] + n[3] / 2);
    }

    [WindowFact]
    public void Escape_closes_the_picture_the_comments_and_full_screen_one_a_press_before_it_asks_to_quit()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DriverPath, "--data-dir", Path.Combine(_dir, "data"), "--server", "http://127.0.0.1:9", "--window", "450x800", "--real-input" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        // Read alongside stdout, so the driver can't block on a full error pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var log = new System.Text.StringBuilder();
        string windowId = "";
        var last = new Dictionary<string, string>();
        var reading = Task.Run(() =>
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
                lock (log)
                {
                    log.AppendLine(line);
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    // Keyed by the text before the first colon, with the whole line as value:
                    // "page: 1 dialog: False" is stored under "page". The lock on log guards this
                    // dictionary too.
                    if (colon > 0) last[line[..colon]] = line;
                }
        });
        string? Last(string what)
        {
            lock (log) return last.GetValueOrDefault(what);
        }
        void Expect(string what, string line, string after)
        {
            // An exit of the driver also ends the wait, so a crash is reported by the assertion
            // below with its log.
            TestWait.Until(() => Last(what) == line || p.HasExited, TimeSpan.FromSeconds(30));
            lock (log) Assert.True(Last(what) == line, $"{after}: expected '{line}', got '{Last(what)}'\n{log}");
        }
        // The flags print as True or False, and the line must match whole: an overlay open
        // unexpectedly fails the step too.
        static string Open(bool picture, bool comments, bool full, bool notice = false) =>
            $"open: picture={picture} comments={comments} full={full} notice={notice}";
        void DoubleClickPage()
        {
            // Reads the strip's place at each call, since full screen moves it.
            var (x, y) = Centre(Last("strip")!);
            Xdotool("mousemove", "--window", windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Xdotool("click", "--repeat", "2", "--delay", "90", "1");
        }
        try
        {
            Expect("open", Open(false, false, false), "start");
            TestWait.Until(() => Last("rest") == "rest: 0" && Last("strip") is not null && Last("comments") is not null || p.HasExited, TimeSpan.FromSeconds(60));
            using var window = X11Window.Find(Name, Title, TimeSpan.FromSeconds(10));
            windowId = window.Id.ToString(CultureInfo.InvariantCulture);
            // The key presses below name no window, so they go to whichever has the focus.
            Xdotool("windowfocus", "--sync", windowId);

            DoubleClickPage();
            Expect("open", Open(true, false, false), "a double click on the page");
            Xdotool("key", "Escape");
            Expect("open", Open(false, false, false), "Escape over the full-screen picture");

            var (cx, cy) = Centre(Last("comments")!);
            Xdotool("mousemove", "--window", windowId, cx.ToString(CultureInfo.InvariantCulture), cy.ToString(CultureInfo.InvariantCulture));
            Xdotool("click", "1");
            Expect("open", Open(false, true, false), "a click on the comments button");
            // A held press, shorter than the key repeat's delay, is one press: one step.
            Xdotool("keydown", "Escape");
            TestWait.Pause(TimeSpan.FromMilliseconds(250)); // held on purpose, shorter than the key repeat's delay
            Xdotool("keyup", "Escape");
            Expect("open", Open(false, false, false), "Escape (held) over the comments");

            // Full screen is the lowest overlay: the picture over it closes first, the page keys pass it.
            var strip = Last("strip");
            Xdotool("key", "F11");
            Expect("open", Open(false, false, true), "F11");
            // The strip's line must change from the one taken before F11, or the double click
            // would aim at its old place.
            TestWait.Until(() => Last("strip") != strip || p.HasExited, TimeSpan.FromSeconds(20));
            TestWait.Until(() => Last("rest") == "rest: 0" || p.HasExited, TimeSpan.FromSeconds(20));
            DoubleClickPage();
            Expect("open", Open(true, false, true), "a double click on the page in full screen");
            Xdotool("key", "Escape");
            Expect("open", Open(false, false, true), "Escape over the picture in full screen");
            Xdotool("key", "Right");
            Expect("page", "page: 1 dialog: False", "Right in full screen");
            Xdotool("key", "Escape");
            Expect("open", Open(false, false, false), "Escape in full screen");
            Xdotool("key", "Escape");
            Expect("open", Open(false, false, false, notice: true), "Escape with nothing open");
            Assert.False(p.HasExited, "the app quit on the first Escape with nothing open");

            Xdotool("key", "ctrl+q");
            Assert.True(p.WaitForExit(30_000), "the app did not end after Ctrl+Q");
            // Lets the reader take in the last output before the log is quoted.
            reading.Wait(5000);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{log}{stderr.Result}");
        }
        finally
        {
            // A failed step leaves the driver running; it must end before Dispose deletes its data
            // folder.
            if (!p.HasExited) p.Kill();
        }
    }
}
