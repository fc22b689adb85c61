using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Keyboard text entry. A press on the field gives it focus (the event system's selected object); while focused
/// it takes the text typed each frame, moves the caret with the arrows (visually: right is rightwards on screen,
/// whatever the direction of the text under it), Home and End (logically: the shown line's first and last
/// character, Ctrl for the whole text), selects with Shift and Ctrl+A, deletes with Backspace and Delete
/// (following the key repeat), and copies, cuts and pastes with Ctrl+C, Ctrl+X and Ctrl+V. The caret only stops
/// between clusters (a letter with its marks, an emoji sequence), and nothing cuts one: not deleting, not the
/// character limit. While it is focused Backspace is editing, not the back key.
/// Losing focus, or Enter in a single-line field, ends the edit and reports <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public class OnChangeEvent : UIEvent<string> { }
    public class SubmitEvent : UIEvent<string> { }

    string _text = "";
    int _caret, _anchor;
    // The place on its line the arrows put the caret at (a position shows in two places where the direction
    // changes); -1: where it stands by default. Any other caret move forgets it.
    int _caretStop = -1;
    bool _focused;
    float _blinkStart;

    public OnChangeEvent onValueChanged { get; set; } = new();
    /// <summary>The edit ended (focus lost, or Enter in a single-line field), with the final text.</summary>
    public SubmitEvent onEndEdit { get; set; } = new();

    Text? _textComponent;

    /// <summary>Shows the text; the field writes it on every change, and its caret and selection are drawn with it.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (ReferenceEquals(_textComponent, value)) return;
            if (_textComponent is { } old && ReferenceEquals(old.editor, this)) old.editor = null;
            _textComponent = value;
            if (value is not null) value.editor = this;
            Refresh();
        }
    }

    /// <summary>The caret bar's colour.</summary>
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    /// <summary>The caret bar's width in canvas units (at least one pixel is drawn).</summary>
    public float caretWidth { get; set; } = 2f;
    /// <summary>Drawn behind the selected characters; translucent so the text stays readable.</summary>
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Shown only while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters (code points, as a reader counts them: an emoji is one) the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Enter inserts a line break instead of ending the edit.</summary>
    public bool multiLine { get; set; }

    /// <summary>When set, the text is shown as this character repeated (a password), and cannot be copied or cut out.</summary>
    public char maskCharacter { get; set; }
    /// <summary>Caret blinks per second; 0 keeps it shown.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0) value = value[..FittingPrefix(value, characterLimit)];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _caretStop = -1;
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Caret index in the text (0 before the first character). Setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); _caretStop = -1; RestartBlink(); }
    }

    /// <summary>The end of the selection that stays put while Shift+arrows move the caret.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The moving end of the selection: the caret.</summary>
    public int selectionFocusPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _caretStop = -1; RestartBlink(); }
    }

    /// <summary>The place on its line the caret is shown at, as the arrows or a click left it (-1: its default place).</summary>
    internal int caretStop => _caretStop;

    public bool hasSelection => _caret != _anchor;
    public string selectedText => hasSelection ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    /// <summary>Whether the caret is drawn this frame: focused, no selection, in the shown half of its blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!_focused || hasSelection) return false;
            if (caretBlinkRate <= 0) return true;
            float t = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
            return t - MathF.Floor(t) < 0.5f;
        }
    }

    // An idle frame loop still wakes when the caret turns on or off.
    void RequestBlinkFrame()
    {
        if (caretBlinkRate <= 0) return;
        float t = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
        float half = t * 2f;
        Player.Current.RequestFrameIn((MathF.Floor(half) + 1f - half) / (2f * caretBlinkRate));
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        _caretStop = -1;
    }

    /// <summary>Gives the field focus, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
        if (!_focused) BeginEdit();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        EndEdit();
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!_focused && isActiveAndEnabled && IsInteractable()) BeginEdit();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        EndEdit();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    /// <summary>
    /// A press inside the text puts the caret at the nearest character boundary (Shift keeps the other end, so it
    /// selects). The press has already given the field focus.
    /// </summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != MouseButton.Left || !_focused) return;
        var t = _textComponent;
        if (t is null || t.IsDestroyed) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, eventData.position, out var local);
        int index = t.GetCharacterIndexAt(local, out int stop);
        MoveCaret(index, Input.shift);
        if (t.text == _text) _caretStop = stop;
    }

    void BeginEdit()
    {
        _focused = true;
        InputState.Current.IsEditingText = true;
        _caret = _anchor = _text.Length;
        _caretStop = -1;
        RestartBlink();
        Refresh();
    }

    void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        InputState.Current.IsEditingText = false;
        _anchor = _caret;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    void RestartBlink() => _blinkStart = Time.unscaledTime;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        RequestBlinkFrame();
        if (!IsInteractable()) { DeactivateInputField(); return; }
        ProcessKeys();
        if (_focused) ProcessTyped(Input.inputString);
    }

    void ProcessKeys()
    {
        bool shift = Input.shift, ctrl = Input.control;
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { SelectAll(); return; }
            if (Input.GetKeyDown(KeyCode.C)) { if (hasSelection && maskCharacter == 0) Input.clipboard.SetText(selectedText); return; }
            if (Input.GetKeyDown(KeyCode.X))
            {
                if (hasSelection && maskCharacter == 0) { Input.clipboard.SetText(selectedText); Replace(""); }
                return;
            }
            if (Input.GetKeyRepeat(KeyCode.V)) { Replace(Clean(Input.clipboard.GetText())); return; }
        }
        if (Input.GetKeyRepeat(KeyCode.Backspace))
        {
            if (hasSelection) Replace("");
            else if (_caret > 0) { _anchor = PreviousBoundary(_text, _caret); Replace(""); }
        }
        if (Input.GetKeyRepeat(KeyCode.Delete))
        {
            if (hasSelection) Replace("");
            else if (_caret < _text.Length) { _anchor = NextBoundary(_text, _caret); Replace(""); }
        }
        if (Input.GetKeyRepeat(KeyCode.LeftArrow)) Arrow(-1, shift);
        if (Input.GetKeyRepeat(KeyCode.RightArrow)) Arrow(1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(ctrl || !HasLines ? 0 : _textComponent!.LineRange(_caret).Start, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(ctrl || !HasLines ? _text.Length : _textComponent!.LineRange(_caret).End, shift);
        if (Input.GetKeyDown(KeyCode.Enter))
        {
            if (multiLine) Replace("\n");
            else DeactivateInputField();
        }
    }

    void ProcessTyped(string typed)
    {
        if (typed.Length == 0) return;
        var sb = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            // Enter, Backspace and the like arrive as keys; their characters are not text.
            if (char.IsControl(c)) continue;
            sb.Append(c);
        }
        if (sb.Length > 0) Replace(sb.ToString());
    }

    /// <summary>Pasted text minus what a line of this field cannot hold.</summary>
    string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == '\n' || c == '\r') { if (multiLine && c == '\n') sb.Append('\n'); else if (!multiLine) sb.Append(' '); continue; }
            if (char.IsControl(c) && c != '\t') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    bool HasLines => _textComponent is { } t && !t.IsDestroyed && t.text == _text;

    /// <summary>An arrow: one place right (+1) or left (-1) as the text is shown, or to that edge of a selection.</summary>
    void Arrow(int direction, bool shift)
    {
        if (hasSelection && !shift) { MoveCaret(SelectionEdge(direction), false); return; }
        int stop = _caretStop;
        int to = Step(direction, ref stop);
        MoveCaret(to, shift);
        _caretStop = stop;
    }

    /// <summary>One caret place right (+1) or left (-1) as the text is shown; by clusters in typed order without a text.</summary>
    int Step(int direction, ref int stop)
    {
        if (HasLines) return _textComponent!.MoveVisually(_caret, direction, ref stop);
        stop = -1;
        return direction > 0 ? NextBoundary(_text, _caret) : PreviousBoundary(_text, _caret);
    }

    /// <summary>The end of the selection shown at the left (-1) or right (+1).</summary>
    int SelectionEdge(int direction)
    {
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        bool rtl = HasLines && _textComponent!.RightToLeftAt(from);
        return direction > 0 != rtl ? to : from;
    }

    /// <summary>The cluster boundary before <paramref name="index"/> (0 at the start).</summary>
    public static int PreviousBoundary(string text, int index)
    {
        int last = 0;
        for (int i = 0; i < index && i < text.Length;)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        }
        return index <= 0 ? 0 : last;
    }

    /// <summary>The cluster boundary after <paramref name="index"/> (the end at the end).</summary>
    public static int NextBoundary(string text, int index)
    {
        for (int i = 0; i < text.Length;)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            if (i > index) return i;
        }
        return text.Length;
    }

    /// <summary>
    /// The length of the longest start of <paramref name="s"/> with at most <paramref name="codePoints"/> code
    /// points that ends between two clusters (a limit never keeps half of one).
    /// </summary>
    public static int FittingPrefix(string s, int codePoints)
    {
        int end = 0, count = 0;
        for (int i = 0; i < s.Length;)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(s, i));
            int cps = 0;
            for (int k = i; k < i + len; k++) if (!char.IsLowSurrogate(s[k]) || k == i) cps++;
            if (count + cps > codePoints) break;
            count += cps;
            i += len;
            end = i;
        }
        return end;
    }

    /// <summary>Code points in <paramref name="s"/>[<paramref name="start"/>..<paramref name="end"/>).</summary>
    static int CodePoints(string s, int start, int end)
    {
        int n = 0;
        for (int k = start; k < end; k++) if (!char.IsLowSurrogate(s[k]) || k == start || !char.IsHighSurrogate(s[k - 1])) n++;
        return n;
    }

    void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _caretStop = -1;
        RestartBlink();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with as much of <paramref name="insert"/> as the limit allows.</summary>
    void Replace(string insert)
    {
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        if (characterLimit > 0)
        {
            int room = characterLimit - (CodePoints(_text, 0, _text.Length) - CodePoints(_text, start, end));
            // Whole clusters only: a cut emoji sequence or a letter without its marks is not what was typed.
            insert = insert[..FittingPrefix(insert, Math.Max(0, room))];
        }
        var next = _text[..start] + insert + _text[end..];
        _caret = _anchor = start + insert.Length;
        _caretStop = -1;
        RestartBlink();
        if (next == _text) return;
        _text = next;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    void Refresh()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed) _textComponent.text = maskCharacter == 0 ? _text : new string(maskCharacter, _text.Length);
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }
}
