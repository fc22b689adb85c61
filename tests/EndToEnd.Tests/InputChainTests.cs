using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// How presses reach a frame in the real window: through the window library's callbacks, chained in front of the
/// drawing library's own (which must go on working), or, where those cannot be reached, sampled once per frame.
/// Input is sent by xdotool to a window that prints what each frame's input holds (EndToEnd.Tests.App --input-log).
/// </summary>
public sealed class InputChainTests : IDisposable
{
    const string Title = "ComicBook window test";
    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-input").FullName;

    // Keys sent to this window must reach it: a screen of its own, with nothing earlier tests left on the shared one.
    static string Name => OwnScreen<InputChainTests>.Name;

    public void Dispose() => Directory.Delete(_dir, true);

    static string AppPath => BuiltPrograms.WindowTestApp;

    /// <summary>The probe window, running; its printed lines gather in <see cref="Lines"/>.</summary>
    sealed class Probe : IDisposable
    {
        readonly Process _p;
        readonly List<string> _lines = new();
        public string Id { get; }

        public Probe(string dir, bool sample)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            foreach (var a in new[] { AppPath, "--window", "400x300", "--input-log" }.Concat(sample ? ["--sample-input"] : Array.Empty<string>()))
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Name;
            // F12's screenshot goes to the data folder: this test's own.
            psi.Environment["XDG_DATA_HOME"] = dir;
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add("stderr: " + e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            TestWait.Until(() => Lines.Any(l => l.StartsWith("input: ", StringComparison.Ordinal)) || _p.HasExited, TimeSpan.FromSeconds(90));
            Assert.False(_p.HasExited, "the probe window ended:\n" + string.Join('\n', Lines));
            using var window = X11Window.Find(Name, Title, TimeSpan.FromSeconds(30));
            Id = window.Id.ToString(CultureInfo.InvariantCulture);
            XInput.Send(Name, "windowfocus", "--sync", Id);
        }

        public string[] Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public void WaitFor(string line, string what) =>
            TestWait.Until(() => Lines.Contains(line), TimeSpan.FromSeconds(30), what + ":\n" + string.Join('\n', Lines));

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill();
            _p.WaitForExit();
            _p.Dispose();
        }
    }

    static string Typed(string[] lines) =>
        string.Concat(lines.Where(l => l.StartsWith("text ", StringComparison.Ordinal)).Select(l => l["text ".Length..]));

    [WindowFact]
    public void Through_the_callbacks_quick_presses_arrive_whole_and_the_drawing_librarys_own_callback_still_runs()
    {
        using var probe = new Probe(_dir, sample: false);
        Assert.Contains("input: events", probe.Lines);

        // Down and up at once, no pause between the keys: sampling once a frame would miss them.
        XInput.Send(Name, "key", "--delay", "0", "a", "b");
        probe.WaitFor("up B", "the second quick key's release");
        XInput.Send(Name, "mousemove", "--window", probe.Id, "200", "150");
        XInput.Send(Name, "click", "1");
        probe.WaitFor("release 0", "the quick click's release");
        // F12 is the app's screenshot key: ours sees it, the drawing library (which would write a capture of its own
        // into the working folder) never does.
        XInput.Send(Name, "key", "F12");
        probe.WaitFor("up F12", "F12's release");
        TestWait.Until(() => Directory.EnumerateFiles(_dir, "screenshot_*.png", SearchOption.AllDirectories).Any(), TimeSpan.FromSeconds(30), "the app's screenshot");

        var lines = probe.Lines;
        string[] inOrder = ["down A", "up A", "down B", "up B", "press 0", "release 0", "down F12", "up F12"];
        var at = inOrder.Select(l => Array.IndexOf(lines, l)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), "presses missing or out of order:\n" + string.Join('\n', lines));
        Assert.Equal("ab", Typed(lines));
        // The drawing library's key queue is filled by its own callback alone: A (65) and B (66) reached it behind ours.
        Assert.Contains("raylib 65", lines);
        Assert.Contains("raylib 66", lines);
        Assert.DoesNotContain("raylib 301", lines);
        Assert.Empty(Directory.EnumerateFiles(_dir, "screenshot0*.png"));
    }

    [WindowFact]
    public void Sampled_per_frame_held_keys_buttons_and_typed_text_still_arrive()
    {
        using var probe = new Probe(_dir, sample: true);
        Assert.Contains("input: sampled", probe.Lines);

        // Held longer than a frame, as a person presses: sampling sees the key down in one frame and up in a later one.
        XInput.Hold(Name, "a", 300);
        probe.WaitFor("up A", "the held key's release");
        XInput.Send(Name, "mousemove", "--window", probe.Id, "200", "150");
        XInput.Send(Name, "mousedown", "1");
        probe.WaitFor("press 0", "the held button's press");
        XInput.Send(Name, "mouseup", "1");
        probe.WaitFor("release 0", "the held button's release");

        var lines = probe.Lines;
        int down = Array.IndexOf(lines, "down A"), up = Array.IndexOf(lines, "up A");
        Assert.True(down >= 0 && up > down, "the held key:\n" + string.Join('\n', lines));
        // Typed text comes from the drawing library's character queue.
        Assert.Equal("a", Typed(lines));
    }
}
