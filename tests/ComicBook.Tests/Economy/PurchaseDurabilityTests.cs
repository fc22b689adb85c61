using System.Diagnostics;
using System.Text.Json.Nodes;
using ComicBook.Tests.Comics;
using Xunit.Abstractions;

namespace ComicBook.Tests.Economy;

/// <summary>
/// Kills (SIGKILL) a real process of the app again and again while it buys pages and watches rewarded adverts, in the
/// bundled comic, a CBZ and a folder comic, and checks what the next start finds: every purchase it reported and every
/// reward it showed is there, the one in flight is all there or not at all, and the balance, the unlocked-pages count
/// and the page flags agree. The stored files are whole JSON after every kill.
/// </summary>
public sealed class PurchaseDurabilityTests(ITestOutputHelper output) : IDisposable
{
    readonly ComicFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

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

    public enum Kind { Bundled, Cbz, Folder }

    (string? Content, int Pages) Comic(Kind kind)
    {
        const int pages = 160;
        var files = Enumerable.Range(1, pages).Select(i => ($"p{i:000}.jpg", ComicFixtures.Jpeg(16, 24, (byte)i))).ToList();
        return kind switch
        {
            Kind.Bundled => (null, 40),
            Kind.Cbz => (_fx.Archive("comic.cbz", files.Select(f => (f.Item1, (byte[]?)f.Item2))), pages),
            _ => (_fx.Folder("comic", files), pages),
        };
    }

    /// <summary>One data folder, and what its process had shown before it was last killed.</summary>
    sealed class Lane(string dir, int seed)
    {
        public string Dir { get; } = dir;
        public int Unlocked = -1, Rewards;
        public bool Buying, Watching;
        public int Kills, KilledBuying, KilledWatching, BoughtBefore, RewardsBefore, FreshStarts;
        public readonly Random Random = new(seed);
    }

    /// <summary>What a start found stored: the state every check is made on.</summary>
    sealed record Ready(int Unlocked, int Diamonds, int Flags, int Prefix);

    /// <summary>
    /// Starts the app on <paramref name="lane"/>'s folder, checks what it found against what the run before it had
    /// shown, then kills it <paramref name="delayMs"/> after it has printed <paramref name="events"/> steps (counted,
    /// not timed, so a loaded machine still gets as far) or, with a gap, as soon as it waits in one; with
    /// <paramref name="at"/>, as soon as it says that a purchase ("buying") or an advert ("watching") has begun.
    /// </summary>
    Ready RunOnce(Lane lane, string? content, int pages, int events, int delayMs, int gapMs = 0, string? at = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        List<string> args = ["exec", HarnessDll, "play", "--data-dir", lane.Dir, "--seed", lane.Random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture)];
        if (content is not null) args.AddRange(["--content", content]);
        args.Add(gapMs > 0 ? "--gap" : "--adverts");
        if (gapMs > 0) args.Add(gapMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var a in args) info.ArgumentList.Add(a);

        using var p = Process.Start(info)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        Ready? ready = null;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        p.BeginOutputReadLine();

        // Every line from "ready" on is applied to the lane in order; the kill comes while they keep coming.
        var clock = Stopwatch.StartNew();
        bool killed = false;
        int seen = 0;
        void KillAt(string step)
        {
            if (at == step && ready is not null && !killed)
            {
                p.Kill();
                killed = true;
            }
        }
        void Apply(string line)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "ready":
                    ready = new Ready(int.Parse(parts[1]), int.Parse(parts[2]), int.Parse(parts[3]), int.Parse(parts[4]));
                    Check(lane, ready, pages);
                    clock.Restart();
                    break;
                case "buying":
                    lane.Buying = true;
                    seen++;
                    KillAt("buying");
                    break;
                case "bought": lane.Buying = false; lane.Unlocked = Math.Min(int.Parse(parts[1]), pages); seen++; break;
                case "watching":
                    lane.Watching = true;
                    seen++;
                    KillAt("watching");
                    break;
                case "shown": lane.Watching = false; lane.Rewards++; seen++; break;
                case "gap":
                    if (!killed) { p.Kill(); killed = true; }
                    break;
                default: break;   // the app's log
            }
        }
        while (!killed)
        {
            if (lines.TryTake(out var line, 5)) Apply(line);
            else if (p.HasExited) Assert.Fail($"the app ended by itself ({p.ExitCode}): {errors}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the app did not start or stalled: " + errors);
            if (ready is not null && gapMs == 0 && seen < events) clock.Restart();
            // A kill waiting for a step may wait for one that never comes (every page of the bundled comic bought
            // leaves only adverts): after a run of other steps it falls back to the random kill.
            else if (ready is not null && gapMs == 0 && (at is null || seen >= events + 24) && clock.ElapsedMilliseconds >= delayMs)
            {
                p.Kill();
                killed = true;
            }
        }
        p.WaitForExit();
        // What it printed before it died still counts: a reward on screen must be on disk.
        while (lines.TryTake(out var rest)) Apply(rest);
        lane.Kills++;
        if (lane.Buying) lane.KilledBuying++;
        if (lane.Watching) lane.KilledWatching++;

        // Never a torn file, whatever instant the kill came at.
        foreach (var file in Directory.EnumerateFiles(lane.Dir, "prefs.json*", SearchOption.AllDirectories))
            if (!file.EndsWith(".tmp", StringComparison.Ordinal))
                JsonNode.Parse(File.ReadAllText(file));
        return ready ?? throw new InvalidOperationException("the app never said what it found");
    }

    static int Seed(int pages) => 100 * (pages - 14);

    /// <summary>What a start found, against what the killed run had shown.</summary>
    static void Check(Lane lane, Ready found, int pages)
    {
        // The page flags are the count's prefix: the list and the count were stored together. (Once every page is
        // bought the reading screen counts the end-of-comic page it appends too, so the count may run past them.)
        Assert.Equal(found.Flags, found.Prefix);
        if (found.Flags < pages) Assert.Equal(found.Unlocked, found.Flags);
        else Assert.True(found.Unlocked >= pages, $"{found.Unlocked} counted with every page unlocked");
        // Every diamond is accounted for: the seed, plus 100 per reward stored, less 100 per page bought.
        var rewardsTimes100 = found.Diamonds - Seed(pages) + 100 * (found.Flags - 14);
        Assert.True(rewardsTimes100 % 100 == 0 && rewardsTimes100 >= 0, $"a balance of {found.Diamonds} with {found.Flags} pages is no whole state");
        int rewards = rewardsTimes100 / 100;
        if (lane.Unlocked < 0)
        {
            Assert.Equal((14, 0), (found.Flags, rewards));
        }
        else
        {
            // What was shown is there; of what was in flight, all or nothing.
            Assert.InRange(found.Flags, lane.Unlocked, lane.Unlocked + (lane.Buying ? 1 : 0));
            Assert.InRange(rewards, lane.Rewards, lane.Rewards + (lane.Watching ? 1 : 0));
        }
        (lane.Unlocked, lane.Rewards, lane.Buying, lane.Watching) = (found.Flags, rewards, false, false);
    }

    [Theory]
    [InlineData(Kind.Cbz, 5, 40)]
    [InlineData(Kind.Folder, 2, 20)]
    [InlineData(Kind.Bundled, 2, 20)]
    public async Task Random_kills_while_buying_and_watching_adverts_lose_nothing_shown_and_tear_no_purchase(Kind kind, int lanes, int killsPerLane)
    {
        var (content, pages) = Comic(kind);
        var all = Enumerable.Range(0, lanes).Select(i => new Lane(Path.Combine(_fx.Root, "data" + i), 1000 + i)).ToList();
        // Where a kill lands is chance: a lane goes on past its count (up to three times it) until some kill has
        // landed inside a purchase and some inside an advert's reward, whatever the machine's load does to timing.
        bool bothLanded() => all.Sum(l => Volatile.Read(ref l.KilledBuying)) > 0 && all.Sum(l => Volatile.Read(ref l.KilledWatching)) > 0;
        await Task.WhenAll(all.Select(lane => Task.Run(() =>
        {
            // A purchase is a few milliseconds of a run: one kill in three comes the moment a purchase begins, one
            // the moment an advert does, so some land inside each even where they are quick; the rest stay random.
            for (int k = 0; k < killsPerLane || (k < 3 * killsPerLane && !bothLanded()); k++)
            {
                RunOnce(lane, content, pages, lane.Random.Next(0, 8), lane.Random.Next(0, 40), at: (k % 3) switch { 1 => "buying", 2 => "watching", _ => null });
                if (lane.Unlocked >= pages)
                {
                    // Every page bought leaves nothing to kill a purchase in (the bundled comic gets there in a few
                    // runs): once that state is checked, the lane starts again from a fresh data folder.
                    RunOnce(lane, content, pages, 0, 0);
                    (lane.BoughtBefore, lane.RewardsBefore) = (lane.BoughtBefore + lane.Unlocked - 14, lane.RewardsBefore + lane.Rewards);
                    Directory.Delete(lane.Dir, recursive: true);
                    (lane.Unlocked, lane.Rewards) = (-1, 0);
                    lane.FreshStarts++;
                }
            }
            RunOnce(lane, content, pages, 0, 0);   // the last kill's state, checked by one more start
        })));

        int kills = all.Sum(l => l.Kills), buying = all.Sum(l => l.KilledBuying), watching = all.Sum(l => l.KilledWatching);
        output.WriteLine($"{kind}: {kills} kills, {buying} during a purchase, {watching} during an advert's reward; {all.Sum(l => l.BoughtBefore + l.Unlocked - 14)} pages bought, {all.Sum(l => l.RewardsBefore + l.Rewards)} rewards kept, {all.Sum(l => l.FreshStarts)} fresh starts after every page was bought");
        Assert.True(kills >= lanes * killsPerLane);
        Assert.True(buying > 0 && watching > 0, $"no kill landed inside an operation ({buying} purchases, {watching} rewards)");
        Assert.True(all.Sum(l => l.BoughtBefore + l.Unlocked - 14) > 0 && all.Sum(l => l.RewardsBefore + l.Rewards) > 0, "nothing was bought or earned");
    }

    [Fact]
    public void A_kill_between_the_two_files_of_a_purchase_is_finished_at_the_next_start()
    {
        var (content, pages) = Comic(Kind.Cbz);
        var lane = new Lane(Path.Combine(_fx.Root, "gap"), 7);
        var main = Path.Combine(lane.Dir, "prefs.json");
        for (int k = 0; k < 5; k++)
        {
            RunOnce(lane, content, pages, 0, 0, gapMs: 30_000);
            Assert.True(lane.Buying, "the gap was not inside a purchase");
            // The balance is charged on disk and the comic's file does not have the page yet: the two files disagree.
            var comicFile = Directory.GetFiles(Path.Combine(lane.Dir, AppStartup.ComicsFolderName), "prefs.json", SearchOption.AllDirectories).Single();
            var charged = (int)JsonNode.Parse(File.ReadAllText(main))![PlayerPrefsHelper.DIAMONDS_COUNT_KEY]!["value"]!;
            var count = JsonNode.Parse(File.ReadAllText(comicFile))![PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY]?["value"] is { } c ? (int)c : 14;
            Assert.Equal(Seed(pages) - 100 * (count - 14) - 100, charged);
        }
        var found = RunOnce(lane, content, pages, 0, 0);   // checks the last one
        // Each purchase cut in its gap was finished: one page more per kill. (What this start found: on a loaded
        // machine it may buy more before its kill arrives.)
        Assert.Equal(14 + 5, found.Unlocked);
    }
}
