namespace Engine2D;

/// <summary>Runs layout at once, rather than waiting for the frame's layout phase.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under a rectangle now: sizes bottom-up, then positions top-down, widths before heights.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UiLayout.Rebuild(root);

    /// <summary>Layout runs every frame anyway; this rebuilds the subtree now.</summary>
    public static void MarkLayoutForRebuild(RectTransform root) => UiLayout.Rebuild(root);
}
