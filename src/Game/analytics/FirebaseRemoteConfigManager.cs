/*
 * Carries remote settings from the config service into plain fields, and holds back the ad SDKs
 * until that round has an outcome. FirebaseAnalystManager calls InitializeFirebase once its
 * dependency check passes; that leads through FetchDataAsync and FetchComplete to SetData on
 * success, or straight to InitAdsSdk on failure. The continuations run on the main thread, so the
 * fields, the preferences and the player record are written there. SetData may run again after a
 * later fetch; isInitSdk and the "SetFirstHint" preference keep its one-time effects from
 * repeating. A small crash-test behaviour at the end stands apart from all this.
 */
using System.Globalization;
using Corvane;
using Engine2D;
using Sdk;
using Sdk.Firebase.RemoteConfig;

namespace Game;

/// <summary>
/// The home of every remotely tuned value: one typed public field per remote key, with its default in code.
/// Once analytics is ready the store registers the current values as defaults, fetches with no cache, activates,
/// copies the values back into the fields and starts the ad SDKs. Readers read the fields when they decide.
/// </summary>
public class FirebaseRemoteConfigManager : Singleton<FirebaseRemoteConfigManager>
{
    /// <summary>
    /// Not a remote key: it is neither registered nor read. When it is true, SetData lays the
    /// values of SetRemoteConfigForTest over what it has just read.
    /// </summary>
    public bool buildTest;
    public int level_show_rate = 2;
    public bool show_rate_on_off = true;
    public bool show_rate_on_off_ios = true;
    public string open_ad_id_new = string.Empty;
    public string mrec_ad_id = string.Empty;
    public string collap_ad_id = string.Empty;
    public int level_show_ads = 2;
    public bool open_ad_on_off;
    public bool banner_ad_on_off = true;
    public bool mrec_ad_on_off = true;
    public bool inter_ad_on_off = true;
    public bool collap_ad_on_off;
    public bool inter_capping_win;
    public bool inter_home_on_off;
    public bool show_ads_lose_on_off;
    public int inter_ad_capping_time = 180;
    public int open_ad_capping_time = 35;
    public int collapse_ad_capping_time = 30;
    public int collap_life_time = 6;
    public bool collap_show_full = true;
    /// <summary>
    /// In seconds. SetData accepts a remote value from 0 to 10 only, so this number also serves as
    /// the fallback for one outside that range.
    /// </summary>
    public int time_loading_popup = 3;
    public bool bonus_hint_on_off = true;
    public bool collap_ad_on_off_home;
    public string level_data_config = string.Empty;
    public int min_version_code = 1;
    /// <summary>
    /// The hint count that SetFirstHint gives a new player. It replaces the count in the record and
    /// is not added to it.
    /// </summary>
    public int first_hint_reward = 5;
    public int session_remove_ads_target = 5;
    public bool session_remove_ads_on_off = true;
    public bool play_when_offline;
    public int level_offline_capping = 10;
    public int show_btn_hint_capping = 2;
    public bool show_view_all_hints = true;
    public int version_code_android = 22;
    public bool ios_review_on_off;
    public int ios_level_review_on = 56;
    public int version_code_ios = 22;
    public int ios_version_code_check = 21;
    public int ios_theme;
    public int android_theme;
    /// <summary>
    /// Its remote key is spelled differently, "ios_review_theme_new", in both BuildDefaults and
    /// SetData. A search for the field name alone misses the key.
    /// </summary>
    public int ios_theme_review = 1;
    public bool reduce_time_on_off;
    public int reduce_time_capping;
    public bool config_show_ads_start;
    /// <summary>
    /// A float, but SetData reads it through the whole-number helper, so a remote value reaches it
    /// only as a 32-bit integer.
    /// </summary>
    public float capping_show_ads_start = 300;
    public bool use_nfs_ads = true;
    public bool use_native_aoa = true;
    public int time_display_nfs = 5;
    public bool use_native_full_screen = true;
    public bool use_native_collapse = true;
    public int level_start_show_native_collapse = 2;
    public bool use_rendo_lib = true;
    public bool auto_hide_native_collapse = true;
    public int close_native_collapse_delay = 5;

    /// <summary>The longest fill of the loading overlay that a remote value may ask for.</summary>
    private const int MaxLoadingPopupSeconds = 10;

    /// <summary>
    /// Rises only when SetData has read its last key. A reading that stops halfway leaves it as it
    /// was, although some fields have already changed.
    /// </summary>
    private bool isGetDataFromRemote;
    /// <summary>
    /// Shared by the success and failure paths, which both end in InitAdsSdk; it keeps a second
    /// fetch from registering the MAX callbacks twice.
    /// </summary>
    private bool isInitSdk;

    /// <summary>
    /// Tells that the start was requested, not that values have arrived; for that, ask
    /// CheckGetRemoteSuccess.
    /// </summary>
    public bool IsRemoteConfigStarted { get; private set; }

    public bool CheckGetRemoteSuccess() => isGetDataFromRemote;

    public bool CheckInitSDK() => isInitSdk;

    public string GetLevelData() => level_data_config;

    /// <summary>True when the session may open with an interstitial and the player has come back on more than one later day.</summary>
    public bool CheckCanShowAdsStart() =>
        GameManager.HasInstance && GameManager.Instance.CheckCanShowInterStart()
        && PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData.DayPlayed > 1;

    /// <summary>Registers the fields' values as defaults, then fetches. May run on a worker thread.</summary>
    public void InitializeFirebase()
    {
        // Set before the asynchronous work begins, so it is already true while the defaults are
        // being registered and the fetch is running.
        IsRemoteConfigStarted = true;
        var config = FirebaseRemoteConfig.DefaultInstance;
        // The defaults are built on the calling thread, before the hop to the main thread. The
        // fetch waits for their registration, so a key the server does not send can be answered
        // with the value from code. The continuation ignores the outcome of the registration and
        // fetches either way.
        config.SetDefaultsAsync(BuildDefaults()).ContinueWithOnMainThread(_ =>
        {
            Log.Info("RemoteConfig configured and ready!");
            FetchDataAsync();
        });
    }

    public void FetchData() => FetchDataAsync();

    /// <summary>
    /// TimeSpan.Zero accepts no earlier fetched data, however recent, so each call asks the server.
    /// The returned task covers FetchComplete but not the activation begun inside it; it can end
    /// before SetData has filled the fields.
    /// </summary>
    public Task FetchDataAsync() =>
        FirebaseRemoteConfig.DefaultInstance.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(FetchComplete);

    /// <summary>Starts the ad SDKs once; the once-flag rises only when the MAX front exists.</summary>
    public void InitAdsSdk()
    {
        if (isInitSdk)
        {
            return;
        }

        // Without a MAX front the flag stays down, so a later call can still register the
        // callbacks.
        if (MaxManager.HasInstance)
        {
            // Raised before the call, so anything that comes back into InitAdsSdk during the
            // registration returns at once.
            isInitSdk = true;
            MaxManager.Instance.RegisterTrackingCallbacks();
        }

        if (AdmobManager.HasInstance)
        {
            AdmobManager.Instance.InitAdmob();
        }
    }

    /// <summary>
    /// Overwrites seven fields and leaves the rest alone. SetData calls it after the reading, so
    /// these values win: a remote inter_ad_capping_time of 180 ends up as 90. The failure path in
    /// FetchComplete does not call it.
    /// </summary>
    public void SetRemoteConfigForTest()
    {
        inter_capping_win = false;
        level_offline_capping = 10;
        play_when_offline = false;
        collap_ad_on_off_home = true;
        open_ad_on_off = true;
        inter_ad_capping_time = 90;
        show_rate_on_off_ios = true;
    }

    /// <summary>
    /// Keys must match those in SetData letter for letter, since nothing else ties the two lists
    /// together; a new setting needs its field, an entry here and a line there. The entries take
    /// the fields' values at the time of the call, except level_data_config, which is registered
    /// with a constant whatever its field holds.
    /// </summary>
    private Dictionary<string, object> BuildDefaults() => new()
    {
        ["level_show_rate"] = level_show_rate,
        ["show_rate_on_off"] = show_rate_on_off,
        ["show_rate_on_off_ios"] = show_rate_on_off_ios,
        ["open_ad_id_new"] = open_ad_id_new,
        ["mrec_ad_id"] = mrec_ad_id,
        ["collap_ad_id"] = collap_ad_id,
        ["level_show_ads"] = level_show_ads,
        ["open_ad_on_off"] = open_ad_on_off,
        ["banner_ad_on_off"] = banner_ad_on_off,
        ["mrec_ad_on_off"] = mrec_ad_on_off,
        ["inter_ad_on_off"] = inter_ad_on_off,
        ["collap_ad_on_off"] = collap_ad_on_off,
        ["inter_capping_win"] = inter_capping_win,
        ["inter_home_on_off"] = inter_home_on_off,
        ["show_ads_lose_on_off"] = show_ads_lose_on_off,
        ["inter_ad_capping_time"] = inter_ad_capping_time,
        ["open_ad_capping_time"] = open_ad_capping_time,
        ["collapse_ad_capping_time"] = collapse_ad_capping_time,
        ["collap_life_time"] = collap_life_time,
        ["collap_show_full"] = collap_show_full,
        ["time_loading_popup"] = time_loading_popup,
        ["bonus_hint_on_off"] = bonus_hint_on_off,
        ["collap_ad_on_off_home"] = collap_ad_on_off_home,
        ["level_data_config"] = string.Empty,
        ["min_version_code"] = min_version_code,
        ["first_hint_reward"] = first_hint_reward,
        ["session_remove_ads_target"] = session_remove_ads_target,
        ["session_remove_ads_on_off"] = session_remove_ads_on_off,
        ["play_when_offline"] = play_when_offline,
        ["level_offline_capping"] = level_offline_capping,
        ["show_btn_hint_capping"] = show_btn_hint_capping,
        ["show_view_all_hints"] = show_view_all_hints,
        ["version_code_android"] = version_code_android,
        ["ios_review_on_off"] = ios_review_on_off,
        ["ios_level_review_on"] = ios_level_review_on,
        ["version_code_ios"] = version_code_ios,
        ["ios_version_code_check"] = ios_version_code_check,
        ["ios_theme"] = ios_theme,
        ["android_theme"] = android_theme,
        ["ios_review_theme_new"] = ios_theme_review,
        ["reduce_time_on_off"] = reduce_time_on_off,
        ["reduce_time_capping"] = reduce_time_capping,
        ["config_show_ads_start"] = config_show_ads_start,
        ["capping_show_ads_start"] = capping_show_ads_start,
        ["use_nfs_ads"] = use_nfs_ads,
        ["use_native_aoa"] = use_native_aoa,
        ["time_display_nfs"] = time_display_nfs,
        ["use_native_full_screen"] = use_native_full_screen,
        ["use_native_collapse"] = use_native_collapse,
        ["level_start_show_native_collapse"] = level_start_show_native_collapse,
        ["use_rendo_lib"] = use_rendo_lib,
        ["auto_hide_native_collapse"] = auto_hide_native_collapse,
        ["close_native_collapse_delay"] = close_native_collapse_delay,
    };

    private void FetchComplete(Task fetch)
    {
        // The state of the task only picks the log line. What happens next depends on the status
        // that the config service reports below.
        if (fetch.IsCanceled)
        {
            Log.Info("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
        }
        else if (fetch.IsCompleted)
        {
            Log.Info("Fetch completed successfully!");
        }

        var config = FirebaseRemoteConfig.DefaultInstance;
        var info = config.Info;
        Log.Info("remote status: " + info.LastFetchStatus);
        // Success leads to activation and SetData, Failure starts the ad SDKs with the fields as
        // they stand, and Pending only logs.
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Fetched values are not served by GetValue until they are activated, so SetData
                // has to wait for this to end.
                config.ActivateAsync().ContinueWithOnMainThread(_ =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    SetData();
                });
                break;
            case LastFetchStatus.Failure:
                // The reason affects only the log; throttled or failed, the ad SDKs start below.
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                {
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                }
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                {
                    Log.Info("Fetch failed for unknown reason");
                }

                // No new values are coming from this fetch, so the ads go ahead on the current
                // ones, such as 180 for inter_ad_capping_time if nothing has changed it.
                InitAdsSdk();
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Copies every remote value into its field in a fixed order; the first failed conversion ends the reading.</summary>
    private void SetData()
    {
        var config = FirebaseRemoteConfig.DefaultInstance;
        // Holds the key asked for last, so the warning in the catch can name the one that failed.
        var reading = string.Empty;
        try
        {
            ConfigValue V(string key)
            {
                // Noted before the lookup, so that a failure in the lookup or in the conversion
                // after it is reported under the right key.
                reading = key;
                return config.GetValue(key);
            }

            // A whole number that does not fit the field fails like any other conversion.
            int I(string key)
            {
                // Remote numbers arrive as 64-bit values. 3000000000 is above 2147483647, so it
                // throws here and ends the reading, where a bare cast would have wrapped to a
                // negative number.
                var value = V(key).LongValue;
                return value is < int.MinValue or > int.MaxValue
                    ? throw new OverflowException($"{value} does not fit a 32-bit field")
                    : (int)value;
            }

            bool B(string key) => V(key).BooleanValue;
            string S(string key) => V(key).StringValue;

            // From here the order matters: a bad value stops the reading, so keys above it are
            // updated and keys below it are not. If "min_version_code" does not convert,
            // bonus_hint_on_off is new while level_data_config stays old.
            level_show_rate = I("level_show_rate");
            show_rate_on_off = B("show_rate_on_off");
            open_ad_id_new = S("open_ad_id_new");
            mrec_ad_id = S("mrec_ad_id");
            collap_ad_id = S("collap_ad_id");
            level_show_ads = I("level_show_ads");
            open_ad_on_off = B("open_ad_on_off");
            banner_ad_on_off = B("banner_ad_on_off");
            mrec_ad_on_off = B("mrec_ad_on_off");
            inter_ad_on_off = B("inter_ad_on_off");
            collap_ad_on_off = B("collap_ad_on_off");
            collapse_ad_capping_time = I("collapse_ad_capping_time");
            inter_ad_capping_time = I("inter_ad_capping_time");
            open_ad_capping_time = I("open_ad_capping_time");
            play_when_offline = B("play_when_offline");
            collap_life_time = I("collap_life_time");
            collap_show_full = B("collap_show_full");
            // Goes through a local so that a number out of range never reaches the field. A remote
            // 10 is taken; 15 is logged and a field at 3 stays at 3. Unlike a failed conversion,
            // this does not stop the reading.
            var loadingSeconds = I("time_loading_popup");
            if (loadingSeconds is >= 0 and <= MaxLoadingPopupSeconds)
            {
                time_loading_popup = loadingSeconds;
            }
            else
            {
                Log.Warning($"Remote config: time_loading_popup {loadingSeconds} s is outside 0 to {MaxLoadingPopupSeconds} s; the loading overlay keeps {time_loading_popup} s.");
            }

            bonus_hint_on_off = B("bonus_hint_on_off");
            min_version_code = I("min_version_code");
            level_data_config = S("level_data_config");
            first_hint_reward = I("first_hint_reward");
            session_remove_ads_target = I("session_remove_ads_target");
            // This key has no field here; its value is handed straight to GameAnalytics.
            GameAnalytics.SetAbTestGroup(S("ab_test_group"));
            session_remove_ads_on_off = B("session_remove_ads_on_off");
            inter_capping_win = B("inter_capping_win");
            level_offline_capping = I("level_offline_capping");
            show_btn_hint_capping = I("show_btn_hint_capping");
            show_rate_on_off_ios = B("show_rate_on_off_ios");
            show_view_all_hints = B("show_view_all_hints");
            collap_ad_on_off_home = B("collap_ad_on_off_home");
            ios_review_on_off = B("ios_review_on_off");
            ios_level_review_on = I("ios_level_review_on");
            ios_version_code_check = I("ios_version_code_check");
            version_code_ios = I("version_code_ios");
            version_code_android = I("version_code_android");
            inter_home_on_off = B("inter_home_on_off");
            ios_theme = I("ios_theme");
            android_theme = I("android_theme");
            // Only warns: the field keeps the odd value, so a 3 is passed on to ThemeManager below
            // as 3.
            if (android_theme is not (0 or 1))
            {
                Log.Warning($"Remote config: android_theme {android_theme} is neither 0 nor 1; the home screen shows the second theme, as for any value other than 0.");
            }

            ios_theme_review = I("ios_review_theme_new");
            show_ads_lose_on_off = B("show_ads_lose_on_off");
            reduce_time_on_off = B("reduce_time_on_off");
            reduce_time_capping = I("reduce_time_capping");
            capping_show_ads_start = I("capping_show_ads_start");
            config_show_ads_start = B("config_show_ads_start");
            use_nfs_ads = B("use_nfs_ads");
            use_native_aoa = B("use_native_aoa");
            use_native_full_screen = B("use_native_full_screen");
            use_native_collapse = B("use_native_collapse");
            use_rendo_lib = B("use_rendo_lib");
            auto_hide_native_collapse = B("auto_hide_native_collapse");
            time_display_nfs = I("time_display_nfs");
            level_start_show_native_collapse = I("level_start_show_native_collapse");
            close_native_collapse_delay = I("close_native_collapse_delay");
            // Last in the try block, so it is reached only if every key converted.
            isGetDataFromRemote = true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // A value that does not convert ends the reading; what was read keeps its new value.
            Log.Warning($"Remote config: reading stopped at \"{reading}\" ({e.Message}); the later keys keep their values.");
        }

        // Everything from here on also runs after a reading that stopped early, working with the
        // mix of new and old values.
        Log.Info("USE RENDO LIB: " + (use_rendo_lib ? "True" : "False"));
        // Each ad unit id is stored only when it is not empty, so an empty one leaves the id saved
        // earlier in place. This one is saved under "open_ad_id", without the suffix of its field
        // and remote key.
        if (open_ad_id_new.Length > 0)
        {
            Preferences.SetString("open_ad_id", open_ad_id_new);
        }

        if (mrec_ad_id.Length > 0)
        {
            Preferences.SetString("mrec_ad_id", mrec_ad_id);
        }

        if (collap_ad_id.Length > 0)
        {
            Preferences.SetString("collap_ad_id", collap_ad_id);
        }

        if (ThemeManager.HasInstance)
        {
            ThemeManager.Instance.currentTheme = android_theme;
        }

        if (buildTest)
        {
            SetRemoteConfigForTest();
        }

        SetFirstHint();
        // Comes last, so the fields, the stored ad unit ids and any test values are in place
        // before the ad SDKs start.
        InitAdsSdk();
    }

    /// <summary>
    /// Gives the starting hints at most once for as long as the "SetFirstHint" preference exists.
    /// With no player data the method leaves without setting it, so a later reading can try again.
    /// </summary>
    private void SetFirstHint()
    {
        if (Preferences.HasKey("SetFirstHint") || !PlayerDataManager.HasInstance)
        {
            return;
        }

        var record = PlayerDataManager.Instance.PlayerData;
        // Fewer than two unlocked levels marks a new player. Anyone further on gets nothing, and
        // the flag is not set, so the check repeats at the next reading.
        if (record.ListLevelUnlocked.Count < 2)
        {
            // Saved with the flag, so a process that ends before the record's next save keeps the grant.
            record.hint = first_hint_reward;
            // The record is saved before the flag. If the process ends between the two, the next
            // run grants again, which sets the same count and does not add to it; in the other
            // order the grant could be lost for good.
            PlayerDataManager.Instance.SavePlayerData();
            Preferences.SetInt("SetFirstHint", 1);

            // The grant can arrive after the splash, with a hint badge already on screen.
            EventManager.CallEvent(GameEvent.ChangeHint);
        }
    }
}

/// <summary>Throws five times, 60 frames apart, to check crash reporting.</summary>
public class FirebaseCrashTest : Behaviour
{
    /// <summary>
    /// Counts the exceptions thrown so far; Update stops throwing once it reaches 5.
    /// </summary>
    public int cout;

    protected override void Update()
    {
        base.Update();
        // Frame 0 is excluded because 0 % 60 is also 0. A component active from the start throws
        // at frames 60, 120, 180, 240 and 300.
        if (cout <= 4 && Time.FrameCount > 0 && Time.FrameCount % 60 == 0)
        {
            // Must come before the throw, which leaves the method; otherwise the count would stay
            // at 0 and the exceptions would not stop.
            cout++;
            throw new InvalidOperationException("Test exception; please ignore");
        }
    }
}
