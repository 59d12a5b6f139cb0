/*
 * Holds the ad adapters with their shared state, and starts and loads them. InitAds comes first:
 * it creates the adapters and then starts them, and once all are initialised TryLoadAdsAfterInit
 * loads each format. From then on interstitials and rewarded ads go through LoadWithBackOff, which
 * schedules its own retries, while the other formats record the outcome and wait for the next load
 * call. The adapter of a format is looked up from the active profile on each use, not cached. The
 * showing half works on the same adapters, flags and request lists.
 */
using Engine2D;

namespace Game;

/// <summary>
/// The one owner of the ad network adapters: creates one per network switched on in the settings asset, routes each
/// format to the network the asset names, starts and loads them, reloads interstitials and rewarded ads with a
/// back-off, shows every format and raises the ad events. Its own static instance, never created on demand; a copy
/// in a scene loaded again destroys its own object.
/// </summary>
public partial class AdsManager : Behaviour
{
    /// <summary>
    /// Invoke and CancelInvoke take methods by name, so these must name methods of this class;
    /// nameof keeps them in step with a rename.
    /// </summary>
    private const string LoadInterAdsCall = nameof(LoadInterAds);
    private const string LoadRewardCall = nameof(LoadReward);
    private const string LoadOpenAdsCall = nameof(LoadOpenAds);
    private const string LoadNativeInterBackCardCall = nameof(LoadNativeInterBackCard);
    private const string LoadNativeRewardBackCardCall = nameof(LoadNativeRewardBackCard);
    /// <summary>
    /// Highest count of failures in a row at which a load is still tried, and also the cap on the
    /// exponent of the retry delay.
    /// </summary>
    private const int MaxRetries = 6;

    /// <summary>Makes the adapter of a network (tests put in scripted ones); null makes the real ones.</summary>
    internal static Func<AdsNetworkType, AdsManager, IAdsAdapter?>? AdapterFactory;

    [SerializeField]
    private AdsShowRule showRule = new();

    private readonly Dictionary<AdsNetworkType, IAdsAdapter> adapters = new();
    /// <summary>
    /// Failures in a row since the last success or forced reload, one counter per format. Failures
    /// of a MAX adapter do not raise it.
    /// </summary>
    private int retryAttemptInter;
    private int retryAttemptReward;
    /// <summary>
    /// Change keeps each node at most once in each of these four lists.
    /// </summary>
    private readonly List<GameObject> listShowBannerNode = new();
    private readonly List<GameObject> listHideBannerNode = new();
    private readonly List<GameObject> listShowMRECNode = new();
    private readonly List<GameObject> listHideMRECNode = new();
    /// <summary>
    /// Set for good by TryLoadAdsAfterInit, so the first round of loads runs once.
    /// </summary>
    private bool isLoadAdsCalled;
    private bool isInitCalled;
    private bool isShowingAOA;
    private float appPauseTime;
    private bool skipNextAOAResume;
    private bool isShowingNativeInterBackCard;
    private bool isShowingInter;
    private bool isShowingNativeRewardBackCard;
    /// <summary>
    /// Starts far in the past, so no resume is held back until SuppressResumeFor moves it.
    /// </summary>
    private float suppressAOAResumeUntilTime = -999999f;

    /// <summary>
    /// The events are static and outlive any one manager: a subscriber stays attached until it
    /// removes itself.
    /// </summary>
    public static event Action<AdImpressionInfor>? OnAdsImpression;

    public static event Action? OnInterCallShow;

    public static event Action? OnInterDisplay;

    public static event Action? OnInterClosed;

    public static event Action? OnRewardCallShow;

    public static event Action? OnRewardDisplay;

    public static event Action<string>? OnAdsRewardSuccess;

    public static AdsManager? Instance { get; private set; }

    public static bool HasInstance => Instance.IsAlive();

    /// <summary>
    /// Location of the latest rewarded request that passed the checks; OnAdsRewardSuccess carries
    /// it.
    /// </summary>
    public static string currentRewardLocation = "Unknown";

    public bool IsBannerReady { get; private set; }

    public bool IsMRECReady { get; private set; }

    /// <summary>
    /// Text of the last failed load, null after a success. The load callback does not store a MAX
    /// failure; ReportMaxInterLoadError is the way in for that.
    /// </summary>
    public string? InterLoadError { get; private set; }

    public string? RewardLoadError { get; private set; }

    public string? OpenAdsLoadError { get; private set; }

    public string? CollapseLoadError { get; private set; }

    public string? BannerLoadError { get; private set; }

    public string? MRECLoadError { get; private set; }

    /// <summary>The policy in force, for the status overlay (and tests, which put in their own).</summary>
    internal AdsShowRule ShowRuleStatus
    {
        get => showRule;
        set => showRule = value;
    }

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// Throws when no profile is active. AdapterName and MaxDebugState read AdsConfig.Current
    /// themselves, so that status queries can answer "None" or null instead.
    /// </summary>
    private static PlatformAdsConfig Profile => AdsConfig.Current ?? throw new InvalidOperationException("The ads settings asset has no active profile.");

    protected override void Awake()
    {
        base.Awake();
        // Returning here keeps a second copy from replacing the live instance. Destroy is given
        // the whole object, not just this component.
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
        showRule ??= new AdsShowRule();
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A destroyed copy must not clear the reference to the live manager.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Start-up

    /// <summary>Creates the adapters switched on in the settings asset and starts them; once.</summary>
    public void InitAds()
    {
        if (isInitCalled)
        {
            return;
        }

        isInitCalled = true;
        var profile = Profile;
        if (profile.useAdmobAdapter)
        {
            CreateAdapter(AdsNetworkType.Admob);
        }

        if (profile.useMaxAdapter)
        {
            CreateAdapter(AdsNetworkType.Max);
        }

        if (profile.useNativeAds || profile.useNativeInterBackCard || profile.useNativeRewardBackCard)
        {
            CreateAdapter(AdsNetworkType.NativeSDK);
        }

        // All adapters exist before the first Init, so if a callback comes back at once,
        // TryLoadAdsAfterInit still sees the ones not yet initialised and waits. ToList makes a
        // copy, so a change to the dictionary during a callback cannot break the loop.
        foreach (var adapter in adapters.Values.ToList())
        {
            var name = adapter.GetType().Name;
            adapter.Init(new AdsCallback
            {
                onSuccess = () =>
                {
                    Log.Info(name + " init success");
                    TryLoadAdsAfterInit();
                },
                onFail = e => Log.Error(name + " init failed: " + e),
            });
        }

        showRule.FetchRemoteConfig();
    }

    /// <summary>
    /// Registers at most one adapter per network. A null from AdapterFactory leaves the network
    /// without an entry, and lookups then treat it as not created.
    /// </summary>
    private void CreateAdapter(AdsNetworkType network)
    {
        if (network == AdsNetworkType.None || adapters.ContainsKey(network))
        {
            return;
        }

        // Any network other than Admob and Max gets the native adapter; the cast gives the arms a
        // common type.
        var adapter = AdapterFactory != null ? AdapterFactory(network, this) : network switch
        {
            AdsNetworkType.Admob => new AdmobAdsAdapter(),
            AdsNetworkType.Max => new MaxAdsAdapter(this),
            _ => (IAdsAdapter)new NativeAdsAdapter(),
        };
        if (adapter == null)
        {
            return;
        }

        if (adapter is INativeAdsAdapter native)
        {
            // Hands over the rule object held now. One set later through ShowRuleStatus is not
            // passed on, so a replacement has to be in place before InitAds.
            native.SetShowRule(showRule);
        }

        adapters[network] = adapter;
    }

    /// <summary>
    /// Runs after each successful init and goes on only when no adapter is left uninitialised. With
    /// two networks the first success returns here and the second starts the loads. A network that
    /// never initialises holds back this first round for all formats.
    /// </summary>
    private void TryLoadAdsAfterInit()
    {
        if (isLoadAdsCalled || adapters.Values.Any(static a => !a.IsInit()))
        {
            return;
        }

        isLoadAdsCalled = true;
        LoadInterAds();
        LoadReward();
        LoadBanner();
        LoadMREC();
        LoadOpenAds();
        LoadCollapseAds();
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Loading

    public void LoadInterAds() => LoadWithBackOff(FullScreen.Inter);

    public void LoadReward() => LoadWithBackOff(FullScreen.Reward);

    public void ForceReloadInter() => ForceReload(FullScreen.Inter);

    public void ForceReloadReward() => ForceReload(FullScreen.Reward);

    /// <summary>The two full-screen formats loaded with a back-off, and their texts.</summary>
    private enum FullScreen
    {
        Inter,
        Reward,
    }

    /// <summary>
    /// Loads one format and, unless its adapter is a MAX one, tries again after a failure. Failures
    /// in a row are followed by waits of 2, 4, 8, 16, 32, 64 and 64 seconds. The seventh makes the
    /// count 7, so the call it schedules returns at the limit check, and further loads are refused
    /// until the count is reset, as ForceReload does.
    /// </summary>
    private void LoadWithBackOff(FullScreen format)
    {
        var inter = format == FullScreen.Inter;
        var adapter = inter ? InterAdapter : RewardAdapter;
        if (adapter == null || !adapter.IsInit())
        {
            return;
        }

        // For MAX neither the limit nor the retry applies: its failure callback only logs.
        var isMax = adapter is IMaxAdsAdapter;
        if (!isMax && (inter ? retryAttemptInter : retryAttemptReward) > MaxRetries)
        {
            return;
        }

        var word = inter ? "inter" : "reward";
        var callback = new AdsCallback
        {
            onSuccess = () =>
            {
                Log.Info($"Load {word} success");
                SetLoadError(format, null);
                SetRetries(format, 0);
            },
            onFail = e =>
            {
                Log.Info($"Load {word} failed: " + e);
                if (isMax)
                {
                    return;
                }

                SetLoadError(format, e);
                // Read when the failure arrives, so a reset by ForceReload during the load is
                // taken into account.
                var n = (inter ? retryAttemptInter : retryAttemptReward) + 1;
                SetRetries(format, n);
                // The exponent stops at 6: a count of 3 waits 8 seconds, and a count of 7 waits
                // 64, not 128.
                Invoke(inter ? LoadInterAdsCall : LoadRewardCall, MathF.Pow(2, Math.Min(MaxRetries, n)));
            },
        };
        if (inter)
        {
            adapter.LoadInter(callback);
            // Loading the main ad also tops up its card; LoadBackCard returns at once when the
            // card is not in use or one is ready.
            LoadNativeInterBackCard();
        }
        else
        {
            adapter.LoadReward(callback);
            LoadNativeRewardBackCard();
        }
    }

    /// <summary>
    /// Loads now with the count at zero. The waiting call is cancelled because it would otherwise
    /// start another load later. An initialised MAX adapter has a forced reload of its own; any
    /// other case takes the normal path, which the reset count lets through.
    /// </summary>
    private void ForceReload(FullScreen format)
    {
        var inter = format == FullScreen.Inter;
        SetRetries(format, 0);
        CancelInvoke(inter ? LoadInterAdsCall : LoadRewardCall);
        var adapter = inter ? InterAdapter : RewardAdapter;
        if (adapter is IMaxAdsAdapter max && max.IsInit())
        {
            var word = inter ? "inter" : "reward";
            var callback = new AdsCallback
            {
                onSuccess = () =>
                {
                    Log.Info($"Force load {word} success");
                    SetLoadError(format, null);
                },
                onFail = e => Log.Info($"Force load {word} pending: " + e),
            };
            if (inter)
            {
                max.ForceReloadInter(callback);
                LoadNativeInterBackCard();
            }
            else
            {
                max.ForceReloadReward(callback);
                LoadNativeRewardBackCard();
            }
        }
        else if (inter)
        {
            LoadInterAds();
        }
        else
        {
            LoadReward();
        }
    }

    private void SetRetries(FullScreen format, int n)
    {
        if (format == FullScreen.Inter)
        {
            retryAttemptInter = n;
        }
        else
        {
            retryAttemptReward = n;
        }
    }

    private void SetLoadError(FullScreen format, string? e)
    {
        if (format == FullScreen.Inter)
        {
            InterLoadError = e;
        }
        else
        {
            RewardLoadError = e;
        }
    }

    /// <summary>
    /// The refresh in onSuccess puts into effect the requests registered before the banner was
    /// loaded. A failure is recorded but schedules no new attempt.
    /// </summary>
    public void LoadBanner()
    {
        var adapter = Initialised(BannerAdapter);
        adapter?.LoadBanner(new AdsCallback
        {
            onSuccess = () =>
            {
                BannerLoadError = null;
                IsBannerReady = true;
                RefreshBannerState();
            },
            onFail = e =>
            {
                Log.Info("Load banner failed: " + e);
                BannerLoadError = e;
                IsBannerReady = false;
            },
        });
    }

    /// <summary>
    /// Works as LoadBanner does, with its own error text, ready flag and refresh.
    /// </summary>
    public void LoadMREC()
    {
        var adapter = Initialised(MRECAdapter);
        adapter?.LoadMREC(new AdsCallback
        {
            onSuccess = () =>
            {
                MRECLoadError = null;
                IsMRECReady = true;
                RefreshMRECState();
            },
            onFail = e =>
            {
                Log.Info("Load MREC failed: " + e);
                MRECLoadError = e;
                IsMRECReady = false;
            },
        });
    }

    /// <summary>
    /// No retry is scheduled after a failure; ShowOpenAdsWithCallback loads again when it is asked
    /// for an ad that is not ready.
    /// </summary>
    public void LoadOpenAds()
    {
        var adapter = Initialised(OpenAdsAdapter);
        adapter?.LoadOpenAds(new AdsCallback
        {
            onSuccess = () =>
            {
                OpenAdsLoadError = null;
                Log.Info("Load open ads success");
            },
            onFail = e =>
            {
                OpenAdsLoadError = e;
                Log.Info("Load open ads failed: " + e);
            },
        });
    }

    /// <summary>
    /// As with app-open ads, a failure is only recorded, and ShowCollapseAds starts the next
    /// attempt when it finds no ad ready.
    /// </summary>
    public void LoadCollapseAds()
    {
        var adapter = Initialised(CollapseAdapter);
        adapter?.LoadCollapse(new AdsCallback
        {
            onSuccess = () =>
            {
                CollapseLoadError = null;
                Log.Info("Load collapse success");
            },
            onFail = e =>
            {
                CollapseLoadError = e;
                Log.Info("Load collapse failed: " + e);
            },
        });
    }

    private void LoadNativeInterBackCard() => LoadBackCard(InterBackCardInUse, "inter");

    private void LoadNativeRewardBackCard() => LoadBackCard(RewardBackCardInUse, "reward");

    /// <summary>
    /// Both cards come from the same native adapter, and neither the readiness question nor the
    /// load says which one is meant. A ready card therefore stops a load for either format; word
    /// only goes into the log.
    /// </summary>
    private void LoadBackCard(bool inUse, string word)
    {
        if (!inUse || ReadyNative is not { } native || native.IsFullScreenReady())
        {
            return;
        }

        native.LoadFullScreenBackCard(new AdsCallback
        {
            onSuccess = () => Log.Info($"Load native {word} fullscreen back card success"),
            onFail = e => Log.Info($"Load native {word} fullscreen back card failed: " + e),
        });
    }

    /// <summary>
    /// The or belongs to the pattern, so this reads as the setting being on and the network being
    /// Max or Admob. With any other network, None included, the card is not used.
    /// </summary>
    private static bool InterBackCardInUse => Profile.useNativeInterBackCard && Profile.interNetwork is AdsNetworkType.Max or AdsNetworkType.Admob;

    private static bool RewardBackCardInUse => Profile.useNativeRewardBackCard && Profile.rewardNetwork is AdsNetworkType.Max or AdsNetworkType.Admob;

    /// <summary>The native adapter when it exists and is initialised.</summary>
    private INativeAdsAdapter? ReadyNative =>
        adapters.TryGetValue(AdsNetworkType.NativeSDK, out var a) && a is INativeAdsAdapter native && native.IsInit() ? native : null;

    // ---------------------------------------------------------------------------------------------------------------
    // Lookups and queries

    private IAdsAdapter? InterAdapter => GetAdapter(Profile.interNetwork);

    private IAdsAdapter? RewardAdapter => GetAdapter(Profile.rewardNetwork);

    private IAdsAdapter? BannerAdapter => GetAdapter(Profile.bannerNetwork);

    private IAdsAdapter? MRECAdapter => GetAdapter(Profile.mrecNetwork);

    private IAdsAdapter? OpenAdsAdapter => GetAdapter(Profile.openAdsNetwork);

    private IAdsAdapter? CollapseAdapter => GetAdapter(Profile.collapseAdsNetwork);

    /// <summary>
    /// None gives null quietly, while a network the profile names but that has no adapter logs an
    /// error on each lookup, the readiness checks included.
    /// </summary>
    private IAdsAdapter? GetAdapter(AdsNetworkType network)
    {
        if (network == AdsNetworkType.None)
        {
            return null;
        }

        if (adapters.TryGetValue(network, out var adapter))
        {
            return adapter;
        }

        Log.Error("Adapter not found: " + network);
        return null;
    }

    private static IAdsAdapter? Initialised(IAdsAdapter? adapter) => adapter != null && adapter.IsInit() ? adapter : null;

    /// <summary>
    /// False for a missing or uninitialised adapter too, because the null that ?. yields is not
    /// equal to true. The three checks below work alike.
    /// </summary>
    public bool CheckCanShowInter() => Initialised(InterAdapter)?.IsInterReady() == true;

    public bool CheckCanShowReward() => Initialised(RewardAdapter)?.IsRewardReady() == true;

    public bool CheckCanShowOpenAds() => Initialised(OpenAdsAdapter)?.IsOpenAdsReady() == true;

    public bool CheckCanShowCollapse() => Initialised(CollapseAdapter)?.IsCollapseReady() == true;

    public bool IsAdapterCreated(AdsNetworkType network) => network != AdsNetworkType.None && adapters.ContainsKey(network);

    public bool IsAdapterInitialized(AdsNetworkType network) => adapters.TryGetValue(network, out var a) && a.IsInit();

    /// <summary>
    /// The count is tested because All is true for an empty collection, which would report success
    /// with no adapter created.
    /// </summary>
    public bool CheckAdsInitialized() => isInitCalled && adapters.Count > 0 && adapters.Values.All(static a => a.IsInit());

    public bool CheckLoadAdsCalled() => isLoadAdsCalled;

    public string GetInterAdapterName() => AdapterName(static p => p.interNetwork);

    public string GetRewardAdapterName() => AdapterName(static p => p.rewardNetwork);

    public string GetBannerAdapterName() => AdapterName(static p => p.bannerNetwork);

    public string GetMRECAdapterName() => AdapterName(static p => p.mrecNetwork);

    public string GetOpenAdsAdapterName() => AdapterName(static p => p.openAdsNetwork);

    public string GetCollapseAdapterName() => AdapterName(static p => p.collapseAdsNetwork);

    /// <summary>
    /// Gives the type name of the adapter that serves the format. If the profile names Max but no
    /// such adapter exists, the result is "Max (not created)".
    /// </summary>
    private string AdapterName(Func<PlatformAdsConfig, AdsNetworkType> network)
    {
        var profile = AdsConfig.Current;
        if (profile == null || network(profile) == AdsNetworkType.None)
        {
            return "None";
        }

        var n = network(profile);
        return adapters.TryGetValue(n, out var a) ? a.GetType().Name : n + " (not created)";
    }

    public string? GetMaxInterDebugState() => MaxDebugState(static p => p.interNetwork)?.DescribeInterState();

    public string? GetMaxRewardDebugState() => MaxDebugState(static p => p.rewardNetwork)?.DescribeRewardState();

    /// <summary>
    /// Null unless the format's network has an initialised MAX adapter; the two callers above pass
    /// that null on through ?.
    /// </summary>
    private IMaxAdsAdapter? MaxDebugState(Func<PlatformAdsConfig, AdsNetworkType> network)
    {
        var profile = AdsConfig.Current;
        return profile != null && adapters.TryGetValue(network(profile), out var a) && a is IMaxAdsAdapter max && max.IsInit() ? max : null;
    }

    /// <summary>Sends the MAX custom event "rewarded_ad_opportunity" when rewarded ads come from MAX.</summary>
    public void TrackRewardOpportunityIfMax()
    {
        if (Profile.rewardNetwork == AdsNetworkType.Max && adapters.TryGetValue(AdsNetworkType.Max, out var a) && a is IMaxAdsAdapter max)
        {
            max.TrackingEvent("rewarded_ad_opportunity");
        }
    }

    /// <summary>
    /// Static, so a caller needs no reference to the manager; without a live one the text is
    /// dropped. Passing null clears the error.
    /// </summary>
    internal static void ReportMaxInterLoadError(string? text)
    {
        if (HasInstance)
        {
            Instance!.InterLoadError = text;
        }
    }

    internal static void ReportMaxRewardLoadError(string? text)
    {
        if (HasInstance)
        {
            Instance!.RewardLoadError = text;
        }
    }

    /// <summary>
    /// C# lets an event be raised only inside the class that declares it, so other code reports
    /// impressions through this method. It works without a live manager.
    /// </summary>
    internal static void RaiseAdsImpression(AdImpressionInfor info) => OnAdsImpression?.Invoke(info);
}
