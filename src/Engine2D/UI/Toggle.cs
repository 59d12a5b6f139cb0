/*
 * A click, the IsOn setter and SetIsOnWithoutNotify all end in Toggle.Set, which may refuse the
 * change, then stores it, tells the group, updates the graphic and raises the event.
 * ToggleGroup.NotifyOn answers by calling Set(false, true) on the other registered toggles, so the
 * two classes call into each other. A toggle is registered only while enabled: OnEnable and the
 * Group setter add it, OnDisable removes it. The group's allowSwitchOff field is both a setting
 * and a switch that the group lifts briefly while it turns toggles off itself.
 */
namespace Engine2D;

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
            // The old group is left first, so a toggle is never listed in two groups. A disabled
            // toggle only stores the reference, and OnEnable registers it later.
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

        // In a group that forbids switch-off, clicking the one toggle that is on changes nothing,
        // because Set refuses it.
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        if (isOn)
        {
            // The toggle may have been switched on while unregistered, so the others are turned
            // off here: of two toggles that are on, the one enabled later stays on.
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

        // Stored before the group is told, so handlers of the toggles being turned off already see
        // this one on. With A on and B set on, A raises false first, then B raises true.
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
        // Without lifting the rule, Set would refuse to turn off the last toggle that is on.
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
        // Lifted because a disabled toggle can be set on without being registered; AnyOtherOn
        // would then not find it, and Set would keep the old toggle on.
        allowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], on))
            {
                // Notifies even when the toggle being switched on was set silently.
                toggles[i].Set(false, true);
            }
        }

        allowSwitchOff = old;
    }
}
