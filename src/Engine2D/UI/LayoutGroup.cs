/*
 * Gathers the children that take part in layout, keeps the totals a derived group works out for
 * them, and supplies the arithmetic for placing them. The horizontal input pass refills the child
 * list, so it has to run before any other pass that reads RectChildren. Derived groups store their
 * totals through SetLayoutInputForAxis, and the size properties hand them on to whatever lays out
 * this object. Throughout, axis 0 is horizontal and any other value is vertical.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>Base of the layout groups: padding, child alignment, the active children that take part, and the sizes it reports.</summary>
public abstract class LayoutGroup : LayoutBehaviour, ILayoutElement, ILayoutController
{
    [SerializeField]
    private RectOffset padding = new();

    [SerializeField]
    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Reused between passes, in hierarchy order; a child added or disabled since the last
    /// horizontal input pass shows only after the next one.
    /// </summary>
    private readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMin;
    private Vector2 totalPreferred;
    private Vector2 totalFlexible;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            // Always marks: the same padding object may have been edited in place.
            padding = value ?? new RectOffset();
            UiLayout.MarkDirty(this);
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => UiLayout.Set(this, ref childAlignment, value);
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
    /// An override that skips this base call leaves RectChildren as the previous pass filled it.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform rt && LayoutUtility.Participates(rt.GameObject))
            {
                rectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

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
    /// Reads the anchor as row * 3 + column: a value of 5 is column 2, giving 1 horizontally, and
    /// row 1, giving 0.5 vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = Size(RectTransform.Rect.Size, axis);
        // Negative when the content doesn't fit: with a left padding of 10, centred content starts
        // at 50 for a surplus of 80, but at -10 for a surplus of -40.
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child from the top-left corner along one axis, and sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Has to come first: only with both anchors on one point does SizeDelta equal the child's
        // size.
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

        child.SizeDelta = sd;
        SetChildAlongAxis(child, axis, pos);
    }

    /// <summary>Places a child from the top-left corner along one axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        TopLeftAnchors(child);
        var ap = child.AnchoredPosition;
        var size = Size(child.SizeDelta, axis);
        var pivot = child.Pivot;
        if (axis == 0)
        {
            ap.X = pos + (size * pivot.X);
        }
        else
        {
            // Y grows upwards while pos counts down from the top: pos 10, size 40 and pivot 0.5
            // give -30.
            ap.Y = -pos - (size * (1f - pivot.Y));
        }

        child.AnchoredPosition = ap;
    }

    protected static float Size(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Collapses both axes even when one is being placed, so a stretched child's SizeDelta on the
    /// other axis becomes its whole size there until that axis is set too.
    /// </summary>
    private static void TopLeftAnchors(RectTransform child)
    {
        child.AnchorMin = Vector2.UnitY;
        child.AnchorMax = Vector2.UnitY;
    }
}
