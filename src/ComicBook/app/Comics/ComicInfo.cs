using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace ComicBook;

/// <summary>
/// What a ComicInfo.xml beside the pages says: title, series, number, writer, summary, and the page order with the
/// pages it marks deleted. Read with DTDs refused and nothing resolved, like the page catalogue: it is outside input.
/// </summary>
public sealed class ComicInfo
{
    public const string FileName = "ComicInfo.xml";

    public string? Title { get; init; }
    public string? Series { get; init; }
    public string? Number { get; init; }
    public string? Volume { get; init; }
    public string? Writer { get; init; }
    public string? Summary { get; init; }
    public string? Gtin { get; init; }

    /// <summary>Indexes into the images (in natural order) in the order the file lists them, deleted ones left out.</summary>
    public IReadOnlyList<int> PageOrder { get; init; } = [];

    /// <summary>Indexes of images the file marks deleted.</summary>
    public IReadOnlySet<int> Deleted { get; init; } = new HashSet<int>();

    /// <summary>The <c>Manga</c> field: "Yes", "No", "YesAndRightToLeft" or "Unknown".</summary>
    public string? Manga { get; init; }

    /// <summary>Whether the comic reads right to left (<c>Manga</c> is <c>YesAndRightToLeft</c>).</summary>
    public bool RightToLeft => string.Equals(Manga, "YesAndRightToLeft", StringComparison.OrdinalIgnoreCase);

    /// <summary>Indexes of images the file marks <c>DoublePage</c>: spreads, shown alone in two-page reading.</summary>
    public IReadOnlySet<int> DoublePages { get; init; } = new HashSet<int>();

    /// <summary>Indexes of images that carry a <c>Bookmark</c> (a chapter's start), with its text.</summary>
    public IReadOnlyDictionary<int, string> Bookmarks { get; init; } = new Dictionary<int, string>();

    static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = 4 * 1024 * 1024,
    };

    /// <summary>Reads the file's bytes; a file that is not well-formed XML throws <see cref="InvalidDataException"/>.</summary>
    public static ComicInfo Parse(byte[] bytes)
    {
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), Settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{FileName} is malformed at line {e.LineNumber}", e);
        }
        var root = doc.Root!;
        string? Field(string name)
        {
            var v = root.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
            return string.IsNullOrEmpty(v) ? null : v;
        }

        var order = new List<int>();
        var deleted = new HashSet<int>();
        var doublePages = new HashSet<int>();
        var bookmarks = new Dictionary<int, string>();
        var pages = root.Elements().FirstOrDefault(e => e.Name.LocalName == "Pages");
        if (pages is not null)
            foreach (var page in pages.Elements().Where(e => e.Name.LocalName == "Page"))
            {
                if (!int.TryParse((string?)page.Attribute("Image"), NumberStyles.None, CultureInfo.InvariantCulture, out var image)) continue;
                if (string.Equals((string?)page.Attribute("Type"), "Deleted", StringComparison.OrdinalIgnoreCase)) deleted.Add(image);
                else if (!order.Contains(image)) order.Add(image);
                if (string.Equals(((string?)page.Attribute("DoublePage"))?.Trim(), "true", StringComparison.OrdinalIgnoreCase)) doublePages.Add(image);
                if (((string?)page.Attribute("Bookmark"))?.Trim() is { Length: > 0 } mark) bookmarks.TryAdd(image, mark);
            }

        return new ComicInfo
        {
            Title = Field("Title"),
            Series = Field("Series"),
            Number = Field("Number"),
            Volume = Field("Volume"),
            Writer = Field("Writer"),
            Summary = Field("Summary"),
            Gtin = Field("GTIN"),
            PageOrder = order,
            Deleted = deleted,
            Manga = Field("Manga"),
            DoublePages = doublePages,
            Bookmarks = bookmarks,
        };
    }

    /// <summary>
    /// The comic's identity as the file gives it: its GTIN, else its series with volume and number; null when it
    /// gives neither (the archive's content then identifies it).
    /// </summary>
    public string? Identity()
    {
        if (Gtin is { } g && g.Any(char.IsAsciiDigit)) return ComicIdentity.OfGtin(new string(g.Where(char.IsAsciiDigit).ToArray()));
        if (Series is null) return null;
        var text = $"{Series}\n{Volume}\n{Number}";
        return ComicIdentity.Slug("series-" + Series + "-" + Volume + "-" + Number, text);
    }

    /// <summary>The title to show: the title, else the series with its number; null when the file names neither.</summary>
    public string? DisplayTitle() =>
        Title ?? (Series is null ? null : Number is null ? Series : $"{Series} #{Number}");
}
