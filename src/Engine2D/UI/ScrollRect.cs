/*
 * Scrolls a content rectangle under a view by changing its anchored position, from drags, from
 * inertia or spring motion, and from normalised positions. OnBeginDrag records where pointer and
 * content started, OnDrag places the content relative to that start, and LateUpdate moves it while
 * nobody drags, measures drag velocity and raises the change event. UpdateBounds refreshes the
 * view and content rectangles these steps share, so it has to run before CalculateOffset, which
 * turns them into the correction that closes a gap at an edge. The previous-frame copies let
 * LateUpdate notice a change whichever code caused it.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when unset).
/// Released, the content keeps its velocity, decaying by <see cref="DecelerationRate"/> per second (inertia), and
/// an elastic view springs back past its edges over about <see cref="Elasticity"/> seconds; a clamped one never
/// leaves them. Motion runs in late update on unscaled time. <see cref="OnValueChanged"/> reports the normalised
/// position whenever the content or the view moved.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField]
    private RectTransform? content;

    [SerializeField]
    private RectTransform? viewport;

    [SerializeField]
    private bool horizontal = true;

    [SerializeField]
    private bool vertical = true;

    [SerializeField]
    private MovementType movementType = MovementType.Elastic;

    [SerializeField]
    private float elasticity = 0.1f;

    [SerializeField]
    private bool inertia = true;

    [SerializeField]
    private float decelerationRate = 0.135f;

    [SerializeField]
    private PersistentEvent<Vector2> onValueChanged = new();

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Both rectangles are in the view's local space and are only as fresh as the last UpdateBounds
    /// call.
    /// </summary>
    private Rect viewBounds;
    private Rect contentBounds;
    private Rect prevViewBounds;
    private Rect prevContentBounds;
    /// <summary>
    /// The anchored position when LateUpdate last recorded it; drag velocity is measured against
    /// it.
    /// </summary>
    private Vector2 prevPosition;
    private readonly Vector3[] corners = new Vector3[4];

    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public MovementType Movement
    {
        get => movementType;
        set => movementType = value;
    }

    public float Elasticity
    {
        get => elasticity;
        set => elasticity = value;
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>The share of velocity left after one second (0.135 by default).</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = value;
    }

    public PersistentEvent<Vector2> OnValueChanged
    {
        get => onValueChanged;
        // A null becomes an empty event, so LateUpdate can invoke it without a check.
        set => onValueChanged = value ?? new PersistentEvent<Vector2>();
    }

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 at the left edge of the content, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private RectTransform ViewRect => viewport ?? UiUtility.EnsureRect(GameObject);

    /// <summary>Stops any coasting at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Pressing the view stops coasting content even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content == null)
        {
            return;
        }

        UpdateBounds();
        // The pointer is measured in the view's space because the content moves under it during
        // the drag, and a point in the content's space would shift with it.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, CameraOfCanvas(), out pointerStartLocal);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActiveAndEnabled || content == null)
        {
            return;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, CameraOfCanvas(), out var local);
        UpdateBounds();
        // The position is rebuilt from the drag's start on each event rather than added to the
        // last one, so edge corrections and rubber resistance do not accumulate.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds still describe the content where it is now, so the proposed move is passed as
        // a delta. Adding the result puts the content exactly on the edge it would have passed.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                // The offset points back into the view, so subtracting a damped part of it lets
                // the content hang past the edge by less than the pointer pulled.
                position.X -= RubberDelta(offset.X, viewBounds.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is kept, so the next LateUpdate coasts or springs on from the speed of the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>A critically damped spring towards a target (the classic smooth-damp approximation of the exponential).</summary>
    internal static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        // The lower limit keeps the division below finite when elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x without an exponential call. With a smooth time of 0.1 and a step of
        // 0.02, omega is 20, x is 0.4 and the result is about 0.670. From rest, a value 100 away
        // from its target is then about 93.8 away after the step.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (currentVelocity + (omega * change)) * deltaTime;
        currentVelocity = (currentVelocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step went past the target; the value then lands on it with zero velocity
        // instead of swinging back. The division needs a deltaTime above zero, which LateUpdate
        // ensures.
        if ((originalTo - current > 0f) == (output > originalTo))
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }

        return output;
    }

    protected override void OnDisable()
    {
        // Ends the drag here, so that after enabling again OnDrag does nothing until a new
        // OnBeginDrag has recorded fresh start points.
        dragging = false;
        velocity = Vector2.Zero;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (content == null)
        {
            return;
        }

        UpdateBounds();
        var dt = GameObject.World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step skips motion and the velocity division, but the change check below
        // still runs.
        if (dt > 0f)
        {
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var v = axis == 0 ? velocity.X : velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    // An axis past its edge springs back even with inertia off; the target p + off
                    // is the position at which the edge meets the view. Within the edges, elastic
                    // content takes the inertia branch like the other movement types.
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }
                    }
                    else if (inertia)
                    {
                        // Raising the rate to the elapsed time makes the decay independent of
                        // frame rate: at 0.135, a speed of 1000 falls to 135 after one second
                        // however many frames that took. Speeds under 1 are cut to zero, since
                        // decay alone would never quite reach it.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }

                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }

                    if (axis == 0)
                    {
                        position.X = p;
                        velocity.X = v;
                    }
                    else
                    {
                        position.Y = p;
                        velocity.Y = v;
                    }
                }

                if (movementType == MovementType.Clamped)
                {
                    // The step is not applied yet, so its difference from the current position is
                    // passed as the delta, and the content stops at the edge within the same
                    // frame.
                    position += CalculateOffset(position - content.AnchoredPosition);
                }

                SetContentAnchoredPosition(position);
            }

            if (dragging && inertia)
            {
                // This has to come before UpdatePrevData, while prevPosition still holds the
                // position of the frame before.
                var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
                // Blending evens out jerky pointer input: a frame of 0.02 seconds gives the new
                // speed a weight of 0.2, and one of 0.1 seconds or longer replaces the old speed
                // entirely.
                velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }

        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            // The state is recorded after the listeners ran, so a listener that sets the
            // normalised position does not cause a second event in the next frame.
            onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
    }

    protected override void Start()
    {
        base.Start();
        if (content != null)
        {
            // Records the starting state, so the first LateUpdate reports only what changed since.
            UpdateBounds();
            UpdatePrevData();
        }
    }

    /// <summary>
    /// Resistance that grows with the pull: the result stays below viewSize and keeps the sign of
    /// the pull. In a view of 100, a pull of 50 gives (1 - 1 / 1.275) * 100, about 21.6.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private Camera? CameraOfCanvas() => RectTransformUtility.CameraOf(GameObject.GetComponentInParent<Canvas>());

    private void UpdatePrevData()
    {
        prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    /// <summary>
    /// Applies a position from a drag or from LateUpdate, putting the current coordinate back on an
    /// axis that may not scroll. Content must not be null, which both callers check. The bounds are
    /// refreshed after a move so later steps in the frame see the new place.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>View and content rectangles in the view's own space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (content == null)
        {
            contentBounds = default;
            return;
        }

        // Taking the extremes of all four transformed corners gives an upright box even when the
        // content is rotated relative to the view.
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var size = max - min;
        var centre = (min + max) * 0.5f;
        var pivot = content.Pivot;
        var excess = viewBounds.Size - size;
        // Undersized content is widened to the view around its pivot. In a view from 0 to 100,
        // content from 0 to 40 with pivot 0 has centre 20 and excess 60; the centre moves to 50
        // and the box becomes 0 to 100, so content resting at its pivot side shows no gap.
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }

        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }

        contentBounds = new Rect(centre - (size * 0.5f), size);
    }

    /// <summary>
    /// Returns the move that closes a gap between view and content once the content has shifted by
    /// delta, or zero without one. With a view from 0 to 100, content from 10 to 210 gives -10 and
    /// content from -120 to 80 gives 20. UpdateBounds makes the content at least as large as the
    /// view, so an axis has a gap on one side at most. The 0.001 margin keeps rounding noise from
    /// starting the spring.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (horizontal)
        {
            var maxOffset = viewBounds.XMax - max.X;
            var minOffset = viewBounds.XMin - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (vertical)
        {
            var maxOffset = viewBounds.YMax - max.Y;
            var minOffset = viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var cs = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var vs = axis == 0 ? viewBounds.Width : viewBounds.Height;
        var cmin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        var vmin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        // Nothing is hidden on this axis, so the division below would be by zero or nearly so; the
        // answer is just one end or the other.
        if (cs <= vs + 0.0001f)
        {
            return vmin > cmin ? 1f : 0f;
        }

        // The hidden length before the view's start over the total hidden length: a view from 0 to
        // 100 on content from -50 to 250 gives 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Moves the content so its lower edge lies value times the hidden length before the view's.
    /// For a view from 0 to 100, content from -50 to 250 and value 0.5, the target edge is -100, a
    /// move of -50. Value is not clamped, and the horizontal and vertical switches are not
    /// consulted. The change event follows from LateUpdate, not from here.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content == null)
        {
            return;
        }

        UpdateBounds();
        var cs = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var vs = axis == 0 ? viewBounds.Width : viewBounds.Height;
        var cmin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        var vmin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        var hidden = cs - vs;
        var targetMin = vmin - (value * hidden);
        var ap = content.AnchoredPosition;
        var current = axis == 0 ? ap.X : ap.Y;
        var next = current + targetMin - cmin;
        if (MathF.Abs(current - next) > 0.01f)
        {
            if (axis == 0)
            {
                ap.X = next;
            }
            else
            {
                ap.Y = next;
            }

            content.AnchoredPosition = ap;
            if (axis == 0)
            {
                // Stops this axis, so leftover speed does not carry the content away from the
                // position just set.
                velocity.X = 0;
            }
            else
            {
                velocity.Y = 0;
            }

            UpdateBounds();
        }
    }
}
