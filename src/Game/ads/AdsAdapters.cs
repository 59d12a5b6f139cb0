using Engine2D;

namespace Game;

/// <summary>What the orchestrator asks of the MAX adapter beyond the common operations.</summary>
public interface IMaxAdsAdapter : IAdsAdapter
{
    void ForceReloadInter(AdsCallback callback);

    void ForceReloadReward(AdsCallback callback);

    string DescribeInterState();

    string DescribeRewardState();

    void TrackingEvent(string eventName);
}

/// <summary>What the orchestrator asks of the native adapter beyond the common operations: the policy and the back card.</summary>
public interface INativeAdsAdapter : IAdsAdapter
{
    void SetShowRule(AdsShowRule rule);

    bool IsFullScreenReady();

    void LoadFullScreenBackCard(AdsCallback callback);

    void ShowFullScreenBackCard(AdsCallback callback, int closeDelay);
}

/// <summary>
/// An adapter whose network is not wired in yet: it starts at once, every load fails with a logged text saying so,
/// nothing is ever ready, and every show answers that no ad is ready.
/// </summary>
public abstract class PendingAdsAdapter : IAdsAdapter
{
    private bool isInit;

    /// <summary>The network's name in the texts.</summary>
    protected abstract string Network { get; }

    public void Init(AdsCallback callBack)
    {
        isInit = true;
        callBack.onSuccess?.Invoke();
    }

    public bool IsInit() => isInit;

    public bool IsInterReady() => false;

    public void LoadInter(AdsCallback callback) => NotBuilt(callback, "interstitial");

    public void ShowInter(AdsCallback callback) => NotReady(callback, "interstitial");

    public bool IsRewardReady() => false;

    public void LoadReward(AdsCallback callback) => NotBuilt(callback, "rewarded");

    public void ShowReward(AdsCallback callback) => NotReady(callback, "rewarded");

    public bool IsOpenAdsReady() => false;

    public void ShowOpenAds(AdsCallback callback) => NotReady(callback, "app-open");

    public void LoadOpenAds(AdsCallback callback) => NotBuilt(callback, "app-open");

    public void LoadBanner(AdsCallback callback) => NotBuilt(callback, "banner");

    public void ShowBanner(AdsCallback callback) => NotReady(callback, "banner");

    public void HideBanner()
    {
    }

    public void LoadMREC(AdsCallback callback) => NotBuilt(callback, "MREC");

    public void ShowMREC(AdsCallback callback) => NotReady(callback, "MREC");

    public void HideMREC()
    {
    }

    public void LoadCollapse(AdsCallback callback) => NotBuilt(callback, "collapsible banner");

    public void ShowCollapse(AdsCallback callback) => NotReady(callback, "collapsible banner");

    public void HideCollapse()
    {
    }

    public bool IsCollapseReady() => false;

    protected void NotBuilt(AdsCallback callback, string format)
    {
        var text = $"{Network} {format} load: the {Network} network is not built yet";
        Log.Warning($"[{GetType().Name}] {text}");
        callback.onFail?.Invoke(text);
    }

    protected void NotReady(AdsCallback callback, string format) => callback.onFail?.Invoke($"{Network} {format} not ready");
}

/// <summary>The native-ads library's adapter (not wired to the library yet).</summary>
public sealed class NativeAdsAdapter : PendingAdsAdapter, INativeAdsAdapter
{
    public AdsShowRule? ShowRule { get; private set; }

    protected override string Network => "native";

    public void SetShowRule(AdsShowRule rule) => ShowRule = rule;

    public bool IsFullScreenReady() => false;

    public void LoadFullScreenBackCard(AdsCallback callback) => NotBuilt(callback, "full-screen back card");

    public void ShowFullScreenBackCard(AdsCallback callback, int closeDelay) => NotReady(callback, "full-screen back card");
}
