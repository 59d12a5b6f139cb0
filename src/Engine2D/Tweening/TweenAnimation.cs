using System.Numerics;

namespace Engine2D;

/// <summary>What an authored <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move,
    LocalMove,
    Scale,
    Rotate,
    LocalRotate,

    /// <summary>Opacity of the object's sprite renderer, canvas group, image or text (or an <see cref="IAlphaTarget"/> or <see cref="IColorTarget"/>).</summary>
    Fade,

    /// <summary>The colour of the object's sprite renderer, image or text (or an <see cref="IColorTarget"/>).</summary>
    Color,
}

/// <summary>
/// A tween authored on an object: what to animate, the end value, duration, ease, loops, delay and whether it
/// plays by itself when the object starts. Code can play, pause, restart, complete or kill it, and change its
/// <see cref="TimeScale"/> at any time.
/// </summary>
public sealed class TweenAnimation : AuthoredTween
{
    [SerializeField]
    private TweenAnimationType animationType;

    [SerializeField]
    private Vector3 endValue;

    [SerializeField]
    private float endFloat;

    [SerializeField]
    private Color endColor = Engine2D.Color.White;

    [SerializeField]
    private bool isFrom;

    [SerializeField]
    private string id = string.Empty;

    public TweenAnimationType AnimationType
    {
        get => animationType;
        set => animationType = value;
    }

    /// <summary>End value of moves, scales and rotations.</summary>
    public Vector3 EndValue
    {
        get => endValue;
        set => endValue = value;
    }

    /// <summary>End value of fades.</summary>
    public float EndFloat
    {
        get => endFloat;
        set => endFloat = value;
    }

    public Color EndColor
    {
        get => endColor;
        set => endColor = value;
    }

    public bool IsFrom
    {
        get => isFrom;
        set => isFrom = value;
    }

    /// <summary>The id the tween gets, for <see cref="Tweens.Kill"/> by id; empty for none.</summary>
    public string Id
    {
        get => id;
        set => id = value ?? string.Empty;
    }

    /// <summary>Starts again from the start values, with the current settings.</summary>
    public void Restart()
    {
        if (Tween.IsActive && Tween.Duration == Duration)
        {
            Tween.Restart();
            return;
        }

        Kill();
        Create();
    }

    protected override Tween CreateTween()
    {
        var t = Transform;
        var duration = Duration;
        return animationType switch
        {
            TweenAnimationType.Move => t.TweenMove(endValue, duration),
            TweenAnimationType.LocalMove => t.TweenLocalMove(endValue, duration),
            TweenAnimationType.Scale => t.TweenScale(endValue, duration),
            TweenAnimationType.Rotate => t.TweenRotate(endValue, duration),
            TweenAnimationType.LocalRotate => t.TweenLocalRotate(endValue, duration),
            TweenAnimationType.Fade => Fade(),
            TweenAnimationType.Color => Colour(),
            _ => default,
        };
    }

    protected override void OnCreated(Tween created)
    {
        if (!string.IsNullOrEmpty(id))
        {
            created.SetId(id);
        }

        if (isFrom)
        {
            created.From(IsRelative);
        }
    }

    private Tween Fade()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return renderer.TweenFade(endFloat, Duration);
        }

        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            return group.TweenFade(endFloat, Duration);
        }

        var graphic = GetComponent<Graphic>();
        if (graphic != null)
        {
            return graphic.TweenFade(endFloat, Duration);
        }

        var alpha = GetComponent<IAlphaTarget>();
        if (alpha != null)
        {
            return alpha.TweenAlpha(endFloat, Duration);
        }

        return GetComponent<IColorTarget>()?.TweenFade(endFloat, Duration) ?? Missing("colour or alpha");
    }

    private Tween Colour()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return renderer.TweenColor(endColor, Duration);
        }

        var graphic = GetComponent<Graphic>();
        if (graphic != null)
        {
            return graphic.TweenColor(endColor, Duration);
        }

        return GetComponent<IColorTarget>()?.TweenColor(endColor, Duration) ?? Missing("colour");
    }

    private Tween Missing(string what)
    {
        Log.Warning($"TweenAnimation on '{Name}': the object has no {what} to animate.");
        return default;
    }
}
