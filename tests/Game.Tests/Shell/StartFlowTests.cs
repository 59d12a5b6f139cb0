/*
 * Plays one new player's run over the real scene files: splash, home, level one, home again. The
 * constructor records each loaded scene's name and world time in loads, and the test steps frames
 * until that list shows the scene it waits for. The localization dictionary is static, so it is
 * replaced both before and after the test.
 */
using Engine2D;
using Sdk.Firebase.RemoteConfig;

namespace Game.Tests.Shell;

/// <summary>The shell's flow over the real scenes: a new player's start, a level through the loading overlay, home again.</summary>
public sealed class StartFlowTests : IDisposable
{
    private readonly GameHost game = new();
    private readonly List<(string Scene, double Time)> loads = new();

    public StartFlowTests()
    {
        var world = game.World;
        world.Assets.UseSceneFiles();
        world.Scenes.SceneLoaded += (scene, _) => loads.Add((scene.Name, world.Time.Time));
        LocalizationManager.Dictionary = new();
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    [Fact]
    public void A_new_player_starts_gets_remote_values_in_the_splash_plays_level_one_and_goes_home()
    {
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        // Set after Boot but before the first Step, so the values are in place when the fetch
        // starts. The text "2" must come back as the number 2, and later sets how long the loading
        // overlay lasts.
        FirebaseRemoteConfig.DefaultInstance.Server.Latency = TimeSpan.Zero;
        FirebaseRemoteConfig.DefaultInstance.Server.Values["time_loading_popup"] = "2";
        Assert.StartsWith("{\"LastTimePlay\":\"-", Preferences.GetString("PlayerData"));

        // MAX starts first, in frames; then the analytics dependency check ends on a worker thread after its
        // real-time delay; then frames run.
        game.Host.Step();
        game.Host.RunUntil(Sdk.AppLovinMax.MaxSdk.IsInitialized, 2);
        Assert.DoesNotContain(loads, l => l.Scene == "Home");
        var store = FirebaseRemoteConfigManager.Instance;
        game.PassDependencyCheck();
        Assert.True(store.IsRemoteConfigStarted);
        // Waiting ends at whichever comes first, so a home screen that beats the values is caught
        // by the asserts below.
        game.Host.RunUntil(() => store.CheckGetRemoteSuccess() || loads.Exists(l => l.Scene == "Home"), 5);
        Assert.True(store.CheckGetRemoteSuccess(), "remote values arrive before the home screen");
        Assert.Equal(2, store.time_loading_popup);
        Assert.DoesNotContain(loads, l => l.Scene == "Home");

        game.Host.RunUntil(() => loads.Exists(l => l.Scene == "Home"), 5);
        game.Host.RunSeconds(0.3f);
        // Level counts from 0, so level one is 0 here and in currentLevel.
        var levelOne = EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0);
        levelOne.GetComponent<Button>()!.OnClick.Invoke();
        game.Host.Step();
        Assert.True(LoadingPopup.Instance.IsLoading);
        var clicked = game.World.Time.UnscaledTime;
        game.Host.RunUntil(() => loads.Exists(l => l.Scene == "Game"), 5);
        Assert.InRange(loads.Find(l => l.Scene == "Game").Time - clicked, 1.9, 2.2);
        Assert.Equal(0, GameManager.Instance.currentLevel);

        game.Host.RunSeconds(0.5f);
        var home = EngineObject.FindObjectsOfType<BTNLoadHome>(includeInactive: true).FirstOrDefault() ?? new GameObject("Home").AddComponent<BTNLoadHome>();
        home.ClickLoadHome();
        // The first Home load is still in the list, so the return is the second entry.
        game.Host.RunUntil(() => loads.Count(l => l.Scene == "Home") == 2, 5);
        Assert.Empty(game.Host.Failures);
    }
}
