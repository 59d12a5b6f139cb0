using Engine2D;

namespace Game;

/// <summary>
/// The ads module's show policy: per format, whether a show may go ahead (a global switch, format switches, start
/// levels, minimum gaps in real seconds since start-up), whether an app-open ad may follow a return to the game,
/// and whether native ads may run; plus what native full-screen ads need (close delays, the banner refresh, the
/// layout sequences). The orchestrator stamps its three clocks. A game supplies a subclass.
/// </summary>
[Serializable]
public class AdsShowRule
{
    /// <summary>A clock at this value means never shown.</summary>
    protected const float Never = -999999f;

    /// <summary>A clock above this counts as shown.</summary>
    private const float ShownAbove = -999000f;

    public bool ads_enable = true;
    public bool ads_inter_on_off = true;
    public int ads_inter_start_level;
    public float ads_inter_capping = 60f;
    public float ads_reward_capping;
    public bool ads_banner_on_off = true;
    public int ads_banner_start_level;
    public bool ads_aoa_on_off = true;
    public int ads_aoa_start_level;
    public float ads_aoa_capping = 15f;
    public float ads_aoa_min_outside = 5f;
    public bool ads_mrec_on_off = true;
    public int ads_mrec_start_level;
    public bool ads_collapse_on_off = true;
    public int ads_collapse_start_level;
    public bool ads_native_on_off = true;
    public List<NativeFullscreenLayoutType> ads_native_inter_layout_sequence = new() { NativeFullscreenLayoutType.CountdownClose };
    public List<NativeFullscreenLayoutType> ads_native_reward_layout_sequence = new() { NativeFullscreenLayoutType.CountdownClose };
    public List<NativeFullscreenLayoutType> ads_native_appopen_layout_sequence = new() { NativeFullscreenLayoutType.CountdownClose };
    public int ads_native_inter_close_delay = 3;
    public int ads_native_reward_close_delay = 3;
    public int ads_native_inter_backcard_close_delay = 3;
    public int ads_native_reward_backcard_close_delay = 3;
    public int ads_native_appopen_close_delay = 5;
    public int ads_native_collapse_close_delay = 3;
    public int ads_native_banner_refresh_interval = 30;

    [NonSerialized]
    protected float lastShowInterTime = Never;

    [NonSerialized]
    protected float lastShowRewardTime = Never;

    [NonSerialized]
    protected float lastShowAOATime = Never;

    [NonSerialized]
    private int nativeInterLayoutIndex;

    [NonSerialized]
    private int nativeRewardLayoutIndex;

    [NonSerialized]
    private int nativeAppOpenLayoutIndex;

    public bool HasShownInter => lastShowInterTime > ShownAbove;

    public bool HasShownReward => lastShowRewardTime > ShownAbove;

    public bool HasShownAOA => lastShowAOATime > ShownAbove;

    public float SecondsSinceInterShown => SecondsSince(lastShowInterTime);

    public float SecondsSinceRewardShown => SecondsSince(lastShowRewardTime);

    public float SecondsSinceAOAShown => SecondsSince(lastShowAOATime);

    public int CurrentLevelForStatus => CurrentLevel;

    protected virtual int CurrentLevel => 0;

    /// <summary>Real seconds since start-up.</summary>
    private static float Now => Time.RealtimeSinceStartup;

    public virtual bool CanShowInter() =>
        CheckGlobalAds() && CurrentLevel >= ads_inter_start_level && ads_inter_on_off && Passed(ads_inter_capping, lastShowInterTime);

    public virtual bool CanShowReward() => ads_enable && Passed(ads_reward_capping, lastShowRewardTime);

    public virtual bool CanShowBanner() => CheckGlobalAds() && ads_banner_on_off && CurrentLevel >= ads_banner_start_level;

    public virtual bool CanShowMREC() => CheckGlobalAds() && ads_mrec_on_off && CurrentLevel >= ads_mrec_start_level;

    public virtual bool CanShowAOA() =>
        CheckGlobalAds() && ads_aoa_on_off && CurrentLevel >= ads_aoa_start_level && Passed(ads_aoa_capping, lastShowAOATime);

    public virtual bool CanShowAOAAfterResume(float outsideGameTime) => outsideGameTime >= ads_aoa_min_outside && CanShowAOA();

    public virtual bool CanShowNativeCollapse() => CheckGlobalAds() && ads_collapse_on_off && CurrentLevel >= ads_collapse_start_level;

    public virtual bool CanShowNative() => CheckGlobalAds() && ads_native_on_off;

    protected virtual bool CheckGlobalAds()
    {
        if (!ads_enable)
        {
            Log.Info("Ads blocked: disabled");
            return false;
        }

        return true;
    }

    /// <summary>Takes the remote values the policy uses; the base takes none.</summary>
    public virtual void SetRemoteConfig()
    {
    }

    public void FetchRemoteConfig()
    {
        Log.Info("Fetch Remote Config");
        SetRemoteConfig();
    }

    public void MarkInterShown() => lastShowInterTime = Now;

    public void MarkRewardShown() => lastShowRewardTime = Now;

    public void MarkAOAShown() => lastShowAOATime = Now;

    public NativeFullscreenLayoutType GetNextNativeInterLayoutType() => Next(ads_native_inter_layout_sequence, ref nativeInterLayoutIndex);

    public NativeFullscreenLayoutType GetNextNativeRewardLayoutType() => Next(ads_native_reward_layout_sequence, ref nativeRewardLayoutIndex);

    public NativeFullscreenLayoutType GetNextNativeAppOpenLayoutType() => Next(ads_native_appopen_layout_sequence, ref nativeAppOpenLayoutIndex);

    private static bool Passed(float capping, float clock) => capping <= Now - clock;

    private static float SecondsSince(float clock) => clock > ShownAbove ? Math.Max(0f, Now - clock) : 0f;

    private static NativeFullscreenLayoutType Next(List<NativeFullscreenLayoutType>? sequence, ref int index)
    {
        if (sequence == null || sequence.Count == 0)
        {
            return NativeFullscreenLayoutType.CountdownClose;
        }

        if (index < 0 || index >= sequence.Count)
        {
            index = 0;
        }

        var layout = sequence[index];
        index = (index + 1) % sequence.Count;
        return layout;
    }
}

/// <summary>
/// The game's policy: the orchestrator's gates stay open (the game's own rules live in its ads fronts), resume
/// app-open ads never come from the orchestrator, and native ads follow one remote switch.
/// </summary>
[Serializable]
[DataType]
public class PindleAdsShowRule : AdsShowRule
{
    /// <summary>True without a remote-configuration store, else its native-library switch.</summary>
    public static bool UseRendoLib() => !FirebaseRemoteConfigManager.HasInstance || FirebaseRemoteConfigManager.Instance.use_rendo_lib;

    public override bool CanShowInter() => true;

    public override bool CanShowReward() => true;

    public override bool CanShowBanner() => true;

    public override bool CanShowMREC() => true;

    public override bool CanShowAOA() => true;

    public override bool CanShowAOAAfterResume(float outsideGameTime) => false;

    public override bool CanShowNativeCollapse() => true;

    public override bool CanShowNative() => UseRendoLib();

    public override void SetRemoteConfig()
    {
        base.SetRemoteConfig();
        if (!FirebaseRemoteConfigManager.HasInstance)
        {
            return;
        }

        var remote = FirebaseRemoteConfigManager.Instance;
        var delay = Math.Max(0, remote.time_display_nfs);
        ads_native_inter_backcard_close_delay = delay;
        ads_native_reward_backcard_close_delay = delay;
        ads_native_appopen_close_delay = delay;
        ads_native_collapse_close_delay = Math.Max(0, remote.close_native_collapse_delay);
    }
}
