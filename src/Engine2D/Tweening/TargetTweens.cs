namespace Engine2D;

/// <summary>
/// Tweens of colour and opacity through the small target interfaces that sprite renderers, images, texts and
/// canvas groups implement. A target that is a component is also the tween's target (kill by target, and the
/// tween stops when it is destroyed).
/// </summary>
public static class TargetTweens
{
    private static readonly Func<object, Color> GetColor = static o => ((IColorTarget)o).Color;
    private static readonly Action<object, Color> SetColor = static (o, v) => ((IColorTarget)o).Color = v;
    private static readonly Func<object, float> GetColorAlpha = static o => ((IColorTarget)o).Color.A;
    private static readonly Action<object, float> SetColorAlpha = static (o, v) =>
    {
        var t = (IColorTarget)o;
        t.Color = t.Color.WithAlpha(v);
    };

    private static readonly Func<object, float> GetAlpha = static o => ((IAlphaTarget)o).Alpha;
    private static readonly Action<object, float> SetAlpha = static (o, v) => ((IAlphaTarget)o).Alpha = v;

    /// <summary>Tweens the whole colour.</summary>
    public static Tween TweenColor(this IColorTarget target, Color endValue, float duration) =>
        Engine(target).CreateTweener(target, TweenValueKind.Color, target, GetColor, SetColor, endValue.ToVector4(), duration);

    /// <summary>Tweens the colour's alpha only.</summary>
    public static Tween TweenFade(this IColorTarget target, float endAlpha, float duration) =>
        Engine(target).CreateTweener(target, TweenValueKind.Float, target, GetColorAlpha, SetColorAlpha, new(endAlpha, 0, 0, 0), duration);

    /// <summary>Tweens an opacity of its own (a canvas group's alpha).</summary>
    public static Tween TweenAlpha(this IAlphaTarget target, float endAlpha, float duration) =>
        Engine(target).CreateTweener(target, TweenValueKind.Float, target, GetAlpha, SetAlpha, new(endAlpha, 0, 0, 0), duration);

    internal static TweenEngine Engine(object target) =>
        MotionSystems.For(target is Component { GameObject: var go } ? go.World : World.Current).Tweens;
}
