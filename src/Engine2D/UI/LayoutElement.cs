/*
 * Holds sizes, a priority and an opt-out flag, and reports them as stored when layout reads the
 * object. Every size starts at -1, which LayoutUtility skips, so a new component overrides nothing
 * until a size is set to zero or more. Setters hand their field by reference to UiLayout.Set
 * instead of assigning it themselves.
 */
namespace Engine2D;

/// <summary>Overrides the sizes an object reports to layout, or takes it out of layout.</summary>
public sealed class LayoutElement : LayoutBehaviour, ILayoutElement
{
    /// <summary>
    /// True also makes LayoutUtility skip the sizes below, besides keeping the object out of its
    /// parent's group.
    /// </summary>
    [SerializeField]
    private bool ignoreLayout;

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
    /// Outranks a layout group's 0, so a minimum width of 50 here beats the group's 200 on the same
    /// object.
    /// </summary>
    [SerializeField]
    private int layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => UiLayout.Set(this, ref ignoreLayout, value);
    }

    public float MinWidth
    {
        get => minWidth;
        set => UiLayout.Set(this, ref minWidth, value);
    }

    public float MinHeight
    {
        get => minHeight;
        set => UiLayout.Set(this, ref minHeight, value);
    }

    public float PreferredWidth
    {
        get => preferredWidth;
        set => UiLayout.Set(this, ref preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => UiLayout.Set(this, ref preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => UiLayout.Set(this, ref flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => UiLayout.Set(this, ref flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => layoutPriority;
        set => UiLayout.Set(this, ref layoutPriority, value);
    }

    /// <summary>
    /// Nothing to compute, as the sizes are stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
