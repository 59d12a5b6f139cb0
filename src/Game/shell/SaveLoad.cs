using Engine2D;

namespace Game;

/// <summary>Framework save helpers; the game itself keeps its data in preferences.</summary>
public static class SaveLoad
{
    /// <summary>Writes any object's JSON text to a file, overwriting it.</summary>
    public static bool SaveData(object data, string filePath)
    {
        File.WriteAllText(filePath, JsonUtility.ToJson(data));
        return true;
    }

    /// <summary>The text of a text resource.</summary>
    public static string LoadData(string filePath) => Resources.Load<TextAsset>(filePath)?.Text ?? string.Empty;

    public static void DeleteAllPlayerData() => Preferences.DeleteAll();
}
