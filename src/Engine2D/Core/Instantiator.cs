using System.Numerics;

namespace Engine2D;

/// <summary>
/// Copies object trees. The copy is built detached (no hooks run), fields are copied with references remapped
/// into the copy, and only then is the copy placed and activated, so creation hooks see a complete tree.
/// </summary>
internal static class Instantiator
{
    public static T Instantiate<T>(World world, T original, Transform? parent, bool worldSpace, (Vector3 Position, Quaternion Rotation)? pose)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive())
        {
            throw new ArgumentException($"Cannot instantiate {original.Name}: it has been destroyed.", nameof(original));
        }

        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };

        using var copier = new DetachedCopy(world, sourceRoot);
        var copyRoot = copier.Copies[0];

        copyRoot.Name = sourceRoot.Name + "(Clone)";
        var sourceWorldPos = sourceRoot.Transform.Position;
        var sourceWorldRot = sourceRoot.Transform.Rotation;

        var scene = parent?.GameObject.Scene ?? world.Scenes.SceneForNewObjects;
        if (parent != null && parent.GameObject.IsTemplate)
        {
            copyRoot.Transform.SetParentRaw(parent);
        }
        else
        {
            if (parent != null)
            {
                copyRoot.Transform.SetParentRaw(parent);
            }

            if (pose.HasValue)
            {
                copyRoot.Transform.Position = pose.Value.Position;
                copyRoot.Transform.Rotation = pose.Value.Rotation;
            }
            else if (worldSpace && parent != null)
            {
                copyRoot.Transform.Position = sourceWorldPos;
                copyRoot.Transform.Rotation = sourceWorldRot;
            }

            world.ActivateTree(copyRoot, scene);
        }

        return (T)copier.Map.RemapObject(original)!;
    }

    /// <summary>
    /// Copies several root trees as one: names kept, references between them remapped into the copies, nothing
    /// placed or activated (the copies are detached templates, like freshly loaded ones).
    /// </summary>
    public static List<GameObject> CopyDetached(World world, IReadOnlyList<GameObject> roots)
    {
        using var copy = new DetachedCopy(world, roots);
        copy.Step(int.MaxValue);
        return copy.Copies;
    }

    internal static int CountComponents(GameObject go, out int objects)
    {
        objects = 1;
        var components = go.ComponentList.Count;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            components += CountComponents(children[i].GameObject, out var below);
            objects += below;
        }

        return components;
    }
}

/// <summary>
/// A copy of several root trees made a slice at a time (so a large scene can be copied across frames): first every
/// object and component, in hierarchy order, then their fields with references remapped into the copy. Until
/// <see cref="Done"/> the copies are incomplete; they are detached templates either way. The bookkeeping (the
/// reference map, the component pairs) is lent from a spare set and given back on dispose, so copying a large
/// scene again does not allocate it again.
/// </summary>
internal sealed class DetachedCopy : IDisposable
{
    [ThreadStatic]
    private static (ReferenceMap Map, List<(Component, Component)> Pairs)? spare;

    private readonly World world;
    private ReferenceMap map;
    private List<(Component Source, Component Copy)> pairs;
    private readonly Stack<(GameObject Source, GameObject? CopyParent)> toClone = new();
    private int fieldsCopied;

    /// <summary>A whole copy of one tree, made at once.</summary>
    public DetachedCopy(World world, GameObject root)
    {
        this.world = world;
        var components = Instantiator.CountComponents(root, out var objects);
        (map, pairs) = Rent(objects + components, components);
        ObjectCount = objects;
        Copies.Add(CloneTree(root));
        ObjectsMade = objects;
        CopyFields(int.MaxValue);
    }

    public DetachedCopy(World world, IReadOnlyList<GameObject> roots)
    {
        this.world = world;
        var components = 0;
        var objects = 0;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            toClone.Push((roots[i], null));
            components += Instantiator.CountComponents(roots[i], out var below);
            objects += below;
        }

        (map, pairs) = Rent(objects + components, components);
        ObjectCount = objects;
    }

    /// <summary>Originals to copies, for finding the copy of an object of the originals.</summary>
    public ReferenceMap Map => map;

    /// <summary>Objects in the trees being copied.</summary>
    public int ObjectCount { get; }

    /// <summary>The root copies, in the order of the roots.</summary>
    public List<GameObject> Copies { get; } = new();

    public bool Done => toClone.Count == 0 && fieldsCopied == pairs.Count;

    /// <summary>Objects made so far, for progress.</summary>
    public int ObjectsMade { get; private set; }

    /// <summary>Does up to <paramref name="budget"/> units of work (an object with its components, or a component's fields).</summary>
    public void Step(int budget)
    {
        while (budget > 0 && toClone.Count > 0)
        {
            var (source, parent) = toClone.Pop();
            var copy = CloneOne(source);
            if (parent == null)
            {
                Copies.Add(copy);
            }
            else
            {
                copy.Transform.SetParentRaw(parent.Transform);
            }

            var children = source.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                toClone.Push((children[i].GameObject, copy));
            }

            ObjectsMade++;
            budget -= 1 + source.ComponentList.Count;
        }

        if (toClone.Count == 0)
        {
            CopyFields(budget);
        }
    }

    /// <summary>Gives the bookkeeping back for the next copy; the copies themselves are kept.</summary>
    public void Dispose()
    {
        if (pairs.Count == 0 && map.Count == 0)
        {
            return;
        }

        pairs.Clear();
        map.Reset(0);
        spare = (map, pairs);
        pairs = new List<(Component Source, Component Copy)>();
        map = new ReferenceMap();
    }

    private static (ReferenceMap, List<(Component, Component)>) Rent(int pairCount, int components)
    {
        if (spare is { } s)
        {
            spare = null;
            s.Map.Reset(pairCount);
            s.Pairs.EnsureCapacity(components);
            return s;
        }

        return (new ReferenceMap(pairCount), new List<(Component, Component)>(components));
    }

    private void CopyFields(int budget)
    {
        while (budget-- > 0 && fieldsCopied < pairs.Count)
        {
            var (source, copy) = pairs[fieldsCopied++];
            if (source is Transform st)
            {
                ((Transform)copy).CopyPoseFrom(st, map);
            }
            else
            {
                source.CopyTo(copy, map);
            }
        }
    }

    private GameObject CloneTree(GameObject source)
    {
        var copy = CloneOne(source);
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CloneTree(children[i].GameObject).Transform.SetParentRaw(copy.Transform);
        }

        return copy;
    }

    private GameObject CloneOne(GameObject source)
    {
        // A copy of a rect transform's object is made with one at once, not with a plain transform replaced; its
        // component and child lists are made the size of the original's.
        var transformType = source.Transform.GetType();
        var transform = transformType == typeof(Transform) ? new Transform() : (Transform)TypePlan.For(transformType).Create();
        var copy = GameObject.CreateTemplate(world, source.Name, transform, source.ComponentList.Count);
        transform.ReserveChildren(source.Transform.ChildCount);
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        map.Add(source, copy);
        var sourceComponents = source.ComponentList;
        for (var i = 0; i < sourceComponents.Count; i++)
        {
            var sc = sourceComponents[i];
            Component cc;
            if (sc is Transform)
            {
                cc = copy.Transform;
            }
            else
            {
                cc = TypePlan.For(sc.GetType()).Create();
                copy.AttachComponent(cc);
            }

            map.Add(sc, cc);
            pairs.Add((sc, cc));
        }

        return copy;
    }
}
