using System.Globalization;
using System.Text;
using Engine;

namespace ComicBook.Tests.App;

/// <summary>
/// A clean state for one test: a new frame loop (memory-only stored settings), a captured log, and a temporary
/// folder with its own content/ (set as the content root) for a small catalogue.
/// </summary>
public sealed class AppTestFixture : IDisposable
{
    public CaptureLogSink Log { get; } = new();
    public string Root { get; }
    public string ContentDir => Path.Combine(Root, "content");
    public string CataloguePath => Path.Combine(ContentDir, "XmlData", "Pictures.xml");

    /// <summary>A fresh frame loop: its state (stored settings, content root, identity) is the test's alone.</summary>
    public Engine.Testing.TestHost Host { get; } = new();

    public AppTestFixture()
    {
        Engine.Log.SetSinks(Log);
        Root = Path.Combine(Path.GetTempPath(), "comicbook-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "XmlData"));
        Resources.ContentRoot = ContentDir;
    }

    /// <summary>Writes a catalogue of <paramref name="count"/> pages: id 100 + i, no i + 1, name "page_(i+1)".</summary>
    public void WriteCatalogue(int count, params int[] unlockedInCatalogue) =>
        WriteCatalogueText(CatalogueXml(Enumerable.Range(0, count).Select(i => new SlideModel
        {
            id = 100 + i,
            no = i + 1,
            name = $"page_{i + 1}",
            isUnlocked = unlockedInCatalogue.Contains(i),
        })));

    public void WriteCatalogueText(string xml) => File.WriteAllText(CataloguePath, xml);

    public static string CatalogueXml(IEnumerable<SlideModel> slides)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot>\n  <PicturesData>\n");
        foreach (var s in slides)
        {
            sb.Append(CultureInfo.InvariantCulture, $"    <picture><id>{s.id}</id><no>{s.no.ToString(CultureInfo.InvariantCulture)}</no>");
            if (s.name is not null) sb.Append(CultureInfo.InvariantCulture, $"<name>{s.name}</name>");
            if (s.isUnlocked) sb.Append("<isUnlocked>true</isUnlocked>");
            sb.Append("</picture>\n");
        }
        return sb.Append("  </PicturesData>\n</PicturesRoot>\n").ToString();
    }

    public void Dispose()
    {
        // A test class's Dispose runs outside the test's own flow: back to its loop first.
        Host.MakeCurrent();
        Engine.Log.SetSinks();
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
