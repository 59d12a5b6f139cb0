using Corvane;

namespace Game;

/// <summary>The object that holds the service managers; it survives scene loads.</summary>
public class SDKManager : Singleton<SDKManager>
{
    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            DontDestroyOnLoad(GameObject);
        }
    }
}

/// <summary>Carries this build's own version code, compared with the remote one by the home screen's banner.</summary>
public class GameConfigManager : Singleton<GameConfigManager>
{
    public int currentversioncode = 1;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            DontDestroyOnLoad(GameObject);
        }
    }
}
