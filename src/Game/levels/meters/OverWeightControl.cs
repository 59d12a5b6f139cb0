namespace Game;

/// <summary>A load to lighten, read by the second load widget.</summary>
public class OverWeightControl : LoadControl<OverWeightControl>
{
}
