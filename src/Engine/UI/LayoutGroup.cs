/*
 * Lays out a scene object's children in a row, a column or a grid, and reports the size they need
 * so that an enclosing group can place this one. LayoutRebuilder drives a rebuild in a fixed
 * order: horizontal input, horizontal placement, vertical input, vertical placement. The first
 * step gathers RectChildren, which the other three reuse, and the input steps store per-axis
 * totals that LayoutUtility and the row and column placement read back. Changing a property moves
 * nothing by itself; it marks the layout, and the next rebuild applies it.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Values;
using Engine.Content;

namespace Engine.UI;

/// <summary>
/// Places the children of its object. Children that are inactive, have no rectangle, or whose layout
/// element ignores layout are left where they are and not counted. Placed children are anchored to
/// the group's top-left corner; positions are measured from there, rightward and downward.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    /// <summary>
    /// GetAlignmentOnAxis relies on the numeric values running in rows of three: the remainder by 3
    /// picks the column and the quotient the row. Value 5, for example, gives 1 across and 0.5
    /// down.
    /// </summary>
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the widths and Y the heights, padding included. Each half is valid only after the
    /// matching input step has run.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>The children the group places, in sibling order, as gathered for the current rebuild.</summary>
    protected readonly List<RectTransform> RectChildren = new();

    /// <summary>
    /// The getter returns a copy of the struct, so changed insets must be assigned back. Assigning
    /// marks the layout even when the value is equal, unlike the four properties for single sides.
    /// </summary>
    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }

    [Saved]
    public int PaddingLeft { get => _padding.Left; set { if (_padding.Left != value) { _padding.Left = value; SetDirty(); } } }

    [Saved]
    public int PaddingRight { get => _padding.Right; set { if (_padding.Right != value) { _padding.Right = value; SetDirty(); } } }

    [Saved]
    public int PaddingTop { get => _padding.Top; set { if (_padding.Top != value) { _padding.Top = value; SetDirty(); } } }

    [Saved]
    public int PaddingBottom { get => _padding.Bottom; set { if (_padding.Bottom != value) { _padding.Bottom = value; SetDirty(); } } }

    [Saved]
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    /// <summary>
    /// Reading this adds a rectangle when the object has none. SetDirty looks the component up
    /// itself, so marking does not add one.
    /// </summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// An override must call this before it reads RectChildren. The list then stays fixed for the
    /// rest of the rebuild, so both axes count and place the same children.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (!c.SceneObject.ActiveInHierarchy || c.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            if (LayoutUtility.IgnoresLayout(rect)) continue;
            RectChildren.Add(rect);
        }
    }

    /// <summary>
    /// Runs after the widths of the same rebuild are placed, so a height may depend on the final
    /// width. It does not gather children again.
    /// </summary>
    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>
    /// Lower than the default of 1 on LayoutElement, so a size set there overrides the one computed
    /// from the children.
    /// </summary>
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Stores one axis and leaves the other untouched, because the two are computed at different
    /// points of a rebuild. A negative value means no opinion, and LayoutUtility skips it.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    /// <summary>0, 0.5 or 1: where along an axis the children sit when there is room to spare.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of a size (without padding) starts along an axis, from the top-left.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, padding of 10 on each side and content of 100, the surplus is 80,
        // so centred content starts at 10 + 40 = 50.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        // Negative when the content is too large. Centred content then overflows both sides
        // evenly, and right or bottom alignment overflows at the start.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at pos from the group's top-left along an axis, with a size, anchored top-left.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // Both anchors sit on one point, so SizeDelta is the child's real size and does not vary
        // with the size of the group.
        Vector2 anchor = new(0f, 1f);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        // Only the given axis is changed in the copy, so the result of the other axis's pass
        // survives.
        Vector2 sizeDelta = rect.SizeDelta;
        sizeDelta[axis] = size;
        rect.SizeDelta = sizeDelta;
        Vector2 p = rect.AnchoredPosition;
        // AnchoredPosition locates the pivot, not the edge, and y grows upward while pos grows
        // downward. With pos 10, size 40 and a pivot at the centre, x becomes 30 and y becomes
        // -30.
        p[axis] = axis == 0 ? pos + size * rect.Pivot.X : -pos - size * (1f - rect.Pivot.Y);
        rect.AnchoredPosition = p;
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.SizeDelta[axis]);

    protected void SetDirty()
    {
        // LayoutRebuilder may mark an enclosing group instead of this one, and it drops marks made
        // while a rebuild runs, so layout steps can change rectangles without queuing another
        // rebuild.
        if (GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnabled() => SetDirty();

    /// <summary>
    /// An enclosing group has to place its children again, since LayoutUtility ignores the sizes of
    /// a disabled group.
    /// </summary>
    protected override void OnDisabled() => SetDirty();
}

/// <summary>Lays children out in one row or one column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// The width and height flags name the axis, not the direction of the row or column. With these
    /// defaults the group sizes its children and stretches them over spare room.
    /// </summary>
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth = true, _controlHeight = true, _reverse;

    /// <summary>
    /// Counted between neighbours only, not before the first child or after the last.
    /// </summary>
    [Saved]
    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }

    /// <summary>
    /// Gives each child a flexible size of at least 1. When the group does not control the width,
    /// only the child's slot grows, and the child is aligned inside it.
    /// </summary>
    [Saved]
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set { if (_forceExpandWidth != value) { _forceExpandWidth = value; SetDirty(); } } }

    [Saved]
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set { if (_forceExpandHeight != value) { _forceExpandHeight = value; SetDirty(); } } }

    /// <summary>The group sets its children's widths (from their layout sizes); otherwise they keep them.</summary>
    [Saved]
    public bool ChildControlWidth { get => _controlWidth; set { if (_controlWidth != value) { _controlWidth = value; SetDirty(); } } }

    [Saved]
    public bool ChildControlHeight { get => _controlHeight; set { if (_controlHeight != value) { _controlHeight = value; SetDirty(); } } }

    /// <summary>The last child goes first.</summary>
    [Saved]
    public bool ReverseArrangement { get => _reverse; set { if (_reverse != value) { _reverse = value; SetDirty(); } } }

    /// <summary>
    /// Sums the children along the group's direction and takes the largest across it. For minimums
    /// of 50 and 30, padding of 10 in total and spacing of 5, the total is 95 along and 60 across.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis runs across the group's direction: widths in a column, heights in a
        // row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, so the one after the last is taken off. An
        // empty group added none and keeps just its padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals CalcAlongAxis stored for this axis, and reads the group's own size, which
    /// its parent or a fitter has already set in this pass.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                RectTransform child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // The child fills the inner space if it is flexible, otherwise it stops at its
                // preferred size, and it never goes below its minimum. For inner 180, minimum 50
                // and preferred 100, a rigid child gets 100 and a flexible one 180. The inner
                // Math.Max calls keep the upper bound from falling below the lower, on which
                // Math.Clamp would throw.
                float required = Math.Clamp(inner, min, flexible > 0f ? Math.Max(min, size) : Math.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                // A child that keeps its own size is aligned within its slot: a child of 100 in a
                // slot of 180, centred, moves 40 further in.
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0f;
        // Spare room beyond the preferred total goes to flexible children in proportion: a surplus
        // of 60 over flexible sizes 1 and 2 gives 20 and 40. With no flexible child, the whole run
        // is shifted by the alignment instead.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred size. A group of 150 with totals of 100
        // and 200 gives 0.5; below the minimum it stays 0 and the children overflow. Equal totals
        // are skipped because the division would be by zero.
        float minMaxLerp = 0f;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis);
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        for (int k = 0; k < count; k++)
        {
            // Reversal changes only the order in which positions are handed out; RectChildren
            // itself stays in sibling order.
            RectTransform child = RectChildren[_reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// Shared by the measuring and placing steps, so both work from the same rules. A child whose
    /// size is not controlled reports its current size as both minimum and preferred.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = Math.Max(flexible, 1f);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, since CalcAlongAxis measures the children this call gathers.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}

/// <summary>Children in cells of one size, filling rows or columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells decodes the values: the remainder by 2 is 1 for the right-hand corners, and the
    /// quotient is 1 for the lower ones.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>
    /// Horizontal fills a row before starting the next; Vertical fills a column first.
    /// </summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum ConstraintKind
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private ConstraintKind _constraint;
    /// <summary>
    /// The setter keeps this at 1 or more, so it can be used as a divisor.
    /// </summary>
    private int _constraintCount = 2;

    [Saved]
    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; SetDirty(); } } }

    [Saved]
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }

    [Saved]
    public Corner StartCorner { get => _startCorner; set { if (_startCorner != value) { _startCorner = value; SetDirty(); } } }

    [Saved]
    public Axis StartAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; SetDirty(); } } }

    [Saved]
    public ConstraintKind Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; SetDirty(); } } }

    /// <summary>The columns or rows a fixed constraint keeps; at least 1.</summary>
    [Saved]
    public int ConstraintCount { get => _constraintCount; set { int v = Math.Max(1, value); if (_constraintCount != v) { _constraintCount = v; SetDirty(); } } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintKind.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps a rounding error just above a whole number from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // A run of columns has one gap fewer than cells, so one spacing is taken off: 3 columns of
        // 100 with spacing 10 need 320 plus padding. The -1 states no opinion on flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case ConstraintKind.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // The width is already final here, and it decides how many rows the children wrap
                // into.
                float width = RectTransform.Rect.Width;
                // One spacing is added because the last cell needs no gap after it. A width of 320
                // without padding, with cells of 100 and spacing 10, gives 330 / 110 = 3 columns;
                // the 0.001 keeps an exact fit from rounding down to 2.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// The horizontal pass sets both dimensions of each cell. Positions wait for the vertical pass,
    /// because the column and row counts can depend on the group's final width and height.
    /// </summary>
    private void SetCells(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes only; the vertical pass places.
            for (int i = 0; i < n; i++)
            {
                RectTransform c = RectChildren[i];
                c.AnchorMin = new Vector2(0f, 1f);
                c.AnchorMax = new Vector2(0f, 1f);
                c.SizeDelta = _cellSize;
            }
            return;
        }
        Vector2 size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (_constraint == ConstraintKind.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns make 2 full rows and 1 partial
            // one.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == ConstraintKind.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // When cell and spacing add up to zero or less, the count is treated as unlimited,
            // which avoids the division; the clamps below bring it down to the number of children.
            cellCountX = _cellSize.X + _spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to what the children can fill, so alignment ignores empty cells:
            // with room for 5 columns and 3 children, 3 are used. The inner Math.Max keeps the
            // bounds valid for an empty group.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, index 4 lands in column 1 of row 1, both counted from 0.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            // Mirrors within the used block, not the whole group, so the block keeps its aligned
            // place: of 3 columns, column 0 becomes 2.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * posX, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * posY, _cellSize.Y);
        }
    }
}
