/*
 * Boots the Splash scene and follows AdsManager.Instance through Home, Game and a second Splash,
 * comparing object identity at each stop. RunUntil waits for a scene to become active, and
 * RunSeconds then gives its objects time to run before the asserts.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>The orchestrator of the real Splash scene through the scene loads of a game.</summary>
public sealed class AdsManagerSceneTests : IDisposable
{
    private readonly GameHost game = new();

    public AdsManagerSceneTests()
    {
        game.World.Assets.UseSceneFiles();
        // The dictionary is static, so each test starts with an empty one and Dispose replaces it
        // again.
        LocalizationManager.Dictionary = new();
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    [Fact]
    public void Splash_home_and_game_keep_one_orchestrator_with_the_games_policy_and_a_second_splash_drops_its_copy()
    {
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        var ads = AdsManager.Instance;
        Assert.NotNull(ads);
        var policy = Assert.IsType<PindleAdsShowRule>(ads.ShowRuleStatus);
        Assert.Equal(30, policy.ads_native_banner_refresh_interval);

        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);
        SceneManager.LoadScene("Game");
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Game", 6);
        game.Host.RunSeconds(0.5f);
        Assert.Same(ads, AdsManager.Instance);
        Assert.Same(policy, ads.ShowRuleStatus);

        SceneManager.LoadScene("Splash");
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Splash", 6);
        game.Host.RunSeconds(0.2f);
        Assert.Same(ads, AdsManager.Instance);
        // Inactive objects are searched too, so a second copy that was merely switched off would
        // also fail here.
        Assert.Single(EngineObject.FindObjectsOfType<AdsManager>(includeInactive: true));
        Assert.Empty(game.Host.Failures);
    }
}
