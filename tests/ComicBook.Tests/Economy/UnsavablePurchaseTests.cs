using Engine;
using Engine.UI;
using static ComicBook.Tests.Economy.EconomyFixture;

namespace ComicBook.Tests.Economy;

/// <summary>
/// The data folder stops taking saves in the middle of a session (here: a folder appears where prefs.json was, so
/// no save can replace it). A purchase then takes nothing and the reader is told so; once saves work again, the next
/// one is bought and kept.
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

    public enum Purchase { PageOnTheReadingScreen, PagesInTheShop, Comment }

    static string[] Notices() => SceneManager.FindObjectsOfType<Toast>().Select(t => t.text!.text).ToArray();

    /// <summary>
    /// Opens the screen with <paramref name="diamonds"/> and 14 pages unlocked; gives the purchase and what the screen
    /// shows of it (the diamond counter, the items it added, and any text the reader typed for it).
    /// </summary>
    (Action Buy, Func<(string Diamonds, int Items, string Typed)> Shown) Open(Purchase what, int diamonds)
    {
        switch (what)
        {
            case Purchase.PageOnTheReadingScreen:
            {
                var reader = OpenReader(_app, diamonds);
                return (() =>
                {
                    reader.OnLockedImageClicked(reader.ModelOf(14));
                    _app.RunFrames(1);
                    PressPositive(_app);
                }, () => (reader.diamondsText!.text, reader.StripLength, ""));
            }
            case Purchase.PagesInTheShop:
            {
                var shop = OpenShop(_app, diamonds);
                // A tile shows its page as bought once its padlock is clear.
                return (() => shop.UnlockPage(17),
                    () => (shop.diamondsText!.text, Enumerable.Range(0, 20).Count(i => shop.TileAt(i)!.paddlock!.GetComponent<Image>()!.color.a == 0), ""));
            }
            default:
            {
                var reader = OpenReader(_app, diamonds);
                var screen = ComicsSceneLayout.Current!;
                var box = screen.CommentInput.GetComponent<CommentsInputBoxController>()!;
                var list = screen.CommentsList.GetComponent<CommentsListController>()!;
                reader.ShowCommentsSection();
                _app.RunFrames(2);
                return (() =>
                {
                    box.commentInput!.text = "Nice page!";
                    box.sendComment();
                    _app.RunFrames(1);
                }, () => (reader.diamondsText!.text, list.Views().Count(), box.commentInput!.text));
            }
        }
    }

    [Theory]
    [InlineData(Purchase.PageOnTheReadingScreen, 300, 200, 15, 1, MainManager.NOT_SAVED_NOTICE)]
    [InlineData(Purchase.PagesInTheShop, 500, 200, 17, 3, MainManager.NOT_SAVED_NOTICE)]
    [InlineData(Purchase.Comment, 300, 250, 14, 1, CommentsInputBoxController.NOT_SAVED_NOTICE)]
    public void Takes_nothing_while_it_cannot_be_saved_says_so_and_is_bought_and_kept_once_it_can(
        Purchase what, int diamonds, int diamondsAfter, int unlockedAfter, int itemsAdded, string notice)
    {
        var (buy, shown) = Open(what, diamonds);
        var before = shown();
        BreakSaving();

        buy();
        Assert.Equal((diamonds, 14, 14), State());
        // Only the notice is new on screen; what was typed for a comment is still there to send again.
        var typed = what == Purchase.Comment ? "Nice page!" : "";
        Assert.Equal(before with { Typed = typed }, shown());
        Assert.Equal([notice], Notices());
        Assert.Contains(_app.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nothing was bought", StringComparison.Ordinal));

        MendSaving();
        buy();
        Assert.Equal((diamondsAfter, unlockedAfter, unlockedAfter), State());
        Assert.Equal((diamondsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), before.Items + itemsAdded, ""), shown());
        Assert.Equal([notice], Notices());
        PlayerPrefs.Open(Prefs);
        Assert.Equal((diamondsAfter, unlockedAfter), (PlayerPrefsHelper.GetNumberOfDiamonds(), PlayerPrefsHelper.GetNumberOfUnlockedSlides()));
    }
}
