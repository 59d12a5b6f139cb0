using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The game scene's pause registry: popups and tools that stop the game register their object; the countdown and
/// some level scripts wait while any is registered. The engine's time scale is not touched.
/// </summary>
public class TimeManager : Singleton<TimeManager>
{
    public List<GameObject> listPopupStopGame = new();
    public float scaleTime = 1f;

    public void RegisterPopupStopGame(GameObject popup)
    {
        if (listPopupStopGame.Contains(popup))
        {
            return;
        }

        listPopupStopGame.Add(popup);
        scaleTime = 0f;
    }

    public void RemovePopupStopGame(GameObject popup)
    {
        listPopupStopGame.Remove(popup);
        if (listPopupStopGame.Count == 0)
        {
            scaleTime = 1f;
        }
    }

    public bool CheckHasPopupOpen() => listPopupStopGame.Count > 0;

    public float GetTimeScale() => scaleTime;
}
