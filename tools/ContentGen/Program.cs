/*
 * Runs the whole content build from the command line: loads fonts, renders and saves the comic
 * pages in parallel, then writes the page catalogue, extra pictures, UI art, sounds and overview
 * sheets. The first argument can stop it early, after the pages, with "peek" or "pages"; any other
 * value runs everything. The rendered bitmaps stay in memory because the sheets are made from
 * them.
 */
using System.Diagnostics;
using System.Text;
using SkiaSharp;
using ContentGen;

// Draws every picture and synthesises every sound under content/, reproducibly.
var sw = Stopwatch.StartNew();
string root = FindRoot();
string content = Path.Combine(root, "content");
Gfx.LoadFonts(Path.Combine(content, "Fonts"));
string only = args.Length > 0 ? args[0] : "all";

var pages = Story.Pages();
var pictures = Path.Combine(content, "Pictures");
var rendered = new SKBitmap[pages.Count];
// Each iteration fills only its own slot and takes its seed from the page index, so the result
// doesn't depend on which thread finishes first.
Parallel.For(0, pages.Count, i =>
{
    rendered[i] = Renderer.Render(pages[i], 1000 + i);
    Gfx.SavePng(rendered[i], Path.Combine(pictures, pages[i].Name + ".png"));
});
// Sorted because the parallel loop adds warnings in an order that varies between runs.
foreach (var w in Renderer.Warnings.Order()) Console.WriteLine("warning: " + w);
Console.WriteLine($"pages: {pages.Count} in {sw.Elapsed.TotalSeconds:F1}s");
if (only == "peek")
{
    // Developer aid: a half-size strip of chosen pages in /tmp for checking art.
    var pick = args.Skip(1).Select(a => Array.FindIndex(pages.ToArray(), p => p.Number == a)).Where(i => i >= 0).Select(i => rendered[i]).ToList();
    Sheets.Peek("/tmp/peek.png", pick);
    return;
}
if (only == "pages") { Sheets.Comic(Path.Combine(root, "docs", "comic.png"), rendered); return; }

Catalogue.Write(Path.Combine(content, "XmlData", "Pictures.xml"), pages);
Extras.WriteDefaultAndPlaceholder(pictures);
var ui = Ui.WriteAll(Path.Combine(content, "Ui"));
Console.WriteLine($"ui: {ui.Count} in {sw.Elapsed.TotalSeconds:F1}s");
Audio.WriteAll(Path.Combine(content, "Sounds"));
Console.WriteLine($"sounds in {sw.Elapsed.TotalSeconds:F1}s");
Sheets.Comic(Path.Combine(root, "docs", "comic.png"), rendered);
Sheets.UiSheet(Path.Combine(root, "docs", "ui.png"), ui);
// Disposal has to wait until Sheets.Comic has used the bitmaps.
foreach (var b in rendered) b.Dispose();
Console.WriteLine($"done in {sw.Elapsed.TotalSeconds:F1}s");

static string FindRoot()
{
    // Tries the working directory before the program's own folder, climbing from each to the drive
    // root until the solution file turns up.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ComicBook.slnx"))) return d.FullName;
    }
    throw new InvalidOperationException("run inside the repository (ComicBook.slnx not found)");
}

static class Catalogue
{
    public static void Write(string path, List<Page> pages)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<PicturesRoot>\n  <PicturesData>\n");
        // The remainder stays below 97 and each index owns a block of 100, so ids can't collide:
        // indexes 0, 1 and 2 give 1017, 1154 and 1291. Appending pages leaves the earlier ids
        // alone.
        for (int i = 0; i < pages.Count; i++)
        {
            // Ids are stable identities, deliberately unrelated to positions.
            int id = 1000 + (i * 37 + 17) % 97 + i * 100;
            sb.Append($"    <picture>\n      <id>{id}</id>\n      <no>{pages[i].Number}</no>\n      <name>{pages[i].Name}</name>\n    </picture>\n");
        }
        sb.Append("  </PicturesData>\n</PicturesRoot>\n");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // False leaves out the byte order mark.
        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }
}
