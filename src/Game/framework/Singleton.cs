using Engine2D;

namespace Corvane;

/// <summary>
/// Base of the manager components of which one instance exists. The first copy to be created becomes the
/// instance; a later copy (from a scene loaded again) destroys its own object.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    protected static T? instance;

    /// <summary>The instance: the one set, else one found in the loaded scenes, else a new object carrying a T.</summary>
    public static T Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            instance = FindObjectOfType<T>();
            if (!instance.IsAlive())
            {
                var go = new GameObject(typeof(T).Name);
                instance = (T)go.AddComponent(typeof(T));
            }

            return instance;
        }
    }

    /// <summary>True when an instance is set; never searches and never creates.</summary>
    public static bool HasInstance => instance.IsAlive();

    protected override void Awake()
    {
        base.Awake();
        if (!instance.IsAlive() || ReferenceEquals(instance, this))
        {
            instance = (T)this;
        }
        else
        {
            Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Destroy();
    }

    /// <summary>Clears the instance when it is this component.</summary>
    public virtual void Destroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}

/// <summary>Sits on the object that keeps service managers alive across scene loads.</summary>
public class DontDestroyNode : Singleton<DontDestroyNode>
{
    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(GameObject);
    }
}
