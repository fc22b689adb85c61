using Engine;
using static ComicBook.Tests.Economy.EconomyFixture;

namespace ComicBook.Tests.Economy;

/// <summary>
/// The data folder stops taking saves in the middle of a session (here: a folder appears where prefs.json was, so
/// no save can replace it). A purchase then takes nothing; once saves work again, the next one is bought and kept.
/// </summary>
public sealed class UnsavablePurchaseTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("unsavable").FullName;
    readonly AppHarness _app;
    string Prefs => Path.Combine(_dir, "prefs.json");

    public UnsavablePurchaseTests() => _app = new AppHarness(Path.Combine(_dir, "prefs.json"));

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    void BreakSaving()
    {
        PlayerPrefs.Save();
        File.Delete(Prefs);
        Directory.CreateDirectory(Prefs);
    }

    void MendSaving() => Directory.Delete(Prefs);

    (int Diamonds, int Count, int Flags) State() => (PlayerPrefsHelper.GetNumberOfDiamonds(), PlayerPrefsHelper.GetNumberOfUnlockedSlides(),
        MainManager.Instance.SaveData.picturesData.slides.Count(s => s.isUnlocked));

    [Fact]
    public void On_the_reading_screen()
    {
        var reader = OpenReader(_app, 300);
        var strip = reader.Slides.Count;
        BreakSaving();

        reader.OnLockedImageClicked(reader.Slides[14].model);
        _app.RunFrames(1);
        PressPositive(_app);

        Assert.Equal((300, 14, 14), State());
        Assert.Equal("300", reader.diamondsText!.text);
        Assert.Equal(strip, reader.Slides.Count);
        Assert.Contains(_app.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nothing was bought", StringComparison.Ordinal));

        MendSaving();
        reader.OnLockedImageClicked(reader.Slides[14].model);
        _app.RunFrames(1);
        PressPositive(_app);
        Assert.Equal((200, 15, 15), State());
        Assert.Equal(strip + 1, reader.Slides.Count);
        PlayerPrefs.Open(Prefs);
        Assert.Equal((200, 15), (PlayerPrefsHelper.GetNumberOfDiamonds(), PlayerPrefsHelper.GetNumberOfUnlockedSlides()));
    }

    [Fact]
    public void In_the_shop()
    {
        var shop = OpenShop(_app, 500);
        BreakSaving();

        shop.UnlockPage(17);
        Assert.Equal((500, 14, 14), State());

        MendSaving();
        shop.UnlockPage(17);
        Assert.Equal((200, 17, 17), State());
        PlayerPrefs.Open(Prefs);
        Assert.Equal((200, 17), (PlayerPrefsHelper.GetNumberOfDiamonds(), PlayerPrefsHelper.GetNumberOfUnlockedSlides()));
    }
}
