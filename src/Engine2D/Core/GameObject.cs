namespace Engine2D;

/// <summary>
/// An object in a scene: a name, an active flag, a tag and layer, a transform and a list of components.
/// A template object (see <see cref="CreateTemplate"/>) belongs to no scene and runs no lifecycle; it is only copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    // The components in order, in an array of their own (no list object per game object): components[..count].
    private Component[] components;
    private int componentCount;
    private bool activeSelf = true;
    private string tag = "Untagged";

    /// <summary>Creates an active object at the root of the scene being built, or of the active scene.</summary>
    public GameObject(string name = "New Game Object")
        : this(World.Current, name, isTemplate: false)
    {
        World.AttachNewRoot(this);
    }

    /// <summary>Creates an object and adds the given components to it.</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    private GameObject(World world, string name, bool isTemplate)
        : this(world, name, isTemplate, new Transform())
    {
    }

    private GameObject(World world, string name, bool isTemplate, Transform transform, int componentCapacity = 4)
    {
        components = new Component[componentCapacity];
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = transform;
        AttachComponent(Transform);
    }

    /// <summary>The world (loop) this object lives in.</summary>
    public World World { get; }

    public Transform Transform { get; private set; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for template objects, which are copied but never run.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, with every parent active, in a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int Layer { get; set; }

    /// <summary>The components in order, read live (a component added while a caller walks them is seen).</summary>
    internal ComponentView ComponentList => new(this);

    /// <summary>Creates a detached template object: no scene, no lifecycle. Children parented under it are templates too.</summary>
    public static GameObject CreateTemplate(string name) => new(World.Current, name, isTemplate: true);

    /// <summary>Creates a detached template object in a given world.</summary>
    public static GameObject CreateTemplate(World world, string name) => new(world, name, isTemplate: true);

    /// <summary>
    /// A detached template object with the given fresh transform, with room for a known number of components (a copy
    /// knows how many its original has).
    /// </summary>
    internal static GameObject CreateTemplate(World world, string name, Transform transform, int componentCapacity) =>
        new(world, name, isTemplate: true, transform, Math.Max(1, componentCapacity));

    /// <summary>Finds an active object by name, or by a slash path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Scenes.FindObject(nameOrPath);

    /// <summary>The first active object with the given tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.Scenes.FindWithTag(tag);

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; enable and disable hooks run at once down the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        World.RefreshActive(this);
        UiLayout.MarkDirty(Transform as RectTransform);
    }

    /// <summary>Adds a component; its creation and enable hooks run before this returns when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a registered or known type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = TypePlan.For(type).Create();
        return AddCreatedComponent(component);
    }

    internal Component AddCreatedComponent(Component component)
    {
        if (component is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }

        AttachComponent(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Owner = this;
        if (componentCount == components.Length)
        {
            Array.Resize(ref components, Math.Max(4, components.Length * 2));
        }

        components[componentCount++] = component;
    }

    internal void RemoveComponent(Component component)
    {
        var i = Array.IndexOf(components, component, 0, componentCount);
        if (i < 0)
        {
            return;
        }

        componentCount--;
        Array.Copy(components, i + 1, components, i, componentCount - i);
        components[componentCount] = null!;
    }

    /// <summary>Swaps the plain transform for a specialised one (a rect transform), keeping the hierarchy and pose.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        if (old.GetType() == replacement.GetType())
        {
            return;
        }

        replacement.Owner = this;
        replacement.TakeOverFrom(old);
        components[Array.IndexOf(components, old, 0, componentCount)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
    }

    public T? GetComponent<T>()
        where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]))
            {
                return list[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list (cleared first); does not allocate.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        AppendOwn(results);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => FindInChildren<T>(this, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list (cleared first) in hierarchy order, this object first; does not allocate.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (includeInactive || go.ActiveInHierarchy || go.IsTemplate)
            {
                go.AppendOwn(list);
            }
        }

        return list.ToArray();
    }

    internal void AppendOwn<T>(List<T> results)
        where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    internal static T? FindInChildren<T>(GameObject go, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
        {
            return null;
        }

        var own = go.GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindInChildren<T>(t.GetChild(i).GameObject, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
        {
            return;
        }

        go.AppendOwn(results);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectInChildren(t.GetChild(i).GameObject, includeInactive, results);
        }
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal int ComponentCount => componentCount;

    internal Component ComponentAt(int index) =>
        (uint)index < (uint)componentCount ? components[index] : throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>A game object's components as an indexable view over its own array, read live.</summary>
internal readonly struct ComponentView
{
    private readonly GameObject owner;

    public ComponentView(GameObject owner) => this.owner = owner;

    public int Count => owner.ComponentCount;

    public Component this[int index] => owner.ComponentAt(index);
}
