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
public sealed class TweenAnimation : Behaviour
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
    private float duration = 1f;

    [SerializeField]
    private Ease ease = Ease.OutQuad;

    [SerializeField]
    private int loops = 1;

    [SerializeField]
    private LoopType loopType;

    [SerializeField]
    private float delay;

    [SerializeField]
    private bool autoPlay = true;

    [SerializeField]
    private bool autoKill = true;

    [SerializeField]
    private bool isRelative;

    [SerializeField]
    private bool isFrom;

    [SerializeField]
    private bool ignoreTimeScale;

    [SerializeField]
    private string id = string.Empty;

    [SerializeField]
    private float timeScale = 1f;

    private Tween tween;

    /// <summary>Raised when the tween completes.</summary>
    public event Action? Completed;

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

    /// <summary>Seconds; takes effect when the tween is next created (Restart, or Play after a kill).</summary>
    public float Duration
    {
        get => duration;
        set => duration = Math.Max(0f, value);
    }

    public Ease Ease
    {
        get => ease;
        set => ease = value;
    }

    public int Loops
    {
        get => loops;
        set => loops = value;
    }

    public LoopType LoopType
    {
        get => loopType;
        set => loopType = value;
    }

    public float Delay
    {
        get => delay;
        set => delay = value;
    }

    public bool AutoPlay
    {
        get => autoPlay;
        set => autoPlay = value;
    }

    public bool AutoKill
    {
        get => autoKill;
        set => autoKill = value;
    }

    public bool IsRelative
    {
        get => isRelative;
        set => isRelative = value;
    }

    public bool IsFrom
    {
        get => isFrom;
        set => isFrom = value;
    }

    public bool IgnoreTimeScale
    {
        get => ignoreTimeScale;
        set => ignoreTimeScale = value;
    }

    /// <summary>The id the tween gets, for <see cref="Tweens.Kill"/> by id; empty for none.</summary>
    public string Id
    {
        get => id;
        set => id = value ?? string.Empty;
    }

    /// <summary>The tween's own speed; applied to the running tween at once.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            timeScale = Math.Max(0f, value);
            tween.TimeScale = timeScale;
        }
    }

    /// <summary>The running tween (an inactive handle before it is created or after it was killed).</summary>
    public Tween Tween => tween;

    public bool IsPlaying => tween.IsPlaying;

    /// <summary>Plays the tween, creating it first when there is none.</summary>
    public void Play()
    {
        if (!tween.IsActive)
        {
            Create();
        }

        tween.Play();
    }

    public void Pause() => tween.Pause();

    /// <summary>Starts again from the start values, with the current settings.</summary>
    public void Restart()
    {
        if (tween.IsActive && tween.Duration == duration)
        {
            tween.Restart();
            return;
        }

        tween.Kill();
        Create();
    }

    public void Complete() => tween.Complete();

    /// <summary>Kills the tween where it is (or completed first).</summary>
    public void Kill(bool complete = false) => tween.Kill(complete);

    protected override void Start()
    {
        base.Start();
        if (autoPlay)
        {
            Play();
        }
    }

    protected override void OnDestroy()
    {
        tween.Kill();
        base.OnDestroy();
    }

    private void Create()
    {
        var t = Transform;
        var made = animationType switch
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

        made.SetEase(ease).SetLoops(loops, loopType).SetDelay(delay).SetAutoKill(autoKill).SetUnscaledTime(ignoreTimeScale)
            .SetTimeScale(timeScale).SetRelative(isRelative).OnComplete(OnTweenComplete);
        if (!string.IsNullOrEmpty(id))
        {
            made.SetId(id);
        }

        if (isFrom)
        {
            made.From(isRelative);
        }

        tween = made;
    }

    private Tween Fade()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return renderer.TweenFade(endFloat, duration);
        }

        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            return group.TweenFade(endFloat, duration);
        }

        var graphic = GetComponent<Graphic>();
        if (graphic != null)
        {
            return graphic.TweenFade(endFloat, duration);
        }

        var alpha = GetComponent<IAlphaTarget>();
        if (alpha != null)
        {
            return alpha.TweenAlpha(endFloat, duration);
        }

        return GetComponent<IColorTarget>()?.TweenFade(endFloat, duration) ?? Missing("colour or alpha");
    }

    private Tween Colour()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return renderer.TweenColor(endColor, duration);
        }

        var graphic = GetComponent<Graphic>();
        if (graphic != null)
        {
            return graphic.TweenColor(endColor, duration);
        }

        return GetComponent<IColorTarget>()?.TweenColor(endColor, duration) ?? Missing("colour");
    }

    private Tween Missing(string what)
    {
        Log.Warning($"TweenAnimation on '{Name}': the object has no {what} to animate.");
        return default;
    }

    private void OnTweenComplete()
    {
        var handler = Completed;
        handler?.Invoke();
    }
}
