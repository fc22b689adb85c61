/*
 * Checks PlayerPrefs against real files: typed values survive a save and reopen, a broken save or
 * corrupt file leaves a usable store, and changes in memory reach the disk only through Save. The
 * store is static, so the tests use Open as a restart: opening the same path again drops what is
 * in memory and reads the file back. xUnit builds a new instance for each case, so the constructor
 * and Dispose surround it with a memory-only store, its own log sink and its own folder name.
 */
using Engine;

namespace Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    readonly CaptureLogSink _log = new();
    /// <summary>
    /// Only a name: the folder appears with the first save, so a test that plants a file beforehand
    /// has to create it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "prefs.json");

    public PlayerPrefsTests()
    {
        PlayerPrefs.Open(null);
        Log.SetSinks(_log);
    }

    public void Dispose()
    {
        // Detaches the static store from the folder before it is deleted, so the next test does
        // not inherit this path.
        PlayerPrefs.Open(null);
        Log.SetSinks();
        // A folder that was never made is passed over too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Values_keep_their_type_and_value_through_the_file()
    {
        PlayerPrefs.Open(File_);
        // The lowest int; the largest finite float follows below. 0.1f has no exact binary form,
        // so the exact comparison later needs text that parses back to the same bits.
        PlayerPrefs.SetInt("int", -2147483648);
        PlayerPrefs.SetFloat("float", 0.1f);
        PlayerPrefs.SetFloat("big", 3.4028235e38f);
        PlayerPrefs.SetString("text", "quote \" backslash \\ line\nbreak <xml> ünïcødé 🙂");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.Save();

        PlayerPrefs.Open(File_);

        Assert.Equal(-2147483648, PlayerPrefs.GetInt("int"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("float"));
        Assert.Equal(3.4028235e38f, PlayerPrefs.GetFloat("big"));
        Assert.Equal("quote \" backslash \\ line\nbreak <xml> ünïcødé 🙂", PlayerPrefs.GetString("text"));
        // Together with the non-empty default below, this tells a stored empty string from a
        // missing key.
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        // Reading a key as another type gives the default, as the phone stores do.
        Assert.Equal(7, PlayerPrefs.GetInt("float", 7));
        Assert.Equal("d", PlayerPrefs.GetString("int", "d"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        PlayerPrefs.Open(File_);
        PlayerPrefs.SetInt("DIAMONDS", 300);
        PlayerPrefs.Save();
        var before = File.ReadAllText(File_);

        PlayerPrefs.SetInt("DIAMONDS", 200);
        // Replace now throws, so the save stops at its first rename, with the new text already
        // written to a temporary file.
        Player.Current.Services.SaveFiles = new FailingRename();
        Assert.Throws<IOException>(PlayerPrefs.Save);
        Player.Current.Services.SaveFiles = SaveFiles.Disk;

        Assert.Equal(before, File.ReadAllText(File_));
        // No temporary file left behind: the file and the journal of the save before.
        Assert.Equal([File_, File_ + PlayerPrefs.JournalSuffix], Directory.GetFiles(_dir).Order());
        PlayerPrefs.Open(File_);
        // The reopen discarded memory, so 300 can only have come from disk.
        Assert.Equal(300, PlayerPrefs.GetInt("DIAMONDS"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "a": { "type": "int" } }""")]
    [InlineData("""{ "a": { "type": "bool", "value": true } }""")]
    [InlineData("""{ "a": { "type": "int", "value": "twelve" } }""")]
    [InlineData("""{ "a": 5 }""")]
    [InlineData("""{ "a": { "type": "int", "value": 1 }, "a": { "type": "int", "value": 2 } }""")] // a key twice
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, content);

        PlayerPrefs.Open(File_);

        // With the key given twice, neither 1 nor 2 is kept: the whole file is rejected.
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(File.Exists(File_));
        Assert.Equal(content, File.ReadAllText(File_ + ".bad"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(File_ + ".bad", StringComparison.Ordinal));

        // The store stays bound to the same path after the move, so a new file can be saved there.
        PlayerPrefs.SetInt("b", 1);
        PlayerPrefs.Save();
        PlayerPrefs.Open(File_);
        Assert.Equal(1, PlayerPrefs.GetInt("b"));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll()
    {
        PlayerPrefs.Open(File_);
        Assert.False(PlayerPrefs.HasKey("a"));
        // Zero on purpose: HasKey must report presence, not a non-zero value.
        PlayerPrefs.SetInt("a", 0);
        PlayerPrefs.SetString("b", "x");
        PlayerPrefs.SetFloat("c", 1.5f);
        Assert.True(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("A"));   // keys are case-sensitive

        PlayerPrefs.DeleteKey("a");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.Save();

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("b") || PlayerPrefs.HasKey("c"));
        PlayerPrefs.Open(File_);
        Assert.True(PlayerPrefs.HasKey("b"));    // nothing is lost on disk until the next save

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Open(File_);
        Assert.False(PlayerPrefs.HasKey("b") || PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void Values_reach_the_disk_only_on_save_and_a_memory_store_writes_nothing()
    {
        PlayerPrefs.Open(File_);
        PlayerPrefs.SetInt("a", 1);
        Assert.False(File.Exists(File_));
        PlayerPrefs.Save();
        Assert.True(File.Exists(File_));

        PlayerPrefs.Open(null);
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        Assert.Null(PlayerPrefs.FilePath);
        PlayerPrefs.Open(File_);
        // Still 1: the 2 set in the memory store never reached this file.
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_non_finite_float_is_refused_so_later_saves_still_work()
    {
        PlayerPrefs.Open(File_);
        PlayerPrefs.SetFloat("f", 1.5f);
        PlayerPrefs.SetFloat("f", float.NaN);
        PlayerPrefs.SetFloat("g", float.PositiveInfinity);
        PlayerPrefs.Save();
        PlayerPrefs.Open(File_);
        // The refused NaN left the earlier 1.5 in place, while "g" had no earlier value and stays
        // absent. Each refusal logs one warning, hence two.
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
        Assert.False(PlayerPrefs.HasKey("g"));
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>The save stops where a crash would stop it: everything written, nothing renamed.</summary>
    sealed class FailingRename : SaveFiles
    {
        /// <summary>
        /// Only the rename is overridden, so creating, writing and flushing still happen on the
        /// real disk and leave Save a temporary file to clean up.
        /// </summary>
        public override void Replace(string temp, string target) => throw new IOException("crash before the rename");
    }
}
