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

    public void SetThem(int theme) => currentTheme = theme;

    public int GetCurrentTheme() => currentTheme;
}

/// <summary>Shows the home screen's layout of the current theme on its first frame; never hides the other one.</summary>
public class ThemeController : Engine2D.Behaviour
{
    public Engine2D.GameObject? theme0;
    public Engine2D.GameObject? theme1;

    protected override void Start()
    {
        base.Start();
        ShowTheme();
    }

    public void ShowTheme()
    {
        if (ThemeManager.HasInstance && ThemeManager.Instance.currentTheme != 0)
        {
            theme1?.SetActive(true);
        }
        else
        {
            theme0?.SetActive(true);
        }
    }
}
