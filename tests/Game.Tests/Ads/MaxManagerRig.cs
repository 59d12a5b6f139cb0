using Engine2D;
using Sdk.AppLovinMax;

namespace Game.Tests.Ads;

/// <summary>
/// The real game from its splash to the home screen, with scripted adapters behind the ads module, the MAX stand-in
/// behind the front's own events, and the analytics and attribution calls read from the log.
/// </summary>
public sealed class MaxManagerRig : IDisposable
{
    private int mark;

    public MaxManagerRig(bool startModule = true, Action<MaxManagerRig>? beforeBoot = null)
    {
        Game.World.Assets.UseSceneFiles();
        LocalizationManager.Dictionary = new();
        AdsConfig.Reset();
        Admob = new ScriptedAdsAdapter(AdsNetworkType.Admob, Journal);
        Max = new ScriptedMaxAdapter(Journal);
        Native = new ScriptedNativeAdapter(Journal, () => Ads.IsAdapterCreated(AdsNetworkType.NativeSDK));
        AdsManager.AdapterFactory = (network, _) => network switch
        {
            AdsNetworkType.Admob => Admob,
            AdsNetworkType.Max => Max,
            _ => Native,
        };
        try
        {
            Boot(startModule, beforeBoot);
        }
        catch
        {
            // A rig that failed to start still lets go of its world, so the tests after it start clean.
            Dispose();
            throw;
        }
    }

    private void Boot(bool startModule, Action<MaxManagerRig>? beforeBoot)
    {
        beforeBoot?.Invoke(this);
        Sdk.SdkRuntime.ClearLog();
        Game.Host.Boot("Splash", typeof(GameAssembly).Assembly);

        // Remote values answer at once (the fetch starts after MAX's start, in frames), so no copy-back lands later
        // over the values a test sets.
        Sdk.Firebase.RemoteConfig.FirebaseRemoteConfig.DefaultInstance.Server.Latency = TimeSpan.Zero;
        if (beforeBoot == null)
        {
            // The analytics dependency check ends on a worker thread after its real-time delay; then frames run.
            Game.Host.RunUntil(MaxSdk.IsInitialized, 2);
            var store = FirebaseRemoteConfigManager.Instance;
            Game.PassDependencyCheck();
            Assert.True(store.IsRemoteConfigStarted);
            Game.Host.RunUntil(store.CheckGetRemoteSuccess, 2);
        }

        Game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);

        Game.Host.RunSeconds(0.5f);
        if (startModule)
        {
            StartModule();
        }

        Mark();
    }

    public GameHost Game { get; } = new();

    public List<string> Journal { get; } = new();

    public ScriptedAdsAdapter Admob { get; }

    public ScriptedMaxAdapter Max { get; }

    public ScriptedNativeAdapter Native { get; }

    public AdsManager Ads => AdsManager.Instance!;

    public MaxManager Front => MaxManager.Instance;

    public FirebaseRemoteConfigManager Store => FirebaseRemoteConfigManager.Instance;

    public PlayerDataModel Player => PlayerDataManager.Instance.PlayerData;

    /// <summary>Starts the ads module as the AdMob front does: adapters, then the front's requests made so far.</summary>
    public void StartModule()
    {
        Ads.InitAds();
        Front.SyncAdsStateAfterInit();
        Journal.Clear();
    }

    /// <summary>From here on <see cref="Since"/> reads the log.</summary>
    public void Mark()
    {
        mark = Game.Messages.Count;
        Journal.Clear();
    }

    /// <summary>The messages logged since the mark that begin with one of the prefixes, in order.</summary>
    public List<string> Since(params string[] prefixes) =>
        Game.Messages.Skip(mark).Where(m => prefixes.Any(p => m.StartsWith(p, StringComparison.Ordinal))).ToList();

    /// <summary>The interstitial funnel: attribution events and interstitial analytics.</summary>
    public List<string> InterFunnel() => Since("[AppsFlyer] af", "[AppsFlyer]  af", "[Analytics] ads_inter", "[Analytics] ads_session", "[Analytics] Ads_inter");

    /// <summary>The rewarded funnel: attribution events and reward analytics.</summary>
    public List<string> RewardFunnel() => Since("[AppsFlyer] af_rewarded", "[Analytics] ads_reward");

    /// <summary>An analytics line of an ad event as sent now, at the level analytics tracks.</summary>
    public static string AdEvent(string name, string rest) => $"[Analytics] {name} level={GameAnalytics.CurrentLevel()} {rest}";

    public int Count(string operation) => Journal.Count(j => j == operation);

    /// <summary>Opens levels 1 .. count - 1 beside level 0.</summary>
    public void OpenLevels(int count)
    {
        for (var i = 1; i < count; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }
    }

    /// <summary>A MAX interstitial event, as the SDK raises it to every subscriber.</summary>
    public static void RaiseMaxInter(string kind)
    {
        var events = MaxState.Current.Inter.Events;
        var info = new MaxSdkBase.AdInfo { AdUnitIdentifier = "unit", AdFormat = "INTER" };
        (kind == "displayed" ? events.Displayed : events.Hidden)!("unit", info);
    }

    /// <summary>A MAX paid event of a format ("INTER", "REWARDED", "BANNER", "MREC"), as the SDK raises it.</summary>
    public static void RaiseMaxRevenue(string format)
    {
        var info = new MaxSdkBase.AdInfo { AdUnitIdentifier = "unit", AdFormat = format, Revenue = 0.002 };
        var state = MaxState.Current;
        var handlers = format switch
        {
            "INTER" => state.Inter.Events.RevenuePaid,
            "REWARDED" => state.Reward.Events.RevenuePaid,
            "BANNER" => state.Banners.Events.RevenuePaid,
            _ => state.Mrecs.Events.RevenuePaid,
        };
        handlers!("unit", info);
    }

    /// <summary>The texts of the toasts on screen.</summary>
    public List<string> Toasts() => EngineObject.FindObjectsOfType<MessageUI>().Where(m => m.GameObject.ActiveInHierarchy && m.msgTxt != null)
        .Select(m => m.msgTxt!.Value).ToList();

    public void Dispose()
    {
        AdsManager.AdapterFactory = null;
        AdsConfig.Reset();
        LocalizationManager.Dictionary = new();

        // The analytics placements live for the process; the next test starts without the ones set here.
        GameAnalytics.SetAppOpenPlacement(string.Empty);
        Game.Dispose();
    }
}
