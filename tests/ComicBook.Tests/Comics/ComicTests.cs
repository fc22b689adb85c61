/*
 * Opens comics built on the spot as zips and folders, and checks their page order, titles, shapes
 * and free pages, then what the reader, shop, menu and about panel show. xUnit makes a new
 * instance for each test, so each has its own fixture and captured log. ComicFixtures builds a
 * comic and its Start opens it; the tests then read the outcome through shared static state such
 * as Comic.Current and SaveData. The screen tests create the AppHarness before Start, because the
 * comic opens into the app's state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using SkiaSharp;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

public sealed class ComicTests : IDisposable
{
    readonly ComicFixtures _fx = new();
    readonly CaptureLogSink _log = new();

    public ComicTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        // Decodes finish first, because one still running could be using the fixture's comic or
        // the log when they are let go.
        TextureCache.WaitForDecodes();
        Log.SetSinks();
        _fx.Dispose();
    }

    /// <summary>A comic, the page names in the order it must show them, each page's size, and its title.</summary>
    public sealed record Case(string Name, Func<ComicFixtures, string> Make, string[] Order, (int W, int H)[] Sizes, string Title)
    {
        /// <summary>
        /// Keeps test results readable; a record's own ToString would print its delegate and arrays
        /// too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Listed out of reading order, with mixed case, folders and formats, so only real sorting
    /// passes. SizeOf looks the sizes up by name.
    /// </summary>
    static readonly (string Name, byte[] Data, int W, int H)[] Mixed =
    [
        ("ch2/page1.webp", Webp(900, 1350, 40, lossless: true), 900, 1350),
        ("ch1/page10.png", Png(800, 1200, 60), 800, 1200),
        ("ch1/Page2.jpg", Jpeg(1080, 1620, 80), 1080, 1620),
        ("ch1/page1.webp", Webp(1080, 1620, 100), 1080, 1620),
        ("cover.JPG", Jpeg(700, 1050, 120), 700, 1050),
    ];

    /// <summary>
    /// Single throws on a name that is missing or listed twice. The var pattern matches whatever
    /// Single returns, so default is not reached.
    /// </summary>
    static (int, int) SizeOf(string name) => Mixed.Single(m => m.Name == name) is var m ? (m.W, m.H) : default;

    /// <summary>
    /// A case holds a function and not a finished file, since the fixture it writes into exists
    /// only once the test runs.
    /// </summary>
    public static TheoryData<Case> Comics()
    {
        // Case is ignored and digit runs compare as numbers, so Page2 falls between page1 and
        // page10; an ordinal sort would put its capital P first.
        string[] natural = ["ch1/page1.webp", "ch1/Page2.jpg", "ch1/page10.png", "ch2/page1.webp", "cover.JPG"];
        // The first archive leads with a bare ch1/ folder entry, which must not count as a page.
        // In the second, ComicInfo lists images 4, 0 and 1 and deletes 2; image 3 (ch2/page1.webp)
        // is not listed and is expected last. The folder of 25 is the one case longer than 14
        // pages, so only there are locked pages expected.
        var data = new TheoryData<Case>
        {
            new Case("mixed cbz", fx => fx.Archive("Mixed Bag.cbz", Mixed.Select(m => (m.Name, (byte[]?)m.Data)).Prepend(("ch1/", null))),
                natural, natural.Select(SizeOf).ToArray(), "Mixed Bag"),
            // ComicInfo's page indexes count the images in natural order: the cover first, image 2 (page10) deleted.
            new Case("mixed cbz with ComicInfo", fx => fx.Archive("mixed.zip", Mixed.Select(m => (m.Name, (byte[]?)m.Data))
                    .Append(("ComicInfo.xml", ComicInfoXml("<Title>The Long Way</Title><Series>Wayfarers</Series><Number>3</Number><Writer>A. Writer</Writer><Summary>Far.</Summary>"
                        + "<Pages><Page Image=\"4\" Type=\"FrontCover\"/><Page Image=\"0\"/><Page Image=\"2\" Type=\"Deleted\"/><Page Image=\"1\"/></Pages>")))),
                ["cover.JPG", "ch1/page1.webp", "ch1/Page2.jpg", "ch2/page1.webp"],
                new[] { "cover.JPG", "ch1/page1.webp", "ch1/Page2.jpg", "ch2/page1.webp" }.Select(SizeOf).ToArray(), "The Long Way"),
            new Case("folder of 25", fx => fx.Folder("Twenty-five", Enumerable.Range(1, 25).Reverse().Select(i => ($"{i}.jpg", Jpeg(300, 450, (byte)(i * 9))))),
                Enumerable.Range(1, 25).Select(i => $"{i}.jpg").ToArray(), Enumerable.Repeat((300, 450), 25).ToArray(), "Twenty-five"),
            new Case("double-page spread", fx => fx.Archive("spread.cbz", [("01.png", Png(1000, 1500)), ("02-03.jpg", Jpeg(3000, 1500)), ("04.webp", Webp(1000, 1500))]),
                ["01.png", "02-03.jpg", "04.webp"], [(1000, 1500), (3000, 1500), (1000, 1500)], "spread"),
            new Case("1000 x 6000 page", fx => fx.Folder("scroll", [("a.png", Png(1000, 6000)), ("b.jpg", Jpeg(1000, 6000))]),
                ["a.png", "b.jpg"], [(1000, 6000), (1000, 6000)], "scroll"),
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Comics))]
    public void A_comic_opens_in_reading_order_with_every_page_at_its_own_shape_and_the_first_14_free(Case c)
    {
        var start = _fx.Start(c.Make(_fx));

        Assert.Equal(0, start.ExitCode);
        Assert.Equal(c.Order.Length, start.PageCount);
        Assert.Equal(c.Title, start.Title);
        var comic = Comic.Current!;
        var list = SaveData.BuildPageList().picturesData.slides;
        Assert.Equal(c.Order, list.Select(s => s.name));
        Assert.Equal(Enumerable.Range(1, c.Order.Length).Select(i => (float)i), list.Select(s => s.no));
        Assert.Equal(list.Length, list.Select(s => s.id).Distinct().Count());
        Assert.Equal(list.Select((_, i) => i < PlayerPrefsHelper.NUMBER_OF_PAGES_ON_START), list.Select(s => s.isUnlocked));

        for (int i = 0; i < list.Length; i++)
        {
            var sprite = comic.LoadPageSprite(list[i].name!)!;
            var (w, h) = c.Sizes[i];
            var t = sprite.texture;
            // A page may be shrunk to fit MaxPictureSide, and rounding to whole pixels then shifts
            // the ratio a little, so 1% is allowed.
            Assert.InRange((double)t.width / t.height / ((double)w / h), 0.99, 1.01);
            Assert.True(t.width <= Resources.MaxPictureSide && t.height <= Resources.MaxPictureSide, $"{list[i].name} is decoded at {t.width}x{t.height}");
            Assert.True(t.pixelBytes <= (long)Resources.MaxPictureSide * Resources.MaxPictureSide * 4);
            // The sample is taken a tenth of the way down, mid-width. For a 300 x 450 texture that
            // is row 450 - 1 - 45 = 404 from the bottom, column 150, index 404 * 300 + 150 =
            // 121,350.
            var px = t.GetPixels32();
            // The dark band across the top quarter of every page (rows count from the bottom).
            var top = px[(t.height - 1 - t.height / 10) * t.width + t.width / 2];
            Assert.True(top.r < 60 && top.g < 60, $"{list[i].name}: {top}");
        }
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("picture", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_reading_screen_and_the_shop_show_a_spread_whole_at_its_shape()
    {
        // The frame loop first: the comic opens into its state.
        using var app = new AppHarness();
        var start = _fx.Start(_fx.Archive("spreads.cbz", [("1.jpg", Jpeg(1000, 1500)), ("2.jpg", Jpeg(3000, 1500)), ("3.jpg", Jpeg(1000, 1500))]));
        Assert.Equal(0, start.ExitCode);
        // A 2:1 spread that fills this 720-wide window is 360 high; the check for 700 further down
        // leaves 20 of slack.
        app.Host.Resize(720, 800);
        // Pages count from 0 here, so page 1 is 2.jpg, the spread.
        Economy.EconomyFixture.OpenReader(app, 300, unlocked: 3, page: 1);
        TextureCache.WaitForDecodes();
        app.RunFrames(3);

        var reader = SceneManager.FindObjectOfType<ComicSceneController>()!;
        Assert.Equal(1, reader.GetCurrentComicPage());
        var spread = Comic.Current!.LoadPageSprite("2.jpg")!;
        // Draw calls are matched by texture, which relies on LoadPageSprite handing back the one
        // the reader already shows. 3000 x 1500 is a ratio of 2, with 1.5% allowed either way.
        var drawn = app.Host.Graphics.Calls.Where(k => k.Texture?.original == spread.texture).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, k => Assert.InRange(k.Destination.width / k.Destination.height, 1.97f, 2.03f));

        // Full screen: the whole spread at its shape.
        reader.OpenZoomedPicture(MainManager.Instance.SaveData.picturesData.slides[1]);
        app.RunFrames(3);
        // The page behind may be drawn from the same texture, so the widest rectangle is taken as
        // the full-screen one.
        var zoomed = app.Host.Graphics.Calls.Where(k => k.Texture?.original == spread.texture).Select(k => k.Destination).OrderByDescending(r => r.width).First();
        Assert.InRange(zoomed.width / zoomed.height, 1.97f, 2.03f);
        Assert.True(zoomed.width >= 700, $"full screen shows the spread {zoomed.width} wide");
        reader.zoomedPicture!.SetActive(false);

        var shop = Economy.EconomyFixture.OpenShop(app, 300, unlocked: 3);
        var tile = shop.TileAt(1)!.comicPage!;
        Assert.True(tile.preserveAspect);
        Assert.InRange(tile.sprite!.rect.width / tile.sprite.rect.height, 1.97f, 2.03f);
    }

    [Fact]
    public void The_about_panel_shows_what_ComicInfo_gives_under_the_comics_own_cover()
    {
        using var app = new AppHarness();
        var info = "<Title>The Long Way</Title><Series>Wayfarers</Series><Number>3</Number><Volume>2</Volume><Writer>A. Penwright</Writer><Summary>Two friends walk far.</Summary>";
        // 2.jpg goes into the archive first, so the cover has to come from page order and not from
        // entry order.
        var start = _fx.Start(_fx.Archive("x.cbz", [("2.jpg", Jpeg(30, 45)), ("1.jpg", Jpeg(31, 45)), ("ComicInfo.xml", ComicInfoXml(info))]));
        Assert.Equal("The Long Way", start.Title);
        var menu = Economy.EconomyFixture.OpenMenu(app);
        menu.AboutUs!.SetActive(true);
        app.RunFrames(2);

        string TextOf(string name) => app.Find(name).GetComponent<Engine.UI.Text>()!.text;
        Assert.Equal("The Long Way", TextOf("ComicTitle"));
        Assert.Equal("Wayfarers #3 \u00b7 Volume 2\nWritten by A. Penwright", TextOf("ComicCredits"));
        Assert.Equal("Two friends walk far.", TextOf("AboutText"));
        // The cover (its first page) in place of the bundled comic's fox, in the panel and on the menu's row.
        var cover = Comic.Current!.LoadPageSprite("1.jpg")!;
        Assert.Same(cover, app.Find("AppIcon").GetComponent<Engine.UI.Image>()!.sprite);
        Assert.Same(cover, app.Find("AboutUsButton").transform.Find("Icon")!.GetComponent<Engine.UI.Image>()!.sprite);
    }

    [Fact]
    public void Another_comics_locked_pages_show_its_cover_under_the_lock()
    {
        using var app = new AppHarness();
        Assert.Equal(0, _fx.Start(_fx.Archive("locked.cbz", Enumerable.Range(1, 4).Select(i => ($"{i}.jpg", (byte[]?)Jpeg(30 + i, 45))))).ExitCode);
        // Two unlocked pages make index 2 (3.jpg) the first locked one; a fresh start would leave
        // all four free.
        var reader = Economy.EconomyFixture.OpenReader(app, 0, unlocked: 2, page: 1);
        app.RunFrames(2);

        var cover = Comic.Current!.LoadPageSprite("1.jpg")!;
        Assert.Same(cover, reader.PictureOf(2));                                 // the first locked page
        Assert.Same(reader.spritesManager!.sprites[1], reader.PictureOf(1));     // an unlocked page shows itself
        // Guards the first check: if the cover were itself the default picture, a locked page
        // showing that default would pass.
        Assert.NotSame(reader.spritesManager.defaultSprite, cover);
    }
}
