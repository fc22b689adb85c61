using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace EndToEnd.Tests;

/// <summary>
/// Presses that go down and up faster than a frame, sent to the real window by xdotool through the X server's test
/// extension, as a key repeater or a tap-to-click pad would.
/// </summary>
public sealed class QuickPressTests : IDisposable
{
    const string Title = "ComicBook";
    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-quick").FullName;

    // Keys sent to this window must reach it: a screen of its own, with nothing earlier tests left on the shared one.
    static string Name => OwnScreen<QuickPressTests>.Name;

    public void Dispose() => Directory.Delete(_dir, true);

    static string DriverPath => BuiltPrograms.ReaderDriver;

    static void Xdotool(params string[] args) => XInput.Send(Name, args);

    [WindowFact]
    public void Three_quick_right_keys_turn_three_pages_a_quick_click_on_the_heart_likes_the_page_and_ctrl_q_quits_saving()
    {
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DriverPath, "--data-dir", data, "--server", "http://127.0.0.1:9", "--window", "450x800", "--real-input" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var log = new System.Text.StringBuilder();
        string? like = null;
        var likeMoved = System.Diagnostics.Stopwatch.StartNew();
        var reading = Task.Run(() =>
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
            {
                lock (log) log.AppendLine(line);
                if (line.StartsWith("like: ", StringComparison.Ordinal))
                {
                    Volatile.Write(ref like, line);
                    likeMoved.Restart();
                }
            }
        });
        bool Printed(string line)
        {
            lock (log) return log.ToString().Contains(line + "\n", StringComparison.Ordinal);
        }
        try
        {
            TestWait.Until(() => Printed("rest: 0") || p.HasExited, TimeSpan.FromSeconds(90));
            Assert.True(like is not null && !p.HasExited, "the reading screen did not come up:\n" + log);
            // The pictures arrive and the layout settles: the button's last line is where it rests once none came for a second.
            TestWait.Until(() => likeMoved.Elapsed > TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), "the like button coming to rest");
            var r = Volatile.Read(ref like)!["like: ".Length..].Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();

            using var window = X11Window.Find(Name, Title, TimeSpan.FromSeconds(10));
            string id = window.Id.ToString(CultureInfo.InvariantCulture);
            Xdotool("windowfocus", "--sync", id);
            // Each key goes down and up at once, 12 ms before the next: all three land between two frames or so.
            Xdotool("key", "--delay", "12", "Right", "Right", "Right");
            TestWait.Until(() => Printed("rest: 3"), TimeSpan.FromSeconds(30), "the strip coming to rest on page 3:\n" + log);
            Xdotool("mousemove", "--sync", "--window", id, (r[0] + r[2] / 2).ToString(CultureInfo.InvariantCulture), (r[1] + r[3] / 2).ToString(CultureInfo.InvariantCulture));
            Xdotool("click", "1");
            TestWait.Until(() => Printed("liked: 3"), TimeSpan.FromSeconds(30), "page 3 being liked:\n" + log);
            // Ctrl+Q quits as closing the window does, saving the progress read below.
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
        Assert.Equal(3, prefs["LAST_VIEWED_SLIDE_KEY"]!["value"]!.GetValue<int>());
        var pictures = XDocument.Parse(prefs["SaveData"]!["value"]!.GetValue<string>()).Descendants("picture").ToList();
        var liked = pictures.Where(x => (string?)x.Element("isFavourite") == "true").Select(x => pictures.IndexOf(x));
        Assert.Equal(new[] { 3 }, liked);
    }
}
