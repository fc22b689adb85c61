using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ComicBook.Tests.Economy;

/// <summary>
/// Kills a real process of the app in the middle of buying pages, again and again, and checks that what it
/// restarts with is always a whole state: balance, unlocked-pages count and page flags agree.
/// </summary>
public sealed class PurchaseDurabilityTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("purchase-kill").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string HarnessDll
    {
        get
        {
            // Built beside this test project, in the same configuration.
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var config = here.Parent!.Name;
            var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
            var dll = Path.Combine(tests, "Economy.Harness", "bin", config, here.Name, "Economy.Harness.dll");
            Assert.True(File.Exists(dll), "harness not built: " + dll);
            return dll;
        }
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_state_before_or_after_a_purchase()
    {
        var random = new Random(7);
        var deadline = Stopwatch.StartNew();
        int kills = 0, lastCount = 14;
        bool done = false;
        while (!done && deadline.Elapsed < TimeSpan.FromSeconds(90))
        {
            var (finished, printed) = RunAndKill(random.Next(0, 3), random.Next(0, 12));
            var (diamonds, count, flags) = ReadState();
            // Every purchase it reported before the kill is on disk; at most the one in flight is not.
            Assert.InRange(count, Math.Max(lastCount, printed), printed + 1);
            Assert.Equal(Seed - 100 * (count - 14), diamonds);
            Assert.Equal(count, flags);
            lastCount = count;
            if (finished) done = true;
            else kills++;
        }
        Assert.True(kills >= 3, $"only {kills} kills landed before the purchases ran out");
        Assert.True(lastCount > 14, "no purchase survived");
    }

    const int Seed = 100 * (40 - 14);

    (bool Finished, int LastPrinted) RunAndKill(int purchases, int delayMs)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", HarnessDll, "buy", "--data-dir", _dir }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int printed = -1;
        bool finished = false;
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                printed = int.Parse(e.Data[6..]);
                ready.Set();
            }
            else if (e.Data.StartsWith("bought ", StringComparison.Ordinal)) printed = int.Parse(e.Data[7..]);
            else if (e.Data == "done") finished = true;
        };
        p.BeginOutputReadLine();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the app did not start");
        // Let a few purchases through, then kill a few milliseconds into the next one (or its save).
        int from = Volatile.Read(ref printed);
        TestWait.Until(() => p.HasExited || Volatile.Read(ref printed) >= from + purchases, TimeSpan.FromSeconds(20));
        TestWait.Pause(TimeSpan.FromMilliseconds(delayMs)); // on purpose: the kill lands that far into the next purchase
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        return (finished, printed);
    }

    (int Diamonds, int Count, int Flags) ReadState()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")))!;
        int diamonds = (int)root[PlayerPrefsHelper.DIAMONDS_COUNT_KEY]!["value"]!;
        int count = (int)root[PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY]!["value"]!;
        var xml = (string)root[PlayerPrefsHelper.SAVE_DATA_KEY]!["value"]!;
        var flags = Regex.Matches(xml, "<isUnlocked>(true|false)</isUnlocked>").Select(m => m.Groups[1].Value == "true").ToList();
        Assert.Equal(40, flags.Count);
        // The unlocked pages are the beginning of the catalogue.
        int unlocked = flags.TakeWhile(f => f).Count();
        Assert.Equal(unlocked, flags.Count(f => f));
        return (diamonds, count, unlocked);
    }
}
