using System.Numerics;

namespace Engine2D;

/// <summary>
/// A transform laid out in its parent's rectangle. The anchors (0..1 of the parent rectangle) mark a reference
/// rectangle; <see cref="SizeDelta"/> is how much bigger this rectangle is than the anchors' span, and
/// <see cref="AnchoredPosition"/> is where the pivot sits relative to the point the pivot picks between the
/// anchors. Units are the canvas's own (reference pixels under a scaled canvas). The transform's local position
/// always follows: moving the transform updates the anchored position, and changing the parent's size moves this one.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField]
    private Vector2 anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchoredPosition;

    [SerializeField]
    private Vector2 sizeDelta = new(100f, 100f);

    [SerializeField]
    private Vector2 pivot = new(0.5f, 0.5f);

    private Vector2 appliedLocal;
    private Transform? appliedParent;
    private bool applying;

    /// <summary>Waiting in the world's layout queue.</summary>
    internal bool LayoutQueued { get; set; }

    /// <summary>Chosen as a subtree to lay out in the current layout pass.</summary>
    internal bool LayoutRootQueued { get; set; }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetLayout(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetLayout(ref anchorMax, value);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromLocal();
            return anchoredPosition;
        }

        set
        {
            SyncFromLocal();
            if (anchoredPosition == value)
            {
                return;
            }

            anchoredPosition = value;
            ApplyLocalPosition();
            UiLayout.MarkDirty(Parent as RectTransform);
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetLayout(ref sizeDelta, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SetLayout(ref pivot, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            LayoutChanged();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            LayoutChanged();
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = RectSize;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 RectSize
    {
        get
        {
            var parentSize = ParentRect.Size;
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var sd = sizeDelta;
        if (axis == Axis.Horizontal)
        {
            sd.X = size - (parentSize.X * (anchorMax.X - anchorMin.X));
        }
        else
        {
            sd.Y = size - (parentSize.Y * (anchorMax.Y - anchorMin.Y));
        }

        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        SyncFromLocal();
        var vertical = edge is Edge.Top or Edge.Bottom;
        var end = edge is Edge.Top or Edge.Right;
        var a = end ? 1f : 0f;
        var i = vertical ? 1 : 0;
        SetComponent(ref anchorMin, i, a);
        SetComponent(ref anchorMax, i, a);
        SetComponent(ref sizeDelta, i, size);
        var p = Get(pivot, i);
        SetComponent(ref anchoredPosition, i, end ? -inset - (size * (1f - p)) : inset + (size * p));
        LayoutChanged();
    }

    /// <summary>Fills four corners (bottom left, top left, top right, bottom right) in this transform's own space.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills four corners (bottom left, top left, top right, bottom right) in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Re-derives the local position from the anchored position, for data written straight into the fields.</summary>
    public void Refresh()
    {
        ApplyLocalPosition();
        PropagateToChildren();
        UiLayout.MarkDirty(this);
    }

    internal override void CopyPoseFrom(Transform original, ReferenceMap map)
    {
        if (original is RectTransform o)
        {
            o.SyncFromLocal();
            anchorMin = o.anchorMin;
            anchorMax = o.anchorMax;
            anchoredPosition = o.anchoredPosition;
            sizeDelta = o.sizeDelta;
            pivot = o.pivot;
        }

        applying = true;
        try
        {
            base.CopyPoseFrom(original, map);
        }
        finally
        {
            applying = false;
        }

        appliedParent = Parent;
        appliedLocal = new Vector2(LocalPosition.X, LocalPosition.Y);
    }

    internal override void TakeOverFrom(Transform old)
    {
        applying = true;
        try
        {
            base.TakeOverFrom(old);
        }
        finally
        {
            applying = false;
        }

        appliedParent = Parent;
        appliedLocal = new Vector2(float.NaN, float.NaN);
        SyncFromLocal();
    }

    protected override void OnParentChanged() => Refresh();

    protected override void OnHierarchyOrderChanged() => UiLayout.MarkDirty(Parent as RectTransform);

    protected override void OnChildrenChanged() => UiLayout.MarkDirty(this);

    protected override void OnPoseChanged()
    {
        if (applying || Owner == null)
        {
            return;
        }

        // Under a new parent (however it got there) the anchored position holds, as the rectangle is laid out anew.
        if (!ReferenceEquals(Parent, appliedParent))
        {
            ApplyLocalPosition();
            return;
        }

        SyncFromLocal();
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private static void CheckCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4)
        {
            throw new ArgumentException("Corners need an array of at least four.", nameof(corners));
        }
    }

    /// <summary>Where the pivot sits in the parent's space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        return pr.Position + (pr.Size * Vector2.Lerp(anchorMin, anchorMax, pivot));
    }

    private void SetLayout(ref Vector2 field, Vector2 value)
    {
        SyncFromLocal();
        if (field == value)
        {
            return;
        }

        field = value;
        LayoutChanged();
    }

    private void LayoutChanged()
    {
        ApplyLocalPosition();
        PropagateToChildren();
        UiLayout.MarkDirty(this);
    }

    private void PropagateToChildren()
    {
        var list = Children;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is RectTransform rt)
            {
                rt.SyncFromLocal();
                rt.ApplyLocalPosition();
                rt.PropagateToChildren();
                UiLayout.MarkDirty(rt);
            }
        }
    }

    /// <summary>Picks up a move of the transform made through its position (a tween, SetParent, Position).</summary>
    private void SyncFromLocal()
    {
        var lp = LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local == appliedLocal || Owner == null)
        {
            return;
        }

        anchoredPosition = local - AnchorReference();
        appliedLocal = local;

        // Moved in its parent: a layout group there puts it back.
        UiLayout.MarkDirty(Parent as RectTransform);
    }

    private void ApplyLocalPosition()
    {
        var target = AnchorReference() + anchoredPosition;
        appliedLocal = target;
        appliedParent = Parent;
        var lp = LocalPosition;
        if (lp.X == target.X && lp.Y == target.Y)
        {
            return;
        }

        applying = true;
        try
        {
            LocalPosition = new Vector3(target, lp.Z);
        }
        finally
        {
            applying = false;
        }
    }
}
