using System.Numerics;

namespace Engine2D;

/// <summary>
/// A path authored on an object: it moves through <see cref="Waypoints"/> along straight segments at even
/// speed. Code may change <see cref="Duration"/> and then <see cref="Restart"/>, which goes back to where the path
/// first started and plays it with the new duration.
/// </summary>
public sealed class PathTween : Behaviour
{
    [SerializeField]
    private Vector3[] waypoints = Array.Empty<Vector3>();

    [SerializeField]
    private float duration = 1f;

    [SerializeField]
    private Ease ease = Ease.Linear;

    [SerializeField]
    private int loops = 1;

    [SerializeField]
    private LoopType loopType;

    [SerializeField]
    private float delay;

    [SerializeField]
    private bool isLocal;

    [SerializeField]
    private bool isRelative;

    [SerializeField]
    private bool autoPlay = true;

    [SerializeField]
    private bool autoKill;

    [SerializeField]
    private bool ignoreTimeScale;

    [SerializeField]
    private float timeScale = 1f;

    private Tween tween;
    private Vector3? startPosition;

    /// <summary>Raised when the path completes.</summary>
    public event Action? Completed;

    /// <summary>World points (local to the parent with <see cref="IsLocal"/>; offsets from the previous point with <see cref="IsRelative"/>).</summary>
    public Vector3[] Waypoints
    {
        get => (Vector3[])waypoints.Clone();
        set => waypoints = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
    }

    /// <summary>Seconds for the whole path; takes effect at the next <see cref="Restart"/>.</summary>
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

    public bool AutoKill
    {
        get => autoKill;
        set => autoKill = value;
    }

    public bool IgnoreTimeScale
    {
        get => ignoreTimeScale;
        set => ignoreTimeScale = value;
    }

    public bool IsLocal
    {
        get => isLocal;
        set => isLocal = value;
    }

    public bool IsRelative
    {
        get => isRelative;
        set => isRelative = value;
    }

    public bool AutoPlay
    {
        get => autoPlay;
        set => autoPlay = value;
    }

    /// <summary>The path's own speed; applied to the running tween at once.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            timeScale = Math.Max(0f, value);
            tween.TimeScale = timeScale;
        }
    }

    public Tween Tween => tween;

    public bool IsPlaying => tween.IsPlaying;

    public void Play()
    {
        if (!tween.IsActive)
        {
            Create();
        }

        tween.Play();
    }

    public void Pause() => tween.Pause();

    /// <summary>Back to the path's first start point, then plays it again with the current duration.</summary>
    public void Restart()
    {
        tween.Kill();
        if (startPosition.HasValue)
        {
            if (isLocal)
            {
                Transform.LocalPosition = startPosition.Value;
            }
            else
            {
                Transform.Position = startPosition.Value;
            }
        }

        Create();
    }

    public void Complete() => tween.Complete();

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
        startPosition ??= isLocal ? t.LocalPosition : t.Position;
        var made = isLocal ? t.TweenLocalPath(waypoints, duration) : t.TweenPath(waypoints, duration);
        made.SetEase(ease).SetLoops(loops, loopType).SetDelay(delay).SetAutoKill(autoKill).SetUnscaledTime(ignoreTimeScale)
            .SetTimeScale(timeScale).SetRelative(isRelative).OnComplete(() => Completed?.Invoke());
        tween = made;
    }
}
