/*
 * Checks the rules that decide whether an ad format may be shown: first the base AdsShowRule, with
 * its switches, start levels and cappings, then PindleAdsShowRule, which lets most formats through
 * and takes some values from the remote store. Each test makes its own rule, changes a few fields
 * or marks a show, and asks a CanShow method. Cappings depend on the world's clock, so a host is
 * booted before each test and time passes only when the test runs it.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>The show policy over the world's real-time clock (seconds since start-up, moved by the host).</summary>
public sealed class AdsShowRuleTests : IDisposable
{
    /// <summary>
    /// Compared with the game's log to tell a refusal that is reported from one that is silent.
    /// </summary>
    private const string Blocked = "Ads blocked: disabled";
    private readonly GameHost game = new();

    public AdsShowRuleTests()
    {
        // An empty scene is enough to get a running host and clock without game content that could
        // show ads or log by itself.
        game.Host.AddScene("Empty", _ => { });
        game.Host.Boot("Empty");
    }

    public void Dispose() => game.Dispose();

    /// <summary>A base policy at a chosen level.</summary>
    public sealed class LevelRule : AdsShowRule
    {
        public int Level { get; set; }

        protected override int CurrentLevel => Level;
    }

    /// <summary>
    /// Each row holds a label, the change to the rule, the question, the expected answer and
    /// whether the refusal is logged. Turning ads_enable off is logged for each format tested
    /// except reward, which refuses silently, as do switches, levels and cappings. The start level
    /// itself counts as reached: level 3 passes a start level of 3. In the capping rows no time
    /// passes between the mark and the question.
    /// </summary>
    public static TheoryData<string, Action<LevelRule>, Func<LevelRule, bool>, bool, bool> Gates => new()
    {
        { "inter, all open", _ => { }, r => r.CanShowInter(), true, false },
        { "inter, ads off", r => r.ads_enable = false, r => r.CanShowInter(), false, true },
        { "inter, switch off", r => r.ads_inter_on_off = false, r => r.CanShowInter(), false, false },
        { "inter, below start level", r => r.ads_inter_start_level = 3, r => r.CanShowInter(), false, false },
        { "inter, at start level", r => { r.ads_inter_start_level = 3; r.Level = 3; }, r => r.CanShowInter(), true, false },
        { "inter, inside capping", r => r.MarkInterShown(), r => r.CanShowInter(), false, false },
        { "reward, ads off, silent", r => r.ads_enable = false, r => r.CanShowReward(), false, false },
        { "reward, no capping", r => r.MarkRewardShown(), r => r.CanShowReward(), true, false },
        { "reward, inside capping", r => { r.ads_reward_capping = 10; r.MarkRewardShown(); }, r => r.CanShowReward(), false, false },
        { "banner, ads off", r => r.ads_enable = false, r => r.CanShowBanner(), false, true },
        { "banner, switch off", r => r.ads_banner_on_off = false, r => r.CanShowBanner(), false, false },
        { "banner, below start level", r => r.ads_banner_start_level = 1, r => r.CanShowBanner(), false, false },
        { "mrec, ads off", r => r.ads_enable = false, r => r.CanShowMREC(), false, true },
        { "mrec, switch off", r => r.ads_mrec_on_off = false, r => r.CanShowMREC(), false, false },
        { "mrec, below start level", r => r.ads_mrec_start_level = 1, r => r.CanShowMREC(), false, false },
        { "collapse, ads off", r => r.ads_enable = false, r => r.CanShowNativeCollapse(), false, true },
        { "collapse, switch off", r => r.ads_collapse_on_off = false, r => r.CanShowNativeCollapse(), false, false },
        { "collapse, at start level", r => { r.ads_collapse_start_level = 2; r.Level = 2; }, r => r.CanShowNativeCollapse(), true, false },
        { "aoa, ads off", r => r.ads_enable = false, r => r.CanShowAOA(), false, true },
        { "aoa, switch off", r => r.ads_aoa_on_off = false, r => r.CanShowAOA(), false, false },
        { "aoa, below start level", r => r.ads_aoa_start_level = 1, r => r.CanShowAOA(), false, false },
        { "aoa, inside capping", r => r.MarkAOAShown(), r => r.CanShowAOA(), false, false },
        { "native, ads off", r => r.ads_enable = false, r => r.CanShowNative(), false, true },
        { "native, switch off", r => r.ads_native_on_off = false, r => r.CanShowNative(), false, false },
        { "native, open", _ => { }, r => r.CanShowNative(), true, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_base_policy_gates_each_format(string name, Action<LevelRule> arrange, Func<LevelRule, bool> ask, bool allowed, bool logsBlocked)
    {
        // The label is there to name the row in the test report and plays no part in the check.
        _ = name;
        var rule = new LevelRule();
        arrange(rule);
        // Counted before and after, so only messages caused by this one question matter.
        var before = game.Count(Blocked);
        Assert.Equal(allowed, ask(rule));
        Assert.Equal(logsBlocked ? 1 : 0, game.Count(Blocked) - before);
    }

    [Fact]
    public void Cappings_pass_from_start_up_and_again_once_their_seconds_have_passed_in_real_time()
    {
        var rule = new AdsShowRule();
        Assert.True(rule.CanShowInter());
        Assert.False(rule.HasShownInter);
        // Also 0 when nothing has been shown yet, so HasShownInter is needed to tell that apart
        // from an ad shown just now.
        Assert.Equal(0f, rule.SecondsSinceInterShown);
        rule.MarkInterShown();
        Assert.True(rule.HasShownInter);
        // Stopping scaled time proves that the capping follows real time: a paused game still uses
        // it up.
        game.World.Time.TimeScale = 0f;
        game.Host.RunSeconds(59.5f);
        Assert.False(rule.CanShowInter());
        Assert.InRange(rule.SecondsSinceInterShown, 59.4f, 59.6f);
        // 59.5 + 0.6 = 60.1 seconds have now passed. The refusal at 59.5 and the approval here
        // place the default interstitial capping between the two.
        game.Host.RunSeconds(0.6f);
        Assert.True(rule.CanShowInter());

        rule.MarkAOAShown();
        game.Host.RunSeconds(14.9f);
        Assert.False(rule.CanShowAOA());
        // The same check for app open ads: refused at 14.9 seconds, allowed at 15.1.
        game.Host.RunSeconds(0.2f);
        Assert.True(rule.CanShowAOA());
    }

    /// <summary>A policy that counts how often the capping is consulted.</summary>
    private sealed class CountingRule : AdsShowRule
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Counts the call and then leaves the answer to the base rule, so counting does not change
        /// the outcome.
        /// </summary>
        public override bool CanShowAOA()
        {
            Asked++;
            return base.CanShowAOA();
        }
    }

    /// <summary>
    /// At 4.9 seconds outside the answer is no and CanShowAOA is not even asked; at exactly 5 the
    /// minimum is met and it is asked once.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false, 0)]
    [InlineData(5f, true, 1)]
    public void An_app_open_ad_after_a_resume_needs_the_minimum_time_outside_first(float outside, bool allowed, int asked)
    {
        var rule = new CountingRule();
        Assert.Equal(allowed, rule.CanShowAOAAfterResume(outside));
        Assert.Equal(asked, rule.Asked);
    }

    /// <summary>
    /// Expected numbers are the enum values: CountdownClose is 0 and StoreThenClose is 1. The first
    /// list has three entries, so the fourth call starts over: 0, 1, 1, then 0 again. An empty or
    /// null list gives 0 each time.
    /// </summary>
    public static TheoryData<List<NativeFullscreenLayoutType>?, int[]> Sequences => new()
    {
        { new() { NativeFullscreenLayoutType.CountdownClose, NativeFullscreenLayoutType.StoreThenClose, NativeFullscreenLayoutType.StoreThenClose }, new[] { 0, 1, 1, 0, 1, 1, 0 } },
        { new(), new[] { 0, 0, 0 } },
        { null, new[] { 0, 0 } },
        { new() { NativeFullscreenLayoutType.StoreThenClose }, new[] { 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Layout_sequences_are_used_in_turn_each_with_its_own_place(List<NativeFullscreenLayoutType>? sequence, int[] expected)
    {
        var rule = new AdsShowRule { ads_native_inter_layout_sequence = sequence!, ads_native_reward_layout_sequence = sequence! };
        // Each call moves the interstitial sequence one place on, so the number of expected values
        // is also the number of calls made.
        Assert.Equal(expected, expected.Select(_ => (int)rule.GetNextNativeInterLayoutType()).ToArray());
        // The reward sequence keeps its own place. After seven interstitial calls on the
        // three-entry list a shared place would give 1 here, but the first reward call gives 0.
        Assert.Equal(expected[0], (int)rule.GetNextNativeRewardLayoutType());
        Assert.Equal(NativeFullscreenLayoutType.CountdownClose, rule.GetNextNativeAppOpenLayoutType());
    }

    [Fact]
    public void The_games_policy_opens_every_gate_but_the_resume_app_open()
    {
        // Turning ads_enable off shows that this policy does not consult it for these formats, and
        // that nothing is logged as blocked either.
        var rule = new PindleAdsShowRule { ads_enable = false };
        Assert.True(rule.CanShowInter() && rule.CanShowReward() && rule.CanShowBanner() && rule.CanShowMREC() && rule.CanShowAOA() && rule.CanShowNativeCollapse());
        // Even 1000 seconds outside, far beyond the base rule's minimum, does not open this gate.
        Assert.False(rule.CanShowAOAAfterResume(1000f));
        Assert.Equal(0, game.Count(Blocked));
    }

    [Fact]
    public void Without_a_remote_store_native_ads_run_and_the_close_delays_stay()
    {
        // The precondition is checked first, because with a store present the close delays would
        // be taken from it.
        Assert.False(FirebaseRemoteConfigManager.HasInstance);
        var rule = new PindleAdsShowRule();
        Assert.True(rule.CanShowNative());
        rule.FetchRemoteConfig();
        Assert.Equal(1, game.Count("Fetch Remote Config"));
        Assert.Equal((3, 3, 5, 3), (rule.ads_native_inter_backcard_close_delay, rule.ads_native_reward_backcard_close_delay, rule.ads_native_appopen_close_delay, rule.ads_native_collapse_close_delay));
    }

    [Theory]
    [InlineData(-3, 2, 0, 2)]
    [InlineData(7, -1, 7, 0)]
    public void The_games_policy_takes_its_close_delays_from_the_remote_store_never_below_zero(int displayNfs, int collapseDelay, int fullScreen, int collapse)
    {
        var remote = FirebaseRemoteConfigManager.Instance;
        // One value feeds the three full-screen close delays and the other feeds the collapse
        // delay, each raised to 0 if negative: -3 becomes 0, while 7 stays 7.
        remote.time_display_nfs = displayNfs;
        remote.close_native_collapse_delay = collapseDelay;
        remote.use_rendo_lib = false;
        // Preset so that the later check can show the fetch leaves these two fields alone.
        var rule = new PindleAdsShowRule { ads_native_inter_close_delay = 4, ads_native_banner_refresh_interval = 20 };
        rule.FetchRemoteConfig();
        Assert.Equal((fullScreen, fullScreen, fullScreen, collapse), (rule.ads_native_inter_backcard_close_delay, rule.ads_native_reward_backcard_close_delay, rule.ads_native_appopen_close_delay, rule.ads_native_collapse_close_delay));
        Assert.Equal((4, 3, 20), (rule.ads_native_inter_close_delay, rule.ads_native_reward_close_delay, rule.ads_native_banner_refresh_interval));
        // With a store present its use_rendo_lib switch decides about native ads, so turning it
        // off refuses them.
        Assert.False(rule.CanShowNative());
    }
}
