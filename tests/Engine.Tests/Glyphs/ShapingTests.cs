using Engine.Desktop.Glyphs;
using Engine.Rendering;

namespace Engine.Tests.Glyphs;

/// <summary>
/// Text laid out by the desktop's services without a window: every run's glyphs and positions are HarfBuzz's own
/// for that run's characters and face, runs stand in the order the bidirectional algorithm gives, and lines break
/// where the script allows. Uses the UI font and the system's fonts (CI installs the Noto families, the colour
/// emoji font and ICU).
/// </summary>
public sealed class ShapingTests : IDisposable
{
    const float Size = 24;
    static readonly Font Ui = new(FindUiFont(), "ui");
    readonly GlyphShaper _shaper = new();

    public void Dispose() => _shaper.Dispose();

    internal static string FindUiFont()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "Fonts", "ComicNeue-Regular.otf");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("the content folder's UI font");
    }

    TextLayout Lay(string text, float width = float.PositiveInfinity) => TextLayout.Build(_shaper, Ui, text, Size, width);

    /// <summary>The characters of each drawn run of the first line, left to right as shown.</summary>
    static string[] VisualRuns(TextLine line) =>
        Enumerable.Range(0, line.Runs.Count).Where(i => !line.IsTrailingSpace(i)).Select(i => line.Runs[i].Characters).ToArray();

    public static TheoryData<string, string, bool, string[]> Cases => new()
    {
        // name, text, reads right to left, runs left to right as the bidirectional algorithm orders them
        { "Arabic", "مرحبا بالعالم", true, ["مرحبا بالعالم"] },
        { "Hebrew with digits and a Latin word", "שלום 123 world", true, ["world", " ", "123", "שלום "] },
        { "Latin with Hebrew inside", "say שלום now", false, ["say ", "שלום", " now"] },
        { "Devanagari", "नमस्ते दुनिया", false, ["नमस्ते दुनिया"] },
        { "Thai", "สวัสดีครับ", false, ["สวัสดีครับ"] },
        { "Latin", "office waffle", false, ["office waffle"] },
        { "Arabic lam-alef ligature", "لا", true, ["لا"] },
        { "combining mark", "cafe\u0301 noe\u0308l", false, ["cafe\u0301 noe\u0308l"] },
        { "emoji", "ok 👍🏽 👨‍👩‍👧", false, ["ok ", "👍🏽", " ", "👨‍👩‍👧"] },
        // Words a face has shaped before, in other places of the line: taken again, the same as shaped in place.
        { "Latin words again, kerned", "We Wave. To AVA, We Wave To", false, ["We Wave. To AVA, We Wave To"] },
        { "Arabic words again", "بالعالم مرحبا بالعالم مرحبا", true, ["بالعالم مرحبا بالعالم مرحبا"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_are_shaped_as_harfbuzz_shapes_them_and_ordered_as_the_bidi_algorithm_orders_them(string name, string text, bool rtl, string[] order)
    {
        var layout = Lay(text);
        var line = Assert.Single(layout.Lines);
        Assert.True(rtl == line.RightToLeft, $"{name}: paragraph direction");
        Assert.Equal(order, VisualRuns(line));
        foreach (var run in line.Runs)
        {
            var face = Assert.IsType<FontFace>(run.Face);
            var (glyphs, clusters, xs, ys) = HarfBuzzShapes(face, text, run.Start, run.End, run.RightToLeft);
            Assert.Equal(glyphs, run.Glyphs);
            Assert.Equal(clusters, run.Clusters);
            float scale = _shaper.StackFor(Ui).EmSize(Size) / face.UnitsPerEm;
            for (int k = 0; k < glyphs.Length; k++)
            {
                Assert.Equal(xs[k] * scale, run.X[k], 0.01f);
                Assert.Equal(-ys[k] * scale, run.Y[k], 0.01f);
            }
            Assert.DoesNotContain((ushort)0, run.Glyphs); // every character found its face
        }
    }

    /// <summary>HarfBuzz's shaping of text[start..end) with the face's own file, from a font made here.</summary>
    static (ushort[] Glyphs, int[] Clusters, float[] X, float[] Y) HarfBuzzShapes(FontFace face, string text, int start, int end, bool rtl)
    {
        var stream = face.Typeface.OpenStream(out int index);
        using var blob = SkiaSharp.HarfBuzz.BlobExtensions.ToHarfBuzzBlob(stream);
        using var hbFace = new HarfBuzzSharp.Face(blob, index);
        using var font = new HarfBuzzSharp.Font(hbFace);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, start, end - start);
        buffer.Direction = rtl ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var pos = buffer.GlyphPositions;
        var xs = new float[infos.Length];
        float pen = 0;
        for (int k = 0; k < infos.Length; k++) { xs[k] = pen + pos[k].XOffset; pen += pos[k].XAdvance; }
        return (infos.Select(i => (ushort)i.Codepoint).ToArray(), infos.Select(i => (int)i.Cluster).ToArray(), xs,
            pos.Select(p => (float)p.YOffset).ToArray());
    }

    [Fact]
    public void Joined_scripts_and_ligatures_take_their_contextual_forms()
    {
        // Arabic letters inside a word are not their isolated forms, and lam with alef is one glyph.
        var arabic = Lay("سلام").Lines[0].Runs[0];
        var face = (FontFace)arabic.Face!;
        Assert.NotEqual(face.GlyphOf('س'), arabic.Glyphs[^1]);   // the first letter, shown rightmost, joins to the next
        var lamAlef = Lay("لا").Lines[0].Runs[0];
        Assert.NotEqual([face.GlyphOf('ا'), face.GlyphOf('ل')], lamAlef.Glyphs);
        // The Devanagari vowel sign i is shown before the consonant it follows in typing.
        var deva = Lay("कि").Lines[0].Runs[0];
        var ka = ((FontFace)deva.Face!).GlyphOf('क');
        Assert.Equal(ka, deva.Glyphs[^1]);
        Assert.NotEqual(ka, deva.Glyphs[0]);
        // A mark sits on its letter: it does not move the pen.
        var mark = Lay("e\u0301").Lines[0].Runs[0];
        Assert.True(mark.Count == 1 || mark.Advances[1] == 0, "the acute accent takes no room of its own");
    }

    [Theory]
    [InlineData("a😀")]
    [InlineData("صفحة رائعة 😀")]   // after a script whose fallback face has a plain emoji of its own
    [InlineData("שלום 😀")]
    public void Colour_emoji_come_from_the_emoji_face_at_the_texts_size(string text)
    {
        var line = Lay(text).Lines[0];
        var emoji = line.Runs.Single(r => r.Characters.Contains('\uD83D'));
        Assert.Equal("😀", emoji.Characters.Trim());
        var face = Assert.IsType<FontFace>(emoji.Face);
        Assert.True(face.IsColor, $"{face} is not a colour face");
        var bmp = _shaper.StackFor(Ui).Rasterize(face, emoji.Glyphs[0], (int)Size);
        Assert.True(bmp.Color);
        Assert.InRange(bmp.Height, Size * 0.6f, Size * 1.5f);
        Assert.True(bmp.InkPixels > Size * Size / 4);
    }

    public static TheoryData<string, string, string, string[]?> Breaks => new()
    {
        // name, text, the widest line that fits, lines expected
        { "Latin at spaces", "the wind came back", "came back", ["the wind ", "came back"] },
        { "CJK between characters", "风回来了风回来了", "风回来", ["风回来", "了风回", "来了"] },
        { "Thai between words", "สวัสดีครับ", "สวัสดี", ["สวัสดี", "ครับ"] },
        { "a word too long for a line, between clusters", "नमस्तेनमस्तेनमस्ते", "नमस्ते", null },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_where_the_script_allows_and_never_inside_a_cluster(string name, string text, string widest, string[]? expected)
    {
        var layout = Lay(text, Lay(widest).Width + 0.5f);
        var lines = layout.Lines.Select(l => text[l.Start..l.End]).ToArray();
        if (expected is not null) Assert.Equal(expected, lines);
        Assert.True(lines.Length > 1, $"{name}: not wrapped");
        Assert.Equal(text, string.Concat(lines));
        foreach (var l in layout.Lines) Assert.True(IsBoundary(text, l.Start), $"{name}: a line starts inside a cluster at {l.Start}");
    }

    static bool IsBoundary(string text, int index) =>
        index == 0 || Engine.UI.InputField.NextBoundary(text, Engine.UI.InputField.PreviousBoundary(text, index)) == index;
}
