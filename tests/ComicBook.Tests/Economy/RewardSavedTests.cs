/*
 * Drives a rewarded advert through the reading screen and compares the diamond label with the
 * balance parsed straight from prefs.json. Each test stores a 300 baseline, swaps in a SaveFiles
 * that observes or refuses renames, then plays one advert worth 100 diamonds. The swap has to
 * follow the baseline save, or that save would be recorded or refused too.
 */
using System.Text.Json.Nodes;
using Engine;
using static ComicBook.Tests.Economy.EconomyFixture;

namespace ComicBook.Tests.Economy;

/// <summary>A watched advert's diamonds reach the disk before the reader sees them, as a purchase does.</summary>
public sealed class RewardSavedTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("reward-saved").FullName;
    readonly AppHarness _app;
    string Prefs => Path.Combine(_dir, "prefs.json");

    public RewardSavedTests() => _app = new AppHarness(Path.Combine(_dir, "prefs.json"));

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Runs <see cref="After"/> once each rename of a save is done (or throws instead of renaming).</summary>
    sealed class Renames(Action<string> after, bool fail = false) : SaveFiles
    {
        public override void Replace(string temp, string target)
        {
            if (fail) throw new IOException("the disk is full");
            // The rename comes first so that the callback, which reads the target, finds the new
            // content.
            base.Replace(temp, target);
            after(target);
        }
    }

    int OnDisk() => (int)JsonNode.Parse(File.ReadAllText(Prefs))![PlayerPrefsHelper.DIAMONDS_COUNT_KEY]!["value"]!;

    void Watch(ComicSceneController reader)
    {
        _app.Sdk.VideoReady = true;
        reader.ShowRewardedAd();
        _app.Sdk.OpenVideo!(true);
        _app.RunFrames(3);
    }

    [Fact]
    public void The_diamonds_are_on_disk_while_the_label_still_shows_the_old_balance()
    {
        var reader = OpenReader(_app, 300);
        PlayerPrefs.Save();
        var shownWhenStored = new List<string>();
        _app.Player.Services.SaveFiles = new Renames(target =>
        {
            // Only renames onto prefs.json count; the label is sampled inside the save, before
            // later frames can refresh it.
            if (target == Prefs) shownWhenStored.Add(reader.diamondsText!.text + " shown, " + OnDisk() + " stored");
        });

        Watch(reader);

        // A single entry also proves that the reward replaced prefs.json exactly once.
        Assert.Equal(["300 shown, 400 stored"], shownWhenStored);
        Assert.Equal("400", reader.diamondsText!.text);
    }

    [Fact]
    public void Diamonds_that_cannot_be_saved_yet_stay_the_readers_and_are_saved_once_saving_works()
    {
        var reader = OpenReader(_app, 300);
        PlayerPrefs.Save();
        _app.Player.Services.SaveFiles = new Renames(_ => { }, fail: true);

        Watch(reader);

        Assert.Equal("400", reader.diamondsText!.text);
        Assert.Contains(SceneManager.FindObjectsOfType<Toast>(), t => t.text!.text == BaseSceneController.REWARD_NOT_SAVED_NOTICE);
        // The throw precedes the rename, so the baseline file survives untouched.
        Assert.Equal(300, OnDisk());
        _app.Player.Services.SaveFiles = SaveFiles.Disk;
        // No second advert is played: the 400 written here comes from the balance still held in
        // memory.
        PlayerPrefs.Save();
        Assert.Equal(400, OnDisk());
    }
}
