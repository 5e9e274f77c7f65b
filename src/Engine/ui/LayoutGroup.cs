/*
 * Places UI children in rows, columns or grids, and fits a rectangle to its content. Setters and
 * callbacks do no layout themselves: SetDirty queues the component with UIUpdate, and the work
 * happens when SetLayout is called later. A group's SetLayout fills m_children and then runs the
 * subclass's Arrange, which reads that list and places each child through SetChildAlongAxis.
 * Preferred answers size queries from the same list but refills it first, so it can be asked at
 * any moment. ContentSizeFitter uses such a preferred size to resize its own rectangle, which may
 * in turn queue the group again.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Text;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// Arranges the active children of its object (those not ignoring layout) in the layout step whenever its
/// rectangle, its settings or its children change. Disabling it leaves the children where they are.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Never null, as the setter replaces null with zero margins. Changing a field of the
    /// RectOffset in place queues nothing; assign padding again or call SetDirty.
    /// </summary>
    RectOffset m_padding = new();
    TextAnchor m_childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Working list in sibling order, rebuilt by CollectChildren. Arrange must not run before it is
    /// filled.
    /// </summary>
    protected readonly List<RectTransform> m_children = new();

    bool ILayoutController.layoutQueued { get; set; }

    public RectOffset padding { get => m_padding; set { m_padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => m_childAlignment; set { m_childAlignment = value; SetDirty(); } }

    public virtual float preferredWidth => Preferred(0);
    public virtual float preferredHeight => Preferred(1);

    /// <summary>Queues the layout for the next layout step.</summary>
    public void SetDirty()
    {
        // Settings may change while the group is disabled; nothing is queued then, and OnEnable
        // catches up.
        if (!Exists(this) || !isActiveAndEnabled) return;
        UIUpdate.QueueLayout(this);
        // A fitter on the same object and a layout parent both depend on this group's preferred
        // size, so they are told as well.
        GetComponent<ContentSizeFitter>()?.SetDirty();
        LayoutUtility.MarkParentDirty(transform);
    }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// The group has nothing left to arrange, but a parent that took its size from it must look
    /// again.
    /// </summary>
    protected override void OnDisable() => LayoutUtility.MarkParentDirty(transform);
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    void ILayoutController.SetLayout()
    {
        CollectChildren();
        Arrange();
    }

    protected void CollectChildren()
    {
        m_children.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            // activeInHierarchy also covers the ancestors, so a group under an inactive object
            // collects nothing and its preferred size is the padding alone.
            if (transform.GetChild(i) is not RectTransform rt || !rt.sceneObject.activeInHierarchy || LayoutUtility.IgnoresLayout(rt)) continue;
            m_children.Add(rt);
        }
    }

    /// <summary>Positions and sizes the children in <see cref="m_children"/>.</summary>
    protected abstract void Arrange();

    /// <summary>The size this group wants along an axis.</summary>
    protected abstract float Preferred(int axis);

    /// <summary>Fraction of free space before the content along an axis (0 width, 1 height; height measured from the top).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // Relies on the anchors being numbered row by row, three to a row. Value 5 gives 5 % 3 =
        // 2, so 1.0 across (right), and 5 / 3 = 1, so 0.5 down (middle).
        var a = (int)m_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child by its distance from the left (axis 0) or top (axis 1) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    protected static float CurrentSize(RectTransform rt, int axis) => axis == 0 ? rt.rect.width : rt.rect.height;

    /// <summary>
    /// Goes negative when the padding is larger than the rectangle; callers get that value
    /// unclamped.
    /// </summary>
    protected float InnerSize(int axis)
    {
        var r = rectTransform?.rect ?? default;
        return axis == 0 ? r.width - m_padding.horizontal : r.height - m_padding.vertical;
    }
}

/// <summary>Lays the children out in one row (horizontal) or one column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float m_spacing;
    /// <summary>
    /// Control decides whether a child is resized, expand whether free space is shared out. On the
    /// main axis, expand without control leaves the child's size alone and only widens the slot it
    /// sits in; on the cross axis it has no effect.
    /// </summary>
    bool m_childControlWidth, m_childControlHeight;
    bool m_childForceExpandWidth = true, m_childForceExpandHeight = true;

    public float spacing { get => m_spacing; set { m_spacing = value; SetDirty(); } }
    /// <summary>Children get their preferred size (and the free space when force-expanded) instead of keeping theirs.</summary>
    public bool childControlWidth { get => m_childControlWidth; set { m_childControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => m_childControlHeight; set { m_childControlHeight = value; SetDirty(); } }
    public bool childForceExpandWidth { get => m_childForceExpandWidth; set { m_childForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => m_childForceExpandHeight; set { m_childForceExpandHeight = value; SetDirty(); } }

    /// <summary>
    /// Must be 0 or 1, because Arrange takes the cross axis as 1 - mainAxis.
    /// </summary>
    protected abstract int mainAxis { get; }

    bool Controls(int axis) => axis == 0 ? m_childControlWidth : m_childControlHeight;
    bool Expands(int axis) => axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;

    float ChildSize(RectTransform c, int axis)
    {
        if (!Controls(axis)) return CurrentSize(c, axis);
        var p = LayoutUtility.GetPreferredSize(c, axis);
        // A negative preferred size counts as having none, and the child keeps its current size.
        return p >= 0 ? p : CurrentSize(c, axis);
    }

    protected override float Preferred(int axis)
    {
        CollectChildren();
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var total = 0f;
        for (var i = 0; i < m_children.Count; i++)
        {
            var s = ChildSize(m_children[i], axis);
            // Sizes add up along the main axis, while the largest one counts across it. Children
            // 30 and 50 wide with spacing 10 and padding 5 + 5 give 100 in a row, but 60 in a
            // column.
            total = axis == mainAxis ? total + s : Math.Max(total, s);
        }
        // There is one gap fewer than children; without the check an empty group would subtract a
        // spacing.
        if (axis == mainAxis && m_children.Count > 1) total += m_spacing * (m_children.Count - 1);
        return total + pad;
    }

    protected override void Arrange()
    {
        var n = m_children.Count;
        if (n == 0) return;
        var main = mainAxis; var cross = 1 - main;

        // Cross axis: each child on its own.
        var crossInner = InnerSize(cross);
        // The cross axis goes first, so a child whose preferred main size depends on its cross
        // size is measured after that size is set.
        var crossStart = cross == 0 ? padding.left : padding.top;
        foreach (var c in m_children)
        {
            var size = Controls(cross) && Expands(cross) ? crossInner : ChildSize(c, cross);
            // With 100 inside and a child of 40, middle alignment shifts it by 60 * 0.5 = 30. A
            // child larger than the inside makes the difference negative and sticks out at both
            // ends when centred.
            SetChildAlongAxis(c, cross, crossStart + (crossInner - size) * AlignmentOnAxis(cross), size);
        }

        // Main axis: one after the other, sharing free space when expanding.
        var inner = InnerSize(main);
        var sum = m_spacing * (n - 1);
        foreach (var c in m_children) sum += ChildSize(c, main);
        // Two children of 100 with spacing 20 in an inner size of 320 leave 320 - 220 = 100 free,
        // or 50 for each when expanding.
        var free = inner - sum;
        var grow = 0f; var slack = 0f;
        if (free > 0 && Expands(main))
        {
            // Each child gets an equal share on top of its own size, so final sizes still differ
            // where the preferred sizes do.
            if (Controls(main)) grow = free / n; else slack = free / n;
            // The space is now spent inside the slots; left in place, it would also push the first
            // child away from the edge.
            free = 0;
        }
        // When the content is too long, free is negative and is cut to 0, so the row starts at the
        // padding and overflows at the far end whatever the alignment.
        var pos = (main == 0 ? padding.left : padding.top) + Math.Max(0, free) * AlignmentOnAxis(main);
        foreach (var c in m_children)
        {
            var size = ChildSize(c, main) + grow;
            var slot = size + slack;
            // slot - size is the slack, so this aligns a child that is not resized within its
            // wider slot: slack 50, centred, moves it by 25.
            SetChildAlongAxis(c, main, pos + (slot - size) * AlignmentOnAxis(main), size);
            pos += slot + m_spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 1;
}

/// <summary>Lays the children out in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 m_cellSize = new(100, 100);
    Vector2 m_spacing;
    Corner m_startCorner;
    Axis m_startAxis;
    Constraint m_constraint;
    /// <summary>
    /// Used by the two fixed constraints alone. The setter keeps it at 1 or more because Counts
    /// divides by it.
    /// </summary>
    int m_constraintCount = 2;

    public Vector2 cellSize { get => m_cellSize; set { m_cellSize = value; SetDirty(); } }
    public Vector2 spacing { get => m_spacing; set { m_spacing = value; SetDirty(); } }
    public Corner startCorner { get => m_startCorner; set { m_startCorner = value; SetDirty(); } }
    public Axis startAxis { get => m_startAxis; set { m_startAxis = value; SetDirty(); } }
    public Constraint constraint { get => m_constraint; set { m_constraint = value; SetDirty(); } }
    public int constraintCount { get => m_constraintCount; set { m_constraintCount = Math.Max(1, value); SetDirty(); } }

    (int columns, int rows) Counts(int n)
    {
        // Without this, the flexible case would get 0 columns or rows from Math.Min and then
        // divide by it.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount:
                // The division rounds up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows. With
                // fewer children than columns, the column count drops to the child count, so
                // alignment sees no empty columns.
                cols = Math.Min(m_constraintCount, n); rows = (n + m_constraintCount - 1) / m_constraintCount; break;
            case Constraint.FixedRowCount:
                rows = Math.Min(m_constraintCount, n); cols = (n + m_constraintCount - 1) / m_constraintCount; break;
            default:
                var width = InnerSize(0);
                // Cells need one gap fewer than their number, so one spacing is added to the
                // width: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001
                // keeps a rounding error from losing an exact fit, and at least one column remains
                // however narrow the rectangle.
                var fit = Math.Max(1, (int)MathF.Floor((width + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
                if (m_startAxis == Axis.Horizontal) { cols = Math.Min(fit, n); rows = (n + cols - 1) / cols; }
                else
                {
                    var fitRows = Math.Max(1, (int)MathF.Floor((InnerSize(1) + m_spacing.Y + 0.001f) / (m_cellSize.Y + m_spacing.Y)));
                    rows = Math.Min(fitRows, n); cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    protected override float Preferred(int axis)
    {
        CollectChildren();
        // In the flexible case the counts come from the current rectangle, so the preferred size
        // changes with it. With no children both are 0 and the result is the padding.
        var (cols, rows) = Counts(m_children.Count);
        return axis == 0
            ? padding.horizontal + cols * m_cellSize.X + Math.Max(0, cols - 1) * m_spacing.X
            : padding.vertical + rows * m_cellSize.Y + Math.Max(0, rows - 1) * m_spacing.Y;
    }

    protected override void Arrange()
    {
        var n = m_children.Count;
        var (cols, rows) = Counts(n);
        if (n == 0) return;
        var used = new Vector2(cols * m_cellSize.X + (cols - 1) * m_spacing.X, rows * m_cellSize.Y + (rows - 1) * m_spacing.Y);
        // The block of cells is aligned as a whole; a last row that is not full is not centred by
        // itself.
        var startX = padding.left + (InnerSize(0) - used.X) * AlignmentOnAxis(0);
        var startY = padding.top + (InnerSize(1) - used.Y) * AlignmentOnAxis(1);
        var flipX = m_startCorner is Corner.UpperRight or Corner.LowerRight;
        var flipY = m_startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int col, row;
            // The index runs along the start axis first: with 3 columns, child 4 lands in column
            // 1, row 1.
            if (m_startAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirroring keeps the filling order but starts at the opposite side: of 3 columns, 0
            // becomes 2, and a short last row ends up against the right.
            if (flipX) col = cols - 1 - col;
            if (flipY) row = rows - 1 - row;
            SetChildAlongAxis(m_children[i], 0, startX + col * (m_cellSize.X + m_spacing.X), m_cellSize.X);
            SetChildAlongAxis(m_children[i], 1, startY + row * (m_cellSize.Y + m_spacing.Y), m_cellSize.Y);
        }
    }
}

/// <summary>Resizes its own rectangle to the preferred size of what is on its object (a layout group, a text).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    public enum FitMode { Unconstrained, PreferredSize }

    FitMode m_horizontalFit, m_verticalFit;
    bool ILayoutController.layoutQueued { get; set; }

    public FitMode horizontalFit { get => m_horizontalFit; set { m_horizontalFit = value; SetDirty(); } }
    public FitMode verticalFit { get => m_verticalFit; set { m_verticalFit = value; SetDirty(); } }

    public void SetDirty()
    {
        if (Exists(this) && isActiveAndEnabled) UIUpdate.QueueLayout(this);
    }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Fitting changes the rectangle and so can lead back here; the tolerance in Fit ends the cycle
    /// once the size matches.
    /// </summary>
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    void ILayoutController.SetLayout()
    {
        if (rectTransform is not { } rt) return;
        // Width before height, because the preferred height can depend on the width just set, as
        // in a flexible grid that fills row by row.
        if (m_horizontalFit == FitMode.PreferredSize) Fit(rt, 0);
        if (m_verticalFit == FitMode.PreferredSize) Fit(rt, 1);
    }

    static void Fit(RectTransform rt, int axis)
    {
        // A negative preferred size becomes 0 here, so the rectangle collapses, whereas a group's
        // ChildSize would keep the current size.
        var size = Math.Max(0f, LayoutUtility.GetPreferredSize(rt, axis));
        var current = axis == 0 ? rt.rect.width : rt.rect.height;
        if (MathF.Abs(size - current) > 0.001f)
            rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}
