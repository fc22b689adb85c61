/*
 * Puts damaged, odd or unreadable things at the path of the stored settings and checks what
 * PlayerPrefs.Open and Save make of them. Text cases go through OpenAndCheck, which times the
 * opening, compares the result with the expected outcome and ends in SaveAndReopen to prove the
 * store still works. Special files, links and folders are created by Make and checked in tests of
 * their own. PlayerPrefs and Log are static, so the constructor and Dispose reset them around each
 * test, and a fresh Guid in the path keeps the tests' folders apart.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>
/// Whatever stands where the stored settings should be, opening them ends promptly, keeps what can be kept, and
/// leaves a store whose next save either works or fails with an I/O error (never because of a value it holds).
/// </summary>
public sealed class StoredSettingsDamageTests : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    public StoredSettingsDamageTests()
    {
        // Runs before the capture sink is set, so nothing this call logs can end up among the
        // warnings a test counts.
        PlayerPrefs.Open(null);
        Log.SetSinks(_log);
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the sink exists when the constructor
    /// hands it over, although it is declared below.
    /// </summary>
    readonly CaptureLogSink _log = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-damage-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        PlayerPrefs.Open(null);
        Log.SetSinks();
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so cleaning
        // up after a test that made no folder does not fail it.
        try { Directory.Delete(_dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What opening leaves. Aside: the original moved to prefs.json.bad, the store empty.
    /// Kept: "keep" reads back as 7, "bad" is absent with one warning naming it. Read: "keep" is 7, nothing logged.</summary>
    public enum Outcome { Aside, Kept, Read }

    const string Keep = """ "keep": { "type": "int", "value": 7 } """;
    static string With(string bad) => "{" + Keep + ", \"bad\": " + bad + "}";

    /// <summary>
    /// A text that is not valid JSON, repeats a key or holds a value of the wrong JSON type goes
    /// aside whole, good entry included. A proper number that does not fit its type costs only its
    /// own entry: 2147483648 is one more than int.MaxValue, and 1e39 is above the float limit of
    /// about 3.4e38. 1e-50 rounds to zero and counts as a plain read. The truncated text is cut at
    /// 40 characters, right after the complete "keep" entry, so even a finished entry is not
    /// rescued from it.
    /// </summary>
    public static TheoryData<string, string, Outcome> Texts => new()
    {
        { "truncated", With("""{ "type": "int", "value": 1 }""")[..40], Outcome.Aside },
        { "empty", "", Outcome.Aside },
        { "a number at the top", "42", Outcome.Aside },
        { "an entry that is a bare value", With("5"), Outcome.Aside },
        { "float written as text", With("""{ "type": "float", "value": "1.5" }"""), Outcome.Aside },
        { "int written as true", With("""{ "type": "int", "value": true }"""), Outcome.Aside },
        { "string written as a number", With("""{ "type": "string", "value": 5 }"""), Outcome.Aside },
        { "type that is a number", With("""{ "type": 1, "value": 5 }"""), Outcome.Aside },
        { "NaN as a string", With("""{ "type": "float", "value": "NaN" }"""), Outcome.Aside },
        { "NaN bare (not JSON)", With("""{ "type": "float", "value": NaN }"""), Outcome.Aside },
        { "float beyond float range", With("""{ "type": "float", "value": 1e39 }"""), Outcome.Kept },
        { "float below float range", With("""{ "type": "float", "value": -3.5e38 }"""), Outcome.Kept },
        { "float beyond double range", With("""{ "type": "float", "value": 1e400 }"""), Outcome.Kept },
        { "int beyond int range", With("""{ "type": "int", "value": 2147483648 }"""), Outcome.Kept },
        { "int far beyond", With("""{ "type": "int", "value": -1e39 }"""), Outcome.Kept },
        { "int with a fraction", With("""{ "type": "int", "value": 1.5 }"""), Outcome.Kept },
        { "a key twice", "{" + Keep + "," + Keep.Replace("7", "8") + "}", Outcome.Aside },
        { "deep nesting", With("""{ "type": "string", "value": """ + new string('[', 5000) + new string(']', 5000) + " }"), Outcome.Aside },
        { "lone surrogate escaped", With("""{ "type": "string", "value": "\ud800" }"""), Outcome.Aside },
        { "byte-order mark first", "\uFEFF{" + Keep + "}", Outcome.Read },
        { "smallest float goes to zero", "{" + Keep + """, "tiny": { "type": "float", "value": 1e-50 } }""", Outcome.Read },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_damaged_text_opens_promptly_and_the_next_save_works(string name, string text, Outcome outcome)
    {
        Directory.CreateDirectory(_dir);
        // The encoder adds no byte-order mark of its own, so the file holds exactly the bytes
        // compared later, and a mark is there only in the case that writes it into the text.
        File.WriteAllText(File_, text, new UTF8Encoding(false));
        OpenAndCheck(name, outcome, Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void Invalid_utf8_inside_a_value_keeps_the_other_values()
    {
        Directory.CreateDirectory(_dir);
        var bytes = Encoding.UTF8.GetBytes("{" + Keep + """, "name": { "type": "string", "value": "ab__" } }""");
        // Finds the first of the two underscores, the only ones in the text, so both damaged bytes
        // stay inside the string and the JSON around them remains whole.
        var at = Array.IndexOf(bytes, (byte)'_');
        bytes[at] = 0xC3;      // a lead byte with no continuation
        bytes[at + 1] = 0xFF;  // never valid in UTF-8
        File.WriteAllBytes(File_, bytes);

        OpenAndCheck("invalid UTF-8", Outcome.Read, bytes);
        // Only the intact start is pinned down; what the two bad bytes read as is left open.
        Assert.StartsWith("ab", PlayerPrefs.GetString("name"));
    }

    public enum Thing { Folder, Fifo, LinkToNowhere, LinkToDevice }

    [Theory]
    [InlineData(Thing.Fifo)]
    [InlineData(Thing.LinkToDevice)]     // /dev/zero: reading it never ends
    public void A_special_file_in_its_place_is_set_aside_without_being_opened(Thing thing)
    {
        Directory.CreateDirectory(_dir);
        Make(thing);
        var clock = Stopwatch.StartNew();
        PlayerPrefs.Open(File_);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "opening waited on the special file");

        Assert.False(File.Exists(File_) || Directory.Exists(File_));
        Assert.True(FileKinds.Of(File_ + ".bad") is not FileKind.Missing || new FileInfo(File_ + ".bad").LinkTarget is not null);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a regular file", StringComparison.Ordinal));
        SaveAndReopen();
    }

    [Fact]
    public void A_link_to_nowhere_starts_afresh_and_a_save_replaces_the_link()
    {
        Directory.CreateDirectory(_dir);
        Make(Thing.LinkToNowhere);
        PlayerPrefs.Open(File_);
        Assert.False(PlayerPrefs.HasKey("keep"));
        SaveAndReopen();
        Assert.Equal(FileKind.Regular, FileKinds.Of(File_));
    }

    [Fact]
    public void A_folder_in_its_place_is_left_alone_and_a_save_fails_with_an_io_error()
    {
        Directory.CreateDirectory(_dir);
        Make(Thing.Folder);
        File.WriteAllText(Path.Combine(File_, "someone's.txt"), "x");

        PlayerPrefs.Open(File_);

        Assert.True(File.Exists(Path.Combine(File_, "someone's.txt")));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        PlayerPrefs.SetInt("DIAMONDS", 1);
        Assert.ThrowsAny<IOException>(PlayerPrefs.Save);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_reads_and_a_save_fails_without_touching_the_file()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{" + Keep + "}");
        // Taken after the file is in place and released at the end of the method, before Dispose
        // deletes the folder. A null result skips the test, and using accepts null.
        using var readOnly = OddFiles.ReadOnlyFolder(_dir);
        Skip.If(readOnly is null, "no way to make a read-only folder here (root without mount)");
        PlayerPrefs.Open(File_);
        Assert.Equal(7, PlayerPrefs.GetInt("keep"));
        PlayerPrefs.SetInt("keep", 8);
        // Accepts any exception, because UnauthorizedAccessException, usual for denied access, is
        // not an IOException.
        Assert.ThrowsAny<Exception>(PlayerPrefs.Save);
        Assert.Contains("7", File.ReadAllText(File_));
        // The settings file must be the only one there: a failed save may leave no half-written
        // neighbour.
        Assert.Equal([File_], Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_save_never_fails_because_of_a_value_in_memory()
    {
        // The folder is not created beforehand here, so the save has to make it as well.
        PlayerPrefs.Open(File_);
        PlayerPrefs.SetString("lone", "a\ud800b");
        PlayerPrefs.SetString("control", "\0\u001f\u2028");
        PlayerPrefs.SetFloat("max", float.MaxValue);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.Save();

        PlayerPrefs.Open(File_);
        Assert.Equal(float.MaxValue, PlayerPrefs.GetFloat("max"));
        Assert.Equal("\0\u001f\u2028", PlayerPrefs.GetString("control"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        // JSON has no number for NaN, so the save is expected to drop this entry alone instead of
        // failing.
        Assert.False(PlayerPrefs.HasKey("nan"));
        // Checks presence only: a lone surrogate has no valid UTF-8 form, so the text need not
        // come back unchanged.
        Assert.True(PlayerPrefs.HasKey("lone"));
    }

    void Make(Thing thing)
    {
        switch (thing)
        {
            case Thing.Folder: Directory.CreateDirectory(File_); break;
            case Thing.Fifo: OddFiles.Fifo(File_); break;
            case Thing.LinkToNowhere: OddFiles.LinkToNowhere(File_); break;
            case Thing.LinkToDevice: File.CreateSymbolicLink(File_, "/dev/zero"); break;
        }
    }

    void OpenAndCheck(string name, Outcome outcome, byte[] original)
    {
        var clock = Stopwatch.StartNew();
        PlayerPrefs.Open(File_);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), name + ": opening took " + clock.Elapsed);
        // A copy taken now, so that warnings from the reopening at the end are not counted.
        var warnings = _log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        switch (outcome)
        {
            case Outcome.Aside:
                Assert.False(PlayerPrefs.HasKey("keep"), name);
                Assert.False(File.Exists(File_), name);
                Assert.Equal(original, File.ReadAllBytes(File_ + ".bad"));
                Assert.Single(warnings);
                break;
            case Outcome.Kept:
                Assert.Equal(7, PlayerPrefs.GetInt("keep"));
                Assert.False(PlayerPrefs.HasKey("bad"), name);
                Assert.Contains("'bad'", Assert.Single(warnings).Message);
                // The next save rewrites the file without the value: its bytes are kept first.
                Assert.Equal(original, File.ReadAllBytes(File_ + ".bad"));
                break;
            case Outcome.Read:
                Assert.Equal(7, PlayerPrefs.GetInt("keep"));
                Assert.Empty(warnings);
                break;
        }
        SaveAndReopen();
    }

    /// <summary>
    /// Goes through the file: the value is set, saved and read after a new Open, so a save that
    /// left nothing readable on disk fails here. Call it only where the path can be written.
    /// </summary>
    void SaveAndReopen()
    {
        PlayerPrefs.SetInt("after", 1);
        PlayerPrefs.Save();
        PlayerPrefs.Open(File_);
        Assert.Equal(1, PlayerPrefs.GetInt("after"));
    }
}
