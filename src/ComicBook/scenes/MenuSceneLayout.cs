using Engine;
using Engine.UI;

/// <summary>
/// The menu screen ("MenuScene"). For now: the controls that leave it, the sound and music toggles and the reset
/// of advert preferences; the menu's panels replace the body.
/// </summary>
public static class MenuSceneLayout
{
    public static void Build(Scene scene)
    {
        Screen.orientation = ScreenOrientation.Portrait;
        var frame = ScreenFrame.Build("MenuCanvas", "Menu", () => MainManager.Instance.BackButtonClicked());

        if (MainManager.Instance.shouldShowMoreApps)
            Ui.Text(frame.Body, "MoreApps", "More apps from the maker", 28, TextAnchor.MiddleCenter, Ui.Colors.Accent, bold: true)
                .TopStrip(70).Pos(0, -10);

        var column = ScreenFrame.Column(frame.Body, "Controls", 400, 560);
        ScreenFrame.MenuButton(column, "ReadButton", "Read the comic", () => MainManager.Instance.LoadComicsWithPage());
        ScreenFrame.MenuButton(column, "ShopButton", "Shop", () => MainManager.Instance.RunShopScene(), "Ui/shop");
        SoundToggle<AudioSettingsController>(column, "SoundToggle", "Ui/sound_on", "Ui/sound_off");
        SoundToggle<MusicSettingsController>(column, "MusicToggle", "Ui/music_on", "Ui/music_off");
        var reset = ScreenFrame.MenuButton(column, "ResetAdPreferences", "Advert preferences", () => { });
        reset.onClick.RemoveAllListeners();
        reset.gameObject.AddComponent<ResedAdPrefButton>();

        var back = frame.Root.gameObject.AddComponent<ScreenBackKey>();
        back.onBackKey = () => MainManager.Instance.LoadComicsWithPage();
        frame.Root.gameObject.SetActive(true);
    }

    /// <summary>A row with the toggle's picture (its button) and its label; the controller fills both in at creation.</summary>
    static void SoundToggle<T>(Component parent, string name, string onSprite, string offSprite) where T : Component, new()
    {
        var row = Ui.Panel(parent, name, Ui.Colors.Bar).Prefer(height: 84);
        var toggle = Ui.Button(row, "Toggle", onSprite).Anchor(0, 0.5f).Size(68, 68).Pos(12, 0);
        var label = Ui.Text(row, "Label", "", 28, TextAnchor.MiddleLeft, Ui.Colors.Text).Fill(96, 0, 10, 0);
        var controller = toggle.gameObject.AddComponent<T>();
        switch (controller)
        {
            case AudioSettingsController a:
                (a.soundOn, a.soundOff, a.text) = (Ui.Sprite(onSprite), Ui.Sprite(offSprite), label);
                toggle.onClick.AddListener(a.OnToggleClick);
                break;
            case MusicSettingsController m:
                (m.soundOn, m.soundOff, m.text) = (Ui.Sprite(onSprite), Ui.Sprite(offSprite), label);
                toggle.onClick.AddListener(m.OnToggleClick);
                break;
        }
    }
}
