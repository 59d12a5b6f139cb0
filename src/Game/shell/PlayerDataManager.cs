/*
 * Keeps the player's record in memory and writes it back as one JSON text. Awake loads and mends
 * it and updates the day count, so later calls work on a record already in range. Whether a level
 * is open depends on the list of opened levels, on a running unlock-all and, in the first theme,
 * on star gates at levels 6, 13, 20 and so on. Asking can also write: CheckUnlockAllLevel resets
 * and saves an expired unlock.
 */
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// Loads the player record at start, counts days played and offers every operation that reads or changes it.
/// Every change is saved at once, except the ad-impression counters.
/// </summary>
public class PlayerDataManager : Singleton<PlayerDataManager>
{
    public const string PlayerDataKey = "PlayerData";

    /// <summary>
    /// Totals that trigger an analytics event. They are matched exactly, so 5 is logged and 6 is
    /// not.
    /// </summary>
    private static readonly int[] InterMilestones = { 1, 3, 5, 10, 15, 20, 50, 100 };
    private static readonly int[] RewardMilestones = { 1, 3, 5, 10, 15, 20, 30 };

    public PlayerDataModel PlayerData = new();

    protected override void Awake()
    {
        base.Awake();
        // A duplicate stops here, so it neither loads the record nor saves over the one held by
        // the surviving instance.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        DontDestroyOnLoad(GameObject);
        LoadPlayerData();
    }

    private void LoadPlayerData()
    {
        PlayerData = Preferences.LoadRecord(PlayerDataKey, NewPlayer);
        // Mending runs before the save at the end of this method, so the corrected record is also
        // what gets stored.
        MendRanges(PlayerData);
        var today = Moment.Now.Date;
        if (!Moment.TryParse(PlayerData.LastTimePlay, out var last))
        {
            Log.Warning($"PlayerData: unreadable LastTimePlay '{PlayerData.LastTimePlay}'; counting today as the last day played.");
            last = today;
        }

        // Both sides are dates without a time, and a gap of any length adds just 1: last played on
        // the 1st and again on the 6th gives one more day played, not five. A clock set back gives
        // a negative difference and adds nothing.
        if ((today - last).Days > 0)
        {
            PlayerData.DayPlayed += 1;
        }

        PlayerData.LastTimePlay = Moment.ToText(today);
        SavePlayerData();
    }

    /// <summary>
    /// Keeps a stored record inside what the game relies on: level 0 open, no negative level in the opened list, and
    /// 0 to 3 stars per completed level (so the star total cannot overflow). Says once what it changed.
    /// </summary>
    private static void MendRanges(PlayerDataModel record)
    {
        var mended = new List<string>();
        var negative = record.ListLevelUnlocked.RemoveAll(level => level < 0);
        if (negative > 0)
        {
            mended.Add($"dropped {negative} opened level(s) below 0");
        }

        if (!record.ListLevelUnlocked.Contains(0))
        {
            record.ListLevelUnlocked.Insert(0, 0);
            mended.Add("opened level 0 again");
        }

        // Levels to correct are collected first and changed in a second loop, so the dictionary is
        // not written while it is being enumerated. A stored 7 becomes 3 and a stored -2 becomes
        // 0.
        var outOfRange = new List<int>();
        foreach (var (level, stars) in record.DicCompletedLevel)
        {
            if (stars is < 0 or > 3)
            {
                outOfRange.Add(level);
            }
        }

        foreach (var level in outOfRange)
        {
            record.DicCompletedLevel[level] = Math.Clamp(record.DicCompletedLevel[level], 0, 3);
        }

        if (outOfRange.Count > 0)
        {
            mended.Add($"brought the stars of {outOfRange.Count} level(s) into 0 to 3");
        }

        if (mended.Count > 0)
        {
            Log.Warning("PlayerData: the stored record " + string.Join(", ", mended) + ".");
        }
    }

    private static PlayerDataModel NewPlayer()
    {
        var record = new PlayerDataModel();
        record.CreatePlayer();
        return record;
    }

    public void SavePlayerData() => Preferences.SetString(PlayerDataKey, ReturnPlayerDataJson());

    public string ReturnPlayerDataJson() => JsonUtility.ToJson(PlayerData);

    /// <summary>Keeps the best stars and opens the next level (not a star-gated one in the first theme), then saves.</summary>
    public void CompleteLevel(int level, int star)
    {
        // A first completion is stored whatever its stars, since the key's presence is what marks
        // a level as completed. Later only a higher result replaces it: with 2 stored, 1 changes
        // nothing and 3 is kept.
        if (!PlayerData.DicCompletedLevel.TryGetValue(level, out var stored) || star > stored)
        {
            PlayerData.DicCompletedLevel[level] = star;
        }

        // In the first theme levels 5, 12, 19 and so on come just before a star gate, so
        // completing one does not open the next; level 6 opens through the star total instead. The
        // Contains test keeps replays from adding duplicates.
        if (!(IsThemeOne() && level % 7 == 5) && !PlayerData.ListLevelUnlocked.Contains(level + 1))
        {
            PlayerData.ListLevelUnlocked.Add(level + 1);
        }

        SavePlayerData();
    }

    public int GetTotalStar()
    {
        var total = 0;
        foreach (var stars in PlayerData.DicCompletedLevel.Values)
        {
            total += stars;
        }

        return total;
    }

    public int GetLevelStar(int level) => PlayerData.DicCompletedLevel.TryGetValue(level, out var s) ? s : 0;

    public bool CheckCompleteLevel(int level) => PlayerData.DicCompletedLevel.ContainsKey(level);

    /// <summary>The level to highlight as the one to play next, or -1.</summary>
    public int GetLevelActive()
    {
        // A start value above the gated levels scanned below, so that the smallest open and
        // uncompleted level wins; found tells a real result from this start value.
        var candidate = 1000;
        var found = false;
        foreach (var level in PlayerData.ListLevelUnlocked)
        {
            if (!PlayerData.DicCompletedLevel.ContainsKey(level))
            {
                candidate = Math.Min(candidate, level);
                found = true;
            }
        }

        // Both are worked out once before the loop, as the answer is the same for each gate and
        // the star total walks the whole dictionary.
        var unlockAll = CheckUnlockAllLevel();
        var totalStars = GetTotalStar();
        // Gated levels need their own pass because CompleteLevel leaves them out of the opened
        // list in the first theme. With levels 0 to 5 completed and nothing else opened, the list
        // yields no candidate; enough stars for level 6 make the result 6, too few make it -1. The
        // last gate looked at is 153.
        for (var k = 6; k < 160; k += 7)
        {
            var open = unlockAll || (LevelDataManager.HasInstance && totalStars >= LevelDataManager.Instance.GetStarToUnlockLevel(k));
            if (open && !CheckCompleteLevel(k) && k < candidate)
            {
                candidate = k;
                found = true;
            }
        }

        return found ? candidate : -1;
    }

    public bool CheckUnlockLevel(int level) => IsThemeOne() ? CheckUnlockLevelThemeOne(level) : CheckUnlockLevelThemeTwo(level);

    public bool CheckUnlockLevelThemeOne(int level)
    {
        if (CheckUnlockAllLevel() || PlayerData.ListLevelUnlocked.Contains(level))
        {
            return true;
        }

        // Only levels with remainder 6 can open by stars. Without a LevelDataManager the
        // requirement is unknown and the gate stays closed.
        return level % 7 == 6 && LevelDataManager.HasInstance && GetTotalStar() >= LevelDataManager.Instance.GetStarToUnlockLevel(level);
    }

    public bool CheckUnlockLevelThemeTwo(int level) => CheckUnlockAllLevel() || PlayerData.ListLevelUnlocked.Contains(level);

    public void Unlocklevel(int level)
    {
        if (!PlayerData.ListLevelUnlocked.Contains(level))
        {
            PlayerData.ListLevelUnlocked.Add(level);
            SavePlayerData();
        }
    }

    public void IncreaseWatchVideoToUnlock()
    {
        PlayerData.totalWatchVideoToUnlockAll++;
        SavePlayerData();
    }

    /// <summary>Whether a 24-hour unlock-all runs; asking after its day is over expires it.</summary>
    public bool CheckUnlockAllLevel()
    {
        if (!PlayerData.isUnlockAllLevel)
        {
            return false;
        }

        if (!CheckNeedResetUnlockAllLevel())
        {
            return true;
        }

        // Expiry also sets the watched-video count back to 0, so the next unlock has to be earned
        // from the start.
        ResetUnlockAllLevel24h();
        return false;
    }

    public bool CheckNeedResetUnlockAllLevel()
    {
        if (!PlayerData.isUnlockAllLevel)
        {
            return false;
        }

        // An unreadable start moment cannot prove the day is still running, so the grant counts as over.
        if (!Moment.TryParse(PlayerData.LastTimeUnlockAllLevel, out var started))
        {
            return true;
        }

        // Exactly 24 hours counts as over. Started at 10:00, the grant has one minute left at
        // 09:59 the next day and none at 10:00.
        return (started.AddDays(1) - Moment.Now).TotalMilliseconds <= 0;
    }

    public void UnlockAllLevel24h()
    {
        // Stored with the time of day, unlike LastTimePlay, because the expiry is measured from
        // this moment.
        PlayerData.LastTimeUnlockAllLevel = Moment.ToText(Moment.Now);
        PlayerData.isUnlockAllLevel = true;
        SavePlayerData();
    }

    public void ResetUnlockAllLevel24h()
    {
        PlayerData.totalWatchVideoToUnlockAll = 0;
        PlayerData.isUnlockAllLevel = false;
        SavePlayerData();
    }

    public int GetNumberOfWatchVideoToUnlock() => PlayerData.totalWatchVideoToUnlockAll;

    /// <summary>
    /// True from the third video on; it only reads the count, and starting the 24 hours is a
    /// separate call to UnlockAllLevel24h.
    /// </summary>
    public bool CheckUnlockAll() => PlayerData.totalWatchVideoToUnlockAll > 2;

    public void ChangePlayerHint(int qty)
    {
        // The balance stops at 0: spending 5 with 2 left gives 0, not -3. The event follows the
        // change, so a listener that calls GetHint reads the new balance.
        PlayerData.hint = Math.Max(0, PlayerData.hint + qty);
        EventManager.CallEvent(GameEvent.ChangeHint);
        SavePlayerData();
    }

    public int GetHint() => PlayerData.hint;

    public int GetHintProgress() => PlayerData.hintRewardProgress;

    public void ChangeHintProgress(int qty)
    {
        PlayerData.hintRewardProgress += qty;
        SavePlayerData();
    }

    /// <summary>
    /// Without an argument the progress goes back to 0; the overload with a quantity adds to it.
    /// </summary>
    public void ChangeHintProgress()
    {
        PlayerData.hintRewardProgress = 0;
        SavePlayerData();
    }

    /// <summary>
    /// Progress and hint change together under one save, so the stored record cannot hold the reset
    /// without the reward.
    /// </summary>
    public void ClaimRewardHintProgress()
    {
        PlayerData.hintRewardProgress = 0;
        PlayerData.hint += 1;
        SavePlayerData();
    }

    /// <summary>Counts one ad impression; not saved until the next change that saves.</summary>
    public void IncreaseAdsImpression(AdsImpType type)
    {
        switch (type)
        {
            case AdsImpType.Banner:
                PlayerData.ads_banner++;
                break;
            case AdsImpType.Inter:
                PlayerData.ads_inter++;
                // Logged after the increment, so the milestone check sees the total that includes
                // this impression.
                LogAdsInter(PlayerData.ads_inter);
                break;
            case AdsImpType.Reward:
                PlayerData.ads_reward++;
                LogAdsReward(PlayerData.ads_reward);
                break;
            case AdsImpType.MREC:
                PlayerData.ads_mrec++;
                break;
            case AdsImpType.Collapse:
                PlayerData.ads_collapse++;
                break;
            case AdsImpType.AOA:
                PlayerData.ads_aoa++;
                break;
        }
    }

    public void LogAdsInter(int total) => LogMilestone(InterMilestones, total, "ads_cp_inter", "inter_count");

    public void LogAdsReward(int total) => LogMilestone(RewardMilestones, total, "ads_cp_reward", "reward_count");

    public void LogAdsBanner(int total)
    {
    }

    private static void LogMilestone(int[] milestones, int total, string eventName, string parameter)
    {
        if (!FirebaseAnalystManager.HasInstance || Array.IndexOf(milestones, total) < 0)
        {
            return;
        }

        // Two events go out per milestone, one with the count in its name and one with the count
        // as a parameter: for 5 interstitials, "ads_cp_inter_5" and "ads_cp_inter" with
        // inter_count "5". The invariant culture keeps the text the same on every device.
        var text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        FirebaseAnalystManager.Instance.LogEvent(eventName + "_" + text);
        FirebaseAnalystManager.Instance.LogEvent(eventName, new Sdk.Firebase.Parameter(parameter, text));
    }

    /// <summary>
    /// A missing ThemeManager counts as the first theme, so the star gates then apply.
    /// </summary>
    private static bool IsThemeOne() => !ThemeManager.HasInstance || ThemeManager.Instance.currentTheme == 0;
}
