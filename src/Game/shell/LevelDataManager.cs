using Corvane;
using Engine2D;

namespace Game;

public enum LevelDifficult
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    VeryHard = 3,
}

/// <summary>One catalogue entry.</summary>
[Serializable]
public class LevelData
{
    public int levelID;
    public bool isHot;
    public bool isNew;
    public LevelDifficult difficult;
}

/// <summary>The authored level catalogue: list order is play order; ids are 0 to count - 1, each once.</summary>
public class LevelDataSO : SettingsAsset
{
    public List<LevelData> listLevelData = new();

    /// <summary>Reports duplicate and missing ids (an authoring check).</summary>
    public void CheckMissingLevel()
    {
        var seen = new HashSet<int>();
        var problem = false;
        for (var i = 0; i < listLevelData.Count; i++)
        {
            if (!seen.Add(listLevelData[i].levelID))
            {
                Log.Error("Duplicate at: " + i + ": ID:  " + listLevelData[i].levelID);
                problem = true;
            }
        }

        for (var a = 0; a < listLevelData.Count; a++)
        {
            if (!seen.Contains(a))
            {
                Log.Error("MissLevelID:" + a);
                problem = true;
            }
        }

        if (!problem)
        {
            Log.Error("Everything oke");
        }
    }

    public void SwapLevel(int index0, int index1) =>
        (listLevelData[index0], listLevelData[index1]) = (listLevelData[index1], listLevelData[index0]);
}

/// <summary>Holds a working copy of the catalogue and maps level indices to ids, icons and star gates.</summary>
public class LevelDataManager : Singleton<LevelDataManager>
{
    public LevelDataSO? levelData;
    public LevelDataSO? levelDataIOSReview;
    public List<LevelData> listLevelData = new();
    public int totalLevelPerPage = 6;
    public List<Sprite> listComingSoonLevel = new();

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            DontDestroyOnLoad(GameObject);
        }
    }

    public void SetUpLevelData()
    {
        listLevelData.Clear();
        listLevelData = CreateLevelData();
    }

    /// <summary>A deep copy of the asset's list, so nothing the game does reaches the asset.</summary>
    public List<LevelData> CreateLevelData()
    {
        var source = levelData?.listLevelData ?? new List<LevelData>();
        try
        {
            var json = JsonUtility.ToJson(new LevelListCopy { items = source });
            return JsonUtility.FromJson<LevelListCopy>(json).items;
        }
        catch (Exception)
        {
            Log.Info("5");
            return source;
        }
    }

    public int GetLevelID(int index)
    {
        EnsureBuilt();
        return index >= 0 && index < listLevelData.Count ? listLevelData[index].levelID : 0;
    }

    public LevelData? GetLevelData(int index)
    {
        EnsureBuilt();
        return index >= 0 && index < listLevelData.Count ? listLevelData[index] : null;
    }

    public Sprite? GetLevelIconByID(int levelID) => Resources.Load<Sprite>("LevelIcon/Level" + levelID);

    public Sprite? GetLevelIconByLevelIndex(int index) => GetLevelIconByID(GetLevelID(index));

    /// <summary>Takes a level index despite its name.</summary>
    public Sprite? GetLevelIconLargeByID(int index) => Resources.Load<Sprite>("LevelIcon/Level" + GetLevelID(index) + "_large");

    public Sprite? GetLevelWinIcon(int levelID) => Resources.Load<Sprite>("LevelWin/Level" + levelID);

    /// <summary>Stars that open a star-gated level: the index times a factor, truncated.</summary>
    public int GetStarToUnlockLevel(int index)
    {
        if (index >= 100)
        {
            return (int)(index * 2.8);
        }

        var factor = index < 20 ? 2f : index < 45 ? 2.3f : index < 50 ? 2.5f : index < 60 ? 2.6f : index < 70 ? 2.7f : 2.8f;

        // Kept in single precision on purpose: the published star counts come from float arithmetic.
        float product = index * factor;
        return (int)product;
    }

    public string GetLevelFromRemoteConfig() =>
        FirebaseRemoteConfigManager.HasInstance ? FirebaseRemoteConfigManager.Instance.level_data_config : string.Empty;

    /// <summary>
    /// The catalogue's count, building the working copy first when it is empty (otherwise a start before any
    /// level list was shown would map every level to 0).
    /// </summary>
    public int CatalogueCount()
    {
        EnsureBuilt();
        return listLevelData.Count;
    }

    private void EnsureBuilt()
    {
        if (listLevelData.Count == 0)
        {
            SetUpLevelData();
        }
    }

    [Serializable]
    private sealed class LevelListCopy
    {
        public List<LevelData> items = new();
    }
}
