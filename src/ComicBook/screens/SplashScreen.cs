using Engine;

namespace Korvane;

/// <summary>The first screen: starts the advertising facade and the main manager, then opens the reading screen.</summary>
public class SplashScreen : Component
{
    float waitForAdTime = 5.0f;

    protected override void Awake()
    {
        Screen.orientation = ScreenOrientation.Portrait;
    }

    protected override void Start()
    {
        AdsManager.Instance.SplashScreenInit(OnAfterInitAds, waitForAdTime, showIntersitialAfterInit: false,
            minTimeBeetweenFullScreens: 60.0f, designedForFamilies: true);
        // Builds the page list and starts the likes request while the facade is still starting.
        _ = MainManager.Instance;
    }

    /// <summary>The reading screen; the shelf when there is no comic to read yet.</summary>
    public void OnAfterInitAds()
    {
        if (AppServices.Current.NoComic) SceneManager.LoadScene(OpeningScreens.SHELF_SCENE_NAME);
        else SceneManager.LoadScene(MainManager.COMICS_SCENE_INDEX);
    }
}
