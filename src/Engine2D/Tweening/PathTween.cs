using System.Numerics;

namespace Engine2D;

/// <summary>
/// A path authored on an object: it moves through <see cref="Waypoints"/> along straight segments at even
/// speed. Code may change <see cref="Duration"/> and then <see cref="Restart"/>, which goes back to where the path
/// first started and plays it with the new duration.
/// </summary>
public sealed class PathTween : AuthoredTween
{
    [SerializeField]
    private Vector3[] waypoints = Array.Empty<Vector3>();

    [SerializeField]
    private bool isLocal;

    private Vector3? startPosition;

    public PathTween()
    {
        Ease = Ease.Linear;
        AutoKill = false;
    }

    /// <summary>World points (local to the parent with <see cref="IsLocal"/>; offsets from the previous point with <see cref="AuthoredTween.IsRelative"/>).</summary>
    public Vector3[] Waypoints
    {
        get => (Vector3[])waypoints.Clone();
        set => waypoints = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
    }

    public bool IsLocal
    {
        get => isLocal;
        set => isLocal = value;
    }

    /// <summary>Back to the path's first start point, then plays it again with the current duration.</summary>
    public void Restart()
    {
        Kill();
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

    protected override Tween CreateTween()
    {
        var t = Transform;
        startPosition ??= isLocal ? t.LocalPosition : t.Position;
        return isLocal ? t.TweenLocalPath(waypoints, Duration) : t.TweenPath(waypoints, Duration);
    }
}
