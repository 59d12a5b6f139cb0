using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>
/// A "Game" scene built in code around a level placed by hand (no address load): the controller, the game
/// controller, a HUD with its panels, the choice bar with two buttons, and a level root with steps added per test.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public LevelFixture(float frameDelta = 1f / 60f)
    {
        Game = new GameHost();
        Game.Host.FrameDelta = frameDelta;
        Game.Host.AddScene("Home", _ => { }).AddScene("Game", _ => Build());
        Game.Host.Boot("Game");
        Game.Host.Step();
        GameManager.Instance.currentLevel = 0;
    }

    public GameHost Game { get; }

    public HeadlessHost Host => Game.Host;

    public LevelController Controller { get; private set; } = null!;

    public GameUIPindleController Hud { get; private set; } = null!;

    public GameObject Level { get; private set; } = null!;

    public LevelBase LevelBase { get; private set; } = null!;

    public GameObject WinNode { get; private set; } = null!;

    public GameObject LoseNode { get; private set; } = null!;

    public GameObject HintPopup { get; private set; } = null!;

    public SelectHandlePindleChoise Bar { get; private set; } = null!;

    /// <summary>The screen point of a world point (the default game view).</summary>
    public static Vector2 Screen(float x, float y) => new(270 + x * 96, 480 + y * 96);

    /// <summary>Adds a step on a new child of the level (inactive steps are fine: they are still counted).</summary>
    public StepHandle AddStep(string name, StepHandleType type, float handleTime = 0.5f, bool last = false, Vector2? at = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Level.Transform);
        if (at is { } p)
        {
            go.Transform.Position = new Vector3(p, 0);
            go.AddComponent<BoxCollider2D>();
        }

        var step = go.AddComponent<StepHandle>();
        step.type = type;
        step.handleTime = handleTime;
        step.isLastHandle = last;
        return step;
    }

    /// <summary>Runs the level's start (its set-up counts the target) after the steps were added.</summary>
    public void StartLevel()
    {
        Level.SetActive(true);
        Host.Step();
    }

    public void Dispose() => Game.Dispose();

    private void Build()
    {
        var manager = new GameObject("Managers");
        manager.AddComponent<GameManager>();
        manager.AddComponent<PlayerDataManager>();

        var hud = new GameObject("HUD");
        Hud = hud.AddComponent<GameUIPindleController>();
        WinNode = Child(hud, "Win", false);
        LoseNode = Child(hud, "Lose", false);
        HintPopup = Child(hud, "HintPopup", false);
        Hud.winNode = WinNode;
        Hud.loseNode = LoseNode;
        Hud.fXWinNode = Child(hud, "FxWin", false);
        Hud.fxLoseNode = Child(hud, "FxLose", false);
        Hud.listPopupHint.Add(HintPopup);

        var barNode = Child(hud, "Bar", false);
        Bar = hud.AddComponent<SelectHandlePindleChoise>();
        Bar.selectHandleNode = barNode;
        for (var i = 0; i < 2; i++)
        {
            Bar.listBtnSelectHandle.Add(Child(barNode, "Choice" + i, true).AddComponent<BTNSelectHandle>());
        }

        new GameObject("GameController").AddComponent<GameController>();
        var controllerObject = new GameObject("LevelController");
        controllerObject.SetActive(false);
        Controller = controllerObject.AddComponent<LevelController>();
        Controller.isLoadResource = false;
        controllerObject.SetActive(true);

        Level = new GameObject("Level");
        Level.SetActive(false);
        Level.Transform.SetParent(controllerObject.Transform);
        LevelBase = Level.AddComponent<LevelBase>();
        LevelBase.levelID = 3;
    }

    private static GameObject Child(GameObject parent, string name, bool active)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        go.SetActive(active);
        return go;
    }
}
