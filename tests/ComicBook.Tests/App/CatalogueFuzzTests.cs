/*
 * Writes each altered input from Fuzz.Run over the fixture's Pictures.xml and loads it with
 * LoadSlidesFromXml. Two outcomes pass: data that IsUsable accepts, or an InvalidDataException
 * whose message starts with the catalogue's name. Any other exception leaves the callback
 * uncaught.
 */
using System.Text;
using TestSupport;
using Xunit.Abstractions;

namespace ComicBook.Tests.App;

/// <summary>A bounded fuzz run of the page catalogue reader: whatever the file holds, a usable page list or one clear refusal.</summary>
public sealed class CatalogueFuzzTests(ITestOutputHelper output) : IDisposable
{
    readonly AppTestFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_catalogue_reader_gives_usable_pages_or_refuses_with_its_reason()
    {
        // Four pages with index 2 unlocked, so the first seed also contains an isUnlocked element.
        _fx.WriteCatalogue(4, 2);
        byte[][] seeds =
        [
            File.ReadAllBytes(_fx.CataloguePath),
            Encoding.UTF8.GetBytes("""
                <?xml version="1.0" encoding="utf-8"?>
                <PicturesRoot xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
                  <PicturesData>
                    <picture><id>1</id><no>20.5</no><name>a &amp; b</name><isFavourite>false</isFavourite><likesCount>3</likesCount></picture>
                    <picture><id>1</id><no>-1</no></picture>
                  </PicturesData>
                </PicturesRoot>
                """),
        ];
        // Fragments that strain the reader: 2147483648 is one above the largest int, 1e39 is
        // beyond a float's range, and the DOCTYPE with its entity tries to pull in a local file.
        string[] tokens = ["<picture>", "</picture>", "<id>", "2147483648", "NaN", "<!DOCTYPE x [<!ENTITY e SYSTEM \"/etc/passwd\">]>", "&e;", "xsi:nil=\"true\"", "<![CDATA[", "encoding=\"utf-16\"", "\uFEFF", "&#0;", "<no>1e39</no>"];
        Fuzz.Run(seeds, tokens, bytes =>
        {
            // The reader takes no path, so every input has to go through this one file.
            File.WriteAllBytes(_fx.CataloguePath, bytes);
            try
            {
                var data = SaveData.PicturesData.LoadSlidesFromXml();
                Assert.True(SaveData.PicturesData.IsUsable(data));
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("page catalogue XmlData/Pictures ", e.Message, StringComparison.Ordinal);
                Assert.DoesNotContain("root:", e.Message, StringComparison.Ordinal);   // no file of the machine leaks into it
            }
        }, output.WriteLine, "catalogue reader");
    }
}
