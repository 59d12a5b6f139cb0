using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The game scene's HUD: the loading cover and level-opening overlay, the level title, the progress widget, the
/// time-up popup, the end effects and the win and lose panels (2 s after the level ends), and whether one of its
/// popups covers the level (input is ignored meanwhile).
/// </summary>
public class GameUIPindleController : Singleton<GameUIPindleController>
{
    // The remote store's in-code default for the level from which end-of-level ads are asked for.
    private const int DefaultLevelShowAds = 2;

    public List<GameProgress> listGameProgressUI = new();
    public GameObject? winNode;
    public GameObject? loseNode;
    public GameObject? fxTranssition;
    public GameObject? fXWinNode;
    public GameObject? fxLoseNode;
    public Text? levelTitleTxt;
    public string levelTitleKey = string.Empty;
    public GameObject? loadingOpen;
    public GameObject? loadingCache;
    public GameObject? timeUpUI;
    public List<GameObject?> listPopupHint = new();
    public List<GameObject?> listHiddenPopupWhenEndGame = new();
    public GameObject? popupRating;

    private Action? languageListener;

    /// <summary>The localised, upper-case title last shown.</summary>
    public string LevelTitle { get; private set; } = string.Empty;

    protected override void OnEnable()
    {
        base.OnEnable();
        languageListener ??= UpdateTitleLocalize;
        EventManager.AddListener(GameEvent.ChangeLanguage, languageListener);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (languageListener != null)
        {
            EventManager.RemoveListener(GameEvent.ChangeLanguage, languageListener);
        }
    }

    /// <summary>True while any of the listed hint popups is shown.</summary>
    public bool CheckIsShowingUI()
    {
        foreach (var popup in listPopupHint)
        {
            if (popup.IsAlive() && popup.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    public void ShowLoadingCache()
    {
        if (loadingCache.IsAlive())
        {
            loadingCache.SetActive(true);
        }
    }

    public void ShowLoadingOpen() => this.StartDelayAction(
        () =>
        {
            if (loadingOpen.IsAlive())
            {
                loadingOpen.SetActive(true);
            }
        },
        0.05f);

    public void ShowGameProgressUI(GameProgressUIType type)
    {
        foreach (var widget in listGameProgressUI)
        {
            if (widget.IsAlive() && widget.progresssUIType == type)
            {
                widget.GameObject.SetActive(true);
            }
        }
    }

    public void SetLevelTitle(string key)
    {
        levelTitleKey = key;
        UpdateTitleLocalize();
    }

    public void UpdateTitleLocalize()
    {
        LevelTitle = LocalizationManager.Localize(levelTitleKey).ToUpperInvariant();
        if (levelTitleTxt.IsAlive())
        {
            levelTitleTxt.Value = LevelTitle;
            AdjustFontSizeToFit();
        }
    }

    /// <summary>The largest size from 70 down to 11 at which the title fits its rectangle on one line; else 10.</summary>
    public void AdjustFontSizeToFit()
    {
        if (!levelTitleTxt.IsAlive())
        {
            return;
        }

        // Measured on one unbounded line, whatever the text's own wrap setting.
        var wrap = levelTitleTxt.HorizontalOverflow;
        levelTitleTxt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var width = levelTitleTxt.RectTransform.Rect.Width;
        var fitted = 10;
        for (var size = 70; size >= 11; size--)
        {
            if (levelTitleTxt.GetPreferredSize(size).X <= width)
            {
                fitted = size;
                break;
            }
        }

        levelTitleTxt.HorizontalOverflow = wrap;
        levelTitleTxt.FontSize = fitted;
    }

    public void ShowTimeUpUI() => Show(timeUpUI);

    public void ShowFxWin() => Show(fXWinNode);

    public void ShowLoseFx() => Show(fxLoseNode);

    public void ShowFXTransition() => Show(fxTranssition);

    public void ShowPopupRating()
    {
        Show(popupRating);
        popupRating?.GetComponent<Vesk.Rate.RateManager>()?.ShowPopup();
    }

    public void ShowWin() => this.StartDelayAction(ShowWinPanel, 2f);

    private void ShowWinPanel()
    {
        Show(winNode);
        var level = GameManager.Instance.currentLevel;
        if (FirebaseRemoteConfigManager.HasInstance && FirebaseRemoteConfigManager.Instance.show_rate_on_off
            && level == FirebaseRemoteConfigManager.Instance.level_show_rate && !Preferences.HasKey("Rating"))
        {
            Preferences.SetInt("Rating", 1);
            this.StartDelayAction(ShowPopupRating, 0.5f);
            return;
        }

        if ((level >= LevelShowAds() || UnlockedCount() > 2) && MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowAdsEndGame();
        }
    }

    /// <summary>Takes the lose panel's band of the level now, before anything of the end is drawn, and shows the panel 2 s later.</summary>
    public void ShowLose()
    {
        if (loseNode.IsAlive() && loseNode.GetComponent<LoseUIControl>() is { } lose)
        {
            lose.TakeBand();
        }

        this.StartDelayAction(ShowLosePanel, 2f);
    }

    private void ShowLosePanel()
    {
        if (GameManager.Instance.currentLevel < LevelShowAds() && UnlockedCount() < 3)
        {
            Log.Info("Khong show ads level dau");
        }
        else if (MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowAdsEndGame();
        }

        Show(loseNode);
    }

    public void HiddenOtherPopup()
    {
        foreach (var popup in listHiddenPopupWhenEndGame)
        {
            if (popup.IsAlive())
            {
                popup.SetActive(false);
            }
        }
    }

    private static int LevelShowAds() =>
        FirebaseRemoteConfigManager.HasInstance ? FirebaseRemoteConfigManager.Instance.level_show_ads : DefaultLevelShowAds;

    private static int UnlockedCount() =>
        PlayerDataManager.HasInstance ? PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count : 0;

    private static void Show(GameObject? node)
    {
        if (node.IsAlive())
        {
            node.SetActive(true);
        }
    }
}
