using Engine.Desktop.Glyphs;
using Engine.Rendering;
using Engine.Tests.Glyphs;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>
/// Editing text that mixes directions, laid out by the desktop's real shaping (the drawing itself is recorded):
/// the arrows move the caret as the text is shown, Home and End in reading order, selections cover what was
/// selected in typed order, and the limit never keeps half a cluster.
/// </summary>
public sealed class MixedDirectionEditingTests : UIFixture
{
    readonly GlyphShaper _shaper = new();
    readonly InputField _field;
    readonly Text _shown;

    public MixedDirectionEditingTests()
    {
        Host.Graphics.InnerShaper = _shaper;
        _field = ImageBox("field", Canvas.transform, new(400, 60)).gameObject.AddComponent<InputField>();
        _shown = Box("text", _field.transform, new(380, 50)).gameObject.AddComponent<Text>();
        _shown.font = new Font(ShapingTests.FindUiFont(), "ui");
        _shown.raycastTarget = false;
        _field.textComponent = _shown;
        _field.caretBlinkRate = 0;
        Host.RunFrame();
    }

    public override void Dispose()
    {
        base.Dispose();
        _shaper.Dispose();
    }

    void Focus() => Host.Tap(_field.gameObject);

    /// <summary>The caret as drawn: the full-height one, and the short second one where the direction changes (NaN: none).</summary>
    (float X, float Other) Carets()
    {
        Host.RunFrame();
        var carets = Host.Graphics.OfKind(DrawKind.Fill).Where(f => f.Color.Equals(_field.caretColor))
            .Select(f => f.Destination).OrderByDescending(d => d.height).ToList();
        Assert.InRange(carets.Count, 1, 2);
        return (carets[0].x, carets.Count == 2 ? carets[1].x : float.NaN);
    }

    /// <summary>Pressing an arrow until the caret moves no more: the positions passed and where each caret was drawn.</summary>
    List<(int Index, float X, float Other)> Walk(KeyCode key)
    {
        var (x, other) = Carets();
        var steps = new List<(int Index, float X, float Other)> { (_field.caretPosition, x, other) };
        for (int i = 0; i < 3 * _field.text.Length + 3; i++)
        {
            Host.PressKey(key);
            (x, other) = Carets();
            if (_field.caretPosition == steps[^1].Index && MathF.Abs(x - steps[^1].X) < 0.01f) return steps;
            steps.Add((_field.caretPosition, x, other));
        }
        throw new Xunit.Sdk.XunitException($"the caret never stopped: {string.Join(", ", steps)}");
    }

    [Theory]
    [InlineData("abc אבג", false)]          // a right-to-left run ends a left-to-right line
    [InlineData("ab אב cd", false)]
    [InlineData("שלום abc", true)]
    [InlineData("שלום 123 world", true)]
    public void The_arrows_reach_every_place_on_the_line_and_the_caret_splits_where_the_direction_changes(string text, bool rtl)
    {
        _field.text = text;
        Focus();
        // Home is the paragraph's start: the left end when it reads left to right, the right end otherwise.
        Host.PressKey(KeyCode.Home);
        Assert.Equal(0, _field.caretPosition);
        var across = Walk(rtl ? KeyCode.LeftArrow : KeyCode.RightArrow);

        // Every position, and every place on the line (each edge between two characters and both ends).
        Assert.Equal(Enumerable.Range(0, text.Length + 1).ToHashSet(), across.Select(s => s.Index).ToHashSet());
        Assert.Equal(text.Length + 1, across.Select(s => MathF.Round(s.X * 4)).Distinct().Count());
        for (int i = 1; i < across.Count; i++)
            Assert.True(rtl ? across[i].X <= across[i - 1].X + 0.01f : across[i].X >= across[i - 1].X - 0.01f,
                $"step {i} to {across[i].Index} moved the caret the wrong way on screen ({across[i - 1].X} to {across[i].X})");
        // The far end of the line is reached, whichever direction its last run reads.
        var ink = Host.Graphics.OfKind(DrawKind.Text).ToList();
        Assert.Equal(rtl ? ink.Min(c => c.Destination.x) : ink.Max(c => c.Destination.xMax), across[^1].X, 1.5f);

        // A position shown in two places has its second caret at the other one, and only such a position has one.
        var places = across.GroupBy(s => s.Index).ToDictionary(g => g.Key, g => g.Select(s => s.X).ToList());
        foreach (var (index, x, other) in across)
        {
            var elsewhere = places[index].Where(p => MathF.Abs(p - x) > 0.5f).Distinct().ToList();
            if (elsewhere.Count == 0) Assert.True(float.IsNaN(other), $"position {index} at {x} has a second caret at {other}");
            else Assert.Equal(elsewhere.Single(), other, 0.01f);
        }
        Assert.Contains(across, s => !float.IsNaN(s.Other));

        // Back the other way retraces the same places.
        var back = Walk(rtl ? KeyCode.RightArrow : KeyCode.LeftArrow);
        Assert.Equal(Enumerable.Reverse(across).Select(s => (s.Index, s.X)), back.Select(s => (s.Index, s.X)));
        // End is the paragraph's end, in typed order.
        Host.PressKey(KeyCode.End);
        Assert.Equal(text.Length, _field.caretPosition);
    }

    [Fact]
    public void After_the_arrows_a_typed_letter_goes_where_the_caret_was_shown()
    {
        _field.text = "abc אבג";
        Focus();
        Host.PressKey(KeyCode.End);                      // 7: after the last Hebrew letter, shown left of the run
        var end = Carets();
        for (int i = 0; i < 4; i++) Host.PressKey(KeyCode.RightArrow);   // across the run to its far right edge
        Assert.Equal(4, _field.caretPosition);
        var far = Carets();
        Assert.True(far.X > end.X + 20, $"the caret at the far edge ({far.X}) is right of the run's start ({end.X})");
        // A Hebrew letter typed there goes first in the run, at its right edge, and the caret follows it.
        Host.TypeText("ד");
        Assert.Equal("abc דאבג", _field.text);
        var ink = Host.Graphics.OfKind(DrawKind.Text).ToList();
        Assert.True(ink.Max(c => c.Destination.xMax) > far.X + 3, "the typed letter is not at the run's right edge");
        Assert.Equal(5, _field.caretPosition);
    }

    [Theory]
    [InlineData("Hi שלום", false)]
    [InlineData("שלום Hi", true)]
    [InlineData("123 שלום", true)]   // digits are not strong: the Hebrew after them sets the direction
    public void A_paragraph_starts_on_the_side_its_first_strong_character_reads_from(string text, bool right)
    {
        _shown.alignment = TextAnchor.UpperLeft;   // left is the start of each paragraph
        _field.text = text + "\nok";
        Host.RunFrame();
        var calls = Host.Graphics.OfKind(DrawKind.Text).ToList();
        var box = UIRenderer.DeviceRect(_shown.rectTransform);
        var first = calls.Where(c => c.Destination.y < box.y + 5).ToList();
        float left = first.Min(c => c.Destination.x), rightEdge = first.Max(c => c.Destination.xMax);
        if (right) Assert.Equal(box.xMax, rightEdge, 1f);
        else Assert.Equal(box.x, left, 1f);
        // The next paragraph has its own direction: "ok" starts at the left whatever came before.
        Assert.Equal(box.x, calls.Single(c => c.Text == "ok").Destination.x, 1f);
    }

    [Fact]
    public void A_selection_in_mixed_text_covers_what_was_selected_and_copies_cuts_and_pastes_it_in_typed_order()
    {
        _field.text = "abc אבג";
        Focus();
        _field.selectionAnchorPosition = 2;
        _field.selectionFocusPosition = 5;   // "c", the space and "א"
        Host.RunFrame();
        // "c " on the left, "א" at the far right: two separate highlights.
        var parts = Host.Graphics.OfKind(DrawKind.Fill).Where(f => f.Color.Equals(_field.selectionColor)).Select(f => f.Destination).ToList();
        Assert.Equal(2, parts.Count);
        Assert.True(parts[1].x > parts[0].xMax + 10, "the Hebrew letter's highlight lies apart from the Latin");

        Host.PressKeyWithControl(KeyCode.C);
        Assert.Equal("c א", Host.Input.Clipboard.GetText());
        Host.PressKeyWithControl(KeyCode.X);
        Assert.Equal("abבג", _field.text);
        Assert.Equal(2, _field.caretPosition);
        Host.PressKeyWithControl(KeyCode.V);
        Assert.Equal("abc אבג", _field.text);
        Host.PressKeyWithControl(KeyCode.A);
        Assert.Equal("abc אבג", _field.selectedText);
    }

    public static TheoryData<string, string, string> AtTheLimit => new()
    {
        // text before, pasted, text after: the limit is 6 characters (code points)
        { "abcde", "e\u0301", "abcde" },            // a letter with its accent is two: it does not fit, not even in part
        { "abcde", "👍🏽", "abcde" },                // an emoji with its skin tone
        { "abcd", "👍🏽x", "abcd👍🏽" },              // it fits whole, what follows does not
        { "abc", "😀😀😀😀", "abc😀😀😀" },           // an emoji is one character, not two
        { "abcde", "x\u05D0", "abcdex" },
    };

    [Theory]
    [MemberData(nameof(AtTheLimit))]
    public void The_limit_never_cuts_a_cluster_or_a_surrogate_pair(string before, string pasted, string after)
    {
        _field.characterLimit = 6;
        _field.text = before;
        Focus();
        Host.Input.Clipboard.SetText(pasted);
        Host.PressKeyWithControl(KeyCode.V);
        Assert.Equal(after, _field.text);
        // Text set by code is held to the same rule.
        _field.text = before + pasted;
        Assert.Equal(after, _field.text);
    }

    [Fact]
    public void Backspace_and_delete_remove_whole_clusters()
    {
        _field.text = "a👍🏽e\u0301b";
        Focus();
        Host.PressKey(KeyCode.LeftArrow);        // before "b"
        Host.PressKey(KeyCode.Backspace);        // the accented e goes whole
        Assert.Equal("a👍🏽b", _field.text);
        Host.PressKey(KeyCode.Backspace);        // the emoji with its skin tone
        Assert.Equal("ab", _field.text);
        Host.PressKey(KeyCode.Home);
        Host.PressKey(KeyCode.Delete);
        Assert.Equal("b", _field.text);
    }
}
