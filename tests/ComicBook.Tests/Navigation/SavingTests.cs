/*
 * Checks when the page list is written to the settings file and that a later run reads it back.
 * Each test works on its own temporary file and unlocks pages in memory; UnlockedOnDisk then reads
 * the file itself, so a change that was never saved shows up as still locked.
 */
using Engine;

namespace ComicBook.Tests.Navigation;

public sealed class SavingTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "comicbook-saving-" + Guid.NewGuid().ToString("N"));
    readonly AppHarness _app;

    /// <summary>
    /// The folder is made before the harness, which opens the settings file inside it.
    /// </summary>
    public SavingTests()
    {
        Directory.CreateDirectory(_dir);
        _app = new AppHarness(prefsFile: PrefsFile);
    }

    string PrefsFile => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        _app.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Whether page <paramref name="i"/> is unlocked in the stored file on disk.</summary>
    bool UnlockedOnDisk(int i)
    {
        // The file is JSON, and the page list sits in it as an XML string under the save key. A
        // missing key counts as locked, but a missing file throws, so the first check asks for the
        // file's existence beforehand.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PrefsFile))!;
        var xml = root[PlayerPrefsHelper.SAVE_DATA_KEY]?["value"]?.GetValue<string>();
        if (xml is null) return false;
        var data = (SaveData)Korvane.Utils.SerializationExtensions.XmlDeserializeFromString(xml, typeof(SaveData))!;
        return data.picturesData.slides[i].isUnlocked;
    }

    [Fact]
    public void Pause_saves_to_disk_resume_saves_nothing_quit_saves_again()
    {
        _app.StartToReadingScreen();
        var slides = MainManager.Instance.SaveData.picturesData.slides;
        Assert.False(File.Exists(PrefsFile) && UnlockedOnDisk(30));

        slides[30].isUnlocked = true;
        _app.Player.SetPaused(true);
        Assert.True(UnlockedOnDisk(30));

        slides[31].isUnlocked = true;
        _app.Player.SetPaused(false);
        _app.RunFrames(1);
        Assert.False(UnlockedOnDisk(31));

        // Losing focus is the desktop's pause; minimising after that is the same background state.
        slides[33].isUnlocked = true;
        _app.Player.SetFocused(false);
        Assert.True(UnlockedOnDisk(33));
        // Losing focus has already saved and entered the background state, so the pause that
        // follows writes nothing and page 34 stays locked on disk.
        slides[34].isUnlocked = true;
        _app.Player.SetPaused(true);
        Assert.False(UnlockedOnDisk(34));
        _app.Player.SetPaused(false);
        _app.Player.SetFocused(true);
        Assert.False(UnlockedOnDisk(34));

        slides[32].isUnlocked = true;
        MainManager.Instance.BackButtonClicked(); // the reading screen's back button quits
        _app.RunFrames(1);
        Assert.True(_app.Player.HasQuit);
        // Page 31 was changed before the resume and skipped there; the save on quitting writes the
        // whole list, so it arrives together with page 32.
        Assert.True(UnlockedOnDisk(31));
        Assert.True(UnlockedOnDisk(32));
    }

    [Fact]
    public void A_new_run_reads_the_page_list_the_last_one_saved()
    {
        _app.StartToReadingScreen();
        MainManager.Instance.SaveData.picturesData.slides[25].isUnlocked = true;
        PlayerPrefsHelper.SetDiamondsNumber(140);
        _app.Player.DoQuit();

        using var next = new AppHarness(prefsFile: PrefsFile);
        next.StartToReadingScreen();
        Assert.True(MainManager.Instance.SaveData.picturesData.slides[25].isUnlocked);
        // A fresh start gives 300 diamonds, so 140 can only have come from the file.
        Assert.Equal(140, PlayerPrefsHelper.GetNumberOfDiamonds());
    }
}
