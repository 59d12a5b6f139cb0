/*
 * Starts tweens on renderers and UI components by handing the target, a getter and setter pair, an
 * end value and a duration to the TransformTweens helpers. The accessors are static delegates that
 * take the target as an argument and capture nothing, so one pair serves all tweens of that
 * property. TweenCounter goes a step further: it reaches into the new tween's record and fixes its
 * start and end values before the engine first updates it.
 */
using System.Globalization;
using System.Numerics;

namespace Engine2D;

/// <summary>Tweens of renderers and UI: colours and fades, fill amounts, rect positions, slider values, scroll positions, counters.</summary>
public static class UiTweens
{
    /// <summary>
    /// The casts here and below are unchecked by the compiler, so an accessor must be paired with
    /// an extension method for the same type; a wrong pairing throws at run time.
    /// </summary>
    private static readonly Func<object, Color> GetRendererColor = static o => ((SpriteRenderer)o).Color;
    private static readonly Action<object, Color> SetRendererColor = static (o, v) => ((SpriteRenderer)o).Color = v;
    private static readonly Func<object, float> GetRendererAlpha = static o => ((SpriteRenderer)o).Color.A;
    private static readonly Action<object, float> SetRendererAlpha = static (o, v) =>
    {
        var r = (SpriteRenderer)o;
        // Takes the colour as it is now and replaces its alpha, so red, green and blue changes
        // made by other code during a fade are kept.
        r.Color = r.Color.WithAlpha(v);
    };

    private static readonly Func<object, Color> GetGraphicColor = static o => ((Graphic)o).Color;
    private static readonly Action<object, Color> SetGraphicColor = static (o, v) => ((Graphic)o).Color = v;
    private static readonly Func<object, float> GetGraphicAlpha = static o => ((Graphic)o).Color.A;
    private static readonly Action<object, float> SetGraphicAlpha = static (o, v) =>
    {
        var g = (Graphic)o;
        // Works through the Graphic base type, so images and texts share this pair; the other
        // colour channels stay as they are.
        g.Color = g.Color.WithAlpha(v);
    };

    private static readonly Func<object, float> GetGroupAlpha = static o => ((CanvasGroup)o).Alpha;
    private static readonly Action<object, float> SetGroupAlpha = static (o, v) => ((CanvasGroup)o).Alpha = v;
    private static readonly Func<object, float> GetFill = static o => ((Image)o).FillAmount;
    private static readonly Action<object, float> SetFill = static (o, v) => ((Image)o).FillAmount = v;
    private static readonly Func<object, float> GetSlider = static o => ((Slider)o).Value;
    private static readonly Action<object, float> SetSlider = static (o, v) => ((Slider)o).Value = v;

    private static readonly Func<object, Vector2> GetAnchored = static o => ((RectTransform)o).AnchoredPosition;
    private static readonly Action<object, Vector2> SetAnchored = static (o, v) => ((RectTransform)o).AnchoredPosition = v;
    private static readonly Func<object, float> GetAnchoredX = static o => ((RectTransform)o).AnchoredPosition.X;
    private static readonly Action<object, float> SetAnchoredX = static (o, v) =>
    {
        var r = (RectTransform)o;
        // Y is read back at each write, so separate X and Y tweens can run together. At (10, 5), a
        // value of 20 gives (20, 5).
        r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y);
    };

    private static readonly Func<object, float> GetAnchoredY = static o => ((RectTransform)o).AnchoredPosition.Y;
    private static readonly Action<object, float> SetAnchoredY = static (o, v) =>
    {
        var r = (RectTransform)o;
        // Mirror of the X setter: the current X is kept.
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v);
    };

    private static readonly Func<object, Vector2> GetScroll = static o => ((ScrollRect)o).NormalizedPosition;
    private static readonly Action<object, Vector2> SetScroll = static (o, v) => ((ScrollRect)o).NormalizedPosition = v;
    /// <summary>
    /// The scroll axes have their own properties, so these setters need not rebuild a vector as the
    /// anchored ones do.
    /// </summary>
    private static readonly Func<object, float> GetScrollX = static o => ((ScrollRect)o).HorizontalNormalizedPosition;
    private static readonly Action<object, float> SetScrollX = static (o, v) => ((ScrollRect)o).HorizontalNormalizedPosition = v;
    private static readonly Func<object, float> GetScrollY = static o => ((ScrollRect)o).VerticalNormalizedPosition;
    private static readonly Action<object, float> SetScrollY = static (o, v) => ((ScrollRect)o).VerticalNormalizedPosition = v;

    /// <summary>
    /// Writes the whole colour, alpha included. If a fade runs on the same renderer, the tween
    /// updated later in the frame decides the alpha.
    /// </summary>
    public static Tween TweenColor(this SpriteRenderer target, Color endValue, float duration) =>
        TransformTweens.Colour(target, GetRendererColor, SetRendererColor, endValue, duration);

    /// <summary>
    /// Tweens alpha as a single number, so it can run beside code that changes the other channels.
    /// </summary>
    public static Tween TweenFade(this SpriteRenderer target, float endAlpha, float duration) =>
        TransformTweens.Axis(target, GetRendererAlpha, SetRendererAlpha, endAlpha, duration);

    /// <summary>Colour of an image or text.</summary>
    public static Tween TweenColor(this Graphic target, Color endValue, float duration) =>
        TransformTweens.Colour(target, GetGraphicColor, SetGraphicColor, endValue, duration);

    /// <summary>Alpha of an image or text.</summary>
    public static Tween TweenFade(this Graphic target, float endAlpha, float duration) =>
        TransformTweens.Axis(target, GetGraphicAlpha, SetGraphicAlpha, endAlpha, duration);

    public static Tween TweenFade(this CanvasGroup target, float endAlpha, float duration) =>
        TransformTweens.Axis(target, GetGroupAlpha, SetGroupAlpha, endAlpha, duration);

    public static Tween TweenFillAmount(this Image target, float endValue, float duration) =>
        TransformTweens.Axis(target, GetFill, SetFill, endValue, duration);

    public static Tween TweenValue(this Slider target, float endValue, float duration) =>
        TransformTweens.Axis(target, GetSlider, SetSlider, endValue, duration);

    /// <summary>
    /// Writes both coordinates, so it overrides an X or Y tween of the same rect that was updated
    /// earlier in the frame.
    /// </summary>
    public static Tween TweenAnchoredPosition(this RectTransform target, Vector2 endValue, float duration) =>
        TransformTweens.Vector2(target, GetAnchored, SetAnchored, endValue, duration);

    /// <summary>
    /// Can run with its own duration and ease next to a Y tween, because the setter leaves Y alone.
    /// </summary>
    public static Tween TweenAnchoredPositionX(this RectTransform target, float endValue, float duration) =>
        TransformTweens.Axis(target, GetAnchoredX, SetAnchoredX, endValue, duration);

    public static Tween TweenAnchoredPositionY(this RectTransform target, float endValue, float duration) =>
        TransformTweens.Axis(target, GetAnchoredY, SetAnchoredY, endValue, duration);

    /// <summary>
    /// Sets both scroll axes together; use the two methods below to move one axis and leave the
    /// other free.
    /// </summary>
    public static Tween TweenNormalizedPosition(this ScrollRect target, Vector2 endValue, float duration) =>
        TransformTweens.Vector2(target, GetScroll, SetScroll, endValue, duration);

    public static Tween TweenHorizontalNormalizedPosition(this ScrollRect target, float endValue, float duration) =>
        TransformTweens.Axis(target, GetScrollX, SetScrollX, endValue, duration);

    public static Tween TweenVerticalNormalizedPosition(this ScrollRect target, float endValue, float duration) =>
        TransformTweens.Axis(target, GetScrollY, SetScrollY, endValue, duration);

    /// <summary>
    /// Counts a text from one integer to another, writing plain digits (no separators) whenever the value
    /// changes; each change makes a new string.
    /// </summary>
    public static Tween TweenCounter(this Text target, int from, int to, float duration)
    {
        // The getter's constant 0 does not become the start, because ValuesReady below makes
        // Startup skip the getter. The invariant culture keeps the digits the same on all systems.
        var tween = TransformTweens.Integer(target, static _ => 0, static (o, v) => ((Text)o).Value = v.ToString(CultureInfo.InvariantCulture), to, duration);
        // Slots belong to one engine, so the handle is looked up in the engine of the target's own
        // world.
        var r = Tweens.EngineOf(target).Get(tween);
        if (r != null)
        {
            // The count starts from the given number, not from whatever the text shows.
            r.Start = new Vector4(from, 0, 0, 0);
            r.End = new Vector4(to, 0, 0, 0);
            // Startup normally works this out, but it is skipped here, so the change must be set
            // by hand. From 10 to 25 it is 15.
            r.Change = r.End - r.Start;
            // Nothing is written to the text at this point. It keeps its old content until the
            // first update, or until a delay has passed.
            r.ValuesReady = true;
        }

        return tween;
    }
}
