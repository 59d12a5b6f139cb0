namespace Engine2D;

/// <summary>A component whose enabling or disabling changes layout: either way it marks its rectangle for the layout phase.</summary>
public abstract class LayoutBehaviour : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        UiLayout.MarkDirty(this);
    }

    protected override void OnDisable()
    {
        UiLayout.MarkDirty(this);
        base.OnDisable();
    }
}
