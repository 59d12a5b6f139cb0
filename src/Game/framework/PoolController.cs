using System.Numerics;
using Engine2D;

namespace Corvane;

/// <summary>
/// Reuses short-lived interface and effect objects. Instances are keyed by their template's instance id; an
/// instance is free for reuse exactly when its object is inactive. Lives and dies with its scene.
/// </summary>
public class PoolController : Singleton<PoolController>
{
    public List<int> _PooledKeyList = new();

    public Dictionary<int, List<GameObject>> _PooledObjectDic = new();

    /// <summary>
    /// A free instance of the template moved to the position and rotation and activated (the most recently added
    /// free one first), or a new copy parented under the pool. Nothing for an empty template.
    /// </summary>
    public GameObject? GetPooledObject(GameObject? template, Vector3 position, Quaternion rotation, bool forceInstantiate = false)
    {
        if (!template.IsAlive())
        {
            return null;
        }

        var list = Register(template);
        if (!forceInstantiate)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var candidate = list[i];
                if (!candidate.IsAlive())
                {
                    list.RemoveAt(i);
                    continue;
                }

                if (!candidate.ActiveInHierarchy)
                {
                    candidate.Transform.Position = position;
                    candidate.Transform.Rotation = rotation;
                    candidate.SetActive(true);
                    return candidate;
                }
            }
        }

        var created = Instantiate(template, position, rotation);
        created.Transform.SetParent(Transform, false);
        list.Add(created);
        return created;
    }

    /// <summary>Destroys the object, or parks it inactive under the pool (keeping its world placement) for reuse.</summary>
    public void ReleasePooledObject(GameObject? obj, bool destroy = false)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        if (destroy)
        {
            Destroy(obj);
            return;
        }

        obj.Transform.SetParent(Transform, true);
        obj.SetActive(false);
    }

    /// <summary>Creates inactive copies ahead of use, left at the scene's root.</summary>
    public void PreLoadPooledObjects(GameObject? template, int quatity)
    {
        if (!template.IsAlive())
        {
            return;
        }

        var list = Register(template);
        for (var i = 0; i < quatity; i++)
        {
            var copy = Instantiate(template);
            copy.SetActive(false);
            list.Add(copy);
        }
    }

    /// <summary>Pooled instances, over all templates, that still exist and are active in the hierarchy.</summary>
    public int GetActivePooledObjectCount()
    {
        var count = 0;
        foreach (var key in _PooledKeyList)
        {
            foreach (var go in _PooledObjectDic[key])
            {
                if (go.IsAlive() && go.ActiveInHierarchy)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private List<GameObject> Register(GameObject template)
    {
        var key = template.InstanceId;
        if (!_PooledObjectDic.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            _PooledObjectDic[key] = list;
            _PooledKeyList.Add(key);
        }

        return list;
    }
}
