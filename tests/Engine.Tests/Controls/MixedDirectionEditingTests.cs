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

    float CaretX()
    {
        Host.RunFrame();
        return Host.Graphics.OfKind(DrawKind.Fill).Single(f => f.Color.Equals(_field.caretColor)).Destination.x;
    }

    /// <summary>Pressing an arrow along the whole line: the positions passed and where the caret was drawn.</summary>
    (List<int> Indices, List<float> Xs) Walk(KeyCode key, int presses)
    {
        var indices = new List<int> { _field.caretPosition };
        var xs = new List<float> { CaretX() };
        for (int i = 0; i < presses; i++)
        {
            Host.PressKey(key);
            indices.Add(_field.caretPosition);
            xs.Add(CaretX());
        }
        return (indices, xs);
    }

    [Theory]
    [InlineData("abc אבג", false)]
    [InlineData("שלום abc", true)]
    [InlineData("שלום 123 world", true)]
    public void The_arrows_move_the_caret_as_the_text_is_shown_and_reach_every_position(string text, bool rtl)
    {
        _field.text = text;
        Focus();
        // Home is the paragraph's start: the left end when it reads left to right, the right end otherwise.
        Host.PressKey(KeyCode.Home);
        Assert.Equal(0, _field.caretPosition);
        var (right, rightXs) = Walk(rtl ? KeyCode.LeftArrow : KeyCode.RightArrow, text.Length);
        // Every position once, and the caret never steps back on screen.
        Assert.Equal(Enumerable.Range(0, text.Length + 1).ToHashSet(), right.ToHashSet());
        for (int i = 1; i < rightXs.Count; i++)
            Assert.True(rtl ? rightXs[i] <= rightXs[i - 1] + 0.01f : rightXs[i] >= rightXs[i - 1] - 0.01f,
                $"step {i} to {right[i]} moved the caret the wrong way on screen ({rightXs[i - 1]} to {rightXs[i]})");
        Assert.True(MathF.Abs(rightXs[^1] - rightXs[0]) > 20, "the caret crossed the line");
        // Back the other way retraces the same positions.
        var (back, _) = Walk(rtl ? KeyCode.RightArrow : KeyCode.LeftArrow, text.Length);
        Assert.Equal(Enumerable.Reverse(right), back);
        // End is the paragraph's end, in typed order.
        Host.PressKey(KeyCode.End);
        Assert.Equal(text.Length, _field.caretPosition);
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
