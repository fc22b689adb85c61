using Engine;

/// <summary>The manager's switches between screens, each with the button sound (the menu through the interstitial).</summary>
public partial class MainManager
{
    void Switch(VisibleScreen target)
    {
        lastVisibleScreen = currentlyVisibleScreen;
        currentlyVisibleScreen = target;
    }

    public void LoadComicsWithPage()
    {
        AudioManager.Instance.PlayButtonSound();
        Switch(VisibleScreen.ComicsScene);
        SceneManager.LoadScene(COMICS_SCENE_NAME);
    }

    public void RunShopScene()
    {
        AudioManager.Instance.PlayButtonSound();
        Switch(VisibleScreen.ShopScene);
        SceneManager.LoadScene(SHOP_SCENE_INDEX);
    }

    /// <summary>Goes to the menu through the interstitial; the menu is loaded by the advert's completion.</summary>
    public void RunMenuScene()
    {
        AudioManager.Instance.PlayButtonSound();
        Switch(VisibleScreen.MenuScene);
        AdsManager.Instance.TryShowFullScreenAd(OnClosedOrNotLoaded, forceShow: false);
    }

    public void RunMenuWithMoreApps()
    {
        AudioManager.Instance.PlayButtonSound();
        shouldShowMoreApps = true;
        RunMenuScene();
    }

    /// <summary>The interstitial's completion. Scenes load only from the frame loop, so a call from elsewhere is handed there.</summary>
    public void OnClosedOrNotLoaded()
    {
        var player = _player ?? MainThread.Loop;
        if (!player.IsMainThread)
        {
            player.Post(OnClosedOrNotLoaded);
            return;
        }
        if (SceneManager.GetActiveScene().name != MENU_SCENE_NAME) SceneManager.LoadScene(MENU_SCENE_NAME);
    }

    /// <summary>The on-screen back button of every screen.</summary>
    public void BackButtonClicked()
    {
        AudioManager.Instance.PlayButtonSound();
        switch (currentlyVisibleScreen)
        {
            case VisibleScreen.MenuScene:
                GoToPreviousScreen();
                break;
            case VisibleScreen.ComicsScene:
                Application.Quit();
                break;
            case VisibleScreen.ShopScene:
                LoadComicsWithPage();
                break;
        }
    }

    /// <summary>Back from the menu to where the reader came from.</summary>
    public void GoToPreviousScreen()
    {
        switch (lastVisibleScreen)
        {
            case VisibleScreen.ShopScene:
                RunShopScene();
                break;
            case VisibleScreen.ComicsScene:
                LoadComicsWithPage();
                break;
            case VisibleScreen.MenuScene:
                if (currentlyVisibleScreen == VisibleScreen.ComicsScene) Application.Quit();
                else LoadComicsWithPage();
                break;
        }
    }
}
