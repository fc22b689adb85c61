/*
 * Fixes the exact XML text of a saved page list and the way it travels to the preferences and
 * back. TwoPages builds a list whose saved form is the constant Expected; one test saves it and
 * compares the text in memory and after reopening the file, another loads that text and checks the
 * fields. The remaining tests cover stored text that must not produce a list. Expected is also the
 * saved-copy sample in PageListXmlTests, so a change to it affects both classes.
 */
using System.Text.RegularExpressions;
using Engine;
using Korvane.Utils;

namespace ComicBook.Tests.App;

public sealed class SavedCopyXmlTests : IDisposable
{
    readonly AppTestFixture _fx = new();

    /// <summary>
    /// Runs after the fixture field is set and before any test body. SaveData reads the catalogue
    /// when constructed, so the file has to be there first.
    /// </summary>
    public SavedCopyXmlTests() => _fx.WriteCatalogue(3);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The pages differ where the output does: a whole number is written as 12 and a fraction as
    /// 20.5, and the null name leaves out its element altogether.
    /// </summary>
    SaveData TwoPages()
    {
        var data = new SaveData();
        data.picturesData.slides =
        [
            new SlideModel { id = 3, no = 12, name = "page_12", isUnlocked = true },
            new SlideModel { id = 4, no = 20.5f, name = null, isFavourite = true, likesCount = 7 },
        ];
        return data;
    }

    /// <summary>
    /// The comparison is exact, including element order and two-space indentation. The line breaks
    /// are those of this source file, so it must be kept with plain line feeds to match the writer.
    /// </summary>
    internal const string Expected = """
        <?xml version="1.0" encoding="utf-16"?>
        <SaveData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
          <picturesData>
            <PicturesData>
              <picture>
                <id>3</id>
                <no>12</no>
                <name>page_12</name>
                <isFavourite>false</isFavourite>
                <isUnlocked>true</isUnlocked>
                <likesCount>0</likesCount>
              </picture>
              <picture>
                <id>4</id>
                <no>20.5</no>
                <isFavourite>true</isFavourite>
                <isUnlocked>false</isUnlocked>
                <likesCount>7</likesCount>
              </picture>
            </PicturesData>
          </picturesData>
        </SaveData>
        """;

    [Fact]
    public void Saving_stores_the_standard_xml_text_and_writes_the_store_to_disk()
    {
        // The data folder is not created here, so saving also has to work when the directory is
        // missing.
        var file = Path.Combine(_fx.Root, "data", "prefs.json");
        PlayerPrefs.Open(file);
        PlayerPrefs.SetInt("DIAMONDS_COUNT_KEY", 200);   // pending values become durable with the save

        TwoPages().SaveToPlayerPrefs("SaveData");

        Assert.Equal(Expected, PlayerPrefs.GetString("SaveData"));
        // Reopening makes the store read the file again, so the checks that follow prove what
        // reached the disk and not just what was in memory.
        PlayerPrefs.Open(file);
        Assert.Equal(Expected, PlayerPrefs.GetString("SaveData"));
        Assert.Equal(200, PlayerPrefs.GetInt("DIAMONDS_COUNT_KEY"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_saved_text_reads_back_with_or_without_indentation(bool indented)
    {
        // Removes only runs of white space that fill the whole gap between two tags; text inside
        // an element, such as a name, is left alone.
        var text = indented ? Expected : Regex.Replace(Expected, @">\s+<", "><");
        PlayerPrefs.SetString("SaveData", text);

        var read = SerializationExtensions.LoadFromPlayerPrefs<SaveData>("SaveData");

        Assert.NotNull(read);
        var slides = read.picturesData.slides;
        Assert.Equal(2, slides.Length);
        Assert.Equal((3, 12f, "page_12", false, true, 0), (slides[0].id, slides[0].no, slides[0].name, slides[0].isFavourite, slides[0].isUnlocked, slides[0].likesCount));
        Assert.Equal((4, 20.5f, (string?)null, true, false, 7), (slides[1].id, slides[1].no, slides[1].name, slides[1].isFavourite, slides[1].isUnlocked, slides[1].likesCount));
        // Writing the loaded list again must give the indented standard text even when the input
        // had no indentation.
        Assert.Equal(Expected, read.XmlSerializeToString());
    }

    [Fact]
    public void An_empty_key_logs_a_warning_and_yields_null()
    {
        PlayerPrefs.SetString("SaveData", "");
        Assert.Null(SerializationExtensions.LoadFromPlayerPrefs<SaveData>("SaveData"));
        Assert.Contains((LogLevel.Warning, "SaveData not loaded From Player Prefs"), _fx.Log.Entries);
    }

    /// <summary>
    /// The entity is declared but not used, so the declaration alone is enough for refusal.
    /// ThrowsAny also accepts exception types derived from InvalidOperationException.
    /// </summary>
    [Fact]
    public void A_document_type_declaration_is_refused()
    {
        var text = "<?xml version=\"1.0\"?><!DOCTYPE SaveData [<!ENTITY a \"aaaaaaaaaa\">]><SaveData />";
        Assert.ThrowsAny<InvalidOperationException>(() => text.XmlDeserializeFromString(typeof(SaveData)));
    }
}
