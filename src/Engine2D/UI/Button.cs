/*
 * A press and release on the same object reaches OnPointerClick through ExecuteEvents, which then
 * invokes the stored event.
 */
namespace Engine2D;

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField]
    private PersistentEvent onClick = new();

    public PersistentEvent OnClick
    {
        get => onClick;
        // Assigning null installs a new event, so OnPointerClick can invoke without a null check.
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
