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

        var components = CountComponents(sourceRoot, out var objects);
        var map = new ReferenceMap(objects + components);
        var pairs = new List<(Component Source, Component Copy)>(components);
        var copyRoot = CloneTree(world, sourceRoot, map, pairs);
        CopyFields(pairs, map);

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

        return (T)map.RemapObject(original)!;
    }

    /// <summary>
    /// Copies several root trees as one: names kept, references between them remapped into the copies, nothing
    /// placed or activated (the copies are detached templates, like freshly loaded ones).
    /// </summary>
    public static List<GameObject> CopyDetached(World world, IReadOnlyList<GameObject> roots)
    {
        var components = 0;
        var objects = 0;
        foreach (var root in roots)
        {
            components += CountComponents(root, out var below);
            objects += below;
        }

        var map = new ReferenceMap(objects + components);
        var pairs = new List<(Component Source, Component Copy)>(components);
        var copies = new List<GameObject>(roots.Count);
        foreach (var root in roots)
        {
            copies.Add(CloneTree(world, root, map, pairs));
        }

        CopyFields(pairs, map);
        return copies;
    }

    private static void CopyFields(List<(Component Source, Component Copy)> pairs, ReferenceMap map)
    {
        foreach (var (source, copy) in pairs)
        {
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

    private static int CountComponents(GameObject go, out int objects)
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

    private static GameObject CloneTree(World world, GameObject source, ReferenceMap map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateTemplate(world, source.Name);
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
                if (sc.GetType() != typeof(Transform))
                {
                    copy.AddCreatedComponent(TypePlan.For(sc.GetType()).Create());
                }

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

        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = CloneTree(world, children[i].GameObject, map, pairs);
            child.Transform.SetParentRaw(copy.Transform);
        }

        return copy;
    }
}
