namespace Engine2D;

/// <summary>Something with a minimum, preferred and flexible size for layout groups and fitters (negative: no opinion).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Of several elements on one object, the highest priority with a value wins.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal sizes; children are computed first.</summary>
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets rectangles: a layout group (its children) or a fitter (its own).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; on one object it runs before the others.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
