using Engine;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>
/// A comic of twenty thousand open pages: the strip gives views only to the pages near the one read, whatever the
/// mode (and picture records only to the pages looked at), and a jump deep into it lands on the page asked for, with
/// that page's view.
/// </summary>
public sealed class HugeStripTests : IDisposable
{
    const int Pages = 20_000;
    // Two pages a screen, two screens either side and the ones a jump leaves behind as it starts.
    const int MostViews = 20;
    // The first pages' (they suggest the mode), those read, and those drawn as the jump flies past.
    const int MostPictures = 1000;

    readonly ReaderHarness _r = new(Pages);

    public void Dispose() => _r.Dispose();

    public static TheoryData<ReadingMode, bool> Modes => new()
    {
        { ReadingMode.Single, false },
        { ReadingMode.Single, true },
        { ReadingMode.TwoPages, false },
        { ReadingMode.Vertical, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Views_stay_few_while_reading_on_and_a_jump_lands_on_the_page(ReadingMode mode, bool rightToLeft)
    {
        (ReadingSettings.Default with { Mode = mode, RightToLeft = rightToLeft }).Store();
        PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, Pages);
        PlayerPrefsHelper.SetLastViewedSlide(0);
        _r.Open();
        var c = _r.Controller;
        var strip = _r.Strip;
        Assert.Equal(Pages + 1, c.StripLength); // and the placeholder
        int most = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _r.RunFrames(1);
                most = Math.Max(most, Math.Max(c.ViewCount, _r.Container.childCount));
            }
        }

        for (int i = 0; i < 6; i++)
        {
            _r.App.Host.PressKey(KeyCode.PageDown);
            Run(30);
        }
        Assert.True(c.GetCurrentComicPage() > 0, "reading on moved nowhere");

        Assert.True(c.GoToPage(18_000));
        for (int i = 0; i < 400 && !(strip.IsSettled && !strip.IsLerping); i++) Run(1);
        Run(5);
        var (first, last) = c.PagesOfScreen(strip.CurrentPage);
        Assert.InRange(18_000, first, last);
        Assert.Equal(MainManager.Instance.SaveData.picturesData.slides[18_000], c.ViewOf(18_000)!.model);
        Assert.InRange(PlayerPrefsHelper.GetLastViewedSlide(), first, last);
        Assert.Contains((first + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), _r.Counter("PageCounterPortrait"));
        if (mode == ReadingMode.Vertical) Assert.Equal(strip.TopOfScreen(strip.CurrentPage), strip.ScrollOffset, 1);
        else Assert.Equal(strip.ScrollStartPosition - strip.ChildSize * (rightToLeft ? strip.ScreensCount - 1 - strip.CurrentPage : strip.CurrentPage), _r.Container.localPosition.X, 0);
        // The view of the page read is where the strip shows it: on screen.
        var shown = c.ViewOf(18_000)!.ShownPictureScreenRect();
        Assert.True(shown.Overlaps(new Rect(0, 0, Engine.Screen.width, Engine.Screen.height)), $"page 18000 drawn at {shown}");

        // And back again by a few pages.
        for (int i = 0; i < 4; i++)
        {
            _r.App.Host.PressKey(KeyCode.PageUp);
            Run(30);
        }
        Assert.True(c.GetCurrentComicPage() < 18_000);
        Assert.InRange(most, 1, MostViews);
        // Picture records too: not one per page.
        Assert.InRange(((PagePictureList)c.spritesManager!.sprites).MadeCount, 1, MostPictures);
    }
}
