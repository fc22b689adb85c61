using ComicBook;
using Engine;
using Engine.UI;

/// <summary>Going to the shelf and the chooser and back; both open over whatever comic is being read.</summary>
public static class OpeningScreens
{
    public const string SHELF_SCENE_NAME = "ShelfScene";
    public const string FILES_SCENE_NAME = "FilesScene";

    public static void ShowShelf()
    {
        if (AudioState.Current.Manager is { } audio && Component.IsAlive(audio)) audio.PlayButtonSound();
        SceneManager.LoadScene(SHELF_SCENE_NAME);
    }

    /// <summary>The in-window chooser; with <paramref name="findFor"/> it finds where a shelf comic that moved has gone.</summary>
    public static void ShowChooser(string? findFor = null)
    {
        ScreensState.Current.ChooserFindFor = findFor;
        if (AudioState.Current.Manager is { } audio && Component.IsAlive(audio)) audio.PlayButtonSound();
        SceneManager.LoadScene(FILES_SCENE_NAME);
    }

    /// <summary>
    /// Ctrl+O: the desktop's own chooser when one answers, else the in-window one. A file chosen there opens in place
    /// of the comic on screen.
    /// </summary>
    public static void Choose()
    {
        var player = MainThread.Loop;
        if (ScreensState.Current.SystemFileChooser is not { } system)
        {
            ShowChooser();
            return;
        }
        system(path => player.Post(() =>
        {
            if (path is not null) ComicOpening.Open(path, player);
        }), () => player.Post(() => ShowChooser()));
    }

    /// <summary>Back from the shelf or the chooser: to the comic being read, or out of the app when none is open.</summary>
    public static void Back()
    {
        if (AppServices.Current.NoComic)
        {
            Application.Quit();
            return;
        }
        MainManager.Instance.LoadComicsWithPage();
    }

    /// <summary>Ctrl+O wherever the reader is, through the frame loop's input step.</summary>
    public static void AttachKeys(Player player)
    {
        var input = InputState.For(player);
        player.DispatchEvents += () =>
        {
            if (input.control && input.GetKeyDown(KeyCode.O)) Choose();
        };
    }
}

/// <summary>
/// The shelf: the bundled comic first, then every comic opened before, most recent first, each with its cover, its
/// title and how far the reader got. Choosing one opens it; a comic whose file has gone is shown as missing, with
/// "Remove" (off the shelf) and "Find…" (the chooser, to say where it went).
/// </summary>
public sealed class ShelfController : Component, IKeyOwner
{
    public ComicListView? list;

    protected override void OnEnable() => KeyOwners.OpenScreen(this);
    protected override void OnDisable() => KeyOwners.Close(this);

    protected override void Start() => Refresh();

    public void OnBackKey() => OpeningScreens.Back();

    public void OnKeys() => list?.HandleKeys();

    /// <summary>Builds the rows from the shelf as it is stored now.</summary>
    public void Refresh(int select = 0)
    {
        if (list is null) return;
        var rows = new List<ComicListRow>();
        var current = Comic.Current;
        foreach (var entry in Shelf.Shown())
        {
            bool reading = current is not null && current.Identity == entry.Identity && (entry.Identity is not null || current.Identity is null);
            if (!Shelf.IsThere(entry) || (entry.IsBundled && entry.Pages == 0))
            {
                rows.Add(new ComicListRow
                {
                    Title = entry.Title,
                    Detail = entry.IsBundled ? "Missing: the comic that comes with the app is not there" : "File missing",
                    Warn = true,
                    Icon = "Pictures/default",
                    Buttons = entry.IsBundled ? [] : [("Remove", () => Remove(entry)), ("Find…", () => OpeningScreens.ShowChooser(entry.Path))],
                });
                continue;
            }
            var progress = Shelf.Progress(entry);
            rows.Add(new ComicListRow
            {
                Title = entry.Title,
                Detail = (reading ? "Reading now · " : "") + progress,
                CoverOf = entry.Path,
                Marked = reading,
                Activate = reading ? OpeningScreens.Back : () => ComicOpening.Open(entry.Path),
            });
        }
        list.Show(rows, select);
    }

    void Remove(ShelfEntry entry)
    {
        int at = list?.Selected ?? 0;
        Shelf.Remove(entry.Path);
        Refresh(at);
    }
}
