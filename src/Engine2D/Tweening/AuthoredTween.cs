namespace Engine2D;

/// <summary>
/// What the tweens authored on objects share: timing settings, play on start, the running tween and its controls.
/// A subclass says what the tween animates by building it in <see cref="CreateTween"/>.
/// </summary>
public abstract class AuthoredTween : Behaviour
{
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
    private bool ignoreTimeScale;

    [SerializeField]
    private float timeScale = 1f;

    private Tween tween;

    /// <summary>Raised when the tween completes.</summary>
    public event Action? Completed;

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
        set => delay = Math.Max(0f, value);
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

    public bool IgnoreTimeScale
    {
        get => ignoreTimeScale;
        set => ignoreTimeScale = value;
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

    /// <summary>Builds the tween itself; the shared settings are applied afterwards.</summary>
    protected abstract Tween CreateTween();

    /// <summary>Builds the tween with the current settings and makes it the running one.</summary>
    protected void Create()
    {
        var made = CreateTween();
        made.SetEase(ease).SetLoops(loops, loopType).SetDelay(delay).SetAutoKill(autoKill).SetUnscaledTime(ignoreTimeScale)
            .SetTimeScale(timeScale).SetRelative(isRelative).OnComplete(OnTweenComplete);
        tween = made;
        OnCreated(made);
    }

    /// <summary>Called once a new tween has its shared settings, for settings of a subclass's own.</summary>
    protected virtual void OnCreated(Tween created)
    {
    }

    private void OnTweenComplete() => Completed?.Invoke();
}
