using Engine;
using Korvane.ComicBook;

namespace ComicBook;

/// <summary>
/// Opens another comic while the app runs (a path given to a second start, a file dropped on the window, the
/// chooser, the shelf): the comic is read on a worker, so a large archive never stalls a frame; then, on the frame
/// loop, the progress of the comic on screen is saved, the new comic takes its place with its own stored progress
/// and its own pages on the comics server, and the reading screen opens on it. A comic that cannot be opened
/// changes nothing: the reader is told why through <see cref="AppServices.ComicOpenFailed"/> (a notice on screen
/// when nothing listens).
/// </summary>
public static class ComicOpening
{
    /// <summary>
    /// Starts opening <paramref name="path"/> (a file or folder; <paramref name="password"/> for an encrypted
    /// archive). Any thread; the work lands on <paramref name="player"/>'s frame loop.
    /// </summary>
    public static void Open(string path, Player? player = null, string? password = null)
    {
        player ??= MainThread.Loop;
        if (!player.IsMainThread)
        {
            player.Post(() => Open(path, player, password));
            return;
        }
        var services = AppServices.Current;
        int ticket = ++services.OpeningTicket;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Fail(path, new InvalidDataException($"{path} is not a path that can be opened", e));
            return;
        }
        var bundled = Resources.FallbackRoot ?? Resources.ContentRoot;
        var product = services.BundledTitle.Length > 0 ? services.BundledTitle : Application.productName;
        var sizes = PageSizes.DefaultFolder();
        Log.Info($"Opening {full}");
        _ = Task.Run(() =>
        {
            Comic? comic = null;
            Exception? error = null;
            try
            {
                comic = Comic.Open(full, bundled, product, password: password, sizeCacheFolder: sizes);
                if (comic.HasCatalogue) CheckCatalogue(comic);
            }
            catch (FileNotFoundException e)
            {
                error = new FileNotFoundException($"{full} does not exist", full, e);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                error = e;
            }
            if (error is not null)
            {
                comic?.Dispose();
                comic = null;
            }
            player.Post(() =>
            {
                if (ticket != services.OpeningTicket || player.HasQuit)
                {
                    comic?.Dispose(); // a later opening was asked for meanwhile: it wins
                    return;
                }
                if (comic is null) Fail(full, error!);
                else Replace(comic);
            });
        });
    }

    /// <summary>A content folder's catalogue must read before it replaces anything (the check start-up makes).</summary>
    static void CheckCatalogue(Comic comic)
    {
        var file = Path.Combine(comic.ContentRoot, SaveData.CATALOGUE_PATH + ".xml");
        if (!File.Exists(file))
            throw new InvalidDataException($"page catalogue {SaveData.CATALOGUE_PATH} is missing (no {SaveData.CATALOGUE_PATH}.xml in {comic.ContentRoot})");
        var text = FileKinds.ReadRegularText(file);
        if (!SaveData.PicturesData.IsUsable(SaveData.PicturesData.Parse(text)))
            throw new InvalidDataException($"page catalogue {SaveData.CATALOGUE_PATH} in {comic.ContentRoot} holds no pages");
    }

    static void Fail(string path, Exception error)
    {
        Log.Warning($"Could not open {path}: {error.Message}");
        if (AppServices.Current.ComicOpenFailed is { } tell) tell(path, error);
        else Notice.Show("Could not open that comic: " + error.Message);
    }

    /// <summary>On the frame loop: saves the comic on screen, puts <paramref name="comic"/> in its place and opens the reading screen on it.</summary>
    static void Replace(Comic comic)
    {
        // What the reader did in the comic on screen is kept first; a save that fails keeps that comic on screen.
        if (AppServices.Current.MainManager is { } manager && Component.IsAlive(manager))
        {
            try
            {
                manager.SaveProgress();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                comic.Dispose();
                Fail(comic.Location, new IOException($"the progress of the comic on screen cannot be saved ({e.Message}), so it stays open", e));
                return;
            }
        }

        var old = Comic.Current;
        Comic.Current = comic;
        AppServices.Current.NoComic = false;
        if (Resources.ContentRoot != comic.ContentRoot)
        {
            Resources.ContentRoot = comic.ContentRoot;
            Resources.ForgetLoaded(); // the same resource path names another file now
        }
        if (comic.Identity is { } id)
            PlayerPrefs.OpenComic(Path.Combine(Application.persistentDataPath, AppStartup.ComicsFolderName, id, AppStartup.PrefsFileName), Comic.PerComicKeys);
        else
            PlayerPrefs.CloseComic();
        AppServices.Current.ServerComicId = ComicIdentity.ForServer(comic.Identity);
        Application.windowTitle = comic.Identity is null ? Application.productName : comic.Title;

        // What is kept across screens for the old comic (its page pictures) goes; the reading screen makes it afresh.
        AppServices.Current.TellComicReplaced();
        var main = MainManager.Instance;
        main.ReloadComic();
        Shelf.Remember(comic, main.SaveData.picturesData.slides.Length);
        main.currentlyVisibleScreen = MainManager.VisibleScreen.ComicsScene;
        main.lastVisibleScreen = MainManager.VisibleScreen.ComicsScene;
        SceneManager.LoadScene(MainManager.COMICS_SCENE_NAME);
        Log.Info($"Opened {comic.Location}: {comic.Title}");

        // The screens on display still draw the old comic's pages until the new screen is built at the end of this
        // frame, and decodes started for them may still read it: it is closed a little later.
        if (old is not null) _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => old.Dispose(), TaskScheduler.Default);
        AppServices.Current.ComicOpened?.Invoke(comic);
    }
}
