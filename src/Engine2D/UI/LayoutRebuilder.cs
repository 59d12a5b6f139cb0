namespace Engine2D;

/// <summary>Runs layout at once, rather than waiting for the frame's layout phase.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under a rectangle now: sizes bottom-up, then positions top-down, widths before heights.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UiLayout.Rebuild(root);

    /// <summary>Marks a rectangle: the frame's layout phase lays out the subtree whose layout depends on it.</summary>
    public static void MarkLayoutForRebuild(RectTransform root) => UiLayout.MarkDirty(root);
}
