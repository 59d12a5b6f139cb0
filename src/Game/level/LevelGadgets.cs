using System.Numerics;
using Engine2D;

namespace Game;

/// <summary>
/// A level prop's answer to a tap: a short wiggle and the tap sound, so nothing on screen is dead to the finger.
/// Steps can also call <see cref="Wiggle"/>, or <see cref="Refuse"/> (a head-shake and the wrong sound) for a
/// move that visibly fails.
/// </summary>
public class PropWiggle : Behaviour
{
    /// <summary>Answer every press on the object by itself (off when only steps call it).</summary>
    public bool wiggleOnTap = true;
    public float angle = 9f;
    public float shake = 0.12f;
    public float duration = 0.32f;

    private Tween motion;
    private bool motionTurns;
    private Vector3 restAngles;
    private Vector3 restPosition;

    protected override void Update()
    {
        base.Update();
        if (!wiggleOnTap || !Input.GetMouseButtonDown(0) || RelayHitTest.HudBlocks() || PointerWorld.IsOverUI())
        {
            return;
        }

        if (RelayHitTest.IsOn(GameObject))
        {
            Wiggle();
        }
    }

    /// <summary>A quick rock about the object's own angle, with the tap sound.</summary>
    public void Wiggle()
    {
        Settle();
        restAngles = Transform.LocalEulerAngles;
        motionTurns = true;
        motion = Transform.TweenLocalRotate(restAngles + new Vector3(0, 0, angle), duration / 4).SetLoops(4, LoopType.Yoyo);
        Play(SoundManager.HasInstance ? SoundManager.Instance.clickGameClip : null);
    }

    /// <summary>A side-to-side shake, with the wrong-move sound: "that does not work".</summary>
    public void Refuse()
    {
        Settle();
        restPosition = Transform.LocalPosition;
        motionTurns = false;
        motion = Transform.TweenLocalMove(restPosition + new Vector3(shake, 0, 0), duration / 6).SetLoops(6, LoopType.Yoyo);
        if (SoundManager.HasInstance && SoundManager.Instance.wrongHandleClip.Length > 0)
        {
            Play(SoundManager.Instance.wrongHandleClip[0]);
        }
    }

    protected override void OnDisable()
    {
        Settle();
        base.OnDisable();
    }

    // Stops a running wiggle or shake where it started, so the next one starts from rest.
    private void Settle()
    {
        if (motion.IsActive)
        {
            motion.Kill();
            if (motionTurns)
            {
                Transform.LocalEulerAngles = restAngles;
            }
            else
            {
                Transform.LocalPosition = restPosition;
            }
        }

        motion = default;
    }

    private static void Play(AudioClip? clip)
    {
        if (clip != null && SoundManager.HasInstance)
        {
            SoundManager.Instance.PlaySound(clip, 1f);
        }
    }
}

/// <summary>
/// Shows a hold filling while it is held: the gauge appears, the fill (a sliced sprite) grows from one edge and an
/// optional object swells, both with the held time over the hold's threshold. Let go early and it all falls back;
/// once the hold has fired it stays full.
/// </summary>
public class HoldFill : Behaviour
{
    public DetectHold? hold;
    public GameObject? gauge;
    public SpriteRenderer? fill;
    public Vector2 fullSize = new(1f, 0.2f);

    /// <summary>Fill upwards from the bottom edge instead of rightwards from the left edge.</summary>
    public bool vertical;
    public Transform? grow;
    public Vector3 growFrom = Vector3.One;
    public Vector3 growTo = Vector3.One;

    private Vector3 fillOrigin;
    private float shown = -1f;
    private bool shownDone;

    /// <summary>How full the hold is now, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            if (hold == null)
            {
                return 0f;
            }

            if (hold.isHandle)
            {
                return 1f;
            }

            return hold.isHolding && hold.holdTimeCheck > 0 ? Math.Clamp(hold.holdTime / hold.holdTimeCheck, 0f, 1f) : 0f;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        hold ??= GetComponent<DetectHold>();
        if (fill != null)
        {
            // The authored position is the fill's full rectangle's centre; the fixed edge is found from it.
            fillOrigin = fill.Transform.LocalPosition - (vertical ? new Vector3(0, fullSize.Y / 2, 0) : new Vector3(fullSize.X / 2, 0, 0));
        }

        Show(0f);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Show(Progress);
    }

    private void Show(float p)
    {
        // Full while held and full once done look the same to the fill, not to the gauge.
        var done = hold is { isHandle: true };
        if (p == shown && done == shownDone)
        {
            return;
        }

        shown = p;
        shownDone = done;
        gauge?.SetActive(p > 0f && !done);
        if (fill != null)
        {
            var size = vertical ? new Vector2(fullSize.X, fullSize.Y * p) : new Vector2(fullSize.X * p, fullSize.Y);
            fill.Size = size;
            fill.Enabled = p > 0f;
            fill.Transform.LocalPosition = fillOrigin + (vertical ? new Vector3(0, size.Y / 2, 0) : new Vector3(size.X / 2, 0, 0));
        }

        if (grow != null)
        {
            grow.LocalScale = Vector3.Lerp(growFrom, growTo, p);
        }
    }
}
