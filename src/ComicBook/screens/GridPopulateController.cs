using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The shop's grid container: three columns whose tile size follows the screen's shape, computed once when the
/// grid is made (it does not follow later size changes).
/// </summary>
public class GridPopulateController : Component
{
    public const int COLUMNS = 3;

    public float spacingPercent = 0.02f;
    public float containerWidth;
    public float cellSizeX;
    public float cellSizeY;
    public float spacing;

    GridLayoutGroup? _grid;
    RectTransform? _container;
    bool _ready;

    protected override void Awake() => EnsureGeometry();

    /// <summary>Computes and applies the geometry the first time it is needed (tiles may arrive before this object's creation step).</summary>
    public void EnsureGeometry()
    {
        if (_ready) return;
        _ready = true;
        _grid = GetComponent<GridLayoutGroup>();
        _container = gameObject.rectTransform;
        setFields(Screen.width, Screen.height);
        setGridLayout();
        setOffset();
    }

    /// <summary>Width, spacing and cell size for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void setFields(float width, float height)
    {
        setContainerWidth(width, height);
        setSpacing();
        setCellSize();
    }

    public void setContainerWidth(float width, float height) =>
        containerWidth = ((width / height - 0.6f) * 0.5f + 0.6f) * BaseSceneController.REFERENCE_CANVAS_HEIGHT;

    public void setSpacing() => spacing = containerWidth * spacingPercent;

    public void setCellSize()
    {
        cellSizeX = (containerWidth - 5 * spacing) / COLUMNS;
        cellSizeY = cellSizeX * 0.88f;
    }

    public void setGridLayout()
    {
        if (_grid is null) return;
        _grid.spacing = new Vector2(spacing, spacing);
        _grid.cellSize = new Vector2(cellSizeX, cellSizeY);
    }

    public void setOffset()
    {
        if (_container is null) return;
        _container.offsetMin = new Vector2(spacing, 0);
        _container.offsetMax = new Vector2(-spacing, 0);
    }

    /// <summary>Puts <paramref name="element"/> at the end of the grid and activates it.</summary>
    public void AddChild(GameObject element)
    {
        EnsureGeometry();
        element.transform.SetParent(transform, false);
        element.SetActive(true);
    }
}
