using Corvane;
using Engine2D;

namespace Game;

/// <summary>Runs one level in the game scene. For now: the win flag, progress and the unload the session flow calls.</summary>
public class LevelController : Singleton<LevelController>
{
    public bool isWin;
    public int progress;
    public int target = 1;
    public GameObject? levelObject;

    public float GetProgressPercent() => target <= 0 ? 0 : (float)progress / target;

    public void UnloadLevel()
    {
        if (levelObject.IsAlive())
        {
            levelObject.SetActive(false);
        }
    }
}
