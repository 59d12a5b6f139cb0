using System.Numerics;

namespace Engine2D;

public enum SelectionTransition
{
    None,

    /// <summary>The target graphic is tinted by the state's colour, fading over the fade duration.</summary>
    ColorTint,

    /// <summary>The object scales to <see cref="Selectable.PressedScale"/> of its size while pressed.</summary>
    Scale,
}

/// <summary>Colours of the tint transition, multiplied by the colour multiplier.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
    public float FadeDuration = 0.1f;
}

/// <summary>
/// Base of the controls: interactable (also through canvas groups above), pointer state, and a tint or scale
/// transition on the target graphic. Transitions run on unscaled time.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField]
    private bool interactable = true;

    [SerializeField]
    private SelectionTransition transition = SelectionTransition.ColorTint;

    [SerializeField]
    private Graphic? targetGraphic;

    [SerializeField]
    private ColorBlock colors = new();

    [SerializeField]
    private float pressedScale = 0.9f;

    private Vector3 restScale = Vector3.One;
    private bool scaled;
    private Color tintFrom = Color.White;
    private Color tintTo = Color.White;
    private float tintElapsed;
    private float tintDuration;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState(instant: false);
        }
    }

    public SelectionTransition Transition
    {
        get => transition;
        set => transition = value;
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set => targetGraphic = value;
    }

    public ColorBlock Colors
    {
        get => colors;
        set => colors = value ?? new ColorBlock();
    }

    public float PressedScale
    {
        get => pressedScale;
        set => pressedScale = value;
    }

    public Image? Image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    /// <summary>Interactable itself and allowed by the canvas groups above it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState(instant: false);
    }

    protected override void Awake()
    {
        base.Awake();
        targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyState(instant: true);
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (scaled)
        {
            Transform.LocalScale = restScale;
            scaled = false;
        }

        if (targetGraphic.IsAlive())
        {
            targetGraphic.TintColor = Color.White;
        }

        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (tintElapsed >= tintDuration || !targetGraphic.IsAlive())
        {
            return;
        }

        tintElapsed += GameObject.World.Time.UnscaledDeltaTime;
        targetGraphic.TintColor = Color.Lerp(tintFrom, tintTo, tintDuration <= 0 ? 1f : tintElapsed / tintDuration);
    }

    /// <summary>Moves the transition to the current state.</summary>
    protected void ApplyState(bool instant)
    {
        if (Owner == null)
        {
            return;
        }

        var usable = IsInteractable();
        var pressed = usable && IsPointerDown && IsPointerInside;
        if (transition == SelectionTransition.ColorTint && targetGraphic.IsAlive())
        {
            var c = !usable ? colors.DisabledColor : pressed ? colors.PressedColor : IsPointerInside ? colors.HighlightedColor : colors.NormalColor;
            c *= colors.ColorMultiplier;
            tintFrom = targetGraphic.TintColor;
            tintTo = c;
            tintElapsed = 0f;
            tintDuration = instant ? 0f : colors.FadeDuration;
            if (tintDuration <= 0f)
            {
                targetGraphic.TintColor = c;
            }
        }
        else if (transition == SelectionTransition.Scale)
        {
            if (pressed && !scaled)
            {
                restScale = Transform.LocalScale;
                Transform.LocalScale = restScale * pressedScale;
                scaled = true;
            }
            else if (!pressed && scaled)
            {
                Transform.LocalScale = restScale;
                scaled = false;
            }
        }
    }
}

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField]
    private PersistentEvent onClick = new();

    public PersistentEvent OnClick
    {
        get => onClick;
        set => onClick = value ?? new PersistentEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        onClick.Invoke();
    }
}

/// <summary>An on/off control: shows its graphic when on and raises <see cref="OnValueChanged"/> on change.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField]
    private bool isOn = true;

    [SerializeField]
    private Graphic? graphic;

    [SerializeField]
    private ToggleGroup? group;

    [SerializeField]
    private PersistentEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (IsActiveAndEnabled)
            {
                group?.Register(this);
                if (isOn)
                {
                    group?.NotifyOn(this);
                }
            }
        }
    }

    public PersistentEvent<bool> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new PersistentEvent<bool>();
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        if (isOn)
        {
            group?.NotifyOn(this);
        }

        ShowGraphic();
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // A group that allows no switch-off keeps its last toggle on.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyOtherOn(this) && IsActiveAndEnabled)
        {
            return;
        }

        isOn = value;
        if (isOn && group != null && group.IsActiveAndEnabled)
        {
            group.NotifyOn(this);
        }

        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(isOn);
        }
    }

    private void ShowGraphic()
    {
        if (graphic.IsAlive())
        {
            graphic.TintColor = graphic.TintColor.WithAlpha(isOn ? 1f : 0f);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    [SerializeField]
    private bool allowSwitchOff;

    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
            {
                return true;
            }
        }

        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        allowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++)
        {
            toggles[i].Set(false, sendCallback);
        }

        allowSwitchOff = old;
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], except) && toggles[i].IsOn)
            {
                return true;
            }
        }

        return false;
    }

    internal void NotifyOn(Toggle on)
    {
        var old = allowSwitchOff;
        allowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], on))
            {
                toggles[i].Set(false, true);
            }
        }

        allowSwitchOff = old;
    }
}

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
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public PersistentEvent<float> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new PersistentEvent<float>();
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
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
        Set(value, false);
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        var v = Math.Clamp(input, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform);
        if (area == null)
        {
            return;
        }

        var cam = RectTransformUtility.CameraOf(GameObject.GetComponentInParent<Canvas>());
        RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, cam, out var local);
        var r = area.Rect;
        var t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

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
            var p = Reversed ? 1f - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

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
