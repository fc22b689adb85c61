using Engine;
using Korvane.Utils;

/// <summary>
/// The one object that outlives every screen: it owns the page list, remembers which screen is shown and which
/// was shown before, and saves the page list when the app is paused or quits. The switches between screens are its
/// part in the screens' folder, its likes and comments its part in the social one.
/// </summary>
public partial class MainManager : Component
{
    public enum VisibleScreen
    {
        MenuScene = 0,
        ComicsScene = 1,
        ShopScene = 2,
    }

    /// <summary>Build-list positions the manager loads by number.</summary>
    public const int COMICS_SCENE_INDEX = 1;
    public const int SHOP_SCENE_INDEX = 3;
    public const string COMICS_SCENE_NAME = "ComicsScene";
    public const string MENU_SCENE_NAME = "MenuScene";
    public const string SHOP_SCENE_NAME = "ShopScene";

    static MainManager? instance { get => AppServices.Current.MainManager; set => AppServices.Current.MainManager = value; }

    SaveData saveData = null!;
    public VisibleScreen currentlyVisibleScreen = VisibleScreen.ComicsScene;
    public VisibleScreen lastVisibleScreen = VisibleScreen.ComicsScene;
    public bool shouldShowMoreApps;

    Player? _player;

    public static MainManager Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                var go = new GameObject("MainManager");
                // The creation steps run completely inside AddComponent.
                instance = go.AddComponent<MainManager>();
            }
            return instance!;
        }
    }

    public SaveData SaveData => saveData;

    protected override void Awake()
    {
        _player = MainThread.Loop;
        PlayerPrefsHelper.SetDefaultSettings();
        GameObject.DontDestroyOnLoad(gameObject);
        InitSaveData();
        SetCommentsList();
        LoadLikesForAllPictures();
    }

    public void InitSaveData() => saveData = AppServices.Current.NoComic ? SaveData.FromPictures(new SaveData.PicturesData()) : SaveData.BuildPageList();

    /// <summary>The comic being read was replaced: its page list, comment caches and like counts are built afresh.</summary>
    public void ReloadComic()
    {
        InitSaveData();
        SetCommentsList();
        LoadLikesForAllPictures();
    }

    /// <summary>Writes the page list's XML under "SaveData" and saves the stored settings to disk.</summary>
    public void SaveProgress() => saveData.SaveToPlayerPrefs(PlayerPrefsHelper.SAVE_DATA_KEY);

    /// <summary>What a reader is told when a purchase was not made because it could not be saved.</summary>
    public const string NOT_SAVED_NOTICE = "Your progress cannot be saved right now, so nothing was bought.";

    /// <summary>
    /// Makes a purchase and writes it to disk with the page list at once. When the save fails, every stored value
    /// and page flag goes back to what it was and nothing is bought (false): a reader never pays for what cannot be kept.
    /// </summary>
    /// <remarks>Callers tell the reader with <see cref="NOT_SAVED_NOTICE"/> (or their own wording) when it returns false.</remarks>
    public bool TryBuy(Action purchase)
    {
        var slides = saveData.picturesData.slides;
        var flags = Array.ConvertAll(slides, s => s.isUnlocked);
        if (PlayerPrefs.TryCommit(() =>
            {
                purchase();
                PlayerPrefs.SetString(PlayerPrefsHelper.SAVE_DATA_KEY, saveData.XmlSerializeToString());
            }))
            return true;
        for (var i = 0; i < slides.Length && i < flags.Length; i++) slides[i].isUnlocked = flags[i];
        Log.Warning("Nothing was bought: the progress could not be saved.");
        return false;
    }

    public int GetSlideNumberInOrder(float number) => saveData.getSlideModelNumberInOrder(number);

    // ---- app notices ----

    // On the desktop a minimised window is paused and a window without focus is treated the same: the reader may
    // close the session from there. Going into that state saves once; staying in it or coming back saves nothing.
    bool _inBackground;

    protected override void OnApplicationPause(bool paused) => BackgroundStateChanged();

    protected override void OnApplicationFocus(bool focused) => BackgroundStateChanged();

    void BackgroundStateChanged()
    {
        var player = _player ?? MainThread.Loop;
        bool background = player.IsPaused || !player.IsFocused;
        if (background == _inBackground) return;
        _inBackground = background;
        if (background)
        {
            SaveProgress();
            KeepPageSizes();
        }
    }

    protected override void OnApplicationQuit()
    {
        SaveProgress();
        KeepPageSizes();
    }

    // Page sizes a solid archive learned this run, so its next open need not unpack it to lay out its pages.
    static void KeepPageSizes() => ComicBook.Comic.Current?.LazySizes?.Write();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
