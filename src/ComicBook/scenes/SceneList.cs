using Engine;

/// <summary>The app's list of scenes. Positions matter: the splash first, the reading screen at 1, the shop at 3.</summary>
public static class SceneList
{
    public const string SPLASH_SCENE_NAME = "SplashScene";

    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new(SPLASH_SCENE_NAME, SplashSceneLayout.Build),
        new(MainManager.COMICS_SCENE_NAME, ComicsSceneLayout.Build),
        new(MainManager.MENU_SCENE_NAME, MenuSceneLayout.Build),
        new("ShopScene", ShopSceneLayout.Build),
        new(OpeningScreens.SHELF_SCENE_NAME, ShelfSceneLayout.Build),
        new(OpeningScreens.FILES_SCENE_NAME, FilesSceneLayout.Build),
    ];

    /// <summary>Installs the list and asks for the splash screen (built at the end of the next frame).</summary>
    public static void Start()
    {
        SceneManager.SetBuildList(BuildList);
        SceneManager.LoadScene(0);
    }
}
