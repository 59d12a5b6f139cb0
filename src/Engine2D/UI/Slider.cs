/*
 * Converts a pointer position on a track into a value, and the value into anchors for the fill and
 * handle rectangles. A press or drag goes through UpdateDrag to NormalizedValue, then Value, and
 * then Set, which clamps, rounds, stores, updates the visuals and, if asked, raises the event.
 * Changes to the limits or to rounding pass the current value through Set again without an event.
 * UpdateVisuals derives the anchors from the normalised value and the direction.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by pressing or dragging
/// along its direction while interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private RectTransform? fillRect;

    [SerializeField]
    private RectTransform? handleRect;

    [SerializeField]
    private SliderDirection direction = SliderDirection.LeftToRight;

    [SerializeField]
    private float minValue;

    [SerializeField]
    private float maxValue = 1f;

    [SerializeField]
    private bool wholeNumbers;

    [SerializeField]
    private float value;

    [SerializeField]
    private PersistentEvent<float> onValueChanged = new();

    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, false);
            // Needed even when Set finds the value unchanged, because its place in the range
            // moves: 5 sits at 0.5 between 0 and 10, but at 0.25 between 0 and 20.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, false);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, false);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A minimum above the maximum also
        // works: 7 between 10 and 0 gives -3 / -10 = 0.3.
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        // Goes through Value, so listeners are told and whole numbers are rounded: 0.5 between 0
        // and 5 is 2.5, which rounds to the even 2.
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public PersistentEvent<float> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new PersistentEvent<float>();
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>
    /// True when the normalised value 0 lies at the right or the top.
    /// </summary>
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first to record the press and show it; the value then jumps to the
        // pressed point without waiting for a drag.
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range silently. The visuals are updated separately because
        // Set returns early when nothing changed.
        Set(value, false);
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        // Sorting the limits matters because Math.Clamp throws when its minimum is above its
        // maximum.
        var v = Math.Clamp(input, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        // Setting the same value again raises no event, so a drag that stays on one whole number
        // notifies once.
        if (v == value)
        {
            return;
        }

        value = v;
        // The anchors are updated before the event, so listeners find the rectangles matching the
        // new value.
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's parent is the track, or the fill's parent when there is no handle; with
        // neither, the pointer leaves the value alone.
        var area = (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform);
        if (area == null)
        {
            return;
        }

        var cam = RectTransformUtility.CameraOf(GameObject.GetComponentInParent<Canvas>());
        RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, cam, out var local);
        var r = area.Rect;
        // The share of the track before the pointer, along the slider's axis: on a track from -50
        // to 50, a local 25 gives 75 / 100 = 0.75. A track without size gives 0, and a pointer
        // beyond the ends is clamped below.
        var t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    /// <summary>
    /// Only anchors are written, so the rectangles follow when their parent is resized. At 0.25
    /// from left to right, the fill spans 0 to 0.25 of its parent's width; from right to left, it
    /// spans 0.75 to 1.
    /// </summary>
    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                Set(ref min, axis, 1f - n);
            }
            else
            {
                Set(ref max, axis, n);
            }

            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors get the same point along the axis, so the handle sits there, while
            // across the axis they stay at 0 and 1.
            var p = Reversed ? 1f - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// Writes one component, chosen by axis (0 for X, otherwise Y), so UpdateVisuals needs no
    /// separate code for vertical sliders.
    /// </summary>
    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0)
        {
            v.X = x;
        }
        else
        {
            v.Y = x;
        }
    }
}
