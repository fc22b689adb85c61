using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The page counter as a field: a click on it (or G) lets the reader type a page number; Enter goes there (a page
/// not yet open shows the dialog of the locked page that leads to it), the back key (Escape) leaves it as it was,
/// Backspace takes back a digit. While it is typed in it owns the keys, so nothing else turns a page.
/// </summary>
public sealed class PageBox : Component, IPointerClickHandler, IKeyOwner
{
    /// <summary>Most digits a page number is typed with.</summary>
    public const int MAX_DIGITS = 6;

    public ComicSceneController? controller;

    /// <summary>The plate behind the number, lit while typing.</summary>
    public Image? plate;
    public Color plateColor;
    public Color editingColor = Ui.Rgba("#FFE9A8FF");

    string _typed = "";
    string _shown = "";
    int _openedFrame = -1;

    public bool IsEditing { get; private set; }

    /// <summary>What has been typed so far.</summary>
    public string Typed => _typed;

    Text? Label => GetComponent<Text>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsEditing) BeginEdit();
    }

    public void BeginEdit()
    {
        if (IsEditing) return;
        IsEditing = true;
        _typed = "";
        _shown = Label?.text ?? "";
        _openedFrame = Time.frameCount;
        if (plate is not null) plate.color = editingColor;
        KeyOwners.Open(this, transform);
        Show();
    }

    /// <summary>Leaves the field; the counter shows the current page again.</summary>
    public void EndEdit()
    {
        if (!IsEditing) return;
        IsEditing = false;
        KeyOwners.Close(this);
        if (plate is not null) plate.color = plateColor;
        if (Label is { } t) t.text = _shown;
        controller?.scrollList?.GoToScreen(controller.scrollList.CurrentPage); // counters and stored page, as they are
    }

    public void OnBackKey()
    {
        // Backspace is a back key outside text fields; in here it takes back a digit.
        if (Input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            Show();
            return;
        }
        EndEdit();
    }

    protected override void OnDisable() => EndEdit();

    // The keys come here while the box is being typed in and nothing opened over it.
    public void OnKeys()
    {
        if (!IsEditing) return;
        // The press that opened the field (G) types nothing.
        if (Time.frameCount != _openedFrame)
            foreach (char ch in Input.inputString)
                if (char.IsAsciiDigit(ch) && _typed.Length < MAX_DIGITS && !(ch == '0' && _typed.Length == 0))
                    _typed += ch;
        Show();
        if (Input.GetKeyDown(KeyCode.Enter)) Commit();
        else if (Input.GetMouseButtonDown(0) && !RectTransformUtility.RectangleContainsScreenPoint(gameObject.rectTransform, Input.mousePosition)
                 && (plate is null || !RectTransformUtility.RectangleContainsScreenPoint(plate.rectTransform, Input.mousePosition)))
            EndEdit(); // a click elsewhere leaves the field
    }

    void Show()
    {
        if (Label is { } t) t.text = _typed + "|";
    }

    void Commit()
    {
        var c = controller;
        string typed = _typed;
        EndEdit();
        if (c is null || typed.Length == 0) return;
        int count = c.PageCount;
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > count)
        {
            c.ShowNotice(string.Format(CultureInfo.InvariantCulture, NO_SUCH_PAGE_NOTICE, typed, count));
            return;
        }
        c.GoToPage(number - 1);
    }

    /// <summary>What the reader is told for a number the comic has no page for.</summary>
    public const string NO_SUCH_PAGE_NOTICE = "There is no page {0}: this comic has pages 1 to {1}.";
}
