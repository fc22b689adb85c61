using System.Buffers.Binary;
using Engine.Desktop.Glyphs;

namespace Engine.Tests.Glyphs;

/// <summary>
/// The desktop's text drawing without a window: which font draws each character, what its glyph looks like, and
/// what happens to a font file that is damaged. Uses the UI font from the content folder and the system's fonts
/// (CI installs the Noto and DejaVu families and fontconfig).
/// </summary>
public sealed class FontStackTests : IDisposable
{
    const int Size = 24;
    static readonly string UiFont = FindUiFont();
    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-fonts").FullName;
    readonly List<string> _warnings = new();
    readonly Sink _sink;
    // A loop of the test's own: its log lines and its preloaded fonts are this test's alone.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) lock (lines) lines.Add(message);
        }
    }

    public FontStackTests()
    {
        _sink = new Sink(_warnings);
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        _loop.MakeCurrent();
        Log.RemoveSink(_sink);
        Directory.Delete(_dir, true);
    }

    static string FindUiFont()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "Fonts", "ComicNeue-Regular.otf");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("the content folder's UI font");
    }

    [Fact]
    public async Task A_preloaded_font_is_taken_by_the_next_open_of_its_path_only()
    {
        var copy = Path.Combine(_dir, "ui.otf");
        File.Copy(UiFont, copy);
        var opening = FontStack.Preload(copy);
        Assert.Same(opening, FontStack.Preload(copy));   // asked twice, opened once
        await opening;
        File.Delete(copy);

        using var preloaded = FontStack.Open(copy);
        using var after = FontStack.Open(copy);   // opened anew: the file is gone now

        Assert.Equal(copy, preloaded.Primary.Path);
        Assert.Same(preloaded.Primary, preloaded.Resolve('A').Face);
        Assert.Null(after.Primary.Path);
        Assert.Single(_warnings, w => w.Contains(copy, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Latin punctuation", "— “quoted” … ‘x’")]
    [InlineData("Greek", "Ελληνικά άνεμος")]
    [InlineData("Cyrillic", "Кириллица ветер")]
    [InlineData("Chinese", "风回来了")]
    [InlineData("Japanese", "風が戻った")]
    [InlineData("Korean", "바람이 돌아왔다")]
    public void Every_character_is_drawn_from_a_font_that_has_it(string script, string text)
    {
        using var stack = FontStack.Open(UiFont);
        Assert.Equal(UiFont, stack.Primary.Path);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == ' ') continue;
            var g = stack.Resolve(rune.Value);
            Assert.False(g.IsBox || g.Invisible, $"{script}: U+{rune.Value:X4} is not drawn from any font");
            Assert.NotEqual(0, g.Glyph);
            // The glyph is the face's own for this character, with ink, and not the face's question mark.
            Assert.Equal(g.Face!.GlyphOf(rune.Value), g.Glyph);
            var ink = stack.Rasterize(g, Size);
            Assert.True(ink.InkPixels > 3, $"{script}: U+{rune.Value:X4} from {g.Face} has no ink");
            Assert.NotEqual(g.Face.GlyphOf('?'), g.Glyph);
            Assert.True(stack.Advance(g, Size) > 0);
        }
        Assert.True(stack.Measure(text, Size) > 0);
    }

    [Theory]
    [InlineData("Greek", 'α', 'ж')]
    [InlineData("Cyrillic", 'ж', 'α')]
    [InlineData("Hebrew", 'ש', null)]
    [InlineData("Arabic", 'م', null)]
    public void Scripts_the_ui_font_lacks_come_from_a_face_whose_strokes_match_it(string script, char c, char? sameFace)
    {
        // The system's first choices are a third or more heavier than the UI font: Noto Sans in its regular face for
        // Greek and Cyrillic (its lighter faces come with fonts-noto-extra), DejaVu Sans, in one weight, for Hebrew
        // and Arabic (the Noto faces the configuration falls back to next come in light weights).
        using var stack = FontStack.Open(UiFont);
        float ui = stack.Primary.StrokePerEm("nolHO");
        var face = stack.Resolve(c).Face!;
        Assert.NotSame(stack.Primary, face);
        float stroke = face.StrokePerEm(face.GlyphOf('n') != 0 ? "nolHO" : c.ToString());
        Assert.True(MathF.Abs(stroke - ui) / ui < 0.15f, $"{script} from {face.Name} (weight {face.Typeface.FontStyle.Weight}): strokes {stroke:0.0000} of an em, the UI font's {ui:0.0000}");
        // Scripts of one family from the same face: a line mixing them is even.
        if (sameFace is { } other) Assert.Same(face, stack.Resolve(other).Face);
    }

    [Fact]
    public void Characters_the_ui_font_lacks_come_from_other_fonts_and_one_no_font_has_is_a_box()
    {
        using var stack = FontStack.Open(UiFont);
        Assert.Same(stack.Primary, stack.Resolve('A').Face);
        Assert.NotSame(stack.Primary, stack.Resolve('风').Face);

        var none = stack.Resolve(0x10FFFD);
        Assert.True(none.IsBox);
        Assert.Equal(FontStack.BoxAdvance(Size), stack.Advance(none, Size));
        var (_, _, w, h, stroke) = FontStack.BoxShape(Size);
        Assert.True(w >= Size / 3f && h >= Size / 2f && stroke >= 1, "the box is big enough to see");

        // A joiner has no look of its own: neither a box nor space, whether or not a font lists it.
        var joiner = stack.Resolve(0x200D);
        Assert.False(joiner.IsBox);
        Assert.Equal(0, stack.Advance(joiner, Size));
    }

    public static TheoryData<string> Damage => new() { "zero bytes", "truncated", "random bytes", "header only", "a folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_file_is_refused_with_one_log_line_and_the_system_font_draws_instead(string damage)
    {
        var bytes = File.ReadAllBytes(UiFont);
        var path = Path.Combine(_dir, "ComicNeue-Regular.otf");
        switch (damage)
        {
            case "zero bytes": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]); break;
            case "random bytes":
                var noise = new byte[bytes.Length];
                new Random(17).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "header only":
                // The table directory and nothing after it: every table it names lies beyond the end of the file.
                int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
                File.WriteAllBytes(path, bytes[..(12 + 16 * tables)]);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
        }

        Assert.Null(FontStack.TryLoad(path, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        using var stack = FontStack.Open(path);
        var line = Assert.Single(_warnings);
        Assert.Contains(path, line);
        Assert.Null(stack.Primary.Path);
        var a = stack.Resolve('A');
        Assert.True(stack.Rasterize(a, Size).InkPixels > 3);
        // Asking again draws from the stand-in without a second line.
        stack.Resolve('B');
        Assert.Single(_warnings);
    }
}
