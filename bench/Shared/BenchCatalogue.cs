using System.Globalization;
using System.Text;

/// <summary>Comics of any length for the benchmarks, built from the shipped pages.</summary>
static class BenchCatalogue
{
    /// <summary>
    /// A content folder under <paramref name="root"/> with a catalogue of <paramref name="pages"/> pages, each a real
    /// 1080 x 1620 page picture (linked, the shipped pages over and over); the shipped icons, sounds and fonts are linked too.
    /// </summary>
    public static string Make(string repoContent, int pages, string root)
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "XmlData"));
        Directory.CreateDirectory(Path.Combine(content, "Pictures"));
        foreach (var shared in new[] { "Ui", "Sounds", "Fonts" })
            Directory.CreateSymbolicLink(Path.Combine(content, shared), Path.Combine(repoContent, shared));
        var real = Directory.GetFiles(Path.Combine(repoContent, "Pictures"), "page_*.png").Order().ToArray();
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot><PicturesData>\n");
        for (int i = 0; i < pages; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<picture><id>{1000 + i}</id><no>{i + 1}</no><name>p{i}</name></picture>\n");
            File.CreateSymbolicLink(Path.Combine(content, "Pictures", $"p{i}.png"), real[i % real.Length]);
        }
        xml.Append("</PicturesData></PicturesRoot>\n");
        File.WriteAllText(Path.Combine(content, "XmlData", "Pictures.xml"), xml.ToString());
        foreach (var name in new[] { "default.png", "placeholder.png" })
            File.CreateSymbolicLink(Path.Combine(content, "Pictures", name), Path.Combine(repoContent, "Pictures", name));
        return content;
    }
}
