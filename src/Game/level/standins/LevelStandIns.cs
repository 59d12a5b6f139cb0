using Corvane;
using Engine2D;

namespace Game;

// Level-play classes whose own work comes later (tray and drag, countdown, camera, widgets, hints, voice-overs):
// for now each logs the calls a level makes, so a level runs end to end without them.

/// <summary>The item tray of drag levels; for now it records the steps given to it.</summary>
public class SelectHandleDag : Singleton<SelectHandleDag>
{
    public GameObject? popup;
    public List<StepHandle> listStepHandle = new();

    public void ShowSelectItemNode()
    {
        Log.Info("[Tray] show");
        popup?.SetActive(true);
    }

    public void CreateItem(StepHandle step) => listStepHandle.Add(step);

    public void SwapSorting() => Log.Info("[Tray] shuffle");

    public void ShowItem(StepHandle step) => Log.Info("[Tray] show item " + step.GameObject.Name);
}

/// <summary>The level countdown; for now it keeps the length it was given.</summary>
public class RemainingTimeController : Singleton<RemainingTimeController>
{
    public int totalTime = 60;
    public int currentTime;

    public void SetUp(int seconds)
    {
        totalTime = currentTime = seconds;
        Log.Info("[Countdown] set up " + seconds);
    }

    public float GetCurrentTime() => currentTime;

    public float GetTotalTime() => totalTime;
}

/// <summary>The game camera; for now it remembers whether an object is being dragged.</summary>
public class GameCameraController : Singleton<GameCameraController>
{
    public bool isDragObject;

    public void SetDragObject(bool value) => isDragObject = value;
}

/// <summary>The hint flow; for now it logs what it hears.</summary>
public class HandleShowHint : Singleton<HandleShowHint>
{
    public void ShowHintWhenStart(StepHandle step) => Log.Info("[Hint] step started " + step.GameObject.Name);

    public void ShowHintRequire(string key, GameObject at) => Log.Info("[Hint] require " + key);

    public void HiddenAllhint() => Log.Info("[Hint] hide all");
}

/// <summary>The level's voice table; for now it logs what it hears.</summary>
public class ShowVoiceController : Singleton<ShowVoiceController>
{
    public void ShowVoiceStartStepHandle(StepHandle step) => Log.Info("[Voice] start " + step.GameObject.Name);

    public void ShowVoiceCompleteStepHandle(StepHandle step) => Log.Info("[Voice] done " + step.GameObject.Name);

    public void ShowVoiceLoseStepHandle(StepHandle step) => Log.Info("[Voice] lose " + step.GameObject.Name);
}

/// <summary>Attribution events; for now logged.</summary>
public class AppsFlyerManager : Singleton<AppsFlyerManager>
{
    public static void LogAF_LEVEL_ACHIEVED(int level) => Log.Info("[AppsFlyer] af_level_achieved " + level);
}

/// <summary>The level events of the analytics catalogue; for now logged.</summary>
public static partial class GameAnalytics
{
    public static void LevelStart(int level) => Log.Info("[Analytics] level_start " + level);

    public static void LevelComplete(int star) => Log.Info("[Analytics] level_complete " + star);

    public static void LevelLose(string reason, int progress) => Log.Info("[Analytics] level_lose " + reason + " " + progress);

    public static void LevelSkip() => Log.Info("[Analytics] level_skip");

    public static void UpdateCurrentLevelProperty() => Log.Info("[Analytics] current_level");
}
