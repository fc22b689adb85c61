/*
 * Lays out children of one fixed size on a grid and reports how much room that grid wants. The two
 * Calculate methods turn the child count and the constraint into column and row counts, and those
 * into sizes. The two SetLayout methods share SetCellsAlongAxis: the horizontal pass writes only
 * anchors and cell sizes, and the vertical pass works out both counts and places the children on
 * both axes. In flexible mode the row count depends on the rectangle's width, so the width has to
 * be settled before the vertical calculation.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Children in equal cells, filled row by row (or column by column) from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are decoded by arithmetic in SetCellsAlongAxis: the remainder by 2 means the
    /// right side, the quotient the lower side, so LowerRight (3) gives 1 and 1. Renumbering would
    /// break that.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner _startCorner = Corner.UpperLeft;
    Axis _startAxis = Axis.Horizontal;
    Vector2 _cellSize = new(100, 100), _spacing;
    Constraint _constraint = Constraint.Flexible;
    int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Held at 1 or more because CeilDiv divides by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, System.Math.Max(1, value)); }

    /// <summary>
    /// Integer division rounded up, for a of zero or more and b of at least 1: 7 children in 3
    /// columns give 9 / 3 = 3 rows.
    /// </summary>
    static int CeilDiv(int a, int b) => (a + b - 1) / b;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(n, _constraintCount);
                break;
            default:
                minColumns = 1;
                // With no constraint the preferred shape is close to a square by count: 7 children
                // ask for 3 columns, while the minimum stays at one.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings a gap, so the one after the last column is taken off again: 3 columns
        // of 100 with gaps of 10 need 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = CeilDiv(n, _constraintCount);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // FitCount adds one gap to the length, as the last cell needs none after it: a
                // width of 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. The extra
                // 0.001 keeps such an exact fit from rounding down to 2.
                minRows = CeilDiv(n, FitCount(rectTransform.rect.width, padding.horizontal, _cellSize.X, _spacing.X));
                break;
        }
        float space = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>How many cells fit across a length (at least one).</summary>
    static int FitCount(float length, int pad, float cell, float gap) =>
        cell + gap <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((length - pad + gap + 0.001f) / (cell + gap)));

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes' counts and are set in the vertical pass.
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                child.anchorMin = new Vector2(0, 1);
                child.anchorMax = new Vector2(0, 1);
                child.sizeDelta = _cellSize;
            }
            return;
        }
        // Math.Clamp throws when its upper bound is below its lower one, which a count of zero
        // would cause further down.
        if (n == 0) return;

        var r = rectTransform.rect;
        int countX, countY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = n > countX ? CeilDiv(n, countX) : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = n > countY ? CeilDiv(n, countY) : 1;
        }
        else
        {
            countX = FitCount(r.width, padding.horizontal, _cellSize.X, _spacing.X);
            countY = FitCount(r.height, padding.vertical, _cellSize.Y, _spacing.Y);
        }

        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = countX;
            // Counts are cut to the cells in use, so the block is aligned by what it holds: 2
            // children with room for 4 columns make it 2 wide.
            actualX = System.Math.Clamp(countX, 1, n);
            actualY = System.Math.Clamp(countY, 1, CeilDiv(n, perMainAxis));
        }
        else
        {
            perMainAxis = countY;
            actualY = System.Math.Clamp(countY, 1, n);
            actualX = System.Math.Clamp(countX, 1, CeilDiv(n, perMainAxis));
        }

        var required = new Vector2(
            actualX * _cellSize.X + (actualX - 1) * _spacing.X,
            actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));

        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Child 5 with 3 per line lands in column 2, row 1 when filling rows, and in column 1,
            // row 2 when filling columns.
            if (_startAxis == Axis.Horizontal) { px = i % perMainAxis; py = i / perMainAxis; }
            else { px = i / perMainAxis; py = i % perMainAxis; }
            // Starting from the right or the bottom mirrors the index inside the used block: of 3
            // columns, 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
