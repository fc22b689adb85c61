using Engine.UI;

namespace Engine.Tests.Controls;

public class InputFieldTests : UIFixture
{
    readonly InputField _field;
    readonly Text _shown;
    readonly Text _placeholder;

    public InputFieldTests()
    {
        _field = ImageBox("field", Canvas.transform, new(300, 60)).gameObject.AddComponent<InputField>();
        _shown = Box("text", _field.transform, new(280, 50)).gameObject.AddComponent<Text>();
        _placeholder = Box("placeholder", _field.transform, new(280, 50)).gameObject.AddComponent<Text>();
        _placeholder.text = "Say something";
        _shown.raycastTarget = _placeholder.raycastTarget = false;
        _field.textComponent = _shown;
        _field.placeholder = _placeholder;
        Host.RunFrame();
    }

    void Focus() => Host.Tap(_field.gameObject);

    [Fact]
    public void Typing_goes_in_only_while_focused_and_shows_in_the_text()
    {
        Host.TypeText("ignored");
        Assert.Equal("", _field.text);
        Focus();
        Host.TypeText("Hello");
        Host.TypeText(" you");
        Assert.Equal("Hello you", _field.text);
        Assert.Equal("Hello you", _shown.text);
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
        Assert.Equal(2, _field.caretPosition);
    }

    [Fact]
    public void The_key_repeat_keeps_deleting()
    {
        Focus();
        Host.TypeText("abcdef");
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
        for (int i = 0; i < 60; i++) { Host.RunFrame(); seen.Add(_field.caretVisible); }
        Assert.Equal(2, seen.Count);
        Host.Tap(Px(0, -300));
        Assert.False(_field.caretVisible);
    }

    sealed class BackWatcher : Component
    {
        public List<int>? Seen;
        protected internal override void Update()
        {
            if (Engine.Input.backKeyDown) Seen?.Add(Time.frameCount);
        }
    }
}
