using Engine;
using Engine.UI;

/// <summary>The shop screen ("ShopScene"). For now: the controls that leave it; the page grid replaces the body.</summary>
public static class ShopSceneLayout
{
    public static void Build(Scene scene)
    {
        var frame = ScreenFrame.Build("ShopCanvas", "Shop", () => MainManager.Instance.BackButtonClicked());
        var pages = MainManager.Instance.SaveData.picturesData.slides.Length;
        Ui.Text(frame.Body, "Summary", $"All {pages} pages", 30, TextAnchor.MiddleCenter, Ui.Colors.Text, bold: true)
            .TopStrip(90).Pos(0, -20);

        var column = ScreenFrame.Column(frame.Body, "Controls", 380, 200);
        ScreenFrame.MenuButton(column, "ReadButton", "Read the comic", () => MainManager.Instance.LoadComicsWithPage());
        ScreenFrame.MenuButton(column, "MenuButton", "Menu", () => MainManager.Instance.RunMenuScene(), "Ui/menu");

        var back = frame.Root.gameObject.AddComponent<ScreenBackKey>();
        back.onBackKey = () => MainManager.Instance.LoadComicsWithPage();
        frame.Root.gameObject.SetActive(true);
    }
}
