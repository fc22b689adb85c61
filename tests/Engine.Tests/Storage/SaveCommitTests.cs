using System.Text.Json.Nodes;
using Engine;
using Engine.Testing;

namespace Engine.Tests.Storage;

/// <summary>
/// A save as the disk sees it: the calls it makes and their order, what a reader of the files can see while saves run,
/// and what a start finds after a save stopped between any two of its steps. What cannot be shown here: that the
/// disk keeps what a flush handed it through a power cut; these tests show the flushes are made, in the right place.
/// </summary>
public sealed class SaveCommitTests : IDisposable
{
    readonly CaptureLogSink _log = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-commit-" + Guid.NewGuid().ToString("N"));
    string Main => Path.Combine(_dir, "prefs.json");
    string Comic => Path.Combine(_dir, "comics", "c1", "prefs.json");
    string Journal => Main + PlayerPrefs.JournalSuffix;
    static readonly string[] ComicKeys = ["PAGES"];

    readonly TestHost _host = new();

    public SaveCommitTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        Log.SetSinks();
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    void OpenBoth()
    {
        PlayerPrefs.Open(Main);
        PlayerPrefs.OpenComic(Comic, ComicKeys);
    }

    /// <summary>A purchase: the balance in the reader's file, the pages in the comic's.</summary>
    static void Buy(int diamonds, int pages)
    {
        PlayerPrefs.SetInt("DIAMONDS", diamonds);
        PlayerPrefs.SetInt("PAGES", pages);
        PlayerPrefs.Save();
    }

    static int? Stored(string file, string key) =>
        File.Exists(file) && JsonNode.Parse(File.ReadAllText(file))![key] is { } e ? (int)e["value"]! : null;

    /// <summary>Records every call a save makes; <see cref="OnReplace"/> runs before each rename.</summary>
    sealed class Recorder : SaveFiles
    {
        public readonly List<string> Calls = [];
        readonly Dictionary<FileStream, string> _names = [];
        public Action<string, string>? OnReplace;

        public override FileStream Create(string path)
        {
            var fs = base.Create(path);
            _names[fs] = path;
            Calls.Add("create " + path);
            return fs;
        }

        public override void Write(FileStream file, ReadOnlySpan<byte> bytes)
        {
            Calls.Add("write " + _names[file]);
            base.Write(file, bytes);
        }

        public override void FlushToDisk(FileStream file)
        {
            Calls.Add("flush " + _names[file]);
            base.FlushToDisk(file);
        }

        public override void Replace(string temp, string target)
        {
            OnReplace?.Invoke(temp, target);
            Calls.Add($"rename {temp} {target}");
            base.Replace(temp, target);
        }

        public override void FlushFolder(string dir)
        {
            Calls.Add("flush folder " + dir);
            base.FlushFolder(dir);
        }
    }

    static string Temp(string file) => Path.Combine(Path.GetDirectoryName(file)!, AtomicFile.TempName(Path.GetFileName(file), Environment.ProcessId));

    static string[] Steps(string file) =>
    [
        "create " + Temp(file), "write " + Temp(file), "flush " + Temp(file),
        $"rename {Temp(file)} {file}", "flush folder " + Path.GetDirectoryName(file),
    ];

    [Fact]
    public void A_save_flushes_each_file_to_disk_before_its_rename_and_its_folder_after_journal_first()
    {
        OpenBoth();
        var recorder = new Recorder();
        _host.Player.Services.SaveFiles = recorder;

        Buy(200, 15);
        Assert.Equal([.. Steps(Journal), .. Steps(Main), .. Steps(Comic)], recorder.Calls);

        // A save that changes only the balance leaves the comic's file alone; one that changes nothing writes nothing.
        recorder.Calls.Clear();
        PlayerPrefs.SetInt("DIAMONDS", 300);
        PlayerPrefs.Save();
        PlayerPrefs.Save();
        Assert.Equal([.. Steps(Journal), .. Steps(Main)], recorder.Calls);
    }

    [Fact]
    public void While_a_file_is_being_replaced_the_old_one_is_whole()
    {
        OpenBoth();
        Buy(0, 0);
        var recorder = new Recorder();
        var seen = new Dictionary<string, string>();
        foreach (var f in new[] { Main, Comic, Journal }) seen[f] = File.ReadAllText(f);
        int checks = 0;
        recorder.OnReplace = (temp, target) =>
        {
            // What the target holds is exactly what the last save put there, and the new text waits complete beside it.
            Assert.Equal(seen[target], File.ReadAllText(target));
            JsonNode.Parse(File.ReadAllText(temp));
            seen[target] = File.ReadAllText(temp);
            checks++;
        };
        _host.Player.Services.SaveFiles = recorder;
        for (int i = 1; i <= 100; i++) Buy(i * 7, i);
        Assert.Equal(300, checks);
    }

    [Fact]
    public void A_reader_polling_the_files_during_thousands_of_saves_never_sees_one_partly_written()
    {
        OpenBoth();
        // Large enough that writing one in place would take many reads' time.
        PlayerPrefs.SetString("PAD", new string('x', 64 * 1024));
        Buy(0, 0);
        using var stop = new CancellationTokenSource();
        int reads = 0;
        var torn = new List<string>();
        var readers = new[] { Main, Comic }.Select(file => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                string text;
                try { text = File.ReadAllText(file); }
                catch (IOException e) { lock (torn) torn.Add(file + ": " + e.Message); continue; }
                try
                {
                    var root = JsonNode.Parse(text)!.AsObject();
                    if (file == Main && ((string)root["PAD"]!["value"]!).Length != 64 * 1024) lock (torn) torn.Add("short pad");
                    Interlocked.Increment(ref reads);
                }
                catch (System.Text.Json.JsonException)
                {
                    lock (torn) torn.Add($"{file}: {text.Length} characters that do not parse");
                }
            }
        })).ToArray();
        foreach (var r in readers) r.Start();
        try
        {
            for (int i = 1; i <= 2000; i++) Buy(i, i);
        }
        finally
        {
            stop.Cancel();
            foreach (var r in readers) r.Join();
        }
        Assert.Empty(torn);
        Assert.True(reads > 2000, $"only {reads} reads");
    }

    /// <summary>Stops a save at one rename, as a kill there would: that rename and every later step never happen.</summary>
    sealed class CrashAt(string file) : SaveFiles
    {
        public override void Replace(string temp, string target)
        {
            if (target == file) throw new IOException("killed");
            base.Replace(temp, target);
        }
    }

    public static TheoryData<string, bool> CrashPoints => new()
    {
        { "journal", false },   // nothing of the save is on disk: the purchase never happened
        { "main", true },       // the journal is: the next start finishes it
        { "comic", true },      // the charge is on disk, the pages not yet: finished from the journal
    };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_purchase_stopped_at_any_rename_is_found_whole_or_not_at_all(string at, bool bought)
    {
        OpenBoth();
        Buy(300, 14);
        _host.Player.Services.SaveFiles = new CrashAt(at switch { "journal" => Journal, "main" => Main, _ => Comic });
        Assert.Throws<IOException>(() => Buy(200, 15));
        _host.Player.Services.SaveFiles = SaveFiles.Disk;

        // The next start, as after a kill: nothing of the process's memory is kept.
        OpenBoth();
        Assert.Equal(bought ? (200, 15) : (300, 14), (PlayerPrefs.GetInt("DIAMONDS"), PlayerPrefs.GetInt("PAGES")));
        Assert.Equal(bought ? (200, 15) : (300, 14), (Stored(Main, "DIAMONDS"), Stored(Comic, "PAGES")));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("comic")]
    public void A_commit_that_fails_and_is_undone_stays_undone_at_the_next_start(string at)
    {
        OpenBoth();
        Buy(300, 14);
        // The disk refuses one rename once (an I/O error, not a kill): the purchase is undone and saved as it was.
        _host.Player.Services.SaveFiles = new CrashOnce(at == "main" ? Main : Comic);
        Assert.False(PlayerPrefs.TryCommit(() => { PlayerPrefs.SetInt("DIAMONDS", 200); PlayerPrefs.SetInt("PAGES", 15); }));
        Assert.Equal((300, 14), (PlayerPrefs.GetInt("DIAMONDS"), PlayerPrefs.GetInt("PAGES")));
        _host.Player.Services.SaveFiles = SaveFiles.Disk;

        OpenBoth();
        Assert.Equal((300, 14), (PlayerPrefs.GetInt("DIAMONDS"), PlayerPrefs.GetInt("PAGES")));
    }

    sealed class CrashOnce(string file) : SaveFiles
    {
        bool _done;

        public override void Replace(string temp, string target)
        {
            if (target == file && !_done)
            {
                _done = true;
                throw new IOException("an I/O error");
            }
            base.Replace(temp, target);
        }
    }

    [Fact]
    public void A_comics_first_save_cut_short_is_finished_even_when_another_comic_is_opened_next()
    {
        PlayerPrefs.Open(Main);
        Buy(300, 0);
        PlayerPrefs.OpenComic(Comic, ComicKeys);
        _host.Player.Services.SaveFiles = new CrashAt(Comic);
        Assert.Throws<IOException>(() => Buy(200, 15));
        _host.Player.Services.SaveFiles = SaveFiles.Disk;

        PlayerPrefs.Open(Main);   // the shipped comic this time: its save must not drop the other's pages
        PlayerPrefs.SetInt("SOUND", 1);
        PlayerPrefs.Save();
        Assert.Equal((200, 15), (Stored(Main, "DIAMONDS"), Stored(Comic, "PAGES")));
    }

    public static TheoryData<string> DamagedInts => ["1.5", "2147483648", "1e400", "-1e39"];

    [Theory]
    [MemberData(nameof(DamagedInts))]
    public void A_damaged_balance_keeps_its_bytes_as_bad_and_comes_back_from_the_last_save(string damaged)
    {
        PlayerPrefs.Open(Main);
        PlayerPrefs.SetInt("DIAMONDS", 700);
        PlayerPrefs.SetInt("SOUND", 1);
        PlayerPrefs.Save();
        var text = File.ReadAllText(Main).Replace("700", damaged);
        File.WriteAllText(Main, text);

        PlayerPrefs.Open(Main);

        Assert.Equal(700, PlayerPrefs.GetInt("DIAMONDS", -1));
        Assert.Equal(text, File.ReadAllText(Main + ".bad"));
        Assert.Contains("'DIAMONDS'", Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning).Message);
        PlayerPrefs.Save();
        Assert.Equal(700, Stored(Main, "DIAMONDS"));
        Assert.Equal(text, File.ReadAllText(Main + ".bad"));
    }

    [Theory]
    [MemberData(nameof(DamagedInts))]
    public void A_damaged_balance_with_no_earlier_save_reads_as_absent_with_a_warning_and_its_bytes_kept(string damaged)
    {
        Directory.CreateDirectory(_dir);
        var text = $$"""{ "DIAMONDS": { "type": "int", "value": {{damaged}} }, "SOUND": { "type": "int", "value": 1 } }""";
        File.WriteAllText(Main, text);

        PlayerPrefs.Open(Main);

        Assert.False(PlayerPrefs.HasKey("DIAMONDS"));
        Assert.Equal(1, PlayerPrefs.GetInt("SOUND"));
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains("'DIAMONDS'", warning);
        Assert.Contains(Main + ".bad", warning);
        PlayerPrefs.Save();
        Assert.Equal(text, File.ReadAllText(Main + ".bad"));

        // The same damage met again keeps its one copy; a different one later does not overwrite it.
        File.WriteAllText(Main, text.Replace("SOUND", "MUSIC"));
        File.Delete(Journal);
        PlayerPrefs.Open(Main);
        Assert.Equal(text, File.ReadAllText(Main + ".bad"));
        Assert.Equal(text.Replace("SOUND", "MUSIC"), File.ReadAllText(Main + ".bad.2"));
    }

    [Fact]
    public void An_unreadable_comic_file_is_moved_aside_and_its_last_save_put_back()
    {
        OpenBoth();
        Buy(300, 22);
        File.WriteAllText(Comic, "{ \"PAGES\": ");

        OpenBoth();

        Assert.Equal(22, PlayerPrefs.GetInt("PAGES"));
        Assert.Equal("{ \"PAGES\": ", File.ReadAllText(Comic + ".bad"));
        Assert.Equal(22, Stored(Comic, "PAGES"));   // on disk at once: a crash before the next save keeps it
    }

    [Theory]
    [InlineData("../outside/prefs.json")]
    [InlineData("/tmp/prefs.json")]
    [InlineData("comics/c1/other.txt")]
    [InlineData("prefs.json.journal")]
    public void A_journal_that_names_a_file_outside_the_stored_ones_is_set_aside_and_writes_nothing(string path)
    {
        PlayerPrefs.Open(Main);
        Buy(300, 14);
        var journal = JsonNode.Parse(File.ReadAllText(Journal))!;
        var entry = journal["files"]![0]!;
        entry["path"] = path;
        entry["before"] = "";
        File.WriteAllText(Journal, journal.ToJsonString());

        PlayerPrefs.Open(Main);

        Assert.Equal(300, PlayerPrefs.GetInt("DIAMONDS"));
        Assert.False(File.Exists(Path.Combine(_dir, "..", "outside", "prefs.json")));
        Assert.False(File.Exists(Path.Combine(_dir, "comics", "c1", "other.txt")));
        Assert.True(File.Exists(Journal + ".bad"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("journal", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_changed_since_the_journal_was_written_is_read_as_it_is()
    {
        PlayerPrefs.Open(Main);
        Buy(300, 14);
        // Another writer (an older version of the app, a hand edit) changed it after the last save: its change stands.
        File.WriteAllText(Main, File.ReadAllText(Main).Replace("300", "450"));
        PlayerPrefs.Open(Main);
        Assert.Equal(450, PlayerPrefs.GetInt("DIAMONDS"));
    }

    [SkippableFact]
    public void A_full_disk_fails_the_save_leaves_no_temporary_file_and_keeps_the_old_files()
    {
        var disk = Path.Combine(_dir, "disk");
        using var small = TestSupport.OddFiles.SmallDisk(disk, 64 * 1024);
        Skip.If(small is null, "no way to mount a small disk here (not root)");
        var main = Path.Combine(disk, "prefs.json");
        PlayerPrefs.Open(main);
        PlayerPrefs.SetInt("DIAMONDS", 300);
        PlayerPrefs.Save();

        PlayerPrefs.SetString("PAD", new string('x', 200_000));
        Assert.ThrowsAny<IOException>(PlayerPrefs.Save);
        Assert.Equal([main, main + PlayerPrefs.JournalSuffix], Directory.GetFiles(disk).Order());
        PlayerPrefs.Open(main);
        Assert.Equal(300, PlayerPrefs.GetInt("DIAMONDS"));
        PlayerPrefs.Open(null);

        // Full to the last byte: the start's check says so and leaves nothing of its own behind.
        using (var filler = File.Create(Path.Combine(disk, "filler")))
        {
            try { while (true) { filler.Write(new byte[4096]); filler.Flush(); } }
            catch (IOException) { }
        }
        using var folder = DataFolder.Open(disk, "prefs.json", out var error);
        Assert.Null(folder);
        Assert.Contains("cannot be written", error);
        Assert.Equal([DataFolder.LockFileName, "filler", "prefs.json", "prefs.json.journal"], Directory.GetFiles(disk).Select(Path.GetFileName).Order());
    }
}
