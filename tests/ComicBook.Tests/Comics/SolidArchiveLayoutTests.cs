using Engine;
using static ComicBook.Tests.Comics.ArchiveMakers;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

/// <summary>
/// A solid archive's pages are sized as they are read: a layout built from a page's stand-in shape follows the real
/// one once it is known, on the page being read.
/// </summary>
public sealed class SolidArchiveLayoutTests : IDisposable
{
    readonly AppHarness _app = new();
    readonly ComicFixtures _fx = new();

    public void Dispose()
    {
        _fx.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void Two_pages_pair_again_when_a_page_read_turns_out_to_be_a_spread_and_the_page_read_stays_on_screen()
    {
        // Page 7 (0-based) is a spread; the four sized at open are upright, so it stands in upright until read.
        var pages = Enumerable.Range(0, 16).Select(i => ($"{i:00}.jpg", i == 7 ? Jpeg(90, 60) : Jpeg(40, 60))).ToArray();
        var path = SevenZ(_fx.Root, "spread.cb7", pages, solid: true);
        Assert.Equal(0, _fx.Start(path).ExitCode);
        (ReadingSettings.Default with { Mode = ReadingMode.TwoPages }).Store();
        _app.StartToReadingScreen();
        var c = ComicsSceneLayout.Current!.Controller;
        string Screens() => string.Join("|", c.ScreenPages.Select(s => string.Join(",", s)));
        Assert.Equal("0|1,2|3,4|5,6|7,8|9,10|11,12|13,14", Screens());

        // Reading on to pages 5 and 6 decodes the pages next to them, page 7 among them: it is a spread.
        ComicsSceneLayout.Current!.Strip.GoToScreen(3);
        TestWait.Until(() =>
        {
            _app.RunFrames(1);
            return Screens() == "0|1,2|3,4|5,6|7|8,9|10,11|12,13|14";
        }, TimeSpan.FromSeconds(20), "the screens paired again with page 7 alone: " + Screens());
        _app.RunFrames(3);
        Assert.Equal(5, c.GetCurrentComicPage());
        Assert.Equal(3, ComicsSceneLayout.Current!.Strip.CurrentPage);
        Assert.NotNull(c.ViewOf(5));
        Assert.NotNull(c.ViewOf(6));
    }

    [Fact]
    public void A_stack_makes_room_for_a_tall_page_once_it_is_read_and_the_page_read_stays_in_view()
    {
        // Page 7 is five times as tall as wide; it stands in at the upright shape of the first pages until read.
        var pages = Enumerable.Range(0, 16).Select(i => ($"{i:00}.jpg", i == 7 ? Jpeg(40, 200) : Jpeg(40, 60))).ToArray();
        var path = SevenZ(_fx.Root, "tall.cb7", pages, solid: true);
        Assert.Equal(0, _fx.Start(path).ExitCode);
        (ReadingSettings.Default with { Mode = ReadingMode.Vertical }).Store();
        _app.StartToReadingScreen();
        var c = ComicsSceneLayout.Current!.Controller;
        var strip = ComicsSceneLayout.Current!.Strip;
        float Height(int page) => strip.TopOfScreen(page + 1) - strip.TopOfScreen(page);
        Assert.Equal(Height(6), Height(7), 1);

        strip.GoToScreen(6);
        TestWait.Until(() =>
        {
            _app.RunFrames(1);
            return Height(7) > 3 * Height(6);
        }, TimeSpan.FromSeconds(20), $"page 7 laid out at its real height: {Height(7)} against {Height(6)}");
        _app.RunFrames(3);
        Assert.Equal(6, c.GetCurrentComicPage());
        Assert.True(strip.IsScreenInView(6));
    }
}
