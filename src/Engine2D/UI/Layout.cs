/*
 * Sizes and places UI rectangles in two phases per axis: layout elements report minimum, preferred
 * and flexible sizes, then controllers set rectangles from them. UiLayout drives both phases, over
 * the controllers that registered themselves when enabled, or over a subtree on request through
 * LayoutRebuilder. Groups read their children through LayoutUtility, store totals, and use those
 * totals and the collected child list again when placing. The order is fixed: horizontal inputs,
 * horizontal rectangles, vertical inputs, vertical rectangles. Inputs run children first, since a
 * group's size comes from its children; rectangles run parents first, since children are placed
 * inside the parent's final rectangle.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>Something with a minimum, preferred and flexible size for layout groups and fitters (negative: no opinion).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>
    /// A weight rather than a length: a row or column shares its surplus in proportion to it. With
    /// a surplus of 80, children of weight 1 and 3 gain 20 and 60.
    /// </summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Of several elements on one object, the highest priority with a value wins.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal sizes; children are computed first.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>
    /// Runs after the horizontal rectangles are set, so a height may depend on the final width, as
    /// the row count of a flexible grid does.
    /// </summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets rectangles: a layout group (its children) or a fitter (its own).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Relies on the horizontal inputs having been computed already; a parent's rectangle is set
    /// before those of its descendants.
    /// </summary>
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; on one object it runs before the others.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Padding of a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left;

    public int Right;

    public int Top;

    public int Bottom;

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to layout, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField]
    private bool ignoreLayout;

    /// <summary>
    /// Negative sizes are skipped by LayoutUtility, so a new element overrides nothing. Zero is a
    /// real value: at this element's default priority it would replace the size a group on the same
    /// object reports.
    /// </summary>
    [SerializeField]
    private float minWidth = -1;

    [SerializeField]
    private float minHeight = -1;

    [SerializeField]
    private float preferredWidth = -1;

    [SerializeField]
    private float preferredHeight = -1;

    [SerializeField]
    private float flexibleWidth = -1;

    [SerializeField]
    private float flexibleHeight = -1;

    /// <summary>
    /// One above the 0 that LayoutGroup reports, so a value set here wins even when smaller: 50
    /// here beats 200 from a group on the same object.
    /// </summary>
    [SerializeField]
    private int layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => ignoreLayout = value;
    }

    public float MinWidth
    {
        get => minWidth;
        set => minWidth = value;
    }

    public float MinHeight
    {
        get => minHeight;
        set => minHeight = value;
    }

    public float PreferredWidth
    {
        get => preferredWidth;
        set => preferredWidth = value;
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => preferredHeight = value;
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => flexibleWidth = value;
    }

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => flexibleHeight = value;
    }

    public int LayoutPriority
    {
        get => layoutPriority;
        set => layoutPriority = value;
    }

    /// <summary>
    /// Nothing to compute, as the sizes are plain stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}

/// <summary>Reads layout sizes off an object's layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Prop.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Prop.MinHeight, 0);

    /// <summary>
    /// Minimum and preferred may come from different elements, so the preferred size is raised to
    /// the minimum: minimum 100 and preferred 60 give 100. GetSizes applies the same rule at its
    /// end.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Prop.MinWidth, 0), Get(rect, Prop.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Prop.MinHeight, 0), Get(rect, Prop.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Prop.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Prop.FlexibleHeight, 0);

    /// <summary>Minimum, preferred (at least the minimum) and flexible size along an axis, in one pass over the object's elements.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        var list = rect.GameObject.ComponentList;
        min = 0;
        preferred = 0;
        flexible = 0;
        // Each size keeps its own winning priority. A high-priority element that sets only a
        // minimum therefore leaves the preferred and flexible sizes to lower-priority elements.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        for (var i = 0; i < list.Count; i++)
        {
            // Disabled elements are passed over, and so is a LayoutElement that ignores layout,
            // whose stored sizes then count for nothing. Get applies the same filter, so change
            // both together.
            if (list[i] is not ILayoutElement e || (list[i] is Behaviour b && !b.IsActiveAndEnabled) || e is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var p = e.LayoutPriority;
            Pick(axis == 0 ? e.MinWidth : e.MinHeight, p, ref min, ref pMin);
            Pick(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref preferred, ref pPref);
            Pick(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref flexible, ref pFlex);
        }

        preferred = MathF.Max(min, preferred);
    }

    /// <summary>Whether an object takes part in its parent's layout.</summary>
    public static bool Participates(GameObject go)
    {
        // An inactive child takes neither space nor spacing. An active child without any layout
        // element still takes part, and reports zero sizes if the group controls it.
        if (!go.ActiveInHierarchy)
        {
            return false;
        }

        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Keeps the value of the highest priority seen so far, and the larger value on a tie. Values
    /// 40 and 60 at priority 1 with 500 at priority 0 give 60, in whatever order they come.
    /// </summary>
    private static void Pick(float v, int priority, ref float best, ref int bestPriority)
    {
        if (v < 0)
        {
            return;
        }

        if (priority > bestPriority)
        {
            best = v;
            bestPriority = priority;
        }
        else if (priority == bestPriority && v > best)
        {
            best = v;
        }
    }

    /// <summary>
    /// Finds a single size by the same rules as GetSizes and Pick: negative values are skipped,
    /// higher priority wins, and ties take the larger value. The fallback is returned when no
    /// element has a value.
    /// </summary>
    private static float Get(RectTransform rect, Prop prop, float fallback)
    {
        var list = rect.GameObject.ComponentList;
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || (list[i] is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }

            if (e is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            // The last arm catches whatever is not named above it, so a new Prop member needs its
            // own arm or it would read FlexibleHeight.
            var v = prop switch
            {
                Prop.MinWidth => e.MinWidth,
                Prop.MinHeight => e.MinHeight,
                Prop.PreferredWidth => e.PreferredWidth,
                Prop.PreferredHeight => e.PreferredHeight,
                Prop.FlexibleWidth => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            if (v < 0)
            {
                continue;
            }

            var p = e.LayoutPriority;
            if (p > bestPriority)
            {
                best = v;
                bestPriority = p;
            }
            else if (p == bestPriority && v > best)
            {
                best = v;
            }
        }

        return best;
    }

    private enum Prop
    {
        MinWidth,
        MinHeight,
        PreferredWidth,
        PreferredHeight,
        FlexibleWidth,
        FlexibleHeight,
    }
}

/// <summary>Base of the layout groups: padding, child alignment, the active children that take part, and the sizes it reports.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    [SerializeField]
    private RectOffset padding = new();

    [SerializeField]
    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and reused by the other three steps of a pass, so a
    /// child added in between is not laid out until the next horizontal input step.
    /// </summary>
    private readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMin;
    private Vector2 totalPreferred;
    private Vector2 totalFlexible;

    public RectOffset Padding
    {
        get => padding;
        // A null value becomes zero padding, because the size and offset calculations read the
        // padding without a null check.
        set => padding = value ?? new RectOffset();
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => childAlignment = value;
    }

    public RectTransform RectTransform => UiUtility.EnsureRect(GameObject);

    public float MinWidth => totalMin.X;

    public float PreferredWidth => totalPreferred.X;

    public float FlexibleWidth => totalFlexible.X;

    public float MinHeight => totalMin.Y;

    public float PreferredHeight => totalPreferred.Y;

    public float FlexibleHeight => totalFlexible.Y;

    public int LayoutPriority => 0;

    protected List<RectTransform> RectChildren => rectChildren;

    /// <summary>
    /// Registration is what brings the group into RunRegistered; OnDisable undoes it, so an
    /// override must still call the base method.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        UiLayout.Register(this);
    }

    protected override void OnDisable()
    {
        UiLayout.Unregister(this);
        base.OnDisable();
    }

    /// <summary>
    /// Collects the children that take part, in sibling order. Overrides must call this before
    /// measuring, or they work on the list of the previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            // Children whose transform is not a RectTransform are left out, since they have no
            // rectangle to set.
            if (t.GetChild(i) is RectTransform rt && LayoutUtility.Participates(rt.GameObject))
            {
                rectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>
    /// Stores the totals that the parent reads as this group's sizes and that the group reads back
    /// when placing children. The groups here pass minimum and preferred sizes with padding
    /// included.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>
    /// Reads the anchor's number as a cell in a grid of three columns: the remainder gives the
    /// horizontal share and the quotient the vertical one. Number 5 gives 2 * 0.5 = 1 across and 1
    /// * 0.5 = 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = Size(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        // With a width of 200, padding of 10 on both sides and content of 100, the surplus is 80,
        // so alignment 0.5 starts at 10 + 40 = 50. Content that is too large makes the surplus
        // negative, and at alignment 0.5 it spills over both edges equally.
        return (axis == 0 ? padding.Left : padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child from the top-left corner along one axis, and sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        TopLeftAnchors(child);
        var sd = child.SizeDelta;
        if (axis == 0)
        {
            sd.X = size;
        }
        else
        {
            sd.Y = size;
        }

        // Must be stored before the call below, which reads the size back to work out the pivot
        // offset.
        child.SizeDelta = sd;
        SetChildAlongAxis(child, axis, pos);
    }

    /// <summary>Places a child from the top-left corner along one axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        TopLeftAnchors(child);
        var ap = child.AnchoredPosition;
        // SizeDelta is used as the plain size, which relies on both anchors having just been set
        // to the same point.
        var size = Size(child.SizeDelta, axis);
        var pivot = child.Pivot;
        if (axis == 0)
        {
            ap.X = pos + (size * pivot.X);
        }
        else
        {
            // Positions count downwards from the top while the anchored Y grows upwards, hence the
            // signs. With pos 10, size 40 and pivot 0.5, Y becomes -10 - 20 = -30, while X would
            // be 10 + 20 = 30.
            ap.Y = -pos - (size * (1f - pivot.Y));
        }

        child.AnchoredPosition = ap;
    }

    protected static float Size(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void TopLeftAnchors(RectTransform child)
    {
        // UnitY is (0, 1), the top-left corner of the parent.
        child.AnchorMin = Vector2.UnitY;
        child.AnchorMax = Vector2.UnitY;
    }
}

/// <summary>Lays its children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Whether children stack top to bottom (else left to right).</summary>
    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call gathers the children that the next line measures.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, IsVertical);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, IsVertical);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, IsVertical);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, IsVertical);

    [SerializeField]
    private float spacing;

    /// <summary>
    /// Raises each child's flexible weight to at least 1 on this axis. The group then reports a
    /// flexible size itself, so three such children in a row make it weigh 3 in its own parent.
    /// </summary>
    [SerializeField]
    private bool childForceExpandWidth = true;

    [SerializeField]
    private bool childForceExpandHeight = true;

    [SerializeField]
    private bool childControlWidth = true;

    [SerializeField]
    private bool childControlHeight = true;

    [SerializeField]
    private bool reverseArrangement;

    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => childForceExpandWidth = value;
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => childForceExpandHeight = value;
    }

    /// <summary>Whether the group sets its children's widths (from their layout sizes) or leaves them.</summary>
    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => childControlWidth = value;
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => childControlHeight = value;
    }

    public bool ReverseArrangement
    {
        get => reverseArrangement;
        set => reverseArrangement = value;
    }

    /// <summary>
    /// Adds up the children along the stacking direction and takes the largest across it. In a
    /// column, preferred heights of 50 and 30 with spacing 5 and total padding 10 give 10 + 55 + 35
    /// - 5 = 95, while the width is the widest child plus padding.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var totalMin = (float)padding;
        var totalPreferred = (float)padding;
        var totalFlexible = 0f;
        // True when this axis runs across the stacking direction: the width of a column or the
        // height of a row.
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds spacing after each child, so the one behind the last child is taken off.
        // Without children there is none to remove, and the total stays at the padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children using the totals CalcAlongAxis stored for the same axis, so that must
    /// have run first with the same children and settings.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = Size(RectTransform.Rect.Size, axis);
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        var count = children.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A child with a flexible weight fills the inner space, any other stops at its
                // preferred size. With inner 180, minimum 50 and preferred 100, the result is 180
                // or 100.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // A child that keeps its own size is aligned inside its cell: in a cell of
                    // 180, a child of 100 at alignment 0.5 moves in by 40.
                    var offsetInCell = (required - Size(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexMultiplier = 0f;
        // Space left after preferred sizes, spacing and padding. If no child is flexible, the
        // whole block is shifted by the alignment; otherwise the space is dealt out by weight, so
        // 100 over a total weight of 2 adds 50 per unit.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                // The stored total includes padding and GetStartOffset adds it again, so it is
                // taken off first.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0)
            {
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        // Equal totals would divide by zero. Leaving the factor at 0 is right then, because each
        // child's minimum equals its preferred size.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // Tells how far children grow from minimum to preferred: totals of 100 and 200 in a
            // size of 150 give 0.5. It is 0 when even the minimums don't fit, and 1 when there is
            // surplus.
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }

        for (var n = 0; n < count; n++)
        {
            // Reversal changes only which child is taken next; positions still advance from the
            // left or top edge.
            var child = children[reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, minMaxLerp) + (flexible * flexMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - Size(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Moves on by the cell rather than by the child's own size, so children that keep
            // their size are spread over the cells given to them.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// A child the group does not control counts its current size as both minimum and preferred, so
    /// it is neither shrunk nor stretched. Forced expansion still gives it a weight, which enlarges
    /// its cell and not the child.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = Size(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }

        if (expand)
        {
            flexible = MathF.Max(flexible, 1);
        }
    }
}

/// <summary>A row of children, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>A column of children, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField]
    private Corner startCorner = Corner.UpperLeft;

    [SerializeField]
    private GridAxis startAxis = GridAxis.Horizontal;

    [SerializeField]
    private Vector2 cellSize = new(100, 100);

    [SerializeField]
    private Vector2 spacing;

    [SerializeField]
    private Constraint constraint = Constraint.Flexible;

    [SerializeField]
    private int constraintCount = 2;

    /// <summary>
    /// The order matters: SetCells takes the side from the value modulo 2 and top or bottom from
    /// the value divided by 2. UpperRight is 1, giving right and top; LowerLeft is 2, giving left
    /// and bottom.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum GridAxis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Corner StartCorner
    {
        get => startCorner;
        set => startCorner = value;
    }

    public GridAxis StartAxis
    {
        get => startAxis;
        set => startAxis = value;
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set => cellSize = value;
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public Constraint ConstraintMode
    {
        get => constraint;
        set => constraint = value;
    }

    public int ConstraintCount
    {
        get => constraintCount;
        // Kept at 1 or more because the count is used as a divisor.
        set => constraintCount = Math.Max(1, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = constraintCount;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            // Rounds up to whole columns, with a small tolerance so that float error cannot add
            // one: 6 children in 3 rows give 2 columns, 7 give 3.
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children ask for 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        // One spacing is taken off because the last column has none after it: 3 columns of 100
        // with spacing 10 and total padding 20 ask for 20 + 330 - 10 = 340. The flexible size of
        // -1 means no opinion, so the grid claims no surplus by itself.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((cellSize.X + spacing.X) * minColumns) - spacing.X,
            Padding.Horizontal + ((cellSize.X + spacing.X) * preferredColumns) - spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        if (constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            minRows = constraintCount;
        }
        else
        {
            // This width is the one set in the horizontal phase just before. Measured earlier, it
            // would give the row count for an outdated width.
            var width = RectTransform.Rect.Width;
            // Spacing is added to the width because the last cell needs none after it. A width of
            // 320 with cells of 100 and spacing 10 gives 330 / 110 = 3 columns, and 7 children
            // then need 3 rows.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }

        var minSpace = Padding.Vertical + ((cellSize.Y + spacing.Y) * minRows) - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// The horizontal step sets only anchors and size, so that groups inside the cells know their
    /// width. Positions on both axes wait for the vertical step, since the cell layout can depend
    /// on the grid's final height.
    /// </summary>
    private void SetCells(int axis)
    {
        var children = RectChildren;
        var n = children.Count;
        if (axis == 0)
        {
            for (var i = 0; i < n; i++)
            {
                var c = children[i];
                c.AnchorMin = Vector2.UnitY;
                c.AnchorMax = Vector2.UnitY;
                c.SizeDelta = cellSize;
            }

            return;
        }

        var size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
            cellCountY = n > cellCountX ? (n / cellCountX) + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            cellCountX = n > cellCountY ? (n / cellCountY) + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the count becomes unlimited and
            // is cut down to the number of children below.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellCountX;
            // Limits the block to the cells in use, so that alignment applies to the visible
            // content: 2 children with room for 5 columns form a block 2 wide.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }

        var required = new Vector2((actualX * cellSize.X) + ((actualX - 1) * spacing.X), (actualY * cellSize.Y) + ((actualY - 1) * spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == GridAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }

            if (cornerX == 1)
            {
                // Counts from the opposite edge of the block: with 3 columns, column 0 becomes 2.
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            // Column 2 with cells of 100 and spacing 10 lies 220 from the start of the block.
            SetChildAlongAxis(children[i], 0, start.X + ((cellSize.X + spacing.X) * px), cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((cellSize.Y + spacing.Y) * py), cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    [SerializeField]
    private FitMode horizontalFit = FitMode.Unconstrained;

    [SerializeField]
    private FitMode verticalFit = FitMode.Unconstrained;

    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => horizontalFit = value;
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => verticalFit = value;
    }

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    /// <summary>
    /// Enters the same list as the groups; RunRegistered puts fitters first within a depth.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        UiLayout.Register(this);
    }

    protected override void OnDisable()
    {
        UiLayout.Unregister(this);
        base.OnDisable();
    }

    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// Reads the sizes reported on its own object, for instance by a group beside it, so their
    /// inputs for this axis must be computed first. Unconstrained leaves the rectangle as it is.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = UiUtility.EnsureRect(GameObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}

/// <summary>Runs layout at once, rather than waiting for the frame's layout phase.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under a rectangle now: sizes bottom-up, then positions top-down, widths before heights.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UiLayout.Rebuild(root);

    /// <summary>Layout runs every frame anyway; this rebuilds the subtree now.</summary>
    public static void MarkLayoutForRebuild(RectTransform root) => UiLayout.Rebuild(root);
}

/// <summary>The layout passes: over a subtree at once, or over every enabled group and fitter in the frame's layout phase.</summary>
internal static class UiLayout
{
    /// <summary>
    /// List.Sort does not keep equal items in order, so Sequence decides within a depth and makes
    /// the order repeatable.
    /// </summary>
    private static readonly Comparison<Entry> DeepestFirst = static (a, b) =>
    {
        var d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>
    /// One buffer per thread, reused to avoid allocating on each run. RunRegistered clears it on
    /// entry, so runs on the same thread must not nest.
    /// </summary>
    [ThreadStatic]
    private static List<Entry>? scratch;

    public static void Register(Behaviour controller)
    {
        var list = RenderContext.For(controller.GameObject.World).LayoutControllers;
        // Keeps a controller from being listed, and so run, twice. RunRegistered casts the entries
        // to ILayoutController, so the behaviour passed in must implement it.
        if (!list.Contains(controller))
        {
            list.Add(controller);
        }
    }

    public static void Unregister(Behaviour controller) => RenderContext.For(controller.GameObject.World).LayoutControllers.Remove(controller);

    /// <summary>
    /// Lays out every enabled group and fitter: sizes from the deepest up (a group's size depends on its children's),
    /// then rectangles from the top down (a fitter before a group on the same object), widths before heights.
    /// </summary>
    public static void RunRegistered(RenderContext ctx)
    {
        // Works on a snapshot: controllers that register or unregister while layout runs change
        // the context's list, not the entries being walked.
        var entries = scratch ??= new List<Entry>();
        entries.Clear();
        var controllers = ctx.LayoutControllers;
        for (var i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var depth = 0;
            for (var t = c.Transform.Parent; t != null; t = t.Parent)
            {
                depth++;
            }

            // Within one depth, fitters sort before groups so they size their own rectangle first.
            entries.Add(new Entry(c, depth, (c is ILayoutSelfController ? 0 : controllers.Count) + i));
        }

        entries.Sort(DeepestFirst);
        // Both phases finish for the width before the height starts, which lets height inputs use
        // final widths.
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Controller is ILayoutElement e)
                {
                    Guard(entries[i].Controller, e, axis, input: true);
                }
            }

            // Walks back from the shallowest entry, one run of equal depth at a time. For depths
            // 2, 2, 1, 0 it runs index 3, then 2, then 0 and 1.
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var start = i;
                while (start > 0 && entries[start - 1].Depth == entries[i].Depth)
                {
                    start--;
                }

                // Same depth: run in ascending sequence (fitters first) — the slice is in ascending order already.
                for (var k = start; k <= i; k++)
                {
                    Guard(entries[k].Controller, (ILayoutController)entries[k].Controller, axis);
                }

                i = start;
            }
        }

        entries.Clear();
    }

    /// <summary>
    /// Reports an exception to the owner's world and returns, so one failing controller does not
    /// stop the others. The flag only chooses the label in the report.
    /// </summary>
    private static void Guard(Behaviour owner, ILayoutElement e, int axis, bool input)
    {
        try
        {
            if (axis == 0)
            {
                e.CalculateLayoutInputHorizontal();
            }
            else
            {
                e.CalculateLayoutInputVertical();
            }
        }
        catch (Exception ex)
        {
            owner.GameObject.World.ReportException(ex, owner, input ? "CalculateLayoutInput" : "SetLayout");
        }
    }

    private static void Guard(Behaviour owner, ILayoutController c, int axis)
    {
        try
        {
            if (axis == 0)
            {
                c.SetLayoutHorizontal();
            }
            else
            {
                c.SetLayoutVertical();
            }
        }
        catch (Exception ex)
        {
            owner.GameObject.World.ReportException(ex, owner, "SetLayout");
        }
    }

    private readonly record struct Entry(Behaviour Controller, int Depth, int Sequence);

    /// <summary>
    /// Walks the hierarchy instead of the registered list, and calls layout elements that are not
    /// controllers too. Groups above the root are not updated, and exceptions go to the caller
    /// instead of being reported to the world.
    /// </summary>
    public static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    /// <summary>
    /// Visits children before the object itself, so a group finds its children's totals up to date.
    /// An inactive object ends the walk for its whole subtree.
    /// </summary>
    private static void CalculateInputs(Transform t, bool horizontal)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            CalculateInputs(t.GetChild(i), horizontal);
        }

        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ILayoutElement e && (list[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                if (horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    /// <summary>
    /// Visits the object before its children, so each group places its children inside a rectangle
    /// that is already set.
    /// </summary>
    private static void SetLayout(Transform t, bool horizontal)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var list = go.ComponentList;
        // The first pass runs fitters and the second the remaining controllers, whatever their
        // component order, so a group on the same object sees the size its fitter has set.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || (list[i] is Behaviour b && !b.IsActiveAndEnabled) || (c is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                if (horizontal)
                {
                    c.SetLayoutHorizontal();
                }
                else
                {
                    c.SetLayoutVertical();
                }
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayout(t.GetChild(i), horizontal);
        }
    }
}
