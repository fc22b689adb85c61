using Engine;
using Engine.UI;

/// <summary>
/// The desktop's share sheet: a panel over the current screen offering to open the shared picture with the
/// system's image viewer, to show it in its folder, or to copy its path. Where the machine has no opener the
/// sheet says so and offers only the path. A tap on the darkened backdrop, the close button or the back key
/// closes it.
/// </summary>
public sealed class ShareSheetView : Component, IKeyOwner
{
    public const string ROOT_NAME = "ShareSheet";
    public const int SORTING_ORDER = 50;
    public const string NO_OPENER_TEXT = "This computer has no program to open pictures with (xdg-open was not found). Copy the path to share the picture.";

    public string path = "";
    public ISystemOpener? opener;
    public Text? status;

    /// <summary>The sheet that is open, if any.</summary>
    public static ShareSheetView? Live { get => ReaderState.Current.ShareSheetView; private set => ReaderState.Current.ShareSheetView = value; }

    /// <summary>Opens the sheet for <paramref name="file"/>, replacing one that is already open.</summary>
    public static ShareSheetView Show(string file, ISystemOpener opener)
    {
        if (Live is { } old && IsAlive(old)) old.Close();

        var root = Ui.Root(ROOT_NAME, SORTING_ORDER);
        var view = root.gameObject.AddComponent<ShareSheetView>();
        view.path = file;
        view.opener = opener;

        var backdrop = Ui.Button(root, "Backdrop", null, view.Close, plate: Ui.Rgba("#00000099"));
        backdrop.Fill();

        var panel = Ui.Panel(root, "Panel", Ui.Rgba("#24344AFF")).BottomStrip(420);
        panel.gameObject.AddComponent<Image>().raycastTarget = true;
        Ui.Text(panel, "Title", "Share this page", 30, TextAnchor.UpperLeft, Palette.Text, bold: true).Fill(24, 18, 70, 0);
        Ui.Button(panel, "CloseButton", "Ui/back", view.Close).Anchor(1, 1).Size(44, 44).Pos(-14, -12);
        Ui.Text(panel, "FileName", Path.GetFileName(file), 22, TextAnchor.UpperLeft, Palette.Accent).Fill(24, 62, 24, 0);

        bool canOpen = opener.IsAvailable;
        var open = SheetButton(panel, "OpenButton", "Open in image viewer", 0, view.OpenPicture);
        var folder = SheetButton(panel, "ShowInFolderButton", "Show in folder", 1, view.ShowInFolder);
        SheetButton(panel, "CopyPathButton", "Copy path", 2, view.CopyPath);
        open.interactable = folder.interactable = canOpen;
        // Below the buttons: what happened, or why the two open buttons are off.
        var statusArea = Ui.Panel(panel, "StatusArea").BottomStrip(100);
        view.status = Ui.Text(statusArea, "Status", canOpen ? "" : NO_OPENER_TEXT, 20, TextAnchor.MiddleLeft, Palette.Text)
            .Fill(24, 0, 24, 10);

        Live = view;
        root.gameObject.SetActive(true);
        return view;
    }

    static Button SheetButton(RectTransform panel, string name, string label, int row, Action onClick)
    {
        var b = Ui.Button(panel, name, null, onClick, label, 24, Palette.Plate);
        b.Anchor(0.5f, 1).Size(420, 54).Pos(0, -104 - row * 64);
        return b;
    }

    // The sheet lies over every screen, so the keys are its own while it is open.
    protected override void OnEnable() => KeyOwners.Open(this, SORTING_ORDER);

    protected override void OnDisable() => KeyOwners.Close(this);

    protected override void OnDestroy()
    {
        if (Live == this) Live = null;
    }

    public void OnBackKey() => Close();

    public void OpenPicture() => OpenWith(path, "Opening the picture");

    public void ShowInFolder() => OpenWith(Path.GetDirectoryName(path) ?? path, "Opening the folder");

    void OpenWith(string target, string what)
    {
        if (opener is not { IsAvailable: true })
        {
            if (status is not null) status.text = NO_OPENER_TEXT;
            return;
        }
        opener.Open(target);
        if (status is not null) status.text = what + "\u2026";
    }

    public void CopyPath()
    {
        Input.clipboard.SetText(path);
        if (status is not null) status.text = "Path copied: " + path;
    }

    public void Close()
    {
        if (IsDestroyed) return;
        if (Live == this) Live = null;
        GameObject.Destroy(gameObject);
    }
}
