/*
 * Answers ad calls from a script so that tests can steer success, failure and delay. Operations go
 * through Record, which writes "network.operation" to the caller's journal and then answers the
 * callback as Script says; readiness queries leave no journal entry. Adapters built on the same
 * list share one journal, which shows the order of calls across networks. The readiness flags are
 * plain settable values that loading and showing do not change, so a test sets them itself.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>
/// An adapter that answers every call from a script and records it. An operation answers "ok", "fail:text" or, when
/// its script says "hold", keeps the callback for the test to answer later.
/// </summary>
public class ScriptedAdsAdapter : IAdsAdapter
{
    private readonly List<string> journal;

    public ScriptedAdsAdapter(AdsNetworkType network, List<string> journal)
    {
        Network = network;
        this.journal = journal;
    }

    public AdsNetworkType Network { get; }

    /// <summary>The answer of each operation by name ("Init", "LoadInter", "ShowReward"...); missing means "ok".</summary>
    public Dictionary<string, string> Script { get; } = new();

    /// <summary>The callbacks of the calls that were held, by operation.</summary>
    public Dictionary<string, List<AdsCallback>> Held { get; } = new();

    public bool Inited { get; set; }

    public bool InterReady { get; set; }

    public bool RewardReady { get; set; }

    public bool OpenReady { get; set; }

    public bool CollapseReady { get; set; }

    /// <summary>
    /// Compares the whole entry, so an operation that carries a suffix, such as "TrackingEvent x",
    /// must be asked for with it.
    /// </summary>
    public int Count(string operation) => journal.Count(j => j == Network + "." + operation);

    /// <summary>
    /// Throws when the operation was never held. Answering a callback does not remove it, so this
    /// is the latest one held, not the latest unanswered.
    /// </summary>
    public AdsCallback Last(string operation) => Held[operation][^1];

    protected void Record(string operation, AdsCallback? callback)
    {
        // Journaled before the answer, so calls made from inside the callback appear after this
        // one.
        journal.Add(Network + "." + operation);
        if (callback == null)
        {
            // Operations without a callback end here, before Script is read, and so cannot be held
            // or failed.
            return;
        }

        var answer = Script.GetValueOrDefault(operation, "ok");
        if (answer == "hold")
        {
            (Held.TryGetValue(operation, out var list) ? list : Held[operation] = new()).Add(callback);
        }
        else if (answer.StartsWith("fail:", StringComparison.Ordinal))
        {
            // "fail:no fill" hands "no fill" to onFail.
            callback.onFail?.Invoke(answer.Substring(5));
        }
        else
        {
            // Any other text also lands here, so a mistyped answer counts as success.
            callback.onSuccess?.Invoke();
        }
    }

    public void Init(AdsCallback callBack)
    {
        // The flag goes up before Record so that the success callback already sees IsInit as true.
        // With "hold" or "fail:" it is left as it was; a test that answers a held Init must set
        // Inited itself.
        if (Script.GetValueOrDefault("Init", "ok") == "ok")
        {
            Inited = true;
        }

        Record("Init", callBack);
    }

    public bool IsInit() => Inited;

    public bool IsInterReady() => InterReady;

    public void LoadInter(AdsCallback callback) => Record("LoadInter", callback);

    public void ShowInter(AdsCallback callback) => Record("ShowInter", callback);

    public bool IsRewardReady() => RewardReady;

    public void LoadReward(AdsCallback callback) => Record("LoadReward", callback);

    public void ShowReward(AdsCallback callback) => Record("ShowReward", callback);

    public bool IsOpenAdsReady() => OpenReady;

    public void ShowOpenAds(AdsCallback callback) => Record("ShowOpenAds", callback);

    public void LoadOpenAds(AdsCallback callback) => Record("LoadOpenAds", callback);

    public void LoadBanner(AdsCallback callback) => Record("LoadBanner", callback);

    public void ShowBanner(AdsCallback callback) => Record("ShowBanner", callback);

    public void HideBanner() => Record("HideBanner", null);

    public void LoadMREC(AdsCallback callback) => Record("LoadMREC", callback);

    public void ShowMREC(AdsCallback callback) => Record("ShowMREC", callback);

    public void HideMREC() => Record("HideMREC", null);

    public void LoadCollapse(AdsCallback callback) => Record("LoadCollapse", callback);

    public void ShowCollapse(AdsCallback callback) => Record("ShowCollapse", callback);

    public void HideCollapse() => Record("HideCollapse", null);

    public bool IsCollapseReady() => CollapseReady;
}

public sealed class ScriptedMaxAdapter(List<string> journal) : ScriptedAdsAdapter(AdsNetworkType.Max, journal), IMaxAdsAdapter
{
    public void ForceReloadInter(AdsCallback callback) => Record("ForceReloadInter", callback);

    public void ForceReloadReward(AdsCallback callback) => Record("ForceReloadReward", callback);

    public string DescribeInterState() => "inter state";

    public string DescribeRewardState() => "reward state";

    public void TrackingEvent(string eventName) => Record("TrackingEvent " + eventName, null);
}

public sealed class ScriptedNativeAdapter(List<string> journal, Func<bool> inMap) : ScriptedAdsAdapter(AdsNetworkType.NativeSDK, journal), INativeAdsAdapter
{
    public AdsShowRule? Rule { get; private set; }

    /// <summary>Whether the adapter was already in the orchestrator's map when it was handed the policy.</summary>
    public bool RuleCameAfterMap { get; private set; }

    public bool FullScreenReady { get; set; }

    public int LastCloseDelay { get; private set; }

    public void SetShowRule(AdsShowRule rule)
    {
        Rule = rule;
        // Asked at the moment of the call, because only then does the answer show which came
        // first, the map entry or the policy.
        RuleCameAfterMap = inMap();
        Record("SetShowRule", null);
    }

    public bool IsFullScreenReady() => FullScreenReady;

    /// <summary>
    /// Script, Held and Count know this operation as "LoadBackCard", not by the method's name;
    /// showing is likewise "ShowBackCard".
    /// </summary>
    public void LoadFullScreenBackCard(AdsCallback callback) => Record("LoadBackCard", callback);

    public void ShowFullScreenBackCard(AdsCallback callback, int closeDelay)
    {
        // Stored before Record, whose callback may run at once and read it.
        LastCloseDelay = closeDelay;
        Record("ShowBackCard", callback);
    }
}
