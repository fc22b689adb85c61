using ComicBook;
using Engine;
using Engine.UI;

/// <summary>
/// The in-window chooser, for a desktop without a chooser of its own: a folder's sub-folders and comic files (with
/// their covers), hidden files left out. A click or Enter opens a folder or the comic; Backspace (and the mouse's
/// back button) goes up a folder, Escape closes the chooser. The shelf is one button away.
/// </summary>
public sealed class FileChooserController : Component, IKeyOwner
{
    /// <summary>What a comic's file may be called (folders of pages are opened as folders, from their parent).</summary>
    public static readonly string[] ComicExtensions = [".cbz", ".zip", ".cbr", ".rar", ".cb7", ".7z", ".cbt", ".tar", ".epub", ".pdf"];

    /// <summary>Entries shown at most; a folder with more says so in its last row.</summary>
    public const int MaxEntries = 2000;

    public ComicListView? list;
    public Text? folderText;

    string _folder = "";

    public string Folder => _folder;

    protected override void OnEnable() => KeyOwners.OpenScreen(this);
    protected override void OnDisable() => KeyOwners.Close(this);

    protected override void Start() => ShowFolder(StartFolder());

    static string StartFolder()
    {
        var services = ScreensState.Current;
        if (services.ChooserFolder is { } last && Directory.Exists(last)) return last;
        if (services.ChooserFindFor is { } lost)
            for (var d = Path.GetDirectoryName(lost); d is not null; d = Path.GetDirectoryName(d))
                if (Directory.Exists(d)) return d;
        if (Comic.Current is { Identity: not null } open && Path.GetDirectoryName(open.Location) is { } beside && Directory.Exists(beside)) return beside;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Directory.Exists(home) ? home : "/";
    }

    public void OnBackKey()
    {
        // Escape closes; Backspace and the mouse's back button go up a folder first.
        if (Input.GetKeyDown(KeyCode.Escape) || Path.GetDirectoryName(_folder) is not { } parent) OpeningScreens.Back();
        else ShowFolder(parent, selectName: Path.GetFileName(_folder));
    }

    public void OnKeys() => list?.HandleKeys();

    /// <summary>Lists <paramref name="folder"/>; the row named <paramref name="selectName"/> is selected (the folder just left).</summary>
    public void ShowFolder(string folder, string? selectName = null)
    {
        if (list is null) return;
        _folder = Path.GetFullPath(folder);
        ScreensState.Current.ChooserFolder = _folder;
        if (folderText is not null) folderText.text = _folder;
        var rows = new List<ComicListRow>();
        if (Path.GetDirectoryName(_folder) is { } parent)
            rows.Add(new ComicListRow { Title = "..", Detail = "Up to " + parent, Icon = "Ui/folder", Activate = () => ShowFolder(parent, Path.GetFileName(_folder)) });
        try
        {
            var folders = new List<string>();
            var files = new List<string>();
            foreach (var entry in new DirectoryInfo(_folder).EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.')) continue;
                if (entry is DirectoryInfo) folders.Add(entry.FullName);
                else if (ComicExtensions.Contains(Path.GetExtension(entry.Name).ToLowerInvariant())) files.Add(entry.FullName);
                if (folders.Count + files.Count >= MaxEntries) break;
            }
            folders.Sort(NaturalOrder.Instance);
            files.Sort(NaturalOrder.Instance);
            foreach (var d in folders)
                rows.Add(new ComicListRow { Title = Path.GetFileName(d), Detail = "Folder", Icon = "Ui/folder", Activate = () => ShowFolder(d) });
            foreach (var f in files)
                rows.Add(new ComicListRow { Title = Path.GetFileName(f), Detail = Size(f), CoverOf = f, Activate = () => Choose(f) });
            if (folders.Count + files.Count >= MaxEntries)
                rows.Add(new ComicListRow { Title = $"Only the first {MaxEntries} are shown", Detail = "Open a folder further down to see the rest", Warn = true });
            // A folder of pages is a comic too: it can be opened from inside.
            if (folders.Count == 0 && files.Count == 0 && HasPages(_folder))
                rows.Insert(rows.Count > 0 && rows[0].Title == ".." ? 1 : 0, new ComicListRow { Title = "Open this folder as a comic", Detail = _folder, CoverOf = _folder, Activate = () => Choose(_folder) });
            if (rows.Count == (Path.GetDirectoryName(_folder) is null ? 0 : 1))
                rows.Add(new ComicListRow { Title = "No comics here", Detail = "Comic files (.cbz, .cbr, .cb7, .epub, .pdf) and folders show here" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            rows.Add(new ComicListRow { Title = "This folder cannot be read", Detail = e.Message, Warn = true });
        }
        int select = selectName is null ? 0 : Math.Max(0, rows.FindIndex(r => r.Title == selectName));
        list.Show(rows, select);
    }

    static bool HasPages(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder).Any(f => Path.GetExtension(f).ToLowerInvariant() is ".jpg" or ".jpeg" or ".png" or ".webp" or ".gif" or ".bmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static string Size(string file)
    {
        try
        {
            long n = new FileInfo(file).Length;
            return n >= 1 << 20 ? $"{n / (1024.0 * 1024):0.0} MB" : $"{Math.Max(1, n / 1024)} KB";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    void Choose(string path)
    {
        // Found where a shelf comic went: the shelf forgets the old place (the progress goes with the comic's identity).
        if (ScreensState.Current.ChooserFindFor is { } lost)
        {
            Shelf.Remove(lost);
            ScreensState.Current.ChooserFindFor = null;
        }
        ComicOpening.Open(path);
    }
}
