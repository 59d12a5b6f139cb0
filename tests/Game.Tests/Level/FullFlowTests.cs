/*
 * Plays the game in a headless host from the splash scene to the second level, by tapping real
 * buttons and objects and running simulated time. Each wait ends on the state that the next tap or
 * lookup needs, so the order of the steps is fixed. The managers read along the way are singletons
 * filled by the running game.
 */
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The whole game from content/: splash, home, the first level button, the level won, on to the next.</summary>
public sealed class FullFlowTests : IDisposable
{
    private readonly GameHost game = new();

    public FullFlowTests()
    {
        game.World.Assets.UseSceneFiles();
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void From_the_home_screen_the_first_level_is_won_and_next_opens_the_second()
    {
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);
        game.Host.RunSeconds(0.5f);
        // Levels count from zero here, so the second level is number 1 below. Single fails if no
        // button, or more than one, carries level 0.
        var first = EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0);
        game.Host.Tap(ContentLevelHost.ScreenOfUi(first.GameObject));
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 8);
        game.Host.RunSeconds(1f);

        var clock = LevelController.Instance.GetLevel()!.GetComponentsInChildren<ObjectClickAble>()[0];
        game.Host.Tap(ContentLevelHost.ScreenOf(clock.Transform.Position));
        game.Host.RunSeconds(4f);
        Assert.True(GameUIPindleController.Instance.winNode!.ActiveInHierarchy);
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(0));

        var next = GameUIPindleController.Instance.winNode.GetComponentInChildren<BTNNextLevel>()!;
        game.Host.Tap(ContentLevelHost.ScreenOfUi(next.GameObject));
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() is { levelID: 1 }, 8);
        Assert.Equal(1, GameManager.Instance.currentLevel);
        Assert.Empty(game.Host.Failures);
    }
}
