using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>
/// The real "Game" scene and level templates from content/, with the persistent managers the home screen would
/// leave behind (session, player record, catalogue, sound), in a headless host.
/// </summary>
public sealed class ContentLevelHost : IDisposable
{
    public ContentLevelHost()
    {
        Game = new GameHost();
        var world = Game.World;
        world.Assets.Registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(GameAssembly).Assembly);
        world.Assets.UseSceneFiles();
        Game.Host.AddScene("Home", _ => { }).AddScene("Splash", _ =>
        {
            var managers = new GameObject("Managers");
            managers.AddComponent<GameManager>();
            managers.AddComponent<PlayerDataManager>();
            managers.AddComponent<LevelDataManager>().levelData = Resources.Load<LevelDataSO>("LevelDataSO");
        });
        Game.Host.Boot("Splash");
        Game.Host.Step();
    }

    public GameHost Game { get; }

    public HeadlessHost Host => Game.Host;

    public LevelController Controller => LevelController.Instance;

    public GameUIPindleController Hud => GameUIPindleController.Instance;

    public void Dispose() => Game.Dispose();

    /// <summary>Opens the catalogue entry at an index in the game scene and waits until its template has started.</summary>
    public LevelBase Play(int index)
    {
        for (var i = 1; i <= index; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }

        GameManager.Instance.currentLevel = index;
        SceneManager.LoadScene("Game");
        Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 5);
        Host.RunSeconds(1f);
        return Controller.GetLevel()!;
    }

    /// <summary>The object of the running level with this name.</summary>
    public GameObject Find(string name)
    {
        var all = Controller.GetLevel()!.GetComponentsInChildren<Transform>(true);
        foreach (var t in all)
        {
            if (t.GameObject.Name == name)
            {
                return t.GameObject;
            }
        }

        throw new InvalidOperationException("No object " + name + " in the level.");
    }

    /// <summary>The screen point of an object of the level.</summary>
    public Vector2 ScreenOf(string name) => ScreenOf(Find(name).Transform.Position);

    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point of a UI object (its rectangle's centre).</summary>
    public static Vector2 ScreenOfUi(GameObject ui)
    {
        var rect = (RectTransform)ui.Transform;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// Taps a video button and reports its video's reward, as the ads front does once a video has been watched (this
    /// host has no ads front, so the tap itself asks for nothing).
    /// </summary>
    public void WatchVideo(GameObject button)
    {
        Host.Tap(ScreenOfUi(button));
        Host.Step();
        button.GetComponent<AdsButton>()!.CallBackSuccess();
    }

    /// <summary>Taps a choice-bar button by its place in the bar.</summary>
    public void Choose(int button)
    {
        var bar = SelectHandlePindleChoise.Instance;
        Host.Tap(ScreenOfUi(bar.listBtnSelectHandle[button].GameObject));
    }

    /// <summary>
    /// Plays moves by pointer: "tap X", "double X", "hold X S", "swipe X dx dy" (world units), "choose N", "wait S",
    /// separated by ";". Any other move goes, split into words, to <paramref name="other"/>.
    /// </summary>
    public void Moves(string moves, Action<string[]>? other = null)
    {
        foreach (var raw in moves.Split(';'))
        {
            var move = raw.Trim().Split(' ');
            switch (move[0])
            {
                case "tap":
                    Host.Tap(ScreenOf(move[1]));
                    break;
                case "double":
                    Host.DoubleTap(ScreenOf(move[1]));
                    break;
                case "hold":
                    Host.Hold(ScreenOf(move[1]), float.Parse(move[2], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "swipe":
                    var from = Find(move[1]).Transform.Position;
                    var to = from + new Vector3(float.Parse(move[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(move[3], System.Globalization.CultureInfo.InvariantCulture), 0);
                    Host.Swipe(ScreenOf(from), ScreenOf(to));
                    break;
                case "choose":
                    Assert.True(SelectHandlePindleChoise.Instance.selectHandleNode!.ActiveSelf, "the choice bar is open");
                    Choose(int.Parse(move[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "wait":
                    Host.RunSeconds(float.Parse(move[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    Assert.True(other != null, "unknown move: " + raw);
                    other(move);
                    break;
            }
        }
    }

    public void WaitForEnd() => Host.RunSeconds(7f);
}
