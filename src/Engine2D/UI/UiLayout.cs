namespace Engine2D;

/// <summary>The layout passes: over a subtree at once, or over every enabled group and fitter in the frame's layout phase.</summary>
internal static class UiLayout
{
    private static readonly Comparison<Entry> DeepestFirst = static (a, b) =>
    {
        var d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    };

    [ThreadStatic]
    private static List<Entry>? scratch;

    public static void Register(Behaviour controller)
    {
        var list = RenderContext.For(controller.GameObject.World).LayoutControllers;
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
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Controller is ILayoutElement e)
                {
                    Guard(entries[i].Controller, e, axis, input: true);
                }
            }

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

    public static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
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
