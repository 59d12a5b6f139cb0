/*
 * Resizes the object's own rectangle one axis at a time: SetLayoutHorizontal and SetLayoutVertical
 * pass axis 0 or 1 with that axis's mode to Fit, which asks LayoutUtility for a size and applies
 * it.
 */
namespace Engine2D;

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : LayoutBehaviour, ILayoutSelfController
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
        set => UiLayout.Set(this, ref horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => UiLayout.Set(this, ref verticalFit, value);
    }

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it already has, since nothing is measured or
        // written.
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = UiUtility.EnsureRect(GameObject);
        // Unconstrained has already returned, so whatever is not MinSize is measured as preferred
        // size.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}
