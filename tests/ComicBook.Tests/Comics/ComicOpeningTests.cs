/*
 * Checks the switch from one comic to another while the reader is running. A test starts on a
 * first archive, brings up the reading screen and calls ComicOpening.Open, which answers later
 * through AppServices.Current.ComicOpened or ComicOpenFailed. Those callbacks must therefore be
 * set before Open is called, and RunUntil keeps frames going until one has fired. What is then
 * compared is the state the whole app shares: Comic.Current, the preferences file, the page list
 * and the window title.
 */
using Engine;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

/// <summary>Another comic opened while the app runs replaces the one on screen, after its progress was saved.</summary>
public sealed class ComicOpeningTests : IDisposable
{
    readonly AppHarness _app = new();
    readonly ComicFixtures _fx = new();

    /// <summary>
    /// The fixture goes first: it makes its loop current, disposes the open comic and deletes the
    /// folder, and only then is the harness taken down.
    /// </summary>
    public void Dispose()
    {
        _fx.Dispose();
        _app.Dispose();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (the comic is read on a worker).</summary>
    void RunUntil(Func<bool> done)
    {
        TestWait.Until(() =>
        {
            if (done()) return true;
            _app.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(20), "the opening did not finish");
        // The callback may come before the screen has caught up, so a few more frames run before
        // anything is checked.
        _app.RunFrames(3);
    }

    /// <summary>
    /// As a method, this name hides the Comic type in expressions, hence ComicBook.Comic.Current in
    /// the tests. Shades are i * 9, at most 180 for 20 pages, so pages differ and the byte does not
    /// overflow.
    /// </summary>
    string Comic(string name, int pages, string? title = null)
    {
        var entries = Enumerable.Range(1, pages).Select(i => ($"{i:00}.png", (byte[]?)Png(30, 45, (byte)(i * 9))));
        if (title is not null) entries = entries.Append(("ComicInfo.xml", ComicInfoXml($"<Title>{title}</Title>")));
        return _fx.Archive(name, entries);
    }

    [Fact]
    public void An_opened_comic_replaces_the_one_on_screen_and_the_old_ones_place_is_saved_first()
    {
        var first = Comic("first.cbz", 20, "First Light");
        var second = Comic("second.cbz", 16, "Second Wind");
        Assert.Equal(0, _fx.Start(first).ExitCode);
        // Taken now because PlayerPrefs.ComicFilePath points to the other comic's file after the
        // switch.
        var firstFile = PlayerPrefs.ComicFilePath!;
        _app.StartToReadingScreen();
        var strip = ComicsSceneLayout.Current!.Strip;
        strip.GoToScreen(5);
        _app.RunSeconds(1);
        Assert.Equal(5, PlayerPrefsHelper.GetLastViewedSlide());
        // Diamonds belong to the reader, not to a comic, so the same 777 must be there after the
        // switch.
        PlayerPrefsHelper.SetDiamondsNumber(777);

        Comic? opened = null;
        AppServices.Current.ComicOpened = c => opened = c;
        ComicOpening.Open(second);
        RunUntil(() => opened is not null);

        // The new comic is on screen, with its own stored progress, its title in the window.
        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.Same(opened, ComicBook.Comic.Current);
        Assert.Equal("Second Wind", Application.windowTitle);
        Assert.NotEqual(firstFile, PlayerPrefs.ComicFilePath);
        Assert.Equal(16, MainManager.Instance.SaveData.picturesData.slides.Length);
        // The pages on screen are the new comic's pictures, not the old one's kept across screens.
        var pictures = SpritesManager.FindOrCreate().sprites;
        Assert.Equal(17, pictures.Count); // and the placeholder after them
        Assert.Same(opened!.LoadPageSprite("01.png"), pictures[0]);
        // Page 0, not 5: the place reached in the first comic must not carry over to one never
        // read before.
        Assert.Equal(0, ComicsSceneLayout.Current!.Controller.GetCurrentComicPage());
        Assert.Equal(777, PlayerPrefsHelper.GetNumberOfDiamonds());
        // The first comic's place reached its own file before it was replaced.
        Assert.Contains("\"value\": 5", File.ReadAllText(firstFile));

        // Back to the first: it opens where it was left.
        opened = null;
        ComicOpening.Open(first);
        RunUntil(() => opened is not null);
        Assert.Equal("First Light", Application.windowTitle);
        Assert.Equal(5, ComicsSceneLayout.Current!.Controller.GetCurrentComicPage());
    }

    [Theory]
    [InlineData("missing.cbz", "does not exist")]
    [InlineData("empty.cbz", "holds no pages")]
    public void A_comic_that_cannot_be_opened_changes_nothing_and_says_why(string name, string reason)
    {
        var first = Comic("first.cbz", 20, "First Light");
        var bad = Path.Combine(_fx.Root, name);
        // empty.cbz exists but holds only a text file. missing.cbz is never written.
        if (name == "empty.cbz") _fx.Archive(name, [("notes.txt", "nothing"u8.ToArray())]);
        Assert.Equal(0, _fx.Start(first).ExitCode);
        _app.StartToReadingScreen();
        var before = ComicBook.Comic.Current;

        string? told = null;
        AppServices.Current.ComicOpenFailed = (path, why) => told = path + ": " + why.Message;
        ComicOpening.Open(bad);
        RunUntil(() => told is not null);

        Assert.Contains(reason, told);
        Assert.StartsWith(bad, told, StringComparison.Ordinal);
        Assert.Same(before, ComicBook.Comic.Current);
        Assert.Equal(20, MainManager.Instance.SaveData.picturesData.slides.Length);
    }

    [Fact]
    public void Of_two_openings_asked_for_one_after_the_other_the_later_wins()
    {
        var first = Comic("first.cbz", 20, "First Light");
        var second = Comic("second.cbz", 16, "Second Wind");
        var third = Comic("third.cbz", 15, "Third Time");
        Assert.Equal(0, _fx.Start(first).ExitCode);
        _app.StartToReadingScreen();

        var opened = new List<string>();
        AppServices.Current.ComicOpened = c => opened.Add(c.Title);
        ComicOpening.Open(second);
        // No frame runs between the two calls, so the second request arrives before the first can
        // be answered on screen.
        ComicOpening.Open(third);
        RunUntil(() => opened.Count > 0);
        // Leaves time for a late answer from the second comic, which would show as another entry
        // in the list.
        _app.RunFrames(10);

        Assert.Equal(["Third Time"], opened);
        Assert.Equal("Third Time", ComicBook.Comic.Current!.Title);
    }
}
