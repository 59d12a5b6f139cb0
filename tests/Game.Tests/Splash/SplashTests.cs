/*
 * Times the splash from boot to the Home load, and checks the progress bar's rule and the dancer
 * choice. The Splash builder reads withAd when the scene loads, so tests set it and the stored
 * launch mark before Boot. A null withAd creates no AdmobManager, false the plain one, and true
 * the subclass that offers an ad. The builders leave bar, admob and homeLoadedAt in fields for the
 * asserts, and -1 means Home has not loaded.
 */
using Engine2D;

namespace Game.Tests.Splash;

public sealed class SplashTests : IDisposable
{
    private readonly GameHost game = new();
    private double homeLoadedAt = -1;
    private Image? bar;
    private bool? withAd;
    private AdmobManager? admob;

    public SplashTests()
    {
        game.Host.AddScene("Splash", _ =>
        {
            var go = new GameObject("Splash");
            // Inactive until processImg is set and any ad manager exists, so SplashLoading starts
            // with both in place.
            go.SetActive(false);
            bar = new GameObject("Bar").AddComponent<Image>();
            bar.FillAmount = 0f;
            if (withAd != null)
            {
                admob = withAd.Value ? new GameObject("AdmobManager").AddComponent<AdmobWithAd>() : new GameObject("AdmobManager").AddComponent<AdmobManager>();
            }
            go.AddComponent<SplashLoading>().processImg = bar;
            go.SetActive(true);
        });
        game.Host.AddScene("Home", _ => homeLoadedAt = game.World.Time.Time);
    }

    public void Dispose() => game.Dispose();

    private sealed class AdmobWithAd : AdmobManager
    {
        public double AskedAt = -1;

        public override bool CheckCanShowAOA() => true;

        /// <summary>
        /// Only notes the time and signals nothing back, so the move to Home one second later
        /// cannot wait on a reply from here.
        /// </summary>
        public override void ShowNativeAOA() => AskedAt = World.Current.Time.Time;
    }

    private void RunUntilHome(float seconds)
    {
        // Counts a second as 60 frames and stops early once Home loads. If the limit runs out,
        // homeLoadedAt stays -1 and the caller's range check fails.
        for (var i = 0; i < seconds * 60 && homeLoadedAt < 0; i++)
        {
            game.Host.Step();
        }
    }

    [Fact]
    public void The_first_launch_marks_itself_at_once_and_loads_home_after_two_seconds()
    {
        game.Host.Boot("Splash");
        game.Host.Step();
        Assert.Equal(1, Preferences.GetInt("FirstTimePlay"));

        game.Host.RunSeconds(1f);
        Assert.InRange(bar!.FillAmount, 0.45f, 0.69f);
        RunUntilHome(3f);
        Assert.InRange(homeLoadedAt, 2.0, 2.2);
    }

    [Fact]
    public void A_later_launch_without_an_app_open_ad_loads_home_right_after_three_seconds()
    {
        Preferences.SetInt("FirstTimePlay", 1);
        withAd = false;
        // A marker value: it must survive when no ad is asked for, while the run with an ad
        // replaces it with app_open.
        GameAnalytics.SetAppOpenPlacement("before_splash");
        game.Host.Boot("Splash");
        game.Host.RunSeconds(2.9f);
        Assert.True(homeLoadedAt < 0);
        RunUntilHome(1f);
        Assert.InRange(homeLoadedAt, 3.0, 3.2);
        Assert.Equal("before_splash", GameAnalytics.AppOpenPlacement);
    }

    [Fact]
    public void A_later_launch_with_an_app_open_ad_loads_home_one_second_after_asking_for_it()
    {
        Preferences.SetInt("FirstTimePlay", 1);
        withAd = true;
        GameAnalytics.SetAppOpenPlacement("before_splash");
        game.Host.Boot("Splash");
        // Valid only after Boot, which runs the scene builder that fills admob.
        var ad = (AdmobWithAd)admob!;
        RunUntilHome(6f);
        Assert.InRange(ad.AskedAt, 3.0, 3.05);
        Assert.InRange(homeLoadedAt - ad.AskedAt, 1.0, 1.15);
        Assert.Equal("app_open", GameAnalytics.AppOpenPlacement);
    }

    /// <summary>
    /// The tweened fill is 0.5 throughout. The expected values fit load progress divided by 0.9,
    /// used once it reaches followFrom: 0.63 gives 0.7, which meets 0.7 but not 0.72; 0.9 gives 1;
    /// 0.3 gives 0.333, so the tween stays.
    /// </summary>
    [Theory]
    [InlineData(0.63f, 0.7f, 0.7f)]
    [InlineData(0.63f, 0.72f, 0.5f)]
    [InlineData(0.9f, 0.72f, 1f)]
    [InlineData(0.3f, 0.7f, 0.5f)]
    public void The_bar_follows_the_load_only_past_the_tweened_fill(float loadProgress, float followFrom, float expected)
    {
        Assert.Equal(expected, SplashLoading.BarFill(0.5f, loadProgress, followFrom), 3);
    }

    [Fact]
    public void The_dance_shows_exactly_one_dancer_and_an_empty_list_shows_nothing()
    {
        var dancers = new List<GameObject>();
        game.Host.AddScene("Game", _ =>
        {
            var go = new GameObject("Dance");
            go.SetActive(false);
            var dance = go.AddComponent<SplashDance>();
            for (var i = 0; i < 4; i++)
            {
                dancers.Add(new GameObject("Dancer" + i));
                dance.listDancer.Add(dancers[i]);
            }

            go.SetActive(true);
            // Added to an active object, so it starts with its list still empty.
            new GameObject("Empty").AddComponent<SplashDance>();
        });
        game.Host.Boot("Game");
        game.Host.Step();
        // The four dancers are created active, so three must have been switched off; which one
        // remains is not checked.
        Assert.Single(dancers, d => d.ActiveSelf);
    }
}
