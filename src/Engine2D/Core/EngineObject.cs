using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine2D;

/// <summary>
/// Base of everything the engine owns: objects, components and assets. Destruction is deferred to the end of
/// the frame; after it, <see cref="EngineObjectExtensions.IsAlive"/> is false through every reference.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private string name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>An id unique to this object for the life of the process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    internal bool IsDestroyed { get; set; }

    internal bool IsDestroyPending { get; set; }

    /// <summary>Destroys an object or component at the end of this frame, or after a delay of scaled game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!target.IsAlive())
        {
            return;
        }

        World.Current.ScheduleDestroy(target, delay);
    }

    /// <summary>Copies an object with its children and components; references inside the copy point into the copy.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => Instantiator.Instantiate(World.Current, original, null, false, null);

    /// <summary>Copies under a parent, keeping the original's local pose (or its world pose when asked).</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false)
        where T : EngineObject => Instantiator.Instantiate(World.Current, original, parent, instantiateInWorldSpace, null);

    /// <summary>Copies with a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Instantiator.Instantiate(World.Current, original, parent, true, (position, rotation));

    /// <summary>Keeps a root object (or a component's root object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => World.Current.Scenes.KeepAcrossLoads(target);

    /// <summary>The first component of type T across loaded scenes, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.Current.Scenes.FindFirst<T>(includeInactive);

    /// <summary>Every component of type T across loaded scenes, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        World.Current.Scenes.FindAll(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list with every component of type T across loaded scenes; does not allocate.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        results.Clear();
        World.Current.Scenes.FindAll(results, includeInactive);
    }

    /// <summary>Called once when the object is finally destroyed; assets release what they hold here.</summary>
    internal virtual void OnFinalDestroy()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The one alive test of the engine.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for an object whose destruction has taken effect.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
