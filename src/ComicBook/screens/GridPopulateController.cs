using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The shop's grid: as many columns as the width holds (at least three), tiles at the comic's page shape, laid out
/// again whenever the screen changes size. It is a recycled list: only the rows in view (and one on each side) have
/// tile objects, which are handed from rows that scroll out to rows that scroll in, so a comic of twenty thousand
/// pages costs no more tiles than one of forty. The object is the scroll view's content; its height is all rows'.
/// </summary>
public class GridPopulateController : Component
{
    /// <summary>The fewest columns, in a narrow window too.</summary>
    public const int COLUMNS = 3;

    /// <summary>A tile is at least this wide (canvas units) before the grid takes one more column.</summary>
    public const float MIN_TILE_WIDTH = 170;

    /// <summary>Rows kept ready beyond each edge of the view, so a quick scroll shows no empty row.</summary>
    public const int BUFFER_ROWS = 1;

    public float spacingPercent = 0.02f;
    public float containerWidth;
    public float cellSizeX;
    public float cellSizeY;
    public float spacing;
    public int columns = COLUMNS;

    /// <summary>Rows run from the right (a comic read right to left).</summary>
    public bool rightToLeft;

    /// <summary>Width ÷ height of the comic's pages; the tiles' pictures take this shape.</summary>
    public float pageAspect = 0.75f;

    /// <summary>Space above the first row and below the last, in canvas units.</summary>
    public float paddingTop = 8, paddingBottom = 16;

    /// <summary>How many tiles the grid holds.</summary>
    public int itemCount;

    /// <summary>Makes one new tile object (inactive; the grid parents and activates it).</summary>
    public Func<GameObject>? makeView;

    /// <summary>Shows item <c>index</c> in a tile object, newly made or handed over from another row.</summary>
    public Action<GameObject, int>? bindView;

    /// <summary>The picture a tile object shows, released once no tile shows it.</summary>
    public Func<GameObject, Texture2D?>? pictureOf;

    readonly Dictionary<int, GameObject> _shown = new();
    readonly Stack<GameObject> _free = new();
    readonly List<int> _scratch = new();
    readonly HashSet<Texture2D> _textures = new(), _texturesBefore = new();
    RectTransform? _content;
    float _laidOutWidth = -1, _laidOutAspect = -1;
    int _first = -1, _last = -2, _laidOutCount = -1;
    bool _dirty = true;

    RectTransform Content => _content ??= gameObject.rectTransform;

    /// <summary>The visible area: the scroll view's viewport (the parent).</summary>
    RectTransform? Viewport => transform.parent as RectTransform;

    /// <summary>Item index → the tile object showing it, for the rows that have tiles now.</summary>
    public IReadOnlyDictionary<int, GameObject> ShownViews => _shown;

    protected override void Awake() => EnsureGeometry();

    /// <summary>Lays the grid out for the current width when it has changed.</summary>
    public void EnsureGeometry()
    {
        float width = Viewport?.rect.width ?? 0;
        if (width <= 0) width = Screen.width / Canvas.FindRootCanvas(transform)?.scaleFactor ?? 0;
        if (width <= 0) return;
        if (width == _laidOutWidth && pageAspect == _laidOutAspect && itemCount == _laidOutCount) return;
        _laidOutWidth = width;
        _laidOutAspect = pageAspect;
        _laidOutCount = itemCount;
        setFields(width);
        setOffset();
        _dirty = true;
        // Every tile takes the new size (and its picture a thumbnail for it).
        foreach (var (i, view) in _shown) Place(view, i, rebind: true);
    }

    /// <summary>Spacing, columns and cell size for a grid <paramref name="width"/> canvas units wide.</summary>
    public void setFields(float width)
    {
        setContainerWidth(width);
        setSpacing();
        setColumns();
        setCellSize();
    }

    public void setContainerWidth(float width) => containerWidth = width;

    /// <summary>The gap follows the width up to that of a portrait window, so a wide window gets no wide gutters.</summary>
    public void setSpacing() => spacing = MathF.Min(containerWidth, 600) * spacingPercent;

    public void setColumns() =>
        columns = Math.Max(COLUMNS, (int)((containerWidth - spacing) / (MIN_TILE_WIDTH + spacing)));

    public void setCellSize()
    {
        cellSizeX = (containerWidth - (columns + 1) * spacing) / columns;
        // The picture inside the frame keeps the page's shape; a strip or a very tall page is kept within reason.
        float aspect = float.IsFinite(pageAspect) && pageAspect > 0 ? Math.Clamp(pageAspect, 0.35f, 3f) : 0.75f;
        float inset = 2 * SlideGridElement.PICTURE_INSET;
        cellSizeY = (cellSizeX - inset) / aspect + inset;
    }

    /// <summary>The content's height: every row's, with the paddings.</summary>
    public void setOffset()
    {
        var c = Content;
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.offsetMin = new Vector2(0, c.offsetMin.Y);
        c.offsetMax = new Vector2(0, c.offsetMax.Y);
        c.sizeDelta = new Vector2(0, ContentHeight());
    }

    public int RowCount => columns <= 0 ? 0 : (itemCount + columns - 1) / columns;

    float RowStep => cellSizeY + spacing;

    public float ContentHeight() => RowCount == 0 ? paddingTop + paddingBottom : paddingTop + RowCount * RowStep - spacing + paddingBottom;

    /// <summary>Item <paramref name="index"/>'s rectangle in the content, from its top-left corner (y downwards).</summary>
    public Rect CellRect(int index)
    {
        int row = index / columns, col = index % columns;
        if (rightToLeft) col = columns - 1 - col;
        return new Rect(spacing + col * (cellSizeX + spacing), paddingTop + row * RowStep, cellSizeX, cellSizeY);
    }

    /// <summary>Sets how many items the grid holds and shows them from the top.</summary>
    public void SetItemCount(int count)
    {
        foreach (var view in _shown.Values) Recycle(view);
        _shown.Clear();
        itemCount = Math.Max(0, count);
        _laidOutCount = -1;
        EnsureGeometry();
        Refresh();
    }

    /// <summary>Scrolls so that item <paramref name="index"/> is in view and lays out the rows now.</summary>
    public GameObject? ScrollTo(int index)
    {
        if (index < 0 || index >= itemCount) return null;
        EnsureGeometry();
        var cell = CellRect(index);
        float view = Viewport?.rect.height ?? 0;
        float y = Content.anchoredPosition.Y;
        if (cell.y < y) y = cell.y - spacing;
        else if (cell.yMax > y + view) y = cell.yMax + spacing - view;
        y = Math.Clamp(y, 0, MathF.Max(0, ContentHeight() - view));
        Content.anchoredPosition = new Vector2(Content.anchoredPosition.X, y);
        Refresh();
        return _shown.GetValueOrDefault(index);
    }

    /// <summary>Gives the rows now in view their tiles, taking them from rows that left it.</summary>
    public void Refresh()
    {
        EnsureGeometry();
        if (columns <= 0 || cellSizeY <= 0) return;
        float top = Content.anchoredPosition.Y, height = Viewport?.rect.height ?? Screen.height;
        int firstRow = (int)MathF.Floor((top - paddingTop) / RowStep) - BUFFER_ROWS;
        int lastRow = (int)MathF.Floor((top + height - paddingTop) / RowStep) + BUFFER_ROWS;
        int first = Math.Max(0, firstRow * columns);
        int last = Math.Min(itemCount - 1, (lastRow + 1) * columns - 1);
        if (!_dirty && first == _first && last == _last) return;
        _dirty = false;
        (_first, _last) = (first, last);

        _scratch.Clear();
        foreach (var i in _shown.Keys)
            if (i < first || i > last) _scratch.Add(i);
        foreach (var i in _scratch)
        {
            Recycle(_shown[i]);
            _shown.Remove(i);
        }
        for (int i = first; i <= last; i++)
        {
            if (_shown.ContainsKey(i)) continue;
            var view = _free.Count > 0 ? _free.Pop() : MakeView();
            if (view is null) return;
            _shown[i] = view;
            Place(view, i, rebind: true);
            view.SetActive(true);
        }
        ReleasePicturesLeftBehind();
    }

    GameObject? MakeView()
    {
        var view = makeView?.Invoke();
        if (view is null) return null;
        view.transform.SetParent(transform, false);
        var rt = view.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        return view;
    }

    void Place(GameObject view, int index, bool rebind)
    {
        var cell = CellRect(index);
        var rt = view.rectTransform;
        rt.sizeDelta = new Vector2(cell.width, cell.height);
        rt.anchoredPosition = new Vector2(cell.x, -cell.y);
        if (rebind) bindView?.Invoke(view, index);
    }

    void Recycle(GameObject view)
    {
        view.SetActive(false);
        _free.Push(view);
    }

    /// <summary>Pictures no tile shows any more give their pixels back (they decode again when scrolled back to).</summary>
    void ReleasePicturesLeftBehind()
    {
        _textures.Clear();
        if (pictureOf is null) return;
        foreach (var view in _shown.Values)
            if (pictureOf(view) is { } t) _textures.Add(t);
        foreach (var t in _texturesBefore)
            if (!_textures.Contains(t)) t.Release();
        _texturesBefore.Clear();
        _texturesBefore.UnionWith(_textures);
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnRectTransformDimensionsChange() => EnsureGeometry();
}
