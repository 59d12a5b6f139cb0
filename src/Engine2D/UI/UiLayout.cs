namespace Engine2D;

/// <summary>
/// The layout passes. Changes that can move or resize laid-out rectangles (rect transform edits, layout element and
/// group settings, text that changes its preferred size, objects activated, enabled, added, removed or reordered)
/// mark their rectangle; the frame's layout phase finds, for each mark, the topmost rectangle whose layout depends on
/// it and lays that subtree out once. A still screen lays out nothing. Inactive subtrees are never visited.
/// </summary>
internal static class UiLayout
{
    private static readonly Comparison<RectTransform> ShallowestFirst = static (a, b) => Depth(a).CompareTo(Depth(b));

    [ThreadStatic]
    private static List<RectTransform>? roots;

    /// <summary>Queues a rectangle for the next layout phase; a rectangle already queued, or marked by layout itself, is not queued again.</summary>
    public static void MarkDirty(RectTransform? rt)
    {
        if (rt == null || rt.LayoutQueued || rt.Owner == null)
        {
            return;
        }

        var go = rt.GameObject;
        if (go.IsTemplate || go.IsDestroyed)
        {
            return;
        }

        // A world without the UI systems has no layout phase to queue for.
        var queue = go.World.RenderOrNull?.LayoutQueue;
        if (queue == null || queue.Rebuilding > 0)
        {
            return;
        }

        rt.LayoutQueued = true;
        queue.Dirty.Add(rt);
    }

    /// <summary>Queues the rectangle of a component's object, when it has one.</summary>
    public static void MarkDirty(Component c)
    {
        if (c.Owner != null)
        {
            MarkDirty(c.Transform as RectTransform);
        }
    }

    /// <summary>Sets a field that feeds layout, queueing the component's rectangle when the value changes.</summary>
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty(owner);
        }
    }

    /// <summary>Lays out the subtrees whose rectangles were marked since the last pass.</summary>
    public static void RunQueued(RenderContext ctx)
    {
        var queue = ctx.LayoutQueue;
        if (queue.Dirty.Count == 0)
        {
            return;
        }

        var found = roots ??= new List<RectTransform>();
        found.Clear();
        var dirty = queue.Dirty;
        for (var i = 0; i < dirty.Count; i++)
        {
            var rt = dirty[i];
            rt.LayoutQueued = false;
            if (rt.IsDestroyed)
            {
                continue;
            }

            var root = LayoutRoot(rt);
            if (root != null && !root.LayoutRootQueued)
            {
                root.LayoutRootQueued = true;
                found.Add(root);
            }
        }

        dirty.Clear();
        found.Sort(ShallowestFirst);
        for (var i = 0; i < found.Count; i++)
        {
            // A root inside another root's subtree is laid out with it.
            if (!UnderQueuedRoot(found[i]))
            {
                Rebuild(found[i]);
            }
        }

        for (var i = 0; i < found.Count; i++)
        {
            found[i].LayoutRootQueued = false;
        }

        found.Clear();
    }

    /// <summary>
    /// Lays out the subtree under a rectangle now: sizes bottom-up, then rectangles top-down (a fitter before a group
    /// on the same object), widths before heights. Changes made while doing so queue nothing.
    /// </summary>
    public static void Rebuild(RectTransform root)
    {
        if (!root.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var queue = root.GameObject.World.RenderOrNull?.LayoutQueue ?? new LayoutQueue();
        queue.Rebuilding++;
        try
        {
            queue.Rebuilds++;
            CalculateInputs(root, horizontal: true);
            SetLayout(root, horizontal: true);
            CalculateInputs(root, horizontal: false);
            SetLayout(root, horizontal: false);
        }
        finally
        {
            queue.Rebuilding--;
        }
    }

    /// <summary>
    /// The topmost rectangle to lay out for a change to <paramref name="rt"/>: itself when it has a controller, then up
    /// through every parent whose layout group arranges the one below. Null when no layout depends on it.
    /// </summary>
    private static RectTransform? LayoutRoot(RectTransform rt)
    {
        var root = rt.GameObject.ActiveInHierarchy && HasController(rt.GameObject, groupsOnly: false) ? rt : null;
        for (var t = rt; t.Parent is RectTransform p && p.GameObject.ActiveInHierarchy && HasController(p.GameObject, groupsOnly: true); t = p)
        {
            root = p;
        }

        return root;
    }

    private static bool HasController(GameObject go, bool groupsOnly)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ILayoutController c && (!groupsOnly || c is not ILayoutSelfController) && (list[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }

        return false;
    }

    private static bool UnderQueuedRoot(RectTransform rt)
    {
        for (var t = rt.Parent; t != null; t = t.Parent)
        {
            if (t is RectTransform p && p.LayoutRootQueued)
            {
                return true;
            }
        }

        return false;
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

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
                try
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
                catch (Exception ex)
                {
                    go.World.ReportException(ex, list[i], "CalculateLayoutInput");
                }
            }
        }
    }

    private static void SetLayout(Transform t, bool horizontal)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var list = go.ComponentList;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || (list[i] is Behaviour b && !b.IsActiveAndEnabled) || (c is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                try
                {
                    if (horizontal)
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
                    go.World.ReportException(ex, list[i], "SetLayout");
                }
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayout(t.GetChild(i), horizontal);
        }
    }
}

/// <summary>The rectangles of one world waiting for the layout phase.</summary>
internal sealed class LayoutQueue
{
    public List<RectTransform> Dirty { get; } = new();

    /// <summary>Above zero while a subtree is being laid out: the changes it makes are its own and queue nothing.</summary>
    public int Rebuilding { get; set; }

    /// <summary>Subtrees laid out so far, at once or in the layout phase.</summary>
    public int Rebuilds { get; set; }
}
