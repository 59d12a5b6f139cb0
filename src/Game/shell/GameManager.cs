/*
 * Holds the session state that has to outlive scene changes, and decides which scene comes next.
 * PlayGame fixes the current level, clears any preview and hands the "Game" scene to the loading
 * overlay; SkipLevel records a completion, waits a second and loads "Game" or "Home" itself. Both
 * return early while isLoading is set, which SkipLevel does for the length of its wait. The
 * remaining methods answer yes or no from remote configuration and counters, falling back to a
 * default when a manager is absent. HomeUIController reads and sets some of the public flags
 * directly.
 */
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// Carries the play session between "Home" and "Game": the current level, how a level starts, the offline gate,
/// the skip, and the session's in-memory ad counters.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    /// <summary>
    /// The counts at which an analytics event is sent; other counts pass silently.
    /// </summary>
    private static readonly int[] AdMilestones = { 1, 3, 5, 10, 15, 20 };

    public int currentLevel;
    public bool justRating;
    public int session_remove_ads_count;
    public bool isGamePlayed;
    public bool isShowSessionRemoveAds;
    public bool isShowRemoveAdsPopup;
    public int currentTheme;

    /// <summary>
    /// True from a skip until its delayed scene load has been requested; it blocks another skip or
    /// start meanwhile.
    /// </summary>
    private bool isLoading;
    private int totalAdsInterShow;
    private int totalAdsRewardShow;
    private bool isShowInterStart;

    protected override void Awake()
    {
        base.Awake();
        // Only the registered instance survives scene loads and sets the frame rate; a second copy
        // stops here.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        DontDestroyOnLoad(GameObject);
        Application.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        base.Start();
        isShowInterStart = false;
        if (PlayerDataManager.HasInstance)
        {
            currentLevel = PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count;
        }
    }

    /// <summary>Starts a level by index through the home screen's loading overlay.</summary>
    public void PlayGame(int level, bool canShowInter)
    {
        if (isLoading)
        {
            return;
        }

        isGamePlayed = true;
        // An index at or past the end falls back to 0: with 120 entries, 119 stays 119 and 120
        // becomes 0.
        currentLevel = level < LevelDataManager.Instance.CatalogueCount() ? level : 0;

        if (PreviewLevel.HasInstance)
        {
            PreviewLevel.Instance.UnloadLevel();
        }

        if (SceneManager.GetSceneByName("PreviewLevel") != null)
        {
            // A failed unload is only logged, so the level still starts.
            try
            {
                SceneManager.UnloadSceneAsync("PreviewLevel");
            }
            catch (Exception e)
            {
                Log.Info("Bug when unload scene");
                Log.Exception(e, "unloading PreviewLevel");
            }
        }

        if (LoadingPopup.HasInstance)
        {
            LoadingPopup.Instance.Loading("Game");
        }

        // The ad is requested after the loading has begun, and only with at least six levels
        // unlocked.
        if (canShowInter
            && FirebaseRemoteConfigManager.HasInstance && FirebaseRemoteConfigManager.Instance.inter_home_on_off
            && PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count > 5
            && MaxManager.HasInstance)
        {
            // ShowInter runs the interstitial gate itself: one gate, and one set of funnel events, per request.
            MaxManager.Instance.ShowInter(false, "play_level");
        }
    }

    /// <summary>Completes the current level with no stars and moves on after a second.</summary>
    public void SkipLevel()
    {
        if (isLoading)
        {
            return;
        }

        // Taken before the completion is recorded, while currentLevel still names the skipped
        // level.
        var next = NextLevelIndex(currentLevel);
        var player = PlayerDataManager.Instance;
        player.CompleteLevel(currentLevel, 0);
        currentLevel = next;
        // Asked after CompleteLevel, so the answer takes the completion just recorded into
        // account.
        var nextOpen = player.CheckUnlockLevel(next);
        isLoading = true;
        if (HomeUIController.HasInstance)
        {
            HomeUIController.Instance.ShowLoading();
        }

        this.StartDelayAction(
            () =>
            {
                if (LevelController.HasInstance)
                {
                    LevelController.Instance.UnloadLevel();
                }

                if (nextOpen)
                {
                    // Set again because currentLevel is public and could have changed during the
                    // second of waiting.
                    currentLevel = next;
                    SceneManager.LoadScene("Game");
                }
                else
                {
                    SceneManager.LoadScene("Home");
                }

                isLoading = false;
            },
            1f);
    }

    /// <summary>The level after this one; past the last level of the catalogue it wraps to 0.</summary>
    public static int NextLevelIndex(int level)
    {
        // With 120 levels, 118 gives 119, while 119 gives 120 and so wraps to 0. An empty
        // catalogue gives 0 as well.
        var next = level + 1;
        return next >= LevelDataManager.Instance.CatalogueCount() ? 0 : next;
    }

    public int GetLevelID() => LevelDataManager.Instance.GetLevelID(currentLevel);

    /// <summary>The offline gate: false (and the no-internet popup opens) when offline play is off, enough levels are open and there is no connection.</summary>
    public bool CheckCanPlay()
    {
        if (!FirebaseRemoteConfigManager.HasInstance || FirebaseRemoteConfigManager.Instance.play_when_offline)
        {
            return true;
        }

        // Without player data the count is 0, so any positive cap lets the player through. With a
        // cap of 10, nine unlocked levels pass and the tenth makes the connection matter.
        var opened = PlayerDataManager.HasInstance ? PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count : 0;
        if (opened < FirebaseRemoteConfigManager.Instance.level_offline_capping)
        {
            return true;
        }

        // When no connection checker exists, play is allowed.
        if (!NetworkChecking.HasInstance || NetworkChecking.Instance.CheckHasInternet())
        {
            return true;
        }

        if (PopupController.HasInstance)
        {
            PopupController.Instance.OpenPopup(PopupName.NoInternet, false);
        }

        return false;
    }

    public void IncreaseWatchAdsInter()
    {
        totalAdsInterShow++;
        LogAdMilestone("Ads_Inter_", totalAdsInterShow);
    }

    public void IncreaseWatchAdsReward()
    {
        totalAdsRewardShow++;
        LogAdMilestone("Ads_Reward_", totalAdsRewardShow);
    }

    /// <summary>
    /// Without remote configuration the target is five, since the count must exceed 4.
    /// </summary>
    public bool CheckRemoveAdsSession() => FirebaseRemoteConfigManager.HasInstance
        ? session_remove_ads_count >= FirebaseRemoteConfigManager.Instance.session_remove_ads_target
        : session_remove_ads_count > 4;

    /// <summary>
    /// True only after a level was started, while the offer has not been shown and the target is
    /// not reached. HomeUIController sets isShowSessionRemoveAds when it schedules the popup, which
    /// keeps the offer from repeating.
    /// </summary>
    public bool CheckShowRemoveAdsSession()
    {
        if (!isGamePlayed)
        {
            Log.Info("isGamePlayed");
            return false;
        }

        return !isShowSessionRemoveAds && !CheckRemoveAdsSession();
    }

    public void SetLastPlayLevel() => Preferences.SetInt("last_level_play", currentLevel);

    /// <summary>
    /// Turns the stored zero-based index into a level number: a stored 4 gives 5. With nothing
    /// stored the answer is 1, the same as for a stored 0.
    /// </summary>
    public int GetLastLevel() => Preferences.HasKey("last_level_play") ? Preferences.GetInt("last_level_play") + 1 : 1;

    public bool CheckCanShowInterStart() => !isShowInterStart;

    /// <summary>
    /// Displays nothing itself; it only marks the start ad as shown until ResetCanShowInterStart or
    /// Start clears the mark.
    /// </summary>
    public void ShowInterStart() => isShowInterStart = true;

    public void ResetCanShowInterStart() => isShowInterStart = false;

    private static void LogAdMilestone(string prefix, int count)
    {
        // The third interstitial logs "Ads_Inter_3" and the fourth logs nothing. The caller has
        // already raised its counter, so a milestone reached while a manager is absent is not sent
        // later.
        if (Array.IndexOf(AdMilestones, count) >= 0 && FirebaseRemoteConfigManager.HasInstance && FirebaseAnalystManager.HasInstance)
        {
            FirebaseAnalystManager.Instance.LogEvent(prefix + count);
        }
    }
}
