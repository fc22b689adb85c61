/*
 * Checks how the page list is built from the catalogue XML and from the copy stored in the player
 * preferences, and how pages are then found by number or id. A test first writes a catalogue
 * through the fixture, because constructing SaveData reads it, then seeds the stored text or
 * unlocked count where the case needs one, and only then builds the list. Results are judged by
 * the slides, the stored count and the captured log. xUnit creates a new instance for every test
 * case, so the fixture is set up and disposed around each one.
 */
using Engine;
using Korvane.Utils;

namespace ComicBook.Tests.App;

public sealed class PageListTests : IDisposable
{
    readonly AppTestFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Reduces the list to its unlock flags in position order, so one array comparison checks both
    /// which pages are open and how many pages there are.
    /// </summary>
    static bool[] Unlocked(SaveData d) => d.picturesData.slides.Select(s => s.isUnlocked).ToArray();

    /// <summary>
    /// With no count stored, the build starts from 0, stores 14 and opens positions 0 to 13.
    /// Position 16 is open only because the catalogue marks it so, which shows that this path adds
    /// unlock flags and does not clear those already set.
    /// </summary>
    [Fact]
    public void First_run_unlocks_the_free_prefix_and_keeps_the_catalogue_flags_beyond_it()
    {
        _fx.WriteCatalogue(20, unlockedInCatalogue: 16);

        var data = SaveData.BuildPageList();

        Assert.Equal(14, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        var expected = Enumerable.Range(0, 20).Select(i => i < 14 || i == 16).ToArray();
        Assert.Equal(expected, Unlocked(data));
        Assert.Contains((LogLevel.Warning, "SaveData not loaded From Player Prefs"), _fx.Log.Entries);
    }

    /// <summary>
    /// The count is not capped at the list length: 5 pages give 5 open slides but a stored count of
    /// 14, so code that uses the count as an index has to check the length as well.
    /// </summary>
    [Fact]
    public void A_catalogue_shorter_than_the_free_pages_is_all_unlocked_and_the_count_is_still_14()
    {
        _fx.WriteCatalogue(5);
        var data = SaveData.BuildPageList();
        Assert.All(data.picturesData.slides, s => Assert.True(s.isUnlocked));
        Assert.Equal(14, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
    }

    [Theory]
    [InlineData(3, 14)]    // below the free pages: raised, yet this run unlocks only what was read
    [InlineData(17, 17)]
    public void Init_raises_a_low_count_to_14(int stored, int after)
    {
        _fx.WriteCatalogue(20);
        PlayerPrefsHelper.SetNumberOfUnlockedPages(stored);
        var data = new SaveData();
        data.Init();
        Assert.Equal(after, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i < stored).ToArray(), Unlocked(data));
    }

    /// <summary>
    /// The saved copy is taken whole and not merged with the catalogue, so the five pages added in
    /// the second catalogue do not appear and the list keeps its 20 entries.
    /// </summary>
    [Fact]
    public void A_saved_copy_replaces_the_catalogue_even_when_the_catalogue_has_grown()
    {
        _fx.WriteCatalogue(20);
        var first = SaveData.BuildPageList();
        first.picturesData.slides[3].isFavourite = true;
        first.picturesData.slides[3].likesCount = 42;
        first.picturesData.slides[18].isUnlocked = true;   // bought beyond the count
        first.SaveToPlayerPrefs("SaveData");

        _fx.WriteCatalogue(25);
        // The first build logs a warning because nothing was saved yet. Without clearing it, the
        // check for no warnings at the end would fail.
        _fx.Log.Clear();
        var data = SaveData.BuildPageList();

        Assert.Equal(20, data.picturesData.slides.Length);
        Assert.True(data.picturesData.slides[3].isFavourite);
        Assert.Equal(42, data.picturesData.slides[3].likesCount);
        Assert.True(data.picturesData.slides[18].isUnlocked);
        // Position 17 lies beyond the count of 14 just as 18 does, so its staying locked shows
        // that 18 is open through its own saved flag and not through the count.
        Assert.False(data.picturesData.slides[17].isUnlocked);
        Assert.DoesNotContain(_fx.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The four texts fail in different ways: not XML, cut off inside an element, a wrong root, and
    /// an id that is not an integer. They must end alike, in a logged load error and the
    /// catalogue's 25 pages.
    /// </summary>
    [Theory]
    [InlineData("this is not xml")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-16\"?><SaveData><picturesData><PicturesData><picture><id>1")]
    [InlineData("<SomethingElse />")]
    [InlineData("<SaveData><picturesData><PicturesData><picture><id>x</id></picture></PicturesData></picturesData></SaveData>")]
    public void A_corrupt_saved_copy_falls_back_to_the_catalogue_with_the_stored_count(string saved)
    {
        _fx.WriteCatalogue(25);
        PlayerPrefs.SetString("SaveData", saved);
        PlayerPrefsHelper.SetNumberOfUnlockedPages(17);
        PlayerPrefsHelper.SetDiamondsNumber(250);

        var data = SaveData.BuildPageList();

        Assert.Equal(25, data.picturesData.slides.Length);
        // The count survives the failed load: 17 is above the minimum of 14, so it is kept and
        // opens positions 0 to 16. The diamond balance is checked too, since a bad page list must
        // not cost the reader other stored values.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i < 17).ToArray(), Unlocked(data));
        Assert.Equal(17, PlayerPrefsHelper.GetNumberOfUnlockedSlides());
        Assert.Equal(250, PlayerPrefsHelper.GetNumberOfDiamonds());
        Assert.Contains(_fx.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("LoadFromPlayerPrefs error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// These texts are read without an error but give no pages to show. The first leaves the
    /// constructor's catalogue in place, so there is nothing to warn about; the others replace it
    /// with an empty or nil list, which is rejected with a warning.
    /// </summary>
    [Theory]
    [InlineData("<SaveData />", false)]                                                  // no list element: the constructed catalogue stays
    [InlineData("<SaveData><picturesData /></SaveData>", true)]                          // list element without pages
    [InlineData("<SaveData><picturesData><PicturesData /></picturesData></SaveData>", true)]
    [InlineData("<SaveData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><picturesData><PicturesData><picture xsi:nil=\"true\" /></PicturesData></picturesData></SaveData>", true)]
    public void A_saved_copy_without_pages_falls_back_to_the_catalogue(string saved, bool warns)
    {
        _fx.WriteCatalogue(16);
        PlayerPrefs.SetString("SaveData", saved);

        var data = SaveData.BuildPageList();

        Assert.Equal(16, data.picturesData.slides.Length);
        Assert.Equal("page_16", data.picturesData.slides[15].name);
        Assert.Equal(warns, _fx.Log.Contains("SaveData holds no usable page list"));
    }

    /// <summary>
    /// Both negative numbers give the list length, 30, which is one past the last position. A
    /// number that is not found gives 0, the same answer as for page 1, so a caller cannot tell the
    /// two apart from the result.
    /// </summary>
    [Theory]
    [InlineData(-1f, 30)]
    [InlineData(-0.5f, 30)]
    [InlineData(1f, 0)]
    [InlineData(7f, 6)]      // the first of two pages numbered 7
    [InlineData(7.5f, 7)]
    [InlineData(8f, 8)]
    [InlineData(7.25f, 0)]   // no such page
    [InlineData(99f, 0)]
    public void Position_lookup_by_ordinal_number(float number, int position)
    {
        // Numbers 1 to 7 take positions 0 to 6, 7.5 takes 7, 8 to 28 take 8 to 28, and the second
        // 7 takes 29. Placing 7.5 at position 7 makes number and position agree from 8 onwards.
        var nos = Enumerable.Range(1, 7).Select(n => (float)n)
            .Append(7.5f)
            .Concat(Enumerable.Range(8, 21).Select(n => (float)n))
            .Append(7f)
            .ToArray();
        Assert.Equal(30, nos.Length);
        _fx.WriteCatalogueText(AppTestFixture.CatalogueXml(nos.Select((no, i) => new SlideModel { id = i, no = no, name = "p" + i })));

        Assert.Equal(position, new SaveData().getSlideModelNumberInOrder(number));
    }

    [Fact]
    public void Position_lookup_reloads_a_missing_list_from_the_catalogue()
    {
        _fx.WriteCatalogue(10);
        var data = new SaveData { picturesData = null! };
        Assert.Equal(10, data.getSlideModelNumberInOrder(-1));
        Assert.Equal(4, data.getSlideModelNumberInOrder(5));
        Assert.True(_fx.Log.Contains("picturesData == null"));
    }

    [Fact]
    public void Records_are_found_by_id_and_an_unknown_id_gives_null()
    {
        _fx.WriteCatalogue(10);
        var data = new SaveData();
        // The lookup hands out the record held in the list, so a change made to the result is a
        // change to the list. The fixture's ids start at 100, hence 102 for position 2.
        Assert.Same(data.picturesData.slides[2], data.GetSlideModel(102));
        Assert.Null(data.GetSlideModel(99));
        Assert.Null(data.GetSlideModel(-1));
    }

    [Fact]
    public void Catalogue_fields_match_by_name_in_any_order_with_optional_ones_defaulted()
    {
        // The indentation of the closing quotes is stripped from every line, so the XML
        // declaration begins at the first character. White space before it would make the text
        // invalid.
        _fx.WriteCatalogueText("""
            <?xml version="1.0" encoding="utf-8"?>
            <PicturesRoot>
              <comment>made by hand</comment>
              <PicturesData>
                <picture><name>cover</name><no>0.5</no><id>7</id><isUnlocked>true</isUnlocked><extra>ignored</extra></picture>
                <picture><likesCount>12</likesCount><isFavourite>true</isFavourite></picture>
              </PicturesData>
            </PicturesRoot>
            """);

        var slides = SaveData.PicturesData.LoadSlidesFromXml().slides;

        Assert.Equal(2, slides.Length);
        Assert.Equal((7, 0.5f, "cover", false, true, 0), (slides[0].id, slides[0].no, slides[0].name, slides[0].isFavourite, slides[0].isUnlocked, slides[0].likesCount));
        // The second picture has no id, number or name, and these come out as 0, 0 and null; a
        // missing name is not turned into empty text.
        Assert.Equal((0, 0f, (string?)null, true, false, 12), (slides[1].id, slides[1].no, slides[1].name, slides[1].isFavourite, slides[1].isUnlocked, slides[1].likesCount));
    }
}
