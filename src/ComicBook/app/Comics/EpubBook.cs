/*
 * Works out the reading order of an EPUB's pictures from the archive's own XML. Read goes from
 * META-INF/container.xml to the package document, maps manifest ids to archive paths, then walks
 * the spine and takes one picture per entry. Load parses each document, while Folder and Resolve
 * turn references relative to a document into paths comparable with the source's file names. An
 * XML, data or I/O failure in any of these documents gives up the whole result, so no partial
 * order is returned.
 */
using System.Xml;
using System.Xml.Linq;

namespace ComicBook;

/// <summary>
/// What an EPUB of page pictures says about its pages: the order of its spine (each spine document's first picture)
/// and its title. Read with DTDs refused and nothing resolved: it is outside input. Null when the source is no EPUB
/// or its package cannot be read (the pictures then come in natural order, as in any archive).
/// </summary>
public sealed class EpubBook
{
    public required IReadOnlyList<string> PageOrder { get; init; }
    public string? Title { get; init; }

    /// <summary>
    /// Ignore skips a DOCTYPE where Prohibit would throw, so XHTML pages that begin with one still
    /// load. A document over the character limit throws XmlException, which Read turns into null.
    /// </summary>
    static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersInDocument = 4 * 1024 * 1024,
    };

    public static EpubBook? Read(ComicSource source)
    {
        var files = source.Files.ToHashSet(StringComparer.Ordinal);
        if (!files.Contains("META-INF/container.xml")) return null;
        try
        {
            var container = Load(source, "META-INF/container.xml");
            var opfPath = container.Descendants().FirstOrDefault(e => e.Name.LocalName == "rootfile")?.Attribute("full-path")?.Value;
            if (opfPath is null || !files.Contains(opfPath)) return null;
            var opf = Load(source, opfPath);
            var baseDir = Folder(opfPath);
            // Grouping by id keeps the first of duplicate ids; ToDictionary alone would throw an
            // ArgumentException, which the catch below does not cover. A path is null when Resolve
            // rejects the href.
            var manifest = opf.Descendants().Where(e => e.Name.LocalName == "item")
                .Select(e => (Id: e.Attribute("id")?.Value, Href: e.Attribute("href")?.Value))
                .Where(i => i.Id is not null && i.Href is not null)
                .GroupBy(i => i.Id!).ToDictionary(g => g.Key, g => Resolve(baseDir, g.First().Href!), StringComparer.Ordinal);
            var order = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var itemref in opf.Descendants().Where(e => e.Name.LocalName == "itemref"))
            {
                if (itemref.Attribute("idref")?.Value is not { } id || !manifest.TryGetValue(id, out var doc) || doc is null) continue;
                string? picture = null;
                if (ComicSource.IsPageName(doc)) picture = doc;
                else if (files.Contains(doc))
                {
                    var page = Load(source, doc);
                    // Matching by local name finds an SVG image's href with or without the xlink
                    // prefix.
                    var src = page.Descendants()
                        .Select(e => e.Name.LocalName switch
                        {
                            "img" => e.Attribute("src")?.Value,
                            "image" => e.Attributes().FirstOrDefault(a => a.Name.LocalName == "href")?.Value,
                            _ => null,
                        })
                        .FirstOrDefault(v => v is not null);
                    if (src is not null) picture = Resolve(Folder(doc), src);
                }
                // The file check comes before seen.Add, and a picture used by several spine
                // entries keeps its first position.
                if (picture is not null && files.Contains(picture) && seen.Add(picture)) order.Add(picture);
            }
            var title = opf.Descendants().FirstOrDefault(e => e.Name.LocalName == "title")?.Value.Trim();
            return new EpubBook { PageOrder = order, Title = string.IsNullOrEmpty(title) ? null : title };
        }
        catch (Exception e) when (e is XmlException or InvalidDataException or IOException)
        {
            Engine.Log.Warning($"EPUB {Path.GetFileName(source.Location)}: its package cannot be read ({e.Message}); its pictures are shown in the order of their names.");
            return null;
        }
    }

    static XDocument Load(ComicSource source, string name)
    {
        using var reader = XmlReader.Create(new MemoryStream(source.ReadAll(name)), Settings);
        return XDocument.Load(reader);
    }

    /// <summary>
    /// Keeps the trailing slash so that Resolve can simply prepend it: "OEBPS/content.opf" gives
    /// "OEBPS/", a file at the root gives "".
    /// </summary>
    static string Folder(string path) => path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";

    /// <summary>A reference relative to a document's folder, as an archive path; null when it leads outside or elsewhere.</summary>
    static string? Resolve(string baseDir, string href)
    {
        // Cutting the fragment and query before unescaping keeps an escaped "%23" as part of the
        // file name. With base "OEBPS/text/", "../img/p%201.jpg#a" becomes "OEBPS/img/p 1.jpg".
        href = Uri.UnescapeDataString(href.Split('#', '?')[0]);
        if (href.Contains(':') || href.StartsWith('/')) return null;
        var parts = new List<string>();
        foreach (var part in (baseDir + href).Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        return string.Join('/', parts);
    }
}
