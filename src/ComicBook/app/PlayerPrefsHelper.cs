using Engine;

/// <summary>
/// Names the stored-settings keys, fixes the economy and offers typed accessors over the store.
/// Holds nothing itself: every getter reads the store and every setter writes it (durable at the next save).
/// </summary>
public static class PlayerPrefsHelper
{
    public const string MENU_HEADER_HEIGHT_KEY = "menu_header_height_key";
    public const string DIAMONDS_COUNT_KEY = "DIAMONDS_COUNT_KEY";
    public const string LAST_VIEWED_SLIDE_KEY = "LAST_VIEWED_SLIDE_KEY";

    // How the comic is read (the reader's settings), stored with the comic's progress.
    public const string READING_MODE_KEY = "READING_MODE_KEY";
    public const string READING_DIRECTION_KEY = "READING_DIRECTION_KEY";
    public const string PAGE_FIT_KEY = "PAGE_FIT_KEY";
    public const string TWO_PAGE_OFFSET_KEY = "TWO_PAGE_OFFSET_KEY";
    public const string AD_BANNER_HEIGHT = "AD_BANNER_HEIGHT";
    public const string SOUNDS_ENABLED_KEY = "SOUNDS_ENABLED_KEY";
    public const string MUSIC_ENABLED_KEY = "MUSIC_ENABLED_KEY";
    public const string NUMBER_OF_UNLOCKED_PAGES_KEY = "NUMBER_OF_UNLOCKED_PAGES_KEY";

    /// <summary>Key of the saved page list (XML text of <see cref="SaveData"/>).</summary>
    public const string SAVE_DATA_KEY = "SaveData";

    public const int NUMBER_OF_DIAMONDS_PER_REWARD = 100;
    public const int COMICS_PAGE_COST = 100;
    public const int SEND_COMMENT_COST = 50;
    public const int START_NUMBER_OF_DIAMONDS = 300;
    public const int NUMBER_OF_PAGES_ON_START = 14;

    /// <summary>First-run defaults. The sound switch doubles as the marker that they were written before.</summary>
    public static void SetDefaultSettings()
    {
        if (PlayerPrefs.HasKey(SOUNDS_ENABLED_KEY)) return;
        SetDiamondsNumber(START_NUMBER_OF_DIAMONDS);
        SetSoundEnabled(true);
        SetMusicEnabled(true);
    }

    public static int GetNumberOfDiamonds() => PlayerPrefs.GetInt(DIAMONDS_COUNT_KEY, 0);

    public static void SetDiamondsNumber(int count) => PlayerPrefs.SetInt(DIAMONDS_COUNT_KEY, count);

    /// <summary>Adds <paramref name="number"/> (negative for a charge). Not clamped: callers check the balance first.</summary>
    public static void UpdateDiamondsNumber(int number) => SetDiamondsNumber(GetNumberOfDiamonds() + number);

    public static bool GetSoundEnabled() => PlayerPrefs.GetInt(SOUNDS_ENABLED_KEY, 0) == 1;

    public static void SetSoundEnabled(bool enabled) => PlayerPrefs.SetInt(SOUNDS_ENABLED_KEY, enabled ? 1 : 0);

    public static bool GetMusicEnabled() => PlayerPrefs.GetInt(MUSIC_ENABLED_KEY, 0) == 1;

    public static void SetMusicEnabled(bool enabled) => PlayerPrefs.SetInt(MUSIC_ENABLED_KEY, enabled ? 1 : 0);

    public static int GetAdBannerHeight() => PlayerPrefs.GetInt(AD_BANNER_HEIGHT, 0);

    public static void SetAdBannerHeight(int height) => PlayerPrefs.SetInt(AD_BANNER_HEIGHT, height);

    public static int GetNumberOfUnlockedSlides() => PlayerPrefs.GetInt(NUMBER_OF_UNLOCKED_PAGES_KEY, 0);

    public static void SetNumberOfUnlockedPages(int number) => PlayerPrefs.SetInt(NUMBER_OF_UNLOCKED_PAGES_KEY, number);

    /// <summary>Stores <paramref name="number"/> as the unlocked-pages count: a setter, whatever the name says.</summary>
    public static void GetNumberOfUnlockedSlides(int number) => PlayerPrefs.SetInt(NUMBER_OF_UNLOCKED_PAGES_KEY, number);

    public static void UpdateNumberOfUnlockedSlides(int number) => GetNumberOfUnlockedSlides(GetNumberOfUnlockedSlides() + number);

    public static void IncremenetNumberOfUnlockedPages() => UpdateNumberOfUnlockedSlides(1);

    /// <summary>Remembers the 0-based position of the page to open the reader at.</summary>
    public static void SetLastViewedSlide(int slideNumber) => PlayerPrefs.SetInt(LAST_VIEWED_SLIDE_KEY, slideNumber);

    /// <summary>The remembered position, or -1 when none was stored yet.</summary>
    public static int GetLastViewedSlide() => PlayerPrefs.GetInt(LAST_VIEWED_SLIDE_KEY, -1);
}
