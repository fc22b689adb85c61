/*
 * Checks the message shown for a comic that cannot be opened, from the exception to the tap or key
 * that closes it. ComicFailure.From sorts an exception into a kind and a reason,
 * ComicMessageScreen.Show puts it on screen, and the tests read the result back by object name
 * through the harness. After an action they run frames before looking at the screen, or use
 * RunUntil where an archive has to be tried first. The last test goes the whole way: a start on a
 * locked archive, a wrong password, the right one, then the pages.
 */
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Comics;

/// <summary>The screen a comic that cannot be opened shows, and the password dialog it becomes for an encrypted one.</summary>
public sealed class ComicMessageScreenTests : IDisposable
{
    /// <summary>
    /// Stands before _fx because field initialisers run in the order written: the fixture looks for
    /// LoopHost.Current when it is built and makes a bare loop only when it finds none.
    /// </summary>
    readonly AppHarness _app = new();
    readonly ComicFixtures _fx = new();

    public void Dispose()
    {
        _app.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The condition is tested before a frame is run, so one that already holds costs no frame.
    /// Otherwise it is one frame per try, with 20 seconds as the limit.
    /// </summary>
    void RunUntil(Func<bool> done)
    {
        TestWait.Until(() =>
        {
            if (done()) return true;
            _app.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(20), "nothing happened");
    }

    /// <summary>
    /// Reads the Text on the named object itself, not on a child. The name must be unambiguous on
    /// screen, which is why the button label further down is looked up inside the message instead.
    /// </summary>
    string TextOf(string name) => _app.Find(name).GetComponent<Text>()!.text;

    /// <summary>
    /// Rows are the exception, the kind expected and a piece of the advice. Four rows share
    /// InvalidDataException and still differ in kind, so there the wording of the message decides:
    /// "is damaged", "is refused" or "cannot be read".
    /// </summary>
    public static TheoryData<Exception, ComicFailureKind, string> Failures() => new()
    {
        { new UnsupportedComicException("notes.cbt"), ComicFailureKind.Unsupported, "CBZ, CBR, CB7, EPUB and PDF" },
        { new InvalidDataException("archive cut.cbr is damaged: unexpected end"), ComicFailureKind.Damaged, "damaged or cut short" },
        // A cut-off archive's reason also says its list "cannot be read": it is damaged, not a matter of permissions.
        { new InvalidDataException("archive cut.cbz is damaged: its list of pages cannot be read (the file may be cut short)"), ComicFailureKind.Damaged, "damaged or cut short" },
        { new InvalidDataException("archive bomb.cbz is refused: it claims 65,535 entries"), ComicFailureKind.Refused, "far more than any comic holds" },
        { new InvalidDataException("folder /x/locked cannot be read: permission denied"), ComicFailureKind.Unreadable, "permissions" },
        { new FileNotFoundException("gone"), ComicFailureKind.Missing, "moved, renamed or deleted" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_names_the_file_says_why_and_what_to_do_and_goes_with_close_or_the_back_key(Exception error, ComicFailureKind kind, string advice)
    {
        // The path and the exception name different files on purpose of the check below:
        // "the-file.cbr" must come from the path, not from a message about cut.cbr.
        var failure = ComicFailure.From("/comics/the-file.cbr", error);
        Assert.Equal(kind, failure.Kind);

        ComicMessageScreen.Show(failure, closeLabel: "Read the bundled comic");
        _app.RunFrames(2);

        Assert.Equal(ComicMessageScreen.HEADING, TextOf("Heading"));
        Assert.Equal("the-file.cbr", TextOf("FileName"));
        Assert.Contains(advice, TextOf("Advice"));
        // In the other kinds the reason is shown as a sentence: one that begins "archive" must
        // appear beginning with "A". Only that first letter is compared.
        if (kind == ComicFailureKind.Unsupported) Assert.Null(GameObject.Find("Reason"));   // the advice names what is read
        else Assert.StartsWith(char.ToUpperInvariant(failure.Reason[0]).ToString(), TextOf("Reason"));
        Assert.Null(GameObject.Find("PasswordBox"));

        _app.Tap("CloseButton");
        _app.RunFrames(2);
        Assert.Null(GameObject.Find(ComicMessageScreen.ROOT_NAME));

        // Shown a second time, now without a close label, to see the back key remove it just as
        // the button did.
        ComicMessageScreen.Show(failure);
        _app.RunFrames(1);
        _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.Null(GameObject.Find(ComicMessageScreen.ROOT_NAME));
    }

    [Fact]
    public void From_the_message_the_reader_goes_on_to_their_comics()
    {
        _app.StartToReadingScreen();
        ComicMessageScreen.Show(ComicFailure.From("/comics/x.cbr", new InvalidDataException("archive x.cbr is damaged")));
        _app.RunFrames(2);

        _app.Tap("YourComicsButton");
        _app.RunFrames(3);

        Assert.Null(GameObject.Find(ComicMessageScreen.ROOT_NAME));
        Assert.Equal(OpeningScreens.SHELF_SCENE_NAME, _app.ActiveScene);
    }

    [Fact]
    public void A_failure_while_running_offers_the_way_back_to_the_screen_below_it()
    {
        _app.StartToReadingScreen();
        ComicMessageScreen.Install();
        // A message an earlier test of this class left open is not on this screen.
        ComicMessageScreen.Live?.Close();
        var error = new InvalidDataException("archive x.cbr is damaged");
        // The reading screen has a CloseButton of its own: look inside the message.
        string CloseLabel() => ComicMessageScreen.Live!.GetComponentsInChildren<Button>().Single(b => b.name == "CloseButton").GetComponentInChildren<Text>()!.text;

        // Calls the failure handler by hand, so no such file has to exist and no worker has to be
        // waited for.
        AppServices.Current.ComicOpenFailed!("/comics/x.cbr", error);
        _app.RunFrames(2);
        Assert.Equal("Back to reading", CloseLabel());
        ComicMessageScreen.Live!.Close();
        _app.RunFrames(2);

        // Chosen from the shelf (or the chooser), closing goes back there, not to the reader.
        OpeningScreens.ShowShelf();
        _app.RunFrames(3);
        AppServices.Current.ComicOpenFailed!("/comics/x.cbr", error);
        _app.RunFrames(2);
        Assert.Equal("Back", CloseLabel());
        _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.Null(GameObject.Find(ComicMessageScreen.ROOT_NAME));
        Assert.Equal(OpeningScreens.SHELF_SCENE_NAME, _app.ActiveScene);
    }

    [Fact]
    public void The_password_dialog_masks_what_is_typed_hands_it_on_once_and_keeps_none_of_it()
    {
        var given = new List<string>();
        // wrong: false stands for an archive met without a password, wrong: true for one where a
        // password was tried. The heading is the same dialog's, but the advice differs.
        var need = ComicFailure.From("/comics/locked.cb7", new ArchivePasswordException("locked.cb7", wrong: false));
        ComicMessageScreen.Show(need, onPassword: given.Add);
        _app.RunFrames(2);
        Assert.Equal(ComicMessageScreen.PASSWORD_HEADING, TextOf("Heading"));

        // Nothing is tapped first, so this also shows that the field has the keyboard as soon as
        // the dialog opens.
        _app.Host.TypeText("open sesame");
        _app.RunFrames(1);
        // "open sesame" is 4 + 1 + 6 = 11 characters, the space included, so 11 mask characters
        // are expected.
        Assert.Equal(new string(ComicMessageScreen.MASK, 11), TextOf("Text"));
        // Copying the masked text out gives nothing.
        _app.Host.PressKeyWithControl(KeyCode.A);
        _app.Host.PressKeyWithControl(KeyCode.C);
        _app.RunFrames(1);
        Assert.NotEqual("open sesame", Input.clipboard.GetText());

        _app.Tap("OpenButton");
        _app.RunFrames(1);
        // One tap gives one entry. The field is emptied at once while the dialog stays up with its
        // status line, so the password remains only with the callback's receiver.
        Assert.Equal(["open sesame"], given);
        Assert.Equal("", ComicMessageScreen.Live!.password!.text);
        Assert.Equal("Opening\u2026", TextOf("Status"));
        Assert.DoesNotContain(_app.Log.Messages, m => m.Contains("sesame"));

        // A wrong one: the dialog comes again saying so, with an empty field that has the keys.
        ComicMessageScreen.Show(ComicFailure.From("/comics/locked.cb7", new ArchivePasswordException("locked.cb7", wrong: true)), onPassword: given.Add);
        _app.RunFrames(2);
        Assert.Contains("not the right one", TextOf("Advice"));
        _app.Host.TypeText("again");
        _app.Host.PressKey(KeyCode.Enter);
        _app.RunFrames(1);
        // Enter does the same as the button. The second entry is "again" alone, which shows that
        // nothing of the first password was left in the field.
        Assert.Equal(["open sesame", "again"], given);
    }

    [Fact]
    public void A_reader_started_on_a_locked_archive_is_asked_in_the_window_and_reads_it_once_the_password_is_right()
    {
        // The pages are 41, 42 and 43 pixels wide, so a width tells which page was decoded.
        var pages = Enumerable.Range(1, 3).Select(i => ($"{i}.jpg", ComicFixtures.Jpeg(40 + i, 60))).ToArray();
        var path = ArchiveMakers.SevenZ(_fx.Root, "locked.cb7", pages, solid: true, password: "tr3asure");

        // A script's start stops with the exit code as before; a reader's keeps the window for the message.
        var scripted = AppStartup.Configure(["--data-dir", Path.Combine(_fx.Root, "scripted"), "--content", path, "--frames", "5"], new System.Collections.Hashtable(), _fx.AppDir);
        Assert.Equal(AppStartup.ExitPackagingError, scripted.ExitCode);
        // The same locked archive, but with comicFailureInWindow the start succeeds with exit code
        // 0 and carries the failure in its result for ShowAtStart to display.
        var start = AppStartup.Configure(["--data-dir", _fx.DataDir, "--content", path], new System.Collections.Hashtable(), _fx.AppDir, comicFailureInWindow: true);
        Assert.Equal(0, start.ExitCode);
        Assert.Equal(ComicFailureKind.NeedsPassword, start.ComicFailure!.Kind);
        Assert.Null(Comic.Current!.Identity);   // the bundled comic is open under the message

        _app.StartToReadingScreen();
        ComicMessageScreen.Install();
        ComicMessageScreen.ShowAtStart(start.ComicFailure, start.Title);
        _app.RunFrames(2);

        _app.Host.TypeText("wrong one");
        _app.Tap("OpenButton");
        // Waits for the kind to change from NeedsPassword to WrongPassword, as the number of
        // frames the attempt takes is not fixed.
        RunUntil(() => ComicMessageScreen.Live?.failure.Kind == ComicFailureKind.WrongPassword);
        Assert.Contains("not the right one", TextOf("Advice"));
        Assert.NotNull(GameObject.Find("QuitButton"));   // still the message of the start

        _app.Host.TypeText("tr3asure");
        _app.Tap("OpenButton");
        // The comic counts as opened when Comic.Current has the archive's path. Until then the
        // bundled one is current. The frames after it let the message go and the reader rebuild.
        RunUntil(() => Comic.Current?.Location == path);
        _app.RunFrames(3);

        Assert.Null(GameObject.Find(ComicMessageScreen.ROOT_NAME));
        Assert.Equal(3, MainManager.Instance.SaveData.picturesData.slides.Length);
        // 41 is the width of page 1, so the picture really was decrypted and decoded, not just
        // listed.
        Assert.Equal(41, Comic.Current.LoadPageSprite("1.jpg")!.texture.width);
        var logged = string.Join("\n", _app.Log.Messages);
        Assert.DoesNotContain("tr3asure", logged);
        Assert.DoesNotContain("wrong one", logged);
        // Searches the files under the data folder, except lock files, for the password that
        // worked. The log was searched above for both passwords.
        Assert.DoesNotContain(Directory.EnumerateFiles(_fx.DataDir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)), f => File.ReadAllText(f).Contains("tr3asure"));
    }
}
