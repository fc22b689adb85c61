/*
 * Drives an input field through a headless host with simulated taps, keys and clipboard, then
 * checks the text, caret, selection and events, or the draw calls a recording device kept. The
 * constructor builds the field with its two labels, and most tests then tap it for focus, send
 * input and read the result. Tests of drawing run a frame first and pick out the caret or
 * selection rectangles by colour. Their expected positions come from the fixed text metrics of the
 * recording device, so they depend on the box sizes set in the constructor.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Controls;

public class InputFieldTests : UIFixture
{
    readonly InputField _field;
    readonly Text _shown;
    readonly Text _placeholder;

    /// <summary>
    /// xUnit makes a new instance for each test case, so text, caret and listeners don't carry over
    /// from one to the next.
    /// </summary>
    public InputFieldTests()
    {
        _field = ImageBox("field", Canvas.transform, new(300, 60)).gameObject.AddComponent<InputField>();
        _shown = Box("text", _field.transform, new(280, 50)).gameObject.AddComponent<Text>();
        _placeholder = Box("placeholder", _field.transform, new(280, 50)).gameObject.AddComponent<Text>();
        _placeholder.text = "Say something";
        // The labels lie over the field's image; with raycasts off, a tap there reaches the field.
        _shown.raycastTarget = _placeholder.raycastTarget = false;
        _field.textComponent = _shown;
        _field.placeholder = _placeholder;
        Host.RunFrame();
    }

    /// <summary>
    /// Focus comes from a real tap, which also places the caret. A test that needs a certain caret
    /// or selection must set it after this call.
    /// </summary>
    void Focus() => Host.Tap(_field.gameObject);

    [Fact]
    public void Typing_goes_in_only_while_focused_and_shows_in_the_text()
    {
        // Text typed without focus is dropped rather than kept for later: after the tap the field
        // holds "Hello you" with nothing in front.
        Host.TypeText("ignored");
        Assert.Equal("", _field.text);
        Focus();
        Host.TypeText("Hello");
        Host.TypeText(" you");
        Assert.Equal("Hello you", _field.text);
        Assert.Equal("Hello you", _shown.text);
    }

    [Fact]
    public void A_text_longer_than_the_box_shows_the_lines_around_the_caret_while_edited_and_its_start_otherwise()
    {
        _shown.fontSize = 20;   // two lines fit the box
        Focus();
        Host.TypeText("alpha bravo charlie delta echo foxtrot golf hotel india juliet kilo lima mike november oscar papa");
        // Runs a frame and joins the pieces of text it drew, so a word can be looked up whichever
        // wrapped line it fell on.
        string Drawn()
        {
            Host.RunFrame();
            return string.Join(" ", Host.Graphics.Texts);
        }
        var atEnd = Drawn();
        Assert.Contains("papa", atEnd);
        Assert.DoesNotContain("alpha", atEnd);
        // A click lands on the line shown there, not on the text's first line.
        var r = _shown.rectTransform.rect;
        // One unit in from the bottom right corner is the end of the last visible line. The index
        // must fall among the last characters of the text, which fails if hit testing ignores the
        // scrolled lines.
        Assert.True(_shown.GetCharacterIndexAt(new Vector2(r.xMax - 1, r.yMin + 1)) > _field.text.Length - 12);

        _field.caretPosition = 0;
        var atStart = Drawn();
        Assert.Contains("alpha", atStart);
        Assert.DoesNotContain("papa", atStart);

        _field.caretPosition = _field.text.Length;
        Assert.Contains("papa", Drawn());
        // The caret was at the end, yet the start is drawn once editing stops: the caret steers
        // the view only during an edit.
        _field.DeactivateInputField();
        Assert.Contains("alpha", Drawn());
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        Assert.True(_placeholder.enabled);
        Focus();
        Host.TypeText("a");
        Assert.False(_placeholder.enabled);
        Host.PressKey(KeyCode.Backspace);
        Assert.True(_placeholder.enabled);
        // No frame runs between this assignment and the check, so setting the text must itself
        // update the placeholder.
        _field.text = "set by code";
        Assert.False(_placeholder.enabled);
    }

    [Fact]
    public void Backspace_and_delete_remove_around_the_caret()
    {
        Focus();
        Host.TypeText("abcd");
        Host.PressKey(KeyCode.Backspace);   // abc|
        Host.PressKey(KeyCode.LeftArrow);   // ab|c
        Host.PressKey(KeyCode.LeftArrow);   // a|bc
        Host.PressKey(KeyCode.Delete);      // a|c
        Host.TypeText("X");                 // aX|c
        Assert.Equal("aXc", _field.text);
        // Positions count the gaps between characters, 0 being before the first; 2 is just after
        // the typed X.
        Assert.Equal(2, _field.caretPosition);
    }

    [Fact]
    public void The_key_repeat_keeps_deleting()
    {
        Focus();
        Host.TypeText("abcdef");
        // The press removes "f" and the repeat removes "e". The third frame has the key held but
        // no new repeat, so "abcd" remains.
        Host.Input.KeyDown(KeyCode.Backspace);
        Host.RunFrame();
        Host.Input.RepeatKey(KeyCode.Backspace);
        Host.RunFrame();
        Host.RunFrame();   // held without a repeat: nothing more
        Host.Input.KeyUp(KeyCode.Backspace);
        Assert.Equal("abcd", _field.text);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        Focus();
        Host.TypeText("hello world");
        Host.Input.KeyDown(KeyCode.LeftShift);
        // Five steps from the end, 11, bring the moving end to 6 while the anchor stays at 11,
        // which selects "world".
        for (int i = 0; i < 5; i++) Host.PressKey(KeyCode.LeftArrow);
        Host.Input.KeyUp(KeyCode.LeftShift);
        Host.RunFrame();
        Assert.Equal("world", _field.selectedText);
        Host.TypeText("there");
        Assert.Equal("hello there", _field.text);
        Assert.False(_field.hasSelection);
    }

    [Fact]
    public void Select_all_then_backspace_empties_the_field()
    {
        Focus();
        Host.TypeText("some text");
        Host.PressKeyWithControl(KeyCode.A);
        Assert.Equal("some text", _field.selectedText);
        Host.PressKey(KeyCode.Backspace);
        Assert.Equal("", _field.text);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_and_copy_and_cut_fill_it()
    {
        Focus();
        Host.Input.Clipboard.SetText("line one\nline two");
        Host.PressKeyWithControl(KeyCode.V);
        Assert.Equal("line one line two", _field.text);   // a single-line field takes the break as a space

        Host.PressKeyWithControl(KeyCode.A);
        Host.PressKeyWithControl(KeyCode.X);
        Assert.Equal("", _field.text);
        // The clipboard held a line break before; finding a space here shows that the cut wrote
        // the field's own text over it.
        Assert.Equal("line one line two", Host.Input.Clipboard.GetText());

        Host.TypeText("copy me");
        Host.PressKeyWithControl(KeyCode.A);
        Host.PressKeyWithControl(KeyCode.C);
        Assert.Equal("copy me", Host.Input.Clipboard.GetText());
        Assert.Equal("copy me", _field.text);
    }

    [Theory]
    [InlineData("abcdef", "abcd")]
    [InlineData("ab", "ab")]
    public void The_character_limit_cuts_typing_and_pasting(string typed, string expected)
    {
        _field.characterLimit = 4;
        Focus();
        Host.TypeText(typed);
        Assert.Equal(expected, _field.text);
        Host.Input.Clipboard.SetText("zzzz");
        Host.PressKeyWithControl(KeyCode.V);
        // Pasting fills just the room left: "abcd" is full and takes nothing, while "ab" takes two
        // of the four letters and becomes "abzz".
        Assert.Equal(expected + new string('z', 4 - expected.Length), _field.text);
    }

    [Fact]
    public void Backspace_while_editing_is_not_the_back_key_but_escape_is()
    {
        var backs = new List<int>();
        var watcher = new GameObject("watcher").AddComponent<BackWatcher>();
        watcher.Seen = backs;
        Focus();
        Host.TypeText("ab");
        Host.PressKey(KeyCode.Backspace);
        Assert.Equal("a", _field.text);
        Assert.Empty(backs);

        // The point is 300 units from the centre and the field reaches 30, so the tap misses it.
        // The same Backspace then counts as the back key and leaves the text alone.
        Host.Tap(Px(0, -300));   // focus leaves the field
        Host.PressKey(KeyCode.Backspace);
        Assert.Equal("a", _field.text);
        Assert.Single(backs);
    }

    [Fact]
    public void Value_changes_and_the_end_of_the_edit_are_reported()
    {
        var changes = new List<string>();
        var ends = new List<string>();
        _field.onValueChanged.AddListener(changes.Add);
        _field.onEndEdit.AddListener(ends.Add);
        Focus();
        Host.TypeText("hi");
        Host.PressKey(KeyCode.Enter);
        // Both letters arrive in one batch, so one change is reported with the final text, not one
        // per letter. Taking focus reports none.
        Assert.Equal(new[] { "hi" }, changes);
        Assert.Equal(new[] { "hi" }, ends);
        Assert.False(_field.isFocused);
        Assert.False(Host.Input.IsEditingText);
    }

    [Fact]
    public void The_caret_blinks_while_focused()
    {
        Focus();
        var seen = new HashSet<bool>();
        // The set can hold two values at most, so a count of 2 means the caret was both shown and
        // hidden during the loop.
        for (int i = 0; i < 60; i++) { Host.RunFrame(); seen.Add(_field.caretVisible); }
        Assert.Equal(2, seen.Count);
        Host.Tap(Px(0, -300));
        Assert.False(_field.caretVisible);
    }

    // Drawing: the text's rectangle is 280 x 50 units centred on the screen, so its top-left corner is at device
    // pixel (102, 450); the recording device measures 7 units per character at size 14, a line is 16.8 units high.
    const float TextLeft = 102, TextTop = 450, LinePx = 14 * NullGraphics.LineHeightFactor * PixelsPerUnit;

    /// <summary>
    /// Width in device pixels at size 14. With 1.2 pixels per unit a character takes 8.4, so "Hel"
    /// is 25.2 wide.
    /// </summary>
    static float Width(string s) => NullGraphics.Measure(s, 14).X * PixelsPerUnit;

    /// <summary>
    /// Finds rectangles by exact colour, in the order they were recorded; the wrap test relies on
    /// that order to tell the first line's part from the second's.
    /// </summary>
    List<DrawCall> Fills(Color c) => Host.Graphics.OfKind(DrawKind.Fill).Where(f => f.Color.Equals(c)).ToList();

    /// <summary>
    /// Compares with a tolerance of 0.01 pixel, since the expected values go through float
    /// arithmetic that may round differently.
    /// </summary>
    void NearRect(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void The_caret_is_drawn_at_the_measured_x_of_its_line(TextAnchor alignment, float alongX, float alongY)
    {
        _shown.alignment = alignment;
        // A rate of 0 keeps the caret steadily shown, so the frame examined below can't fall in a
        // hidden half of the blink.
        _field.caretBlinkRate = 0;
        Focus();
        Host.TypeText("Hello");
        Host.PressKey(KeyCode.LeftArrow);
        Host.PressKey(KeyCode.LeftArrow);   // Hel|lo
        Host.RunFrame();

        var bar = Assert.Single(Fills(_field.caretColor));
        // The fractions say how much of the free space lies before the line. Centred, "Hello"
        // takes 42 of 336 pixels, half of the remaining 294 is 147, so the line starts at 249 and
        // the caret stands at 274.2.
        float lineLeft = TextLeft + alongX * (280 * PixelsPerUnit - Width("Hello"));
        float lineTop = TextTop + alongY * (50 * PixelsPerUnit - LinePx);
        NearRect(new Rect(lineLeft + Width("Hel"), lineTop, _field.caretWidth * PixelsPerUnit, LinePx), bar.Destination);
    }

    [Fact]
    public void The_blinking_caret_is_drawn_only_in_its_shown_half_and_costs_no_measuring_at_rest()
    {
        Focus();
        Host.TypeText("Hi");
        // This count must be unchanged after ninety frames of blinking, so the measured layout has
        // to be reused while text and caret position stay the same.
        int measured = Host.Graphics.MeasureCalls;
        bool seenOn = false, seenOff = false;
        for (int i = 0; i < 90; i++)
        {
            Host.RunFrame();
            var carets = Fills(_field.caretColor);
            if (_field.caretVisible) { seenOn = true; Assert.Single(carets); }
            else { seenOff = true; Assert.Empty(carets); }
        }
        Assert.True(seenOn && seenOff, "the caret should both show and hide within 1.5 s");
        Assert.Equal(measured, Host.Graphics.MeasureCalls);

        Host.Tap(Px(0, -300));   // unfocused: neither caret nor selection
        Assert.Empty(Fills(_field.caretColor));
    }

    [Fact]
    public void The_selection_is_a_translucent_rect_behind_the_selected_characters()
    {
        Focus();
        Host.TypeText("hello world");
        Host.Input.KeyDown(KeyCode.LeftShift);
        for (int i = 0; i < 5; i++) Host.PressKey(KeyCode.LeftArrow);
        Host.Input.KeyUp(KeyCode.LeftShift);
        Host.RunFrame();

        var calls = Host.Graphics.Calls;
        var highlight = Assert.Single(Fills(_field.selectionColor));
        Assert.InRange(highlight.Color.a, 0.05f, 0.95f);
        // "hello " is six characters, 50.4 pixels, so the highlight starts at 152.4 and is 42
        // wide.
        NearRect(new Rect(TextLeft + Width("hello "), TextTop, Width("world"), LinePx), highlight.Destination);
        // Later calls paint over earlier ones, so the highlight has to come before the first text
        // call or it would tint the letters.
        Assert.True(calls.ToList().IndexOf(highlight) < calls.ToList().FindIndex(c => c.Kind == DrawKind.Text), "drawn before the text");
        Assert.Empty(Fills(_field.caretColor));   // no caret while there is a selection
    }

    [Fact]
    public void A_selection_across_a_wrap_highlights_each_lines_part_and_a_click_finds_the_line()
    {
        // 70 units hold 10 characters: "hello" / "there" / "world", the first two shown.
        _shown.rectTransform.sizeDelta = new Vector2(70, 50);
        // The screen's centre is at 270 and half of the narrowed box is 42 pixels, which puts the
        // left edge at 228.
        float left = 270 - 35 * PixelsPerUnit;
        _field.text = "hello there world";
        Focus();
        _field.selectionAnchorPosition = 3;
        _field.selectionFocusPosition = 9;   // "lo" + " " + "the"
        Host.RunFrame();

        var parts = Fills(_field.selectionColor);
        // The space at the wrap lies inside the selection but adds no width: the first part covers
        // "lo" alone and the second starts at the line's left edge.
        Assert.Equal(2, parts.Count);
        NearRect(new Rect(left + Width("hel"), TextTop, Width("lo"), LinePx), parts[0].Destination);
        NearRect(new Rect(left, TextTop + LinePx, Width("the"), LinePx), parts[1].Destination);

        // Two characters into the second line.
        Host.Tap(new Vector2(left + Width("th") + 1, 960 - (TextTop + LinePx * 1.5f)));
        // The second line starts at index 6, so two characters in gives 8. The tap's y counts from
        // the bottom of the 960 pixel screen, hence the subtraction, and the extra pixel in x
        // stays well short of the next boundary.
        Assert.Equal(8, _field.caretPosition);
    }

    [Theory]
    [InlineData(-148f, 0)]   // left of the text, still on the field
    [InlineData(2.4f, 2)]    // positions in characters from the text's left edge: nearest boundary
    [InlineData(2.6f, 3)]
    [InlineData(7.9f, 8)]
    [InlineData(140f, 8)]    // past the end of the text
    public void A_press_puts_the_caret_at_the_nearest_character_boundary(float at, int expected)
    {
        _field.text = "abcdefgh";
        // Values beyond 100 either way are units from the centre; the others are characters from
        // the text's left edge at -140. So 2.4 becomes -123.2, nearer to boundary 2 than to 3.
        float units = at < -100 || at > 100 ? at : -140 + at * 7;
        Host.Tap(Px(units, 0));
        Assert.True(_field.isFocused);
        Assert.Equal(expected, _field.caretPosition);
        Assert.False(_field.hasSelection);
    }

    [Fact]
    public void Shift_and_a_press_select_from_the_caret()
    {
        _field.text = "abcdefgh";
        Host.Tap(Px(-140 + 2 * 7, 0));
        Host.Input.KeyDown(KeyCode.LeftShift);
        // The first tap put the caret at 2. With Shift held that stays as the anchor and this tap
        // moves the other end to 6, selecting "cdef".
        Host.Tap(Px(-140 + 6 * 7, 0));
        Host.Input.KeyUp(KeyCode.LeftShift);
        Assert.Equal("cdef", _field.selectedText);
    }

    /// <summary>
    /// Polls the back key on each update and notes the frame number, so a press reported in two
    /// frames would leave two entries and fail the single-entry check. Nothing is noted until a
    /// list is assigned.
    /// </summary>
    sealed class BackWatcher : Component
    {
        public List<int>? Seen;
        protected internal override void Update()
        {
            if (Engine.Input.backKeyDown) Seen?.Add(Time.frameCount);
        }
    }
}
