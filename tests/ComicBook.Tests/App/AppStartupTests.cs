/*
 * Checks AppStartup.Configure, which turns arguments, environment and settings file into a
 * StartupResult before a window exists. Each test lays out a program folder through the fixture,
 * calls Configure and inspects the result together with the static state it sets, such as
 * PlayerPrefs, Resources and Application. Exit code 2 stands for bad options or settings, and 1
 * for a broken catalogue or an unusable data folder. Code 0 does not by itself mean a window
 * follows: help, version and a second instance return it with ShouldRun false. Tests that expect
 * the store to stay closed look for a null PlayerPrefs.FilePath.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace ComicBook.Tests.App;

public sealed class AppStartupTests : IDisposable
{
    readonly AppTestFixture _fx = new();
    /// <summary>
    /// Handed to Configure in place of the process environment, so COMICBOOK_ variables can be set
    /// without touching the machine's own.
    /// </summary>
    readonly Hashtable _env = new();

    /// <summary>
    /// Three pages is the count that later tests expect as PageCount.
    /// </summary>
    public AppStartupTests() => _fx.WriteCatalogue(3);

    public void Dispose()
    {
        _fx.Dispose();
    }

    /// <summary>
    /// Not created here: a clean start has to cope with a data folder that does not exist yet, and
    /// tests that need content in it create it first.
    /// </summary>
    string DataDir => Path.Combine(_fx.Root, "data");
    string PrefsFile => Path.Combine(DataDir, "prefs.json");

    // The fixture's root stands for the executable's folder: comicbook.json and content/ beside it.
    StartupResult Run(params string[] args) => AppStartup.Configure(["--data-dir", DataDir, .. args], _env, _fx.Root);

    void WriteSettings(string json) => File.WriteAllText(Path.Combine(_fx.Root, "comicbook.json"), json);

    [Fact]
    public void A_clean_start_opens_the_stored_settings_in_the_data_folder()
    {
        var r = Run();

        Assert.Equal(0, r.ExitCode);
        Assert.True(r.ShouldRun);
        Assert.Equal(3, r.PageCount);
        Assert.Equal(DataDir, Application.persistentDataPath);
        Assert.Equal(PrefsFile, PlayerPrefs.FilePath);
        Assert.Equal(_fx.ContentDir, Resources.ContentRoot);
        Assert.Equal(("Korvane", "ComicBook"), (Application.companyName, Application.productName));
        Assert.DoesNotContain('\n', r.Message);
    }

    [Theory]
    [InlineData(null, "ComicBook")]
    [InlineData("The Bundled Tale", "The Bundled Tale")]
    public void The_bundled_comic_is_named_by_its_title_where_one_is_set(string? title, string shown)
    {
        // With two dollar signs, only doubled braces are filled in; the single ones are the JSON
        // object's own.
        if (title is not null) WriteSettings($$"""{ "comicTitle": "{{title}}" }""");

        var r = Run();

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(shown, r.Title);
        Assert.Equal(shown, ComicBook.Comic.Current!.Title);
        // The bundled comic has no identifier; only its title changes with the setting.
        Assert.Null(r.ComicId);
    }

    [Theory]
    [InlineData(null, null, null, "embedded")]
    [InlineData("http://file.example", null, null, "http://file.example")]
    [InlineData("http://file.example", "http://env.example", null, "http://env.example")]
    [InlineData("http://file.example", "http://env.example", "http://cli.example/", "http://cli.example")]
    [InlineData(null, "", null, "embedded")]   // an empty variable counts as unset
    public void The_command_line_beats_the_environment_which_beats_the_settings_file(string? file, string? env, string? cli, string expected)
    {
        if (file is not null) WriteSettings($$"""{ "server": "{{file}}" }""");
        if (env is not null) _env["COMICBOOK_SERVER"] = env;

        var r = cli is null ? Run() : Run("--server", cli);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(expected, r.Settings.Server);
    }

    [Fact]
    public void Every_setting_has_its_environment_variable()
    {
        // The company name is set only here, so Acme must survive, while the token is also in the
        // environment and must be replaced by fromEnv002.
        WriteSettings("""{ "companyName": "Acme", "apiToken": "fromFile01" }""");
        _env["COMICBOOK_API_TOKEN"] = "fromEnv002";
        _env["COMICBOOK_PRODUCT_NAME"] = "Space Comic";
        _env["COMICBOOK_FACEBOOK_URL"] = "https://facebook.example/acme";
        _env["COMICBOOK_ADS"] = "fill:0.5";

        var r = Run();

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(("fromEnv002", "Acme", "Space Comic", "https://facebook.example/acme", "fill:0.5"),
            (r.Settings.ApiToken, r.Settings.CompanyName, r.Settings.ProductName, r.Settings.FacebookUrl, r.Settings.Ads));
        Assert.Equal(("Acme", "Space Comic"), (Application.companyName, Application.productName));
        // Each name is split at its capitals into upper-case words: apiToken becomes
        // COMICBOOK_API_TOKEN. Running over AppSettings.Names covers settings added later as well.
        Assert.All(AppSettings.Names, n => Assert.Matches("^COMICBOOK_[A-Z]+(_[A-Z]+)*$", AppSettings.EnvironmentName(n)));
    }

    [Fact]
    public void The_token_never_reaches_the_log_or_the_summary()
    {
        WriteSettings("""{ "apiToken": "S3cr3tT0kn" }""");
        var r = Run();
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("S3cr3tT0kn", r.Settings.ApiToken);
        Assert.DoesNotContain(_fx.Log.Messages, m => m.Contains("S3cr3tT0kn", StringComparison.Ordinal));
        Assert.DoesNotContain("S3cr3tT0kn", r.Message, StringComparison.Ordinal);
        // The settings object must hide the token in its own text too, since printing it whole
        // would otherwise reveal it.
        Assert.DoesNotContain("S3cr3tT0kn", r.Settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Window_options_are_passed_through()
    {
        // Mixes both spellings of an option, the value as the next argument and the value after an
        // equals sign.
        var r = Run("--window", "600x900", "--screenshot", "shot.png", "--frames=3", "--content", _fx.ContentDir);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((600, 900), r.Settings.WindowSize);
        // The cast gives the expected tuple the same nullable type as Options.Frames.
        Assert.Equal(("shot.png", (int?)3), (r.Options.Screenshot, r.Options.Frames));
    }

    /// <summary>
    /// The expected message comes first because the arguments fill the params array. For "--foo=1"
    /// the message names only the part before the equals sign. A comic given with --content counts
    /// towards the one allowed, whichever of the two comes first.
    /// </summary>
    [Theory]
    [InlineData("comicbook: unknown option '--foo' (see --help)", "--foo")]
    [InlineData("comicbook: unknown option '--foo' (see --help)", "--foo=1")]
    [InlineData("comicbook: unexpected argument 'extra': one comic at a time (see --help)", "one.cbz", "extra")]
    [InlineData("comicbook: unexpected argument 'extra': one comic at a time (see --help)", "--content", "one.cbz", "extra")]
    [InlineData("comicbook: unexpected argument 'two.cbz': one comic at a time (see --help)", "one.cbz", "--content", "two.cbz")]
    [InlineData("comicbook: option --content needs a value", "--content")]
    [InlineData("comicbook: option --frames needs a whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("comicbook: setting 'window' needs WIDTHxHEIGHT in pixels, not '600'", "--window", "600")]
    [InlineData("comicbook: setting 'server' needs embedded or an http(s) address, not 'ftp://x'", "--server", "ftp://x")]
    public void Bad_options_stop_with_one_line_and_exit_code_2(string message, params string[] args)
    {
        var r = Run(args);
        Assert.Equal((2, message), (r.ExitCode, r.Message));
        Assert.False(r.ShouldRun);
        // Bad options end the start before anything is saved, so no progress file may appear.
        Assert.False(File.Exists(PrefsFile));
    }

    /// <summary>
    /// The first text is cut short, the second is an array where an object is needed, and the third
    /// is well-formed JSON whose values are numbers.
    /// </summary>
    [Theory]
    [InlineData("{ \"server\": ")]
    [InlineData("[\"server\"]")]
    [InlineData("{ \"frames\": 3, \"window\": 450 }")]
    public void An_unreadable_settings_file_stops_with_exit_code_2(string json)
    {
        WriteSettings(json);
        var r = Run();
        Assert.Equal(2, r.ExitCode);
        // Only the beginning is fixed, as the rest is the reason and differs from case to case.
        Assert.StartsWith($"comicbook: cannot read settings file {Path.Combine(_fx.Root, "comicbook.json")}: ", r.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', r.Message);
    }

    [Theory]
    [InlineData("pipe", "a named pipe")]
    [InlineData("folder", "a folder")]
    [InlineData("device", "a device")]   // a link to /dev/zero, whose reading never ends
    public void A_settings_file_that_is_not_a_regular_file_stops_with_exit_code_2_without_being_opened(string thing, string named)
    {
        var path = Path.Combine(_fx.Root, "comicbook.json");
        switch (thing)
        {
            case "pipe": OddFiles.Fifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        // Opening a pipe that has no writer would block, so getting a result at all shows that the
        // kind of file was checked before it was opened.
        var r = Run();
        Assert.Equal((2, $"comicbook: cannot read settings file {path}: it is {named}, not a regular file"), (r.ExitCode, r.Message));
    }

    [Fact]
    public void An_unknown_setting_is_a_warning_not_an_error()
    {
        WriteSettings("""{ "sever": "http://typo.example" }""");
        var r = Run();
        Assert.Equal(0, r.ExitCode);
        // The misspelt key is named in the log, which is the reader's only hint that the value had
        // no effect.
        Assert.True(_fx.Log.Contains("unknown setting 'sever'"));
    }

    [Fact]
    public void A_content_folder_of_ones_own_replaces_the_bundled_one()
    {
        var own = Path.Combine(_fx.Root, "my-comic");
        Directory.CreateDirectory(Path.Combine(own, "XmlData"));
        File.Copy(_fx.CataloguePath, Path.Combine(own, "XmlData", "Pictures.xml"));
        File.Delete(_fx.CataloguePath);   // the bundled one is broken: only the chosen folder may be read

        var r = Run("--content", own);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(own, Resources.ContentRoot);

        // A chosen folder that does not exist counts as a bad option, hence 2, unlike the 1 for a
        // catalogue that is there but broken.
        var missing = Run("--content", Path.Combine(_fx.Root, "nowhere"));
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("does not exist", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null deletes the catalogue. The others are text that is no XML, a page number that is no
    /// number, an empty list, a wrong root element, and a nil entry that is read as null beside a
    /// good one.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("not xml at all", "is malformed: There is an error in XML document (1, 1)")]
    [InlineData("<PicturesRoot><PicturesData><picture><no>seven</no></picture></PicturesData></PicturesRoot>", "is malformed")]
    [InlineData("<PicturesRoot><PicturesData></PicturesData></PicturesRoot>", "holds no pages")]
    [InlineData("<Pictures />", "is malformed")]
    [InlineData("<PicturesRoot xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><PicturesData><picture><id>1</id></picture><picture xsi:nil=\"true\" /></PicturesData></PicturesRoot>", "has an empty picture entry")]
    public void A_broken_catalogue_stops_with_exit_code_1_and_leaves_the_stored_settings_alone(string? catalogue, string reason)
    {
        Directory.CreateDirectory(DataDir);
        const string before = """{ "DIAMONDS_COUNT_KEY": { "type": "int", "value": 120 } }""";
        File.WriteAllText(PrefsFile, before);
        // Closes any store left open, so the null FilePath checked at the end shows that the
        // failed start opened none.
        PlayerPrefs.Open(null);
        if (catalogue is null) File.Delete(_fx.CataloguePath);
        else _fx.WriteCatalogueText(catalogue);

        var r = Run();

        Assert.Equal(1, r.ExitCode);
        Assert.StartsWith("comicbook: page catalogue XmlData/Pictures ", r.Message, StringComparison.Ordinal);
        Assert.Contains(reason, r.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', r.Message);
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        // The progress file must be the only file in the folder, so a failed start leaves no lock
        // or temporary file behind either.
        Assert.Equal([PrefsFile], Directory.GetFiles(DataDir));
        Assert.Null(PlayerPrefs.FilePath);
    }

    [Fact]
    public async Task The_embedded_server_takes_likes_for_every_page_of_a_saved_list_longer_than_the_catalogue()
    {
        // A saved list of 40 pages over a catalogue of 3: the reader shows 40, so page 6's like must be stored.
        WriteSettings("""{ "apiToken": "Lk29dkQm1x" }""");
        // The saved list is written through the real store and the store is then closed, so
        // Configure has to read it back from disk.
        PlayerPrefs.Open(PrefsFile);
        var saved = new SaveData();
        // The slide ids run from 100 to 139, well away from the positions 0 to 39, so the two
        // cannot be confused below.
        saved.picturesData.slides = Enumerable.Range(0, 40).Select(i => new SlideModel { id = 100 + i, no = i + 1, name = $"page_{i + 1}" }).ToArray();
        PlayerPrefs.SetString(PlayerPrefsHelper.SAVE_DATA_KEY, Korvane.Utils.SerializationExtensions.XmlSerializeToString(saved));
        PlayerPrefs.Save();
        PlayerPrefs.Open(null);

        var r = Run();
        // The catalogue still counts 3 pages, but 40 are shown. The server must be sized by the
        // second number, or picture 6 would be out of its range.
        Assert.Equal((0, 3, 40), (r.ExitCode, r.PageCount, r.ShownPageCount));

        using var server = Korvane.ComicBook.EmbeddedComicServer.Start(r);
        await server.Started; // it starts beside the window; requests through the app's clients wait for it anyway
        Assert.NotNull(server.Host);
        using var client = new HttpClient { BaseAddress = server.Host.BaseAddress };
        using var like = new HttpRequestMessage(HttpMethod.Post, "/api/v1/pictures/like?picture_id=6");
        like.Headers.Add(Korvane.ComicBook.ComicsServerConfig.AUTHORIZATION_HEADER, Korvane.ComicBook.ComicsServerConfig.AuthorizationValue);
        using var answer = await client.SendAsync(like);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        using var counts = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync("/api/v1/pictures?sort=picture_id"));
        Assert.Equal(40, counts.RootElement.GetArrayLength());
        // The like sent for picture_id 6 is expected at index 6 of the sorted list, so pictures
        // are numbered from 0 and not by the slide's own id, here 106.
        Assert.Equal(1, counts.RootElement[6].GetProperty("likes_count").GetInt32());
    }

    /// <summary>
    /// Four ways a data folder can refuse saves: its progress file is a folder, the path is a file,
    /// a parent of the path is a file, or writing is not permitted.
    /// </summary>
    public enum Unwritable { PrefsIsAFolder, DataPathIsAFile, DataPathUnderAFile, ReadOnlyFolder }

    [SkippableTheory]
    [InlineData(Unwritable.PrefsIsAFolder, "prefs.json there is a folder")]
    [InlineData(Unwritable.DataPathIsAFile, "it is a regular file, not a folder")]
    [InlineData(Unwritable.DataPathUnderAFile, "data is a regular file, not a folder")]
    [InlineData(Unwritable.ReadOnlyFolder, "the folder cannot be written")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_cannot_take_saves_stops_the_start_with_one_line_and_exit_code_1(Unwritable how, string reason)
    {
        // Only this case asks for a folder below DataDir. DataDir itself is made a file, so the
        // reason names "data" and not the "inside" that was asked for.
        var dir = how == Unwritable.DataPathUnderAFile ? Path.Combine(DataDir, "inside") : DataDir;
        IDisposable? readOnly = null;
        switch (how)
        {
            case Unwritable.PrefsIsAFolder: Directory.CreateDirectory(PrefsFile); break;
            case Unwritable.DataPathIsAFile or Unwritable.DataPathUnderAFile: File.WriteAllText(DataDir, "a file"); break;
            case Unwritable.ReadOnlyFolder:
                Directory.CreateDirectory(DataDir);
                File.WriteAllText(PrefsFile, """{ "DIAMONDS_COUNT_KEY": { "type": "int", "value": 120 } }""");
                readOnly = OddFiles.ReadOnlyFolder(DataDir);
                // Skip.If ends the test here when no read-only folder can be made, for then the
                // start could succeed and prove nothing.
                Skip.If(readOnly is null, "no way to make a read-only folder here (root without mount)");
                break;
        }
        // A using on null does nothing, so the cases without a read-only folder share this block.
        using (readOnly)
        {
            var r = AppStartup.Configure(["--data-dir", dir], _env, _fx.Root);

            Assert.Equal(1, r.ExitCode);
            Assert.StartsWith($"comicbook: cannot save progress in {dir}: ", r.Message, StringComparison.Ordinal);
            Assert.Contains(reason, r.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', r.Message);
            Assert.False(r.ShouldRun);
            // The store must stay closed, otherwise play would go on with progress that can never
            // be saved.
            Assert.Null(PlayerPrefs.FilePath);
        }
    }

    [Fact]
    public void Temporary_files_left_by_killed_saves_are_removed_and_nothing_else()
    {
        var comic = Path.Combine(DataDir, "comics", "other-comic");
        Directory.CreateDirectory(comic);
        // A stray file is named .prefs.json., then digits only, then .tmp, and is looked for in
        // the data folder and in each comic's folder.
        string[] stray = [".prefs.json.12345.tmp", ".prefs.json.1.tmp", Path.Combine("comics", "other-comic", ".prefs.json.9.tmp")];
        // Each name misses the pattern in one way: a letter among the digits, no digits, no
        // leading dot, an extra ending, another file's name, a minus sign, or the name of a
        // set-aside bad file.
        string[] kept = [".prefs.json.12a.tmp", ".prefs.json..tmp", "prefs.json.123.tmp", ".prefs.json.123.tmp.keep", ".comics.db.5.tmp", ".prefs.json.-1.tmp", "prefs.json.bad"];
        foreach (var name in stray.Concat(kept)) File.WriteAllText(Path.Combine(DataDir, name), "{");
        Directory.CreateDirectory(Path.Combine(DataDir, ".prefs.json.77.tmp"));   // a folder of that name is someone's

        var r = Run();

        Assert.Equal(0, r.ExitCode);
        Assert.All(stray, name => Assert.False(File.Exists(Path.Combine(DataDir, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(DataDir, name)), name));
        Assert.True(Directory.Exists(Path.Combine(DataDir, ".prefs.json.77.tmp")));
        // Clearing goes with holding the folder: only the instance that owns it may assume that no
        // other one is still writing these files.
        Assert.True(DataFolder.Current?.Holds);
    }

    [Fact]
    public void While_another_instance_holds_the_data_folder_its_temporary_files_are_left_alone()
    {
        Directory.CreateDirectory(DataDir);
        var stray = Path.Combine(DataDir, ".prefs.json.4242.tmp");
        File.WriteAllText(stray, "{ half a save");
        // An exclusive handle on the lock file plays the part of the other running instance for
        // the length of this block.
        using (new FileStream(Path.Combine(DataDir, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // This start is to hand its comic to the holder: it opens nothing of the folder and writes nothing there.
            var before = Directory.GetFileSystemEntries(DataDir).Order().ToArray();
            var r = Run(_fx.ContentDir);
            Assert.Equal(0, r.ExitCode);
            Assert.True(r.AnotherRunning);
            Assert.False(r.ShouldRun);
            // The comic asked for is still in the result, as the caller needs it to pass on to the
            // instance that is running.
            Assert.Equal(_fx.ContentDir, r.Options.Content);
            Assert.True(File.Exists(stray));
            Assert.Null(PlayerPrefs.FilePath);
            Assert.Equal(before, Directory.GetFileSystemEntries(DataDir).Order().ToArray());
            Assert.True(_fx.Log.Contains("in use by another instance"));
            Assert.True(DataFolder.IsHeld(DataDir));
        }
        // Whether the folder is held follows the open handle and not the presence of the lock
        // file, so closing the handle is enough to free it.
        Assert.False(DataFolder.IsHeld(DataDir));
        // Once it quits, the next start clears them.
        Assert.Equal(0, Run().ExitCode);
        Assert.False(File.Exists(stray));
    }

    [Fact]
    public void Without_a_data_folder_option_progress_goes_to_the_users_data_folder()
    {
        var xdg = Path.Combine(_fx.Root, "xdg");
        // This variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        try
        {
            Application.persistentDataPath = "/somewhere/else";   // worked out earlier under other names
            // Called without --data-dir, which Run would add, so that the default location is
            // used.
            var r = AppStartup.Configure([], _env, _fx.Root);
            Assert.Equal(0, r.ExitCode);
            // The default is the user's data folder, then the company name, then the product name,
            // so changing either name moves where progress is looked for.
            Assert.Equal(Path.Combine(xdg, "Korvane", "ComicBook"), r.DataDir);
            Assert.Equal(Path.Combine(xdg, "Korvane", "ComicBook", "prefs.json"), PlayerPrefs.FilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void Help_prints_the_usage_and_starts_nothing()
    {
        // Exit code 0 with ShouldRun false tells the caller to print the message and leave.
        var r = Run("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.False(r.ShouldRun);
        Assert.Contains("--data-dir DIR", r.Message, StringComparison.Ordinal);
        Assert.Null(PlayerPrefs.FilePath);
        // It names the program as it was run and lists the keys.
        Assert.StartsWith("Usage: " + CommandLine.ProgramName() + " [OPTION]... [COMIC]", r.Message, StringComparison.Ordinal);
        foreach (var key in new[] { "Ctrl+O", "Ctrl+Q", "F11", "F12", "Page Up", "Home/End" })
            Assert.Contains(key, r.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_argument_is_the_comic_and_version_prints_the_version()
    {
        var r = Run(_fx.ContentDir);
        Assert.Equal((0, _fx.ContentDir), (r.ExitCode, r.ContentDir));
        Assert.Equal(_fx.ContentDir, CommandLine.Parse(["--", _fx.ContentDir], out _)!.Content);
        // A double dash ends the options, so a file name that starts with a dash is taken as the
        // comic and not refused as an unknown option.
        Assert.Equal("-odd-name.cbz", CommandLine.Parse(["--", "-odd-name.cbz"], out _)!.Content);

        // The start above opened the store; closing it here lets the null check below speak for
        // the version run alone.
        PlayerPrefs.Open(null);
        var v = Run("--version");
        Assert.Equal(0, v.ExitCode);
        Assert.False(v.ShouldRun);
        Assert.Matches(@"^ComicBook \d+\.\d+\.\d+", v.Message);
        Assert.Null(PlayerPrefs.FilePath);
    }

    [Fact]
    public void The_shipped_settings_file_is_complete_and_valid()
    {
        // Read from the folder the tests run in, so the shipped file has to be copied there by the
        // build.
        var shipped = Path.Combine(AppContext.BaseDirectory, "comicbook.json");
        var settings = new AppSettings();
        // An empty result means that the file raised no complaints, such as a misspelt name;
        // Validate then answers null when the values themselves are acceptable.
        Assert.Empty(settings.ApplyFile(shipped));
        Assert.Null(settings.Validate());
        Assert.Matches("^[A-Za-z0-9]{10}$", settings.ApiToken);
        Assert.All(new[] { settings.ConsentEndpoint, settings.FacebookUrl, settings.TwitterUrl, settings.YoutubeUrl, settings.SiteUrl },
            url => Assert.StartsWith("https://", url, StringComparison.Ordinal));
    }
}
