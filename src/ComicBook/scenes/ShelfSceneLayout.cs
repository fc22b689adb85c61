using Engine;
using Engine.UI;

/// <summary>The shelf ("ShelfScene"): the shared frame, an "Open…" button to the chooser, and the list of comics.</summary>
public static class ShelfSceneLayout
{
    public static void Build(Scene scene) => BuildScreen();

    public static ShelfController BuildScreen()
    {
        var frame = ScreenFrame.Build("ShelfCanvas", "Shelf", OpeningScreens.Back);
        Ui.Button(frame.TopBar, "OpenButton", "Ui/folder", () => OpeningScreens.ShowChooser()).Anchor(1, 0.5f).Size(76, 76).Pos(-14, 0);
        var body = Ui.Panel(frame.Body, "ListArea").Fill(0, 6, 0, 0);
        var c = frame.Root.gameObject.AddComponent<ShelfController>();
        c.list = ComicListView.Build(body);
        frame.Root.gameObject.SetActive(true);
        return c;
    }
}

/// <summary>The in-window chooser ("FilesScene"): the frame, the folder shown, a button to the shelf, and the list.</summary>
public static class FilesSceneLayout
{
    public static void Build(Scene scene) => BuildScreen();

    public static FileChooserController BuildScreen()
    {
        var frame = ScreenFrame.Build("FilesCanvas", "Open a comic", OpeningScreens.Back);
        Ui.Button(frame.TopBar, "ShelfButton", "Ui/shelf", OpeningScreens.ShowShelf).Anchor(1, 0.5f).Size(76, 76).Pos(-14, 0);
        var pathBar = Ui.Panel(frame.Body, "FolderBar", Palette.Bar.WithAlpha(0.7f)).TopStrip(52);
        var folder = Ui.Text(pathBar, "Folder", "", 22, TextAnchor.MiddleLeft, Palette.Text).Fill(16, 0, 16, 0);
        folder.horizontalOverflow = HorizontalWrapMode.Overflow;
        var body = Ui.Panel(frame.Body, "ListArea").Fill(0, 58, 0, 0);
        var c = frame.Root.gameObject.AddComponent<FileChooserController>();
        c.list = ComicListView.Build(body);
        c.folderText = folder;
        frame.Root.gameObject.SetActive(true);
        return c;
    }
}
