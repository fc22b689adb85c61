/*
 * Pins down how settings and progress are kept as integers in the player preferences: the keys,
 * the values read when a key is absent, and the rules for switches, defaults and adjustments.
 * Tests go through PlayerPrefsHelper on one side and, where the stored form matters, through
 * PlayerPrefs with the literal key on the other. The preferences are shared static state, so the
 * fixture is created and disposed around every test case.
 */
using Engine;

namespace ComicBook.Tests.App;

public sealed class PlayerPrefsHelperTests : IDisposable
{
    readonly AppTestFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The second call must not undo what the player did in between: 300 less 250 stays 50, and the
    /// music stays off.
    /// </summary>
    [Fact]
    public void First_run_defaults_are_written_once()
    {
        PlayerPrefsHelper.SetDefaultSettings();
        Assert.Equal(300, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.True(PlayerPrefsHelper.GetSoundEnabled());
        Assert.True(PlayerPrefsHelper.GetMusicEnabled());

        PlayerPrefsHelper.UpdateDiamondsNumber(-250);
        PlayerPrefsHelper.SetMusicEnabled(false);
        PlayerPrefsHelper.SetDefaultSettings();

        Assert.Equal(50, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.False(PlayerPrefsHelper.GetMusicEnabled());
    }

    /// <summary>
    /// The presence of the sound key, not its value, decides whether defaults are written. Even a
    /// stored 0 blocks the whole set, so the balance key is not created and the balance reads as 0.
    /// </summary>
    [Fact]
    public void Defaults_are_skipped_when_the_sound_switch_exists_even_without_a_balance()
    {
        PlayerPrefs.SetInt("SOUNDS_ENABLED_KEY", 0);
        PlayerPrefsHelper.SetDefaultSettings();
        Assert.Equal(0, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.False(PlayerPrefs.HasKey("DIAMONDS_COUNT_KEY"));
        Assert.False(PlayerPrefsHelper.GetSoundEnabled());
    }

    [Fact]
    public void A_fresh_store_reads_the_documented_absent_values()
    {
        Assert.Equal(0, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Equal(0, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        // Unlike the counts, this one is -1 when absent, because 0 is a valid slide position.
        Assert.Equal(-1, PlayerPrefsHelper.GetLastViewedSlide());
        Assert.Equal(0, PlayerPrefsHelper.GetAdBannerHeight());
        Assert.False(PlayerPrefsHelper.GetSoundEnabled());
        Assert.False(PlayerPrefsHelper.GetMusicEnabled());
    }

    /// <summary>
    /// The stored integer is compared with 1 and not tested for being non-zero, so 2 and -1 read as
    /// off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_only_for_exactly_1(int stored, bool on)
    {
        PlayerPrefs.SetInt("SOUNDS_ENABLED_KEY", stored);
        PlayerPrefs.SetInt("MUSIC_ENABLED_KEY", stored);
        Assert.Equal(on, PlayerPrefsHelper.GetSoundEnabled());
        Assert.Equal(on, PlayerPrefsHelper.GetMusicEnabled());
    }

    // The key texts are what earlier installs have on disk; a renamed constant would lose the reader's progress.
    [Fact]
    public void Setters_write_integers_under_the_stored_key_texts()
    {
        PlayerPrefsHelper.SetDiamondsNumber(120);
        PlayerPrefsHelper.SetSoundEnabled(true);
        PlayerPrefsHelper.SetMusicEnabled(false);
        PlayerPrefsHelper.SetAdBannerHeight(90);
        PlayerPrefsHelper.SetNumberOfUnlockedPages(16);
        PlayerPrefsHelper.SetLastViewedSlide(7);

        // The fallback of -99 is a value that no setter wrote, so a missing or misspelt key shows
        // up as a failure. Against a fallback of 0 the switched-off music would pass without
        // having been stored.
        Assert.Equal(120, PlayerPrefs.GetInt("DIAMONDS_COUNT_KEY", -99));
        Assert.Equal(1, PlayerPrefs.GetInt("SOUNDS_ENABLED_KEY", -99));
        Assert.Equal(0, PlayerPrefs.GetInt("MUSIC_ENABLED_KEY", -99));
        Assert.Equal(90, PlayerPrefs.GetInt("AD_BANNER_HEIGHT", -99));
        Assert.Equal(16, PlayerPrefs.GetInt("NUMBER_OF_UNLOCKED_PAGES_KEY", -99));
        Assert.Equal(7, PlayerPrefs.GetInt("LAST_VIEWED_SLIDE_KEY", -99));
        Assert.Equal("menu_header_height_key", PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY);
        Assert.Equal("SaveData", PlayerPrefsHelper.SAVE_DATA_KEY);
    }

    /// <summary>
    /// An adjustment reads, adds and stores, with no lower limit: 50 less 100 leaves -50. A caller
    /// that must not overspend has to check the balance first.
    /// </summary>
    [Fact]
    public void Adjustments_add_to_the_stored_value_without_clamping()
    {
        PlayerPrefsHelper.SetDiamondsNumber(50);
        PlayerPrefsHelper.UpdateDiamondsNumber(-100);
        Assert.Equal(-50, PlayerPrefsHelper.GetNumberOfDiamonds());

        PlayerPrefsHelper.UpdateNumberOfUnlockedSlides(3);   // from absent (0)
        // Adds one to the 3 stored just before, giving 4.
        PlayerPrefsHelper.IncremenetNumberOfUnlockedPages();
        Assert.Equal(4, PlayerPrefsHelper.GetNumberOfUnlockedSlides());

        PlayerPrefsHelper.GetNumberOfUnlockedSlides(20);     // the integer overload stores
        Assert.Equal(20, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
    }

    /// <summary>
    /// The values stay in memory until the store is saved, so a caller that needs them to survive a
    /// crash has to save explicitly.
    /// </summary>
    [Fact]
    public void Accessors_do_not_write_the_file_on_their_own()
    {
        var file = Path.Combine(_fx.Root, "prefs.json");
        // The file does not exist yet, so finding it at the end could only mean that one of the
        // calls between had written it.
        PlayerPrefs.Open(file);
        PlayerPrefsHelper.SetDefaultSettings();
        PlayerPrefsHelper.UpdateDiamondsNumber(100);
        Assert.False(File.Exists(file));
    }
}
