using Corvane;

namespace Game;

/// <summary>Which level-selection theme the home screen uses: 0 until the remote values arrive.</summary>
public class ThemeManager : Singleton<ThemeManager>
{
    public int currentTheme;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            DontDestroyOnLoad(GameObject);
        }
    }
}
