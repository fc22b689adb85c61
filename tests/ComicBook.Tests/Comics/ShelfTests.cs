using Engine;
using Engine.UI;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

/// <summary>The shelf of the reader's comics and the in-window chooser, on the headless host.</summary>
public sealed class ShelfTests : IDisposable
{
    readonly AppHarness _app = new();
    readonly ComicFixtures _fx = new();

    public ShelfTests() => Application.temporaryCachePath = Path.Combine(_fx.Root, "cache");

    public void Dispose()
    {
        _fx.Dispose();
        _app.Dispose();
    }

    string Comic(string name, int pages, string title)
    {
        var entries = Enumerable.Range(1, pages).Select(i => ($"{i:00}.png", (byte[]?)Png(30, 45, (byte)(i * 9))))
            .Append(("ComicInfo.xml", ComicInfoXml($"<Title>{title}</Title>")));
        return _fx.Archive(name, entries);
    }

    void RunUntil(Func<bool> done, string what)
    {
        TestWait.Until(() =>
        {
            if (done()) return true;
            _app.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(20), what + " did not happen");
        _app.RunFrames(2);
    }

    void OpenAndWait(string path)
    {
        Comic? opened = null;
        AppServices.Current.ComicOpened = c => opened = c;
        ComicOpening.Open(path);
        RunUntil(() => opened is not null, "opening " + path);
    }

    static string[] Titles(ComicListView list) => list.Rows.Select(r => r.Title).ToArray();

    [Fact]
    public void The_shelf_lists_the_bundled_comic_then_the_others_most_recent_first_with_progress_and_missing_ones()
    {
        var a = Comic("a.cbz", 20, "Alpha");
        var b = Comic("b.cbz", 16, "Beta");
        var c = Comic("c.cbz", 15, "Gamma");
        Assert.Equal(0, _fx.Start(a).ExitCode);
        Shelf.Remember(ComicBook.Comic.Current!, 20);
        _app.StartToReadingScreen();
        ComicsSceneLayout.Current!.Strip.GoToScreen(4);
        _app.RunSeconds(1);
        OpenAndWait(b);
        OpenAndWait(c);
        File.Delete(b);
        // Gamma is left on the locked page that ends its strip: that page is not read.
        ComicsSceneLayout.Current!.Strip.GoToScreen(14);
        _app.RunSeconds(1);

        OpeningScreens.ShowShelf();
        _app.RunFrames(3);
        var list = SceneManager.FindObjectOfType<ComicListView>()!;
        Assert.Equal(OpeningScreens.SHELF_SCENE_NAME, _app.ActiveScene);
        Assert.Equal([Application.productName, "Gamma", "Beta", "Alpha"], Titles(list));
        var rows = list.Rows;
        Assert.StartsWith("Reading now · 14 of 15 pages read · 1 locked", rows[1].Detail, StringComparison.Ordinal);
        Assert.Equal("File missing", rows[2].Detail);
        Assert.True(rows[2].Warn);
        Assert.Equal(["Remove", "Find…"], rows[2].Buttons.Select(x => x.Label));
        // Alpha was left on its fifth page, 20 pages with the 14 free ones unlocked: its own file says so.
        Assert.Equal("5 of 20 pages read · 6 locked", rows[3].Detail);
        Assert.Equal("1 of 40 pages read · 26 locked", rows[0].Detail);

        // Covers come from a worker and fill in; the missing comic has none to make.
        RunUntil(() => CoverThumbnails.TryGet(a, out _), "Alpha's cover");
        Assert.True(CoverThumbnails.TryGet(a, out var cover));
        Assert.NotNull(cover);
        Assert.InRange(cover!.texture.width, 1, CoverThumbnails.Width);
        Assert.InRange(cover.texture.height, 1, CoverThumbnails.Height);
        // Kept in the cache folder at thumbnail size, for the next time.
        var cached = Directory.GetFiles(Path.Combine(Application.temporaryCachePath, "covers"), "*.png");
        Assert.NotEmpty(cached);
        Assert.All(cached, f => Assert.True(Engine.Rendering.PngCodec.ReadHeader(f) is { Width: <= CoverThumbnails.Width, Height: <= CoverThumbnails.Height }, f));

        // Remove takes it off the shelf; its stored progress stays for when it comes back.
        rows[2].Buttons[0].Click();
        _app.RunFrames(2);
        Assert.Equal([Application.productName, "Gamma", "Alpha"], Titles(list));

        // Choosing a row opens that comic; the shelf keeps the order of opening.
        _app.Host.Tap(GameObject.Find("Row2")!);
        RunUntil(() => ComicBook.Comic.Current?.Title == "Alpha", "Alpha opening");
        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.Equal(4, ComicsSceneLayout.Current!.Controller.GetCurrentComicPage());
        Assert.Equal(["Alpha", "Gamma"], Shelf.Load().Select(e => e.Title));
    }

    [Fact]
    public void Find_opens_a_moved_comic_where_it_is_now_with_its_progress_and_the_shelf_forgets_the_old_place()
    {
        var a = Comic("a.cbz", 20, "Alpha");
        var b = Comic("b.cbz", 16, "Beta");
        Assert.Equal(0, _fx.Start(a).ExitCode);
        Shelf.Remember(ComicBook.Comic.Current!, 20);
        _app.StartToReadingScreen();
        ComicsSceneLayout.Current!.Strip.GoToScreen(6);
        _app.RunSeconds(1);
        OpenAndWait(b);
        Directory.CreateDirectory(Path.Combine(_fx.Root, "moved"));
        var moved = Path.Combine(_fx.Root, "moved", "a.cbz");
        File.Move(a, moved);

        OpeningScreens.ShowShelf();
        _app.RunFrames(3);
        var row = SceneManager.FindObjectOfType<ComicListView>()!.Rows.Single(r => r.Title == "Alpha");
        row.Buttons.Single(x => x.Label == "Find…").Click();
        _app.RunFrames(3);
        Assert.Equal(OpeningScreens.FILES_SCENE_NAME, _app.ActiveScene);
        var chooser = SceneManager.FindObjectOfType<FileChooserController>()!;
        Assert.Equal(_fx.Root, chooser.Folder); // where it was
        chooser.ShowFolder(Path.Combine(_fx.Root, "moved"));
        _app.RunFrames(1);
        SceneManager.FindObjectOfType<ComicListView>()!.Rows.Single(r => r.Title == "a.cbz").Activate!();
        RunUntil(() => ComicBook.Comic.Current?.Title == "Alpha", "the moved comic opening");

        Assert.Equal(6, ComicsSceneLayout.Current!.Controller.GetCurrentComicPage());
        Assert.Equal([moved, b], Shelf.Load().Select(e => e.Path));
    }

    [Fact]
    public void Without_the_bundled_comic_and_with_no_comic_given_a_window_start_comes_up_on_the_shelf()
    {
        // An app folder whose content has everything but the bundled comic's catalogue.
        var app = Path.Combine(_fx.Root, "bare-app");
        Directory.CreateDirectory(Path.Combine(app, "content"));
        foreach (var part in new[] { "Ui", "Fonts", "Sounds", "Pictures" })
            Directory.CreateSymbolicLink(Path.Combine(app, "content", part), Path.Combine(AppHarness.ContentDir, part));
        var a = Comic("a.cbz", 20, "Alpha");

        // A script still stops with the error; a reader's window start goes on to the shelf.
        Assert.Equal(1, AppStartup.Configure(["--data-dir", _fx.DataDir], new System.Collections.Hashtable(), app).ExitCode);
        var start = AppStartup.Configure(["--data-dir", _fx.DataDir], new System.Collections.Hashtable(), app, comicFailureInWindow: true);
        Assert.True(start.ShouldRun, start.Message);
        Assert.True(start.NoComic);
        AppStartup.Wire(start);

        SceneList.Start();
        _app.RunSeconds(2.5f);
        Assert.Equal(OpeningScreens.SHELF_SCENE_NAME, _app.ActiveScene);
        var list = SceneManager.FindObjectOfType<ComicListView>()!;
        Assert.True(list.Rows[0].Warn);
        Assert.StartsWith("Missing", list.Rows[0].Detail, StringComparison.Ordinal);

        // From there a comic opens as anywhere else.
        OpenAndWait(a);
        Assert.Equal("ComicsScene", _app.ActiveScene);
        Assert.Equal(20, MainManager.Instance.SaveData.picturesData.slides.Length);
        Assert.False(AppServices.Current.NoComic);
    }

    [Fact]
    public void The_chooser_lists_folders_then_comics_and_opens_the_one_chosen_with_the_keys()
    {
        var a = Comic("a.cbz", 20, "Alpha");
        Directory.CreateDirectory(Path.Combine(_fx.Root, "library", "later"));
        Directory.CreateDirectory(Path.Combine(_fx.Root, "library", ".hidden"));
        var second = Comic(Path.Combine("library", "issue 10.cbz"), 16, "Ten");
        Comic(Path.Combine("library", "issue 9.cbz"), 16, "Nine");
        File.WriteAllText(Path.Combine(_fx.Root, "library", "notes.txt"), "not a comic");
        Assert.Equal(0, _fx.Start(a).ExitCode);
        _app.StartToReadingScreen();

        ScreensState.Current.ChooserFolder = Path.Combine(_fx.Root, "library");
        // Ctrl+O; no desktop chooser here, so the window's own.
        OpeningScreens.AttachKeys(_app.Player);
        _app.Host.PressKeyWithControl(KeyCode.O);
        _app.RunFrames(3);
        Assert.Equal(OpeningScreens.FILES_SCENE_NAME, _app.ActiveScene);
        var list = SceneManager.FindObjectOfType<ComicListView>()!;
        // Folders first, then comics in natural order; hidden entries and other files left out.
        Assert.Equal(["..", "later", "issue 9.cbz", "issue 10.cbz"], Titles(list));

        // Into a folder and back up: the folder left is selected again.
        _app.Host.Tap(GameObject.Find("Row1")!);
        _app.RunFrames(2);
        Assert.Equal(["..", "No comics here"], Titles(list));
        var chooser = SceneManager.FindObjectOfType<FileChooserController>()!;
        chooser.OnBackKey();
        _app.RunFrames(2);
        Assert.Equal("later", list.SelectedRow!.Title);

        // Down twice and Enter: the second comic.
        foreach (var key in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.Enter })
        {
            _app.Host.PressKey(key);
            _app.RunFrames(1);
        }
        RunUntil(() => ComicBook.Comic.Current?.Title == "Ten", "the chosen comic opening");
        Assert.Equal(second, ComicBook.Comic.Current!.Location);
        Assert.Equal("ComicsScene", _app.ActiveScene);
    }
}
