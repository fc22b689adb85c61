/*
 * Runs the same input through the hand-written XML code and through XmlSerializer and compares
 * what comes out. Outcome turns a result or an exception into one line of text, with Pages
 * spelling out the page records, so that values and failures are compared by the same string
 * equality. Reading is tested on a fixed set of texts and on damaged variants of them, in both
 * cases through AssertSameAsSerializer, which tries both root types. Writing is tested on 300
 * generated page lists. A catalogue must exist throughout, because both readers construct SaveData
 * and its constructor loads one.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Korvane.Utils;
using TestSupport;
using Xunit.Abstractions;

namespace ComicBook.Tests.App;

/// <summary>
/// The hand-written page-list XML against the platform's XML serialiser as the reference: every text, well formed
/// or damaged, must give the same pages or the same error, and every page list must be written to the same text.
/// </summary>
public sealed class PageListXmlTests(ITestOutputHelper output) : IDisposable
{
    readonly AppTestFixture _fx = CatalogueOf3();

    /// <summary>
    /// Static because a field initialiser cannot call an instance method. The catalogue's pages
    /// also show up in results: a saved copy without a list element keeps the three constructed
    /// pages, and both readers must report them.
    /// </summary>
    static AppTestFixture CatalogueOf3()
    {
        var fx = new AppTestFixture();
        fx.WriteCatalogue(3, 1);
        return fx;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The reference has to refuse document type declarations as the hand-written reader does; if
    /// it accepted them, the DOCTYPE case would differ. The null resolver keeps it from fetching
    /// external resources.
    /// </summary>
    static readonly XmlReaderSettings Settings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    /// <summary>
    /// Catches every exception on purpose, since failing in the same way counts as agreement.
    /// </summary>
    static string Outcome(Func<object?> read)
    {
        object? o;
        try
        {
            o = read();
        }
        catch (Exception e)
        {
            var chain = new List<string>();
            // Walks from the outermost exception inwards and keeps type and message at each step,
            // so a different wording or a missing inner exception is a mismatch too. The form is
            // "error Outer: text <- Inner: text".
            for (Exception? x = e; x is not null; x = x.InnerException) chain.Add(x.GetType().Name + ": " + x.Message);
            return "error " + string.Join(" <- ", chain);
        }
        // The prefixes keep the kinds of result apart, so a catalogue and a saved copy with equal
        // pages still give different text. The string case serves the writing test.
        return o switch
        {
            null => "null",
            SaveData d => "save " + Pages(d.picturesData),
            SaveData.PicturesData p => "catalogue " + Pages(p),
            string text => "text " + text,
            _ => "unexpected " + o.GetType(),
        };
    }

    /// <summary>
    /// Keeps apart states that are easily confused: no list, no page array, a nil entry, and a null
    /// name against an empty one, which prints as two quotes. The number is printed as its raw bits
    /// because 0 and -0 compare equal as floats but must not pass as the same here: they give
    /// 00000000 and 80000000, while 12 gives 41400000.
    /// </summary>
    static string Pages(SaveData.PicturesData? p) =>
        p is null ? "(no list)" : p.slides is null ? "(no pages)" : "[" + string.Join("; ", p.slides.Select(s => s is null ? "nil"
            : string.Create(CultureInfo.InvariantCulture, $"{s.id}|{BitConverter.SingleToInt32Bits(s.no):X8}|{(s.name is null ? "(null)" : "'" + s.name + "'")}|{s.isFavourite}|{s.isUnlocked}|{s.likesCount}"))) + "]";

    static object? ByHand(string text, Type type) => text.XmlDeserializeFromString(type);

    /// <summary>
    /// The text is already decoded when it reaches the StringReader, so an encoding named in the
    /// declaration, such as utf-16, has no effect. This constructor of XmlSerializer reuses its
    /// generated code for a type, which keeps the repeated calls during fuzzing affordable.
    /// </summary>
    static object? BySerializer(string text, Type type)
    {
        using var reader = XmlReader.Create(new StringReader(text), Settings);
        return new XmlSerializer(type).Deserialize(reader);
    }

    /// <summary>
    /// Reads the text as both types whatever its root is. A saved copy read as a catalogue is
    /// therefore a case of its own, in which the wrong-root error must match word for word.
    /// </summary>
    void AssertSameAsSerializer(string text)
    {
        foreach (var type in new[] { typeof(SaveData), typeof(SaveData.PicturesData) })
            Assert.Equal(Outcome(() => BySerializer(text, type)), Outcome(() => ByHand(text, type)));
    }

    // The standard text of a saved copy, as the saving tests expect it.
    const string Saved = SavedCopyXmlTests.Expected;

    /// <summary>
    /// The second picture has its elements out of order, an empty name, a negative number and the
    /// id of the first. Both leave out isUnlocked, and the first also needs an escaped ampersand
    /// decoded.
    /// </summary>
    const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <PicturesRoot xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <PicturesData>
            <picture><id>1</id><no>20.5</no><name>a &amp; b</name><isFavourite>false</isFavourite><likesCount>3</likesCount></picture>
            <picture><likesCount>9</likesCount><name/><no>-1</no><id>1</id></picture>
          </PicturesData>
        </PicturesRoot>
        """;

    // Each line a case the reader must treat as the serialiser does: repeated, missing, nil, typed, foreign,
    // unreadable and stray content, and what follows the root.
    static readonly string[] CaseTexts =
    [
        Saved,
        Catalogue,
        "<SaveData/>",
        "<SaveData><picturesData/></SaveData>",
        "<SaveData><picturesData><PicturesData/></picturesData></SaveData>",
        "<SaveData><picturesData xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance' xsi:nil='true'/></SaveData>",
        "<SaveData xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance' xsi:nil='true'><junk/></SaveData>",
        "<SaveData xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance' xsi:nil='true' xsi:type=\"RlideModel\"><junk/></SaveData>>",
        "<SaveData xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance' xsi:nil='true' xsi:type=\"RlideModel\"><junk/></SaveData>",
        "<SaveData><picturesData><PicturesData><picture><id>1</id></picture></PicturesData></picturesData><picturesData><PicturesData><picture><id>2</id></picture></PicturesData></picturesData></SaveData>",
        "<PicturesRoot><PicturesData><picture><id>1</id></picture></PicturesData><PicturesData><picture><id>2</id></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><id>1</id></picture></PicturesData><PicturesData/></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData xsi:nil='true'/></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData xsi:nil='true'><picture><id>1</id></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><id>1<!--c-->2</id><no><b/></no></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData><picture xsi:nil='true'/><picture xsi:nil='1'><id>4</id></picture><picture xsi:nil='false'><id>5</id></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData><picture xsi:nil='maybe'/></PicturesData></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData><picture xsi:type='SlideModel'><id>1</id></picture><picture xsi:type='Other'/></PicturesData></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData><picture xsi:type='q:SlideModel'/></PicturesData></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><PicturesData><picture xsi:type='q:S:SlideModel'/><picture xsi:type=':SlideModel'/></PicturesData></PicturesRoot>",
        "<PicturesRoot xmlns:xsi='http://www.w3.org/2000/10/XMLSchema-instance'><PicturesData><picture xsi:null='true'/></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><id>1</id><id>2</id><no>3</no><no>x</no><name>a</name><name>b</name></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><id> +7 </id><no> 1e3 </no><isFavourite> 1 </isFavourite><isUnlocked>0</isUnlocked></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><no>INF</no></picture><picture><no>-INF</no></picture><picture><no>NaN</no></picture><picture><no>-0</no></picture><picture><no>1e39</no></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><id>2147483648</id></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><id/></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><isUnlocked>yes</isUnlocked></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><name>a<!--c-->b<![CDATA[<c>]]>&#x41;</name></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><name>a<b/>c</name></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><name xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance' xsi:nil='true'/></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData>text<?pi x?><!--c--><other><picture/></other><picture a='1'><id x='y'>8</id>stray<more><id>9</id></more></picture></PicturesData>tail</PicturesRoot>",
        "<PicturesRoot xmlns='urn:x'><PicturesData/></PicturesRoot>",
        "<PicturesRoot><PicturesData xmlns='urn:x'><picture><id>1</id></picture></PicturesData></PicturesRoot>",
        "<PicturesRoot><PicturesData><picture xmlns='urn:x'><id>1</id></picture></PicturesData></PicturesRoot>",
        "<p:PicturesRoot xmlns:p='urn:p'/>",
        "<Pictures/>",
        "",
        "   ",
        "not xml at all",
        "<?xml version=\"1.0\" encoding=\"utf-16\"?><PicturesRoot/>",
        "<PicturesRoot/><trailing",
        "<PicturesRoot></PicturesRoot>garbage",
        "<PicturesRoot><PicturesData><picture><id>1</id></picture>",
        "<?xml version=\"1.0\"?><!DOCTYPE SaveData [<!ENTITY a \"aaaaaaaaaa\">]><SaveData />",
        "<PicturesRoot>&unknown;</PicturesRoot>",
        "<PicturesRoot><PicturesData><picture><name>&#0;</name></picture></PicturesData></PicturesRoot>",
    ];

    /// <summary>
    /// MemberData needs a public static member, so this wraps the private array. A text added to
    /// the array becomes a test case and a fuzzing seed at once.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var text in CaseTexts) data.Add(text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_each_text_as_the_serialiser_does(string text) => AssertSameAsSerializer(text);

    /// <summary>
    /// The damaged inputs start from the same case texts, so the mutations begin close to what the
    /// reader really parses and not from random bytes.
    /// </summary>
    [Fact]
    public void Damaged_and_hostile_texts_read_as_the_serialiser_reads_them()
    {
        byte[][] seeds = [.. CaseTexts.Select(Encoding.UTF8.GetBytes)];
        // Fragments of the format for building damaged texts. Several are deliberately one-sided,
        // such as a CDATA or comment opener without its end, and others carry a value at a limit,
        // such as 2147483648, which is one more than an int can hold.
        string[] tokens = ["<picture>", "</picture>", "<PicturesData>", "</PicturesData>", "<picturesData>", "<id>", "</id>", "<no>", "</no>", "<name>", "</name>",
            "2147483648", "NaN", " xsi:nil=\"true\"", " xsi:type=\"SlideModel\"", " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"", " xmlns=\"urn:x\"",
            "<![CDATA[", "]]>", "<!--", "-->", "&amp;", "&#0;", "\uFEFF", "/>", "<isUnlocked>true</isUnlocked>"];
        // Decoding as UTF-8 replaces invalid byte sequences with U+FFFD and does not throw, so
        // whatever bytes arrive become a text that both readers can be given.
        Fuzz.Run(seeds, tokens, bytes => AssertSameAsSerializer(Encoding.UTF8.GetString(bytes)), output.WriteLine, "page list XML against the serialiser");
    }

    [Fact]
    public void Writes_every_page_list_as_the_serialiser_does()
    {
        // The fixed seed repeats the same lists on every run, so a failure can be reproduced.
        // Adding or moving a call to Next changes the data of everything generated after it.
        var random = new Random(16);
        // Covers characters that need escaping, white space that could be lost or normalised, a
        // surrogate pair, and two characters that XML 1.0 does not allow, U+0001 and U+FFFE. For
        // those the serialiser's behaviour is the standard, whatever it is.
        string[] names = ["page_01", "", " lead and trail ", "a & b < c > d \" ' e", "tab\there", "line\nbreak", "cr\rhere", "é中😀", "]]>", "\u0001", "\uFFFE", "&amp;"];
        // Picked for the places where float formatting tends to differ: negative zero, exponents,
        // the smallest and near-largest values, NaN and the infinities. 123456789 cannot be held
        // exactly and becomes 123456792.
        float[] numbers = [0, -0f, 1, 12, 20.5f, -1, 7.25f, 1e-7f, 3.4e38f, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.1f, 123456789f];
        var serializer = new XmlSerializer(typeof(SaveData));
        for (int round = 0; round < 300; round++)
        {
            var data = new SaveData();
            int count = random.Next(0, 6);
            // The upper bound of Next is exclusive, so a list has 0 to 5 entries. About one entry
            // in eight is null, one id in four comes from nearly the whole int range, and one name
            // in five is null.
            data.picturesData.slides = Enumerable.Range(0, count).Select(_ => random.Next(8) == 0 ? null! : new SlideModel
            {
                id = random.Next(4) == 0 ? random.Next(int.MinValue, int.MaxValue) : random.Next(-2, 3000),
                no = numbers[random.Next(numbers.Length)],
                name = random.Next(5) == 0 ? null : names[random.Next(names.Length)],
                isFavourite = random.Next(2) == 0,
                isUnlocked = random.Next(2) == 0,
                likesCount = random.Next(-5, int.MaxValue),
            }).ToArray();
            // Two early rounds are given up to the null shapes that random data would not reach: a
            // list without a page array, then no list at all. The random values were drawn
            // already, so later rounds are unaffected.
            if (round == 1) data.picturesData.slides = null!;
            if (round == 2) data.picturesData = null!;

            Assert.Equal(Outcome(() =>
            {
                // The hand-written code breaks lines with a plain line feed. Without this setting
                // the reference would use the platform's line ending and every comparison would
                // fail on Windows.
                using var expected = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
                serializer.Serialize(expected, data);
                return expected.ToString();
            }), Outcome(() => data.XmlSerializeToString()));
        }
    }
}
