using Engine;

namespace ComicBook.Tests.Reader;

/// <summary>
/// A long comic read in a stack or in pairs needs every page's shape; its sizes far from the page being read are read
/// beside the frame loop, which draws meanwhile, and the layout takes them as they come without moving the page read.
/// </summary>
public sealed class PageSizesReadAsideTests : IDisposable
{
    // Pages past the first few dozen (whose pictures suggest the reading mode, read at once) and far from the page opened.
    const int Pages = 300, Opened = 150, Spread = 210, Tall = 201;

    // Every seventh page a spread, every third (else) tall, the rest short; the page opened is a tall one.
    readonly ReaderHarness _r = new(Pages, pageSize: i => i % 7 == 0 ? (24, 12) : i % 3 == 0 ? (8, 24) : (8, 12));
    readonly HeldSizes _sizes = new();

    public PageSizesReadAsideTests()
    {
        ReaderState.Current.PageSizes = _sizes;
        PlayerPrefs.SetInt(PlayerPrefsHelper.NUMBER_OF_UNLOCKED_PAGES_KEY, Pages);
        PlayerPrefsHelper.SetLastViewedSlide(Opened);
    }

    public void Dispose()
    {
        _sizes.Gate.Set();
        _r.Dispose();
    }

    /// <summary>Sizes read on the loop come at once; any other thread waits until the gate opens (a slow disk).</summary>
    sealed class HeldSizes : PageSizeSource
    {
        public readonly ManualResetEventSlim Gate = new();
        int _onLoop;

        public int ReadOnLoop => Volatile.Read(ref _onLoop);

        public override (int Width, int Height)? Read(string name, out bool known)
        {
            if (MainThread.IsMainThread) Interlocked.Increment(ref _onLoop);
            else Gate.Wait(TimeSpan.FromSeconds(30));
            return base.Read(name, out known);
        }
    }

    [Fact]
    public void A_stack_is_drawn_before_its_sizes_are_read_and_the_page_read_stays_put_as_they_come_in()
    {
        (ReadingSettings.Default with { Mode = ReadingMode.Vertical }).Store();
        _r.Open();
        _r.RunUntilSettled();
        var strip = _r.Strip;
        var sprites = _r.Screen!.Sprites;
        Assert.Equal(Opened, strip.CurrentPage);
        // Only the pages near the one read were sized on the loop; the rest wait on the worker.
        Assert.InRange(_sizes.ReadOnLoop, 1, 2 * SpritesManager.SIZES_READ_AT_ONCE + 2);
        Assert.True(sprites.SizesRead.Known < Pages / 2, $"sizes known before the worker read any: {sprites.SizesRead}");
        float Height(int page) => strip.TopOfScreen(page + 1) - strip.TopOfScreen(page);
        // Near the page read the shapes are the real ones already: a tall page, then two short ones.
        Assert.Equal(2 * Height(Opened + 1), Height(Opened), 1);
        float placeBefore = strip.TopOfScreen(Opened) - strip.ScrollOffset;
        float topBefore = strip.TopOfScreen(Opened);
        // Reading them takes a while: a bar at the page area's foot says so.
        var progress = _r.Screen.PageArea.GetComponent<PageSizesProgress>()!;
        _r.RunSeconds(PageSizesProgress.SHOW_AFTER_SECONDS + 0.2f);
        Assert.True(progress.Shown);

        _sizes.Gate.Set();
        TestWait.Until(() =>
        {
            _r.RunFrames(1);
            return !sprites.ReadingSizes;
        }, TimeSpan.FromSeconds(20), "the sizes read");
        // Every page's (the placeholder closing the strip is one view high, without a size).
        Assert.Equal(Pages, sprites.SizesRead.Known);
        _r.RunFrames(3);

        // The pages above were laid out at the stand-in (the tall page read); at their real shapes they are shorter.
        Assert.True(strip.TopOfScreen(Opened) < topBefore - 100, $"the pages above take their real height: {strip.TopOfScreen(Opened)} against {topBefore}");
        Assert.Equal(2 * Height(Tall + 1), Height(Tall), 1);
        Assert.Equal(Opened, strip.CurrentPage);
        Assert.Equal(placeBefore, strip.TopOfScreen(Opened) - strip.ScrollOffset, 1);
        Assert.Equal(Opened, _r.Controller.GetCurrentComicPage());
        Assert.False(progress.Shown);
    }

    [Fact]
    public void Pairs_are_drawn_before_the_sizes_are_read_and_the_page_read_stays_on_screen_as_they_come_in()
    {
        (ReadingSettings.Default with { Mode = ReadingMode.TwoPages }).Store();
        _r.Open();
        _r.RunUntilSettled();
        var c = _r.Controller;
        var sprites = _r.Screen!.Sprites;
        Assert.True(sprites.SizesRead.Known < Pages / 2, $"sizes known before the worker read any: {sprites.SizesRead}");
        Assert.True(c.IsPageOnScreen(Opened));
        int[] ScreenOf(int page) => c.ScreenPages[c.ScreenOfPage(page)];
        // Far from the page read, a spread not read yet stands in upright, paired.
        Assert.Equal(2, ScreenOf(Spread).Length);

        _sizes.Gate.Set();
        TestWait.Until(() =>
        {
            _r.RunFrames(1);
            return !sprites.ReadingSizes;
        }, TimeSpan.FromSeconds(20), "the sizes read");
        // Every page's (the placeholder closing the strip is one view high, without a size).
        Assert.Equal(Pages, sprites.SizesRead.Known);
        _r.RunUntilSettled();
        Assert.Equal([Spread], ScreenOf(Spread));
        Assert.True(c.IsPageOnScreen(Opened), $"page {Opened} on screen {_r.Strip.CurrentPage}: {string.Join(",", c.ScreenPages[_r.Strip.CurrentPage])}");
    }
}
