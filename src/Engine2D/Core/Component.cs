/*
 * Gives a component access to its object by forwarding tags, the transform and component searches
 * to the owning GameObject. The link is a single owner reference, null until engine code sets it
 * through Owner. Members that go through GameObject throw InvalidOperationException while it is
 * null, so they need an attached component.
 */
namespace Engine2D;

/// <summary>A part of a <see cref="GameObject"/>. Components are created with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// The name belongs to the object, so setting it here renames the object for its other
    /// components too. Reading it while unattached gives an empty string, but setting it throws.
    /// </summary>
    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>
    /// Returns null instead of throwing, for callers such as Behaviour that must cope with a
    /// component that has no object.
    /// </summary>
    internal GameObject? Owner
    {
        get => owner;
        set => owner = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// False means the object has no match; an unattached component throws here instead of
    /// returning false.
    /// </summary>
    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results)
        where T : class => GameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class => GameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Copies this component's own state onto a fresh copy during instantiation. The default copies serialised fields.</summary>
    internal virtual void CopyTo(Component copy, ReferenceMap map) => TypePlan.For(GetType()).CopyFields(this, copy, map);
}
