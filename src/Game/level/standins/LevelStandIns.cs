using Corvane;
using Engine2D;

namespace Game;

// Level-play classes whose own work comes later (camera, widgets):
// for now each logs the calls a level makes, so a level runs end to end without them.

/// <summary>
/// The game camera; for now it remembers whether an object is being dragged and keeps the sideways limits of the
/// level's background (the camera never shows past it).
/// </summary>
public class GameCameraController : Singleton<GameCameraController>
{
    public bool isDragObject;

    private Transform? background;
    private float minX;
    private float maxX;
    private bool hasBackground;
    private bool canMove;
    private bool canMoveCamera = true;

    public void SetDragObject(bool value) => isDragObject = value;

    /// <summary>Takes the limits from a background: the camera's x keeps the view inside the background's width.</summary>
    public void RegisterBackground(Transform target, bool canMovingCam, bool limiteBorder, int limitType)
    {
        background = target;
        canMoveCamera = canMovingCam;
        var h = Camera.Main is { } camera ? camera.OrthographicSize * camera.Aspect : 0f;
        var w = HalfWidthOf(target);
        var x = target.Position.X;
        minX = x - w + h;
        maxX = x + w - h;
        hasBackground = true;
        canMove = h < w;
    }

    private static float HalfWidthOf(Transform target) =>
        target.GameObject.GetComponent<Renderer>() is { } renderer ? renderer.Bounds.Size.X / 2f : 0f;

    public bool CheckCanMove() => canMoveCamera;

    public float GetMinX() => minX;

    public float GetMaxX() => maxX;

    public Transform? GetBackground() => background;

    public bool HasBackground => hasBackground;

    public bool CanMove => canMove;
}

/// <summary>A level's background: registers itself with the camera 0.1 s after the level starts.</summary>
public class GameBackgroundComponent : Behaviour
{
    public bool canMovingCamera = true;
    public bool limiteBorder = true;
    public int limitType;

    protected override void Start()
    {
        base.Start();
        this.StartDelayAction(Register, 0.1f);
    }

    private void Register()
    {
        if (!GameCameraController.HasInstance)
        {
            Log.Info("CANNOT REGISTER");
            return;
        }

        GameCameraController.Instance.RegisterBackground(Transform, canMovingCamera, limiteBorder, limitType);
    }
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

    /// <summary>A failed attempt; with <paramref name="isEndLevel"/> false the level stays open and a revive is pending.</summary>
    public static void LevelFail(string reason, int progress, bool isEndLevel) =>
        Log.Info("[Analytics] level_fail " + reason + " " + progress + " " + (isEndLevel ? "end" : "revive_pending"));

    public static void LevelRevive(string type) => Log.Info("[Analytics] level_revive " + type);
}
