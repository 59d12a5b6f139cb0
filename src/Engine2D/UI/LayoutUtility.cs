/*
 * Decides which of an object's layout elements supplies each size, and whether the object takes
 * part in its parent's layout. Each size is chosen on its own: the highest priority with a
 * non-negative value wins, and a tie goes to the larger value. GetSizes gives the same answers as
 * the single-size getters, but walks the components once for all three. Nothing here starts a
 * calculation, so the elements' input passes must have run for computed sizes to be current.
 */
namespace Engine2D;

/// <summary>Reads layout sizes off an object's layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Prop.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Prop.MinHeight, 0);

    /// <summary>
    /// A preferred size below the minimum is raised to it: minimum 80 and preferred 50 give 80.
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
        // One priority per size, so winners can differ: with (minimum 30, preferred -1) at
        // priority 1 and (50, 120) at priority 0, the result is 30 and 120.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        for (var i = 0; i < list.Count; i++)
        {
            // A component that isn't a Behaviour has no enabled state to check, so it counts.
            if (list[i] is not ILayoutElement e || (list[i] is Behaviour b && !b.IsActiveAndEnabled) || e is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var p = e.LayoutPriority;
            Pick(axis == 0 ? e.MinWidth : e.MinHeight, p, ref min, ref pMin);
            Pick(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref preferred, ref pPref);
            Pick(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref flexible, ref pFlex);
        }

        // Waits until the loop ends, since a later component can still replace either winner.
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>Whether an object takes part in its parent's layout.</summary>
    public static bool Participates(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return false;
        }

        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            // A disabled LayoutElement doesn't exclude the object, even with its flag set.
            if (list[i] is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout)
            {
                return false;
            }
        }

        return true;
    }

    private static void Pick(float v, int priority, ref float best, ref int bestPriority)
    {
        // Zero is a real value: 0 at a higher priority beats 100 at a lower one.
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
            // Taking the larger value on a tie keeps the result independent of component order.
            best = v;
        }
    }

    /// <summary>
    /// The fallback comes back when no element offers a value; it doesn't act as a floor for those
    /// that do.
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

            // The last arm serves FlexibleHeight by default, so a new Prop member without its own
            // arm would read that size.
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
            // Follows the same rule as Pick; changing one alone would make GetSizes disagree with
            // the single-size getters.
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
