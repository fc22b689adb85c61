using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// Space and the page box in the real window, with presses sent by xdotool both quick (down and up at once) and
/// held (down, a pause, up; Space held past the X server's auto-repeat delay still turns one page).
/// </summary>
public sealed class PageKeysWindowTests : IDisposable
{
    const string Title = "ComicBook";
    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-pagekeys").FullName;

    // Keys sent to this window must reach it: a screen of its own, with nothing earlier tests left on the shared one.
    static string Name => OwnScreen<PageKeysWindowTests>.Name;

    public void Dispose() => Directory.Delete(_dir, true);

    static string DriverPath => BuiltPrograms.ReaderDriver;

    static void Xdotool(params string[] args) => XInput.Send(Name, args);

    static void Hold(string key, int ms) => XInput.Hold(Name, key, ms);

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Space_turns_one_page_and_G_3_7_Enter_opens_the_dialog_of_the_locked_page_on_the_way_to_page_37(bool held)
    {
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DriverPath, "--data-dir", data, "--server", "http://127.0.0.1:9", "--window", "450x800", "--real-input" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var log = new System.Text.StringBuilder();
        string? page = null, rest = null;
        var reading = Task.Run(() =>
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
            {
                lock (log) log.AppendLine(line);
                if (line.StartsWith("page: ", StringComparison.Ordinal)) Volatile.Write(ref page, line);
                if (line.StartsWith("rest: ", StringComparison.Ordinal)) Volatile.Write(ref rest, line);
            }
        });
        string WaitFor(string expected)
        {
            TestWait.Until(() => Volatile.Read(ref page) == expected || p.HasExited, TimeSpan.FromSeconds(20));
            lock (log) return Volatile.Read(ref page) + "\n" + log;
        }
        // The strip at rest on the page (its turn finished), before the next key.
        // A long jump runs many frames, each showing the small copies of the pages flying past: on a busy machine
        // it takes a while, and a key pressed before it ends would meet a strip still moving.
        void AtRest(int index)
        {
            TestWait.Until(() => Volatile.Read(ref rest) == $"rest: {index}" || p.HasExited, TimeSpan.FromSeconds(90));
            lock (log) Assert.True(Volatile.Read(ref rest) == $"rest: {index}", $"the strip did not come to rest on page {index + 1}:\n{log}");
        }
        void Press(string key)
        {
            // Held Space goes well past the repeat delay (660 ms by default); a held digit would repeat as typing does.
            if (held) Hold(key, key.EndsWith("space", StringComparison.Ordinal) ? 1200 : 250);
            else Xdotool("key", key);
        }
        try
        {
            var shown = WaitFor("page: 0 dialog: False");
            Assert.True(page == "page: 0 dialog: False", "the reading screen did not come up on page 1:\n" + shown);
            AtRest(0);
            using var window = X11Window.Find(Name, Title, TimeSpan.FromSeconds(10));
            Xdotool("windowfocus", "--sync", window.Id.ToString(CultureInfo.InvariantCulture));

            Press("space");
            Assert.True(WaitFor("page: 1 dialog: False") is var a && page == "page: 1 dialog: False", "Space: " + a);
            AtRest(1);
            Press("shift+space");
            Assert.True(WaitFor("page: 0 dialog: False") is var b && page == "page: 0 dialog: False", "Shift+Space: " + b);
            AtRest(0);

            // Page 37 lies past the 14 free pages: the strip goes to the locked page 15 and its dialog opens.
            foreach (var key in new[] { "g", "3", "7", "Return" }) Press(key);
            Assert.True(WaitFor("page: 14 dialog: True") is var c && page == "page: 14 dialog: True", "G 3 7 Enter: " + c);
            AtRest(14);
            Xdotool("key", "Escape");
            Assert.True(WaitFor("page: 14 dialog: False") is var d && page == "page: 14 dialog: False", "Escape: " + d);

            // A page that is open: G 7 Enter shows page 7.
            foreach (var key in new[] { "g", "7", "Return" }) Press(key);
            Assert.True(WaitFor("page: 6 dialog: False") is var e && page == "page: 6 dialog: False", "G 7 Enter: " + e);
            AtRest(6);
            Xdotool("key", "ctrl+q");
            Assert.True(p.WaitForExit(30_000), "the app did not end after Ctrl+Q");
            reading.Wait(5000);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{log}{stderr.Result}");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(6, prefs["LAST_VIEWED_SLIDE_KEY"]!["value"]!.GetValue<int>());
    }
}
