using System.Numerics;
using ComicBook;
using Engine;
using Engine.UI;

/// <summary>One row of a <see cref="ComicListView"/>.</summary>
public sealed class ComicListRow
{
    public required string Title { get; init; }
    public string Detail { get; init; } = "";
    public bool Warn { get; init; }
    /// <summary>A picture resource for the row's icon (a folder); null for the comic's cover.</summary>
    public string? Icon { get; init; }
    /// <summary>The comic whose cover is shown (made on a worker); null for none.</summary>
    public string? CoverOf { get; init; }
    public bool Marked { get; init; }
    /// <summary>What choosing the row does (a click, or Enter on the selected row); null: nothing.</summary>
    public Action? Activate { get; init; }
    public (string Label, Action Click)[] Buttons { get; init; } = [];
}

/// <summary>
/// The scrolling list of the shelf and the chooser: a row per comic or folder, each with its cover or icon, a title
/// and a line below it, and buttons of its own. A click chooses a row; the arrow keys, Page Up/Down and Home/End
/// move the selection and Enter chooses it. Covers are asked for only for rows on screen, and fill in as their
/// worker finishes.
/// </summary>
public sealed class ComicListView : Component
{
    public const float RowHeight = 116, Spacing = 8;
    const int Padding = 10;

    static readonly Color RowPlate = Ui.Rgba("#24344AF0");
    static readonly Color SelectedPlate = Ui.Rgba("#2F8F83FF");
    static readonly Color MarkedPlate = Ui.Rgba("#3A4F6CF4");
    static readonly Color WaitingCover = Ui.Rgba("#FFFFFF22");
    static readonly Color WarnText = Ui.Rgba("#FF9A8AFF");

    public ScrollRect? scroll;
    public RectTransform? content;

    readonly List<(ComicListRow Row, Image Plate, Image? Cover, bool Asked)> _rows = new();
    int _selected = -1;

    public int Count => _rows.Count;
    public int Selected => _selected;
    public ComicListRow? SelectedRow => _selected >= 0 && _selected < _rows.Count ? _rows[_selected].Row : null;
    public IReadOnlyList<ComicListRow> Rows => _rows.Select(r => r.Row).ToList();

    /// <summary>The list builder: a scroll view filling <paramref name="parent"/>.</summary>
    public static ComicListView Build(RectTransform parent)
    {
        var scroll = Ui.ScrollView(parent, "List", out var content, spacing: Spacing, padding: Padding);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var view = scroll.gameObject.AddComponent<ComicListView>();
        view.scroll = scroll;
        view.content = content;
        return view;
    }

    /// <summary>Replaces every row; the selection goes to <paramref name="select"/> (the first row when out of range).</summary>
    public void Show(IReadOnlyList<ComicListRow> rows, int select = 0)
    {
        foreach (var r in _rows) GameObject.Destroy(r.Plate.gameObject);
        _rows.Clear();
        if (content is null) return;
        for (int i = 0; i < rows.Count; i++) _rows.Add(BuildRow(rows[i], i));
        content.anchoredPosition = Vector2.Zero;
        _selected = -1;
        Select(rows.Count == 0 ? -1 : Math.Clamp(select, 0, rows.Count - 1));
    }

    (ComicListRow, Image, Image?, bool) BuildRow(ComicListRow row, int index)
    {
        var plateButton = Ui.Button(content!, "Row" + index, null, () => Choose(index), plate: row.Marked ? MarkedPlate : RowPlate);
        plateButton.Prefer(height: RowHeight);
        var plate = plateButton.GetComponent<Image>()!;
        Image? cover = null;
        if (row.Icon is not null)
        {
            var icon = Ui.Image(plate, "Icon", row.Icon).Anchor(0, 0.5f).Size(84, 84).Pos(14, 0);
            icon.raycastTarget = false;
        }
        else
        {
            cover = Ui.Image(plate, "Cover", null, preserveAspect: true, color: WaitingCover).Anchor(0, 0.5f).Size(68, 100).Pos(22, 0);
            cover.raycastTarget = false;
        }
        // The title has the row's width; a row's buttons sit beside the line below it.
        float right = row.Buttons.Length * 112 + 12;
        var title = Ui.Text(plate, "Title", row.Title, 26, TextAnchor.LowerLeft, Palette.Text, bold: true).Fill(112, 12, 12, RowHeight / 2 + 2);
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Two lines at most: a long path or a long progress line wraps rather than running off the row.
        Ui.Text(plate, "Detail", row.Detail, 19, TextAnchor.UpperLeft, row.Warn ? WarnText : Palette.Text.WithAlpha(0.8f)).Fill(112, RowHeight / 2 + 4, right, 4);
        for (int b = 0; b < row.Buttons.Length; b++)
        {
            var (label, click) = row.Buttons[b];
            Ui.Button(plate, label.TrimEnd('…', '.') + "Button", null, click, label, 21, Palette.Plate)
                .Anchor(1, 0).Size(104, 44).Pos(-12 - (row.Buttons.Length - 1 - b) * 112, 10);
        }
        return (row, plate, cover, false);
    }

    void Choose(int index)
    {
        if (index < 0 || index >= _rows.Count) return;
        Select(index);
        _rows[index].Row.Activate?.Invoke();
    }

    /// <summary>Moves the selection to <paramref name="index"/> and scrolls it into view.</summary>
    public void Select(int index)
    {
        if (_selected >= 0 && _selected < _rows.Count)
            _rows[_selected].Plate.color = _rows[_selected].Row.Marked ? MarkedPlate : RowPlate;
        _selected = index;
        if (index < 0 || index >= _rows.Count) return;
        _rows[index].Plate.color = SelectedPlate;
        if (content is null || scroll is null) return;
        float top = Padding + index * (RowHeight + Spacing);
        float view = scroll.viewRect.rect.height;
        float y = content.anchoredPosition.Y;
        if (top < y) y = top;
        else if (top + RowHeight > y + view) y = top + RowHeight - view + Padding;
        content.anchoredPosition = new Vector2(0, Math.Max(0, y));
    }

    /// <summary>The keys of a list: what the screen that owns the keys passes on. True when the key was the list's.</summary>
    public bool HandleKeys()
    {
        if (_rows.Count == 0) return false;
        int page = Math.Max(1, (int)((scroll?.viewRect.rect.height ?? RowHeight) / (RowHeight + Spacing)) - 1);
        int to = _selected;
        if (Pressed(KeyCode.DownArrow)) to++;
        else if (Pressed(KeyCode.UpArrow)) to--;
        else if (Pressed(KeyCode.PageDown)) to += page;
        else if (Pressed(KeyCode.PageUp)) to -= page;
        else if (Input.GetKeyDown(KeyCode.Home)) to = 0;
        else if (Input.GetKeyDown(KeyCode.End)) to = _rows.Count - 1;
        else if (Input.GetKeyDown(KeyCode.Enter))
        {
            Choose(_selected);
            return true;
        }
        else return false;
        Select(Math.Clamp(to, 0, _rows.Count - 1));
        return true;
    }

    static bool Pressed(KeyCode key) => Input.GetKeyDown(key) || Input.GetKeyRepeat(key);

    protected override void LateUpdate()
    {
        if (content is null || scroll is null || _rows.Count == 0) return;
        // Covers only for the rows on screen (and a few past it), so a long folder asks for no more than it shows.
        float y = content.anchoredPosition.Y, view = scroll.viewRect.rect.height;
        int first = Math.Max(0, (int)((y - Padding) / (RowHeight + Spacing)) - 2);
        int last = Math.Min(_rows.Count - 1, (int)((y + view) / (RowHeight + Spacing)) + 2);
        for (int i = first; i <= last; i++)
        {
            var (row, plate, cover, asked) = _rows[i];
            if (asked || cover is null || row.CoverOf is null) continue;
            _rows[i] = (row, plate, cover, true);
            int at = i;
            if (CoverThumbnails.TryGet(row.CoverOf, out var sprite, () => ShowCover(at, row))) SetCover(cover, sprite);
        }
    }

    void ShowCover(int index, ComicListRow row)
    {
        if (!IsAlive(this) || index >= _rows.Count || !ReferenceEquals(_rows[index].Row, row) || _rows[index].Cover is not { } cover) return;
        if (CoverThumbnails.TryGet(row.CoverOf!, out var sprite)) SetCover(cover, sprite);
    }

    static void SetCover(Image cover, Sprite? sprite)
    {
        if (!IsAlive(cover)) return;
        if (sprite is null)
        {
            cover.sprite = Resources.LoadSprite("Pictures/default");
            cover.color = Color.white.WithAlpha(0.6f);
            return;
        }
        cover.sprite = sprite;
        cover.color = Color.white;
    }
}
