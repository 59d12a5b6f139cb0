using Corvane;

namespace Game;

/// <summary>Everything the game remembers about the player, stored as JSON under "PlayerData". Member order is the JSON order.</summary>
[Serializable]
public class PlayerDataModel
{
    public string LastTimePlay = string.Empty;
    public int DayPlayed;
    public int totalWatchVideoToUnlockAll;
    public string LastTimeUnlockAllLevel = string.Empty;
    public bool isUnlockAllLevel;
    public Dictionary<int, int> DicCompletedLevel = new();
    public List<int> ListLevelUnlocked = new();
    public int hint = 3;
    public int hintRewardProgress;
    public int total_ads;
    public int ads_inter;
    public int ads_reward;
    public int ads_mrec;
    public int ads_banner;
    public int ads_collapse;
    public int ads_aoa;

    /// <summary>Makes this a new player's record: today, level 0 open, three hints.</summary>
    public void CreatePlayer()
    {
        var today = Moment.Now.Date;
        LastTimePlay = Moment.ToText(today);
        ListLevelUnlocked = new List<int> { 0 };
        DicCompletedLevel = new Dictionary<int, int>();
        LastTimeUnlockAllLevel = Moment.ToText(today.AddDays(-100));
        isUnlockAllLevel = false;
        hint = 3;
        hintRewardProgress = 0;
    }
}

/// <summary>Kinds of ad impression counted in the player record.</summary>
public enum AdsImpType
{
    Banner = 0,
    Inter = 1,
    Reward = 2,
    MREC = 3,
    Collapse = 4,
    AOA = 5,
}
