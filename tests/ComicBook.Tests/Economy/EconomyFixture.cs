using Engine;
using Engine.UI;

namespace ComicBook.Tests.Economy;

/// <summary>Opens the app's screens on the headless host with a chosen balance and number of unlocked pages.</summary>
public static class EconomyFixture
{
    /// <summary>Sets the stored balance and unlocks exactly the first <paramref name="unlocked"/> pages.</summary>
    public static void SetProgress(int diamonds, int unlocked)
    {
        var slides = MainManager.Instance.SaveData.picturesData.slides;
        for (int i = 0; i < slides.Length; i++) slides[i].isUnlocked = i < unlocked;
        PlayerPrefsHelper.SetDiamondsNumber(diamonds);
        PlayerPrefsHelper.SetNumberOfUnlockedPages(unlocked);
    }

    public static ShopSceneController OpenShop(AppHarness app, int diamonds, int unlocked = 14)
    {
        SceneManager.SetBuildList(SceneList.BuildList);
        SetProgress(diamonds, unlocked);
        MainManager.Instance.RunShopScene();
        app.RunFrames(3);
        Assert.Equal("ShopScene", app.ActiveScene);
        return SceneManager.FindObjectOfType<ShopSceneController>()!;
    }

    public static MenuSceneController OpenMenu(AppHarness app, int diamonds = 300)
    {
        SceneManager.SetBuildList(SceneList.BuildList);
        PlayerPrefsHelper.SetDiamondsNumber(diamonds);
        MainManager.Instance.RunMenuScene();
        app.RunFrames(3);
        Assert.Equal("MenuScene", app.ActiveScene);
        return SceneManager.FindObjectOfType<MenuSceneController>()!;
    }

    /// <summary>The reading screen opened at page <paramref name="page"/>.</summary>
    public static ComicSceneController OpenReader(AppHarness app, int diamonds, int unlocked = 14, int page = 14)
    {
        SceneManager.SetBuildList(SceneList.BuildList);
        SetProgress(diamonds, unlocked);
        PlayerPrefsHelper.SetLastViewedSlide(page);
        MainManager.Instance.LoadComicsWithPage();
        app.RunFrames(4);
        Assert.Equal("ComicsScene", app.ActiveScene);
        return SceneManager.FindObjectOfType<ComicSceneController>()!;
    }

    public static ImageLockedDialogController Dialog() =>
        SceneManager.FindObjectOfType<ImageLockedDialogController>(includeInactive: true)!;

    /// <summary>Presses the dialog's positive button and lets a frame pass.</summary>
    public static void PressPositive(AppHarness app)
    {
        // The panel settles its layout at the end of its first shown frame; press once it stands still.
        app.RunFrames(1);
        var dialog = Dialog();
        Assert.True(dialog.gameObject.activeInHierarchy);
        app.Host.Tap(dialog.PositiveButton!.gameObject);
        app.RunFrames(1);
    }
}
