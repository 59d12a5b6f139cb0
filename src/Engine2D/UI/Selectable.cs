/*
 * Turns pointer events and interactability into one visual state, shown as a tint on a graphic or
 * a scale on the object. The pointer handlers, the Interactable setter and OnEnable all end in
 * ApplyState, which picks the state and either changes the look at once or starts a fade that
 * Update carries on. Canvas groups are read when ApplyState runs, so a change in one shows at the
 * next call. OnDisable clears the pointer flags and undoes both effects.
 */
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

    /// <summary>
    /// The scale to return to after a press; it is meaningful only while scaled is true.
    /// </summary>
    private Vector3 restScale = Vector3.One;
    private bool scaled;
    private Color tintFrom = Color.White;
    private Color tintTo = Color.White;
    /// <summary>
    /// Elapsed and duration both start at zero, which Update reads as no fade running.
    /// </summary>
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
        // ApplyState reads the block without a null check, so null is replaced by the defaults.
        set => colors = value ?? new ColorBlock();
    }

    public float PressedScale
    {
        get => pressedScale;
        set => pressedScale = value;
    }

    /// <summary>
    /// A view of the target graphic: null when the target is another kind of graphic, and setting
    /// it replaces the target.
    /// </summary>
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
        // A target that was already assigned is kept; otherwise the object's own graphic is used,
        // if it has one.
        targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Applied without a fade, so the control appears in its proper state from the start.
        ApplyState(instant: true);
    }

    protected override void OnDisable()
    {
        // Cleared so that a press or hover from before does not show when the control is enabled
        // again.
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
        // A finished fade writes nothing more, which leaves the graphic's tint alone until the
        // next state change.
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
        // The canvas group lookup needs an object. Without an owner, the Interactable setter only
        // stores its flag, and OnEnable applies it later.
        if (Owner == null)
        {
            return;
        }

        var usable = IsInteractable();
        // A held press counts only while the pointer is inside: sliding off shows the released
        // look, and sliding back on shows the pressed one again, because IsPointerDown stays set
        // until the pointer goes up.
        var pressed = usable && IsPointerDown && IsPointerInside;
        if (transition == SelectionTransition.ColorTint && targetGraphic.IsAlive())
        {
            // The first match wins, in the order disabled, pressed, highlighted, normal, so a
            // disabled control shows neither hover nor press.
            var c = !usable ? colors.DisabledColor : pressed ? colors.PressedColor : IsPointerInside ? colors.HighlightedColor : colors.NormalColor;
            c *= colors.ColorMultiplier;
            // Starts from the tint now on screen, so a fade interrupted halfway continues from
            // there without a jump.
            tintFrom = targetGraphic.TintColor;
            tintTo = c;
            tintElapsed = 0f;
            tintDuration = instant ? 0f : colors.FadeDuration;
            // Update skips a fade of zero length, so the colour has to be set here.
            if (tintDuration <= 0f)
            {
                targetGraphic.TintColor = c;
            }
        }
        else if (transition == SelectionTransition.Scale)
        {
            // ApplyState can run several times during one press. Without the scaled flag, a second
            // run would store the shrunken size as the rest scale and shrink it again, from 0.9 to
            // 0.81.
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
