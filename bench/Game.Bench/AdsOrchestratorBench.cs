/*
 * Compares the frame time and main-thread allocations of a still Home screen with the ads
 * orchestrator running and with its object destroyed. Run hands Measure to Stats.Paired, which
 * alternates the two cases, and judges the medians. Each Measure call installs an adapter factory
 * in a static field, boots a fresh session, prepares one case, and leaves the timing to
 * StillFrames. ReadyAdapter shows nothing itself, so the figures are those of the orchestrator's
 * own work.
 */
using Engine2D;

namespace Game.Bench;

/// <summary>
/// Home held still with the orchestrator started, every format loaded and a banner and an MREC requested, against
/// the same Home without the orchestrator's object: its frame should cost at most 2 % more and allocate nothing.
/// The formats load through an adapter that answers at once.
/// </summary>
public static class AdsOrchestratorBench
{
    /// <summary>
    /// These frames run before the counters are read, so the cost of starting, loading and showing
    /// stays out of the averages.
    /// </summary>
    private const int Warmup = 120;
    private const int Frames = 1200;

    public static string Run(int runs)
    {
        var (with, without, bytes, baseBytes) = Stats.Paired(runs, orchestrator => Measure(orchestrator));
        var ratio = Stats.Median(with) / Stats.Median(without);
        // Both conditions must hold: medians of 102 us against 100 us give 1.02 and still pass,
        // but a higher byte median fails whatever the time.
        var met = ratio <= 1.02 && Stats.Median(bytes) <= Stats.Median(baseBytes) ? "met" : "NOT MET";
        return $"ads-orchestrator {runs} runs: home with the orchestrator, every format loaded, banner and MREC shown {Stats.Spread(with, "0.0")} us, " +
            $"without it {Stats.Spread(without, "0.0")} us (x{ratio:0.000}); {Stats.Spread(bytes, "0.000")} bytes/frame, without {Stats.Spread(baseBytes, "0.000")} " +
            $"(goal: at most x1.02 and no bytes added: {met})";
    }

    private static (double Microseconds, double Bytes) Measure(bool orchestrator)
    {
        // Set before the session boots, so no adapter can be requested before the factory is in
        // place.
        AdsManager.AdapterFactory = static (_, _) => new ReadyAdapter();
        try
        {
            using var session = new GameSession();
            var ads = AdsManager.Instance!;
            if (orchestrator)
            {
                ads.InitAds();
                ads.RegisterShowBanner(ads.GameObject);
                ads.RegisterShowMREC(ads.GameObject);
            }
            else
            {
                EngineObject.Destroy(ads.GameObject);
            }

            return StillFrames.Measure(session.Host, Warmup, Frames);
        }
        finally
        {
            // The field is static and would carry over into later benchmarks. The session is
            // disposed before this runs, because its using scope lies inside the try.
            AdsManager.AdapterFactory = null;
        }
    }

    /// <summary>Starts, loads and shows at once, with every format ready.</summary>
    private sealed class ReadyAdapter : IAdsAdapter
    {
        private bool isInit;

        public void Init(AdsCallback callBack)
        {
            // Set before the callback, so code that runs inside onSuccess and asks IsInit already
            // gets true.
            isInit = true;
            callBack.onSuccess?.Invoke();
        }

        public bool IsInit() => isInit;

        public bool IsInterReady() => true;

        /// <summary>
        /// The answer arrives before the call returns, so no load is left pending when the measured
        /// frames begin; a null onSuccess is skipped.
        /// </summary>
        public void LoadInter(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void ShowInter(AdsCallback callback) => callback.onSuccess?.Invoke();

        public bool IsRewardReady() => true;

        public void LoadReward(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void ShowReward(AdsCallback callback) => callback.onSuccess?.Invoke();

        public bool IsOpenAdsReady() => true;

        public void ShowOpenAds(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void LoadOpenAds(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void LoadBanner(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void ShowBanner(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void HideBanner()
        {
        }

        public void LoadMREC(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void ShowMREC(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void HideMREC()
        {
        }

        public void LoadCollapse(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void ShowCollapse(AdsCallback callback) => callback.onSuccess?.Invoke();

        public void HideCollapse()
        {
        }

        public bool IsCollapseReady() => true;
    }
}
