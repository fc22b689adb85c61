/*
 * Checks how a comic's own metadata shapes the reader: direction, pages that stand alone, and the
 * chapters that the [ and ] keys move between. Tests start a generated comic, so that
 * Comic.Current is set, then open a reader or shop on it and compare what is laid out with what
 * the metadata said. ReadingSettings stored by a test stand for the reader's own choice, and must
 * be stored before the reader opens.
 */
using Engine;
using static ComicBook.Tests.Comics.ComicFixtures;

namespace ComicBook.Tests.Comics;

/// <summary>What a comic's own ComicInfo says about reading it: direction, double pages and chapters.</summary>
public sealed class ComicReadingModeTests : IDisposable
{
    readonly ComicFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

    // Every page listed, in order: image 3 is a double page, chapters start at images 0 and 5.
    static byte[] Info(string manga) => ComicInfoXml(
        $"<Title>Kaze</Title><Manga>{manga}</Manga><Pages>" +
        string.Concat(Enumerable.Range(0, 10).Select(i => $"<Page Image=\"{i}\"" + i switch
        {
            0 => " Type=\"FrontCover\" Bookmark=\"Chapter 1\"",
            3 => " DoublePage=\"True\"",
            5 => " Bookmark=\"Chapter 2\"",
            _ => "",
        } + "/>")) +
        "</Pages>");

    /// <summary>
    /// The manga value is part of the file name because one test makes two archives, and creating a
    /// zip over an existing file fails.
    /// </summary>
    string Archive(string manga) => _fx.Archive($"kaze-{manga}.cbz",
        Enumerable.Range(0, 10).Select(i => ($"{i:00}.jpg", (byte[]?)Jpeg(30, 45, (byte)(i * 9))))
            .Append(("ComicInfo.xml", Info(manga))));

    [Fact]
    public void A_manga_marked_right_to_left_opens_reversed_with_its_double_pages_alone_and_its_shop_from_the_right()
    {
        using var app = new AppHarness();
        Assert.Equal(0, _fx.Start(Archive("YesAndRightToLeft")).ExitCode);
        Assert.True(Comic.Current!.Info!.RightToLeft);
        Assert.Equal([3], Comic.Current.DoublePages);
        Assert.Equal([0, 5], Comic.Current.ChapterStarts);
        app.Host.Resize(720, 800);

        // Two pages, asked for in the settings: page 3 stands alone though it is as tall as the others.
        (ReadingSettings.Default with { Mode = ReadingMode.TwoPages, RightToLeft = true }).Store();
        var reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 10, page: 0);
        // The cover stands alone, and page 3 does as a double page, so pairing begins again at 4.
        // The ten pages end at 9, so 10 is an extra entry after them.
        Assert.Equal("0|1,2|3|4,5|6,7|8,9|10", string.Join("|", reader.ScreenPages.Select(s => string.Join(",", s))));
        // Right to left, the first page of a pair is on the right.
        var first = reader.ViewOf(1)!.ShownPictureScreenRect();
        var second = reader.ViewOf(2)!.ShownPictureScreenRect();
        // One pixel of overlap is allowed for rounding.
        Assert.True(second.xMax <= first.xMin + 1, $"page 2 at {second}, page 1 at {first}");

        // The chapter keys: ] to chapter 2's page, [ back to chapter 1's.
        app.Host.TypeText("]");
        app.RunSeconds(1);
        // Chapter 2 starts at page 5, which shares screen 3 with page 4. The reader reports the
        // first page of the pair, so 4 is right here.
        Assert.Equal(3, reader.scrollList!.CurrentPage);
        Assert.Equal(4, reader.GetCurrentComicPage());
        app.Host.TypeText("[");
        app.RunSeconds(1);
        Assert.Equal(0, reader.GetCurrentComicPage());

        var shop = Economy.EconomyFixture.OpenShop(app, 300, unlocked: 10);
        Assert.True(shop.gridPopulateController!.rightToLeft);
        var grid = shop.gridPopulateController;
        Assert.True(grid.CellRect(0).x > grid.CellRect(1).x);
        // Cell 0 is at the right, and the last cell of the row lies columns - 1 steps to its left.
        // With 3 columns that is two steps of cell width plus spacing.
        Assert.Equal(grid.CellRect(grid.columns - 1).x, grid.CellRect(0).x - (grid.columns - 1) * (grid.cellSizeX + grid.spacing), 1);
    }

    [Fact]
    public void A_comic_that_does_not_say_so_opens_left_to_right_and_a_stored_choice_wins_over_its_word()
    {
        // "Yes" says that the comic is a manga but nothing of its direction, so it must not turn
        // the reader round.
        using var app = new AppHarness();
        Assert.Equal(0, _fx.Start(Archive("Yes")).ExitCode);
        var reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 10, page: 0);
        Assert.False(reader.Reading.RightToLeft);
        Assert.False(reader.scrollList!.RightToLeft);
        // Closes the first comic before another is started in the same test.
        Comic.Current!.Dispose();

        Assert.Equal(0, _fx.Start(Archive("YesAndRightToLeft")).ExitCode);
        (ReadingSettings.Default with { RightToLeft = false }).Store();
        reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 10, page: 0);
        Assert.False(reader.Reading.RightToLeft);
    }

    [Fact]
    public void Folders_of_pages_are_chapters_and_a_comic_without_any_has_none()
    {
        using var app = new AppHarness();
        // i / 4 + 1 puts pages 0 to 3 in ch1, 4 to 7 in ch2 and page 8 alone in ch3, which gives
        // the starts 0, 4 and 8.
        var folder = _fx.Folder("volume", Enumerable.Range(0, 9).Select(i => ($"ch{i / 4 + 1}/{i:00}.png", Png(30, 45, (byte)(i * 20)))));
        Assert.Equal(0, _fx.Start(folder).ExitCode);
        Assert.Equal([0, 4, 8], Comic.Current!.ChapterStarts);
        var reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 9, page: 5);
        app.Host.TypeText("[");
        app.RunSeconds(1);
        // From the middle of a chapter [ goes to that chapter's own start, 5 to 4. Pressed again
        // at the start, it goes to the chapter before.
        Assert.Equal(4, reader.GetCurrentComicPage());
        app.Host.TypeText("[");
        app.RunSeconds(1);
        Assert.Equal(0, reader.GetCurrentComicPage());
        app.Host.TypeText("]");
        app.RunSeconds(1);
        app.Host.TypeText("]");
        app.RunSeconds(1);
        Assert.Equal(8, reader.GetCurrentComicPage());
        Comic.Current.Dispose();

        Assert.Equal(0, _fx.Start(_fx.Folder("flat", Enumerable.Range(0, 6).Select(i => ($"{i:00}.png", Png(30, 45))))).ExitCode);
        Assert.Empty(Comic.Current!.ChapterStarts);
        reader = Economy.EconomyFixture.OpenReader(app, 300, unlocked: 6, page: 2);
        app.Host.TypeText("]");
        app.RunSeconds(1);
        // With no chapters to go to, the key leaves the page where it was.
        Assert.Equal(2, reader.GetCurrentComicPage());
    }
}
