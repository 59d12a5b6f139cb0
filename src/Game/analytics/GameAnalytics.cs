/*
 * Turns level, ad, economy and UI moments into named events: public methods clean their arguments,
 * Log builds typed parameters, and FirebaseAnalystManager receives them. LevelStart must come
 * first in a level session, because the other session methods return while levelActive is false,
 * and Tick must run per frame for the duration to grow. Init subscribes to scene and ad callbacks,
 * which report the level and placement held in static fields at that moment. Placements therefore
 * have to be set before the ad they describe is shown. Play, fail and first-win counts go through
 * Preferences, keyed by level name, while the rest of the session is held in memory.
 */
using System.Globalization;
using System.Text;
using Engine2D;
using Sdk.Firebase;

namespace Game;

/// <summary>
/// The game's analytics vocabulary: the level session, ad, economy and UI events, the user properties and the
/// placements that ad events carry. Each operation turns one moment of play into an event with normalised
/// parameters and hands it to the bridge, which sends it or holds it until analytics is ready. The open level
/// session lives in static state, advanced once per frame by <see cref="Tick"/>; three counters per level live in
/// the preferences.
/// </summary>
public static class GameAnalytics
{
    public const string HintCurrency = "hint";
    public const int MaxStringLength = 100;
    /// <summary>
    /// The three per-level keys are these prefixes plus the level name, so index 4 counts its plays
    /// under "an_play_count_5". Changing a prefix would make counts already stored start again from
    /// zero.
    /// </summary>
    public const string PrefPlayCount = "an_play_count_";
    public const string PrefFailCount = "an_fail_count_";
    public const string PrefFirstWinFail = "an_first_win_fail_";
    public const string PrefFirstOpenLogged = "an_first_open_logged";

    /// <summary>
    /// User property values are cut to this length in SetUserProperty, separately from the
    /// 100-character limit on event texts.
    /// </summary>
    private const int MaxUserPropertyLength = 36;
    /// <summary>
    /// Upper bound on what one frame may add to the level duration, so a long stall does not count
    /// as play time.
    /// </summary>
    private const float MaxTickSeconds = 0.5f;
    private const string Unknown = "unknown";

    /// <summary>
    /// Tried in order and the first match wins, so longer prefixes must precede the shorter ones
    /// they begin with. With "hint_" ahead of "hint_failed_", "hint_failed_timeup" would become
    /// "failed_timeup" and miss the out-of-time case.
    /// </summary>
    private static readonly string[] FailReasonPrefixes = { "title_", "hint_failed_", "hint_fail_", "hint_lose_", "hint_", "lose_by_", "lose_" };

    // Read by ad callbacks off the main thread, so published with full ordering.
    private static volatile bool verboseLog = true;
    /// <summary>
    /// The level that ad, economy and UI events report. Both LevelStart and Tick write it, so it
    /// can move on while levelId still names the level of the last session.
    /// </summary>
    private static volatile string currentLevel = "1";
    /// <summary>
    /// The level of the last started session. Session events and preference keys use it rather than
    /// currentLevel, so a level change noticed by Tick cannot relabel a result.
    /// </summary>
    private static volatile string levelId = "1";
    private static volatile string interPlacement = Unknown;
    private static volatile string rewardPlacement = Unknown;
    /// <summary>
    /// Shared by interstitial and rewarded placements: whichever setter ran last decides what a
    /// full-screen or backcard impression reports.
    /// </summary>
    private static volatile string fullscreenPlacement = Unknown;
    private static volatile string appOpenPlacement = "app_open";
    private static volatile string mrecPlacement = "mrec";
    private static volatile string abTestGroup = string.Empty;

    // The session: main thread only.
    private static int cachedLevelIndex = int.MinValue;
    private static bool levelActive;
    /// <summary>
    /// True between a fail that left the session open and the revive or end that follows; LevelLose
    /// reads it to avoid counting the same fail twice.
    /// </summary>
    private static bool failPendingRevive;
    private static long levelPlayCount;
    private static long levelReviveCount;
    private static float levelDuration;
    /// <summary>
    /// Limits loading_complete to the first "Home" scene load after Init.
    /// </summary>
    private static bool loadingCompleteLogged;

    /// <summary>The placement the next app-open impression reports.</summary>
    internal static string AppOpenPlacement => appOpenPlacement;

    /// <summary>The placement the next interstitial shown reports.</summary>
    internal static string InterPlacement => interPlacement;

    /// <summary>The placement the next rewarded ad shown reports.</summary>
    internal static string RewardPlacement => rewardPlacement;

    /// <summary>The placement the next MREC impression reports.</summary>
    internal static string MrecPlacement => mrecPlacement;

    // ---- Level session ----

    public static void LevelStart(int level)
    {
        levelId = ToLevel(level);
        currentLevel = levelId;
        // Remembering the index keeps the next Tick from rewriting currentLevel, unless
        // GameManager holds a different level.
        cachedLevelIndex = level;
        var key = PrefPlayCount + levelId;
        // The count is raised and stored before the event goes out, so the first play of a level
        // reports 1, and a restarted level counts again at its next LevelStart.
        var plays = Preferences.GetInt(key) + 1;
        Preferences.SetInt(key, plays);
        levelPlayCount = plays;
        // Revives and duration belong to one attempt, so they restart here and not when a session
        // closes; closing events still need their values.
        levelReviveCount = 0;
        levelDuration = 0f;
        levelActive = true;
        failPendingRevive = false;
        Log("level_start", "level", levelId, "play_count", levelPlayCount);
        // Zero is a real progress value and is sent; a negative one would leave the parameter out.
        LogProgress("start", 0, null, null);
    }

    public static void LevelComplete(int star)
    {
        if (!levelActive)
        {
            return;
        }

        // Closing first makes a second call return at the guard above, so one session gives one
        // completion. The level name and duration survive closing, so the events below can still
        // report them.
        CloseSession();
        var fails = Preferences.GetInt(PrefFailCount + levelId);
        var firstWinKey = PrefFirstWinFail + levelId;
        // Written at the first win and then left alone. With 3 fails before the first win and 2
        // more before the second, the second win reports total_failed_count 5 and
        // first_win_failed_count 3.
        if (!Preferences.HasKey(firstWinKey))
        {
            Preferences.SetInt(firstWinKey, fails);
        }

        var stars = Math.Clamp(star, 0, 3);
        var duration = LevelDuration();
        Log("level_complete", "level", levelId, "star", stars, "duration", duration, "total_failed_count", fails, "first_win_failed_count", Preferences.GetInt(firstWinKey));
        LogProgress("complete", 100, "star", stars);
        Log("level_ended", "level", levelId, "duration", duration, "win", 1);
    }

    /// <summary>A failed attempt; without <paramref name="isEndLevel"/> the session stays open and a revive may follow.</summary>
    public static void LevelFail(string reason, int progress, bool isEndLevel)
    {
        if (!levelActive)
        {
            return;
        }

        var failReason = NormalizeFailReason(reason);
        var percent = Math.Clamp(progress, 0, 100);
        var key = PrefFailCount + levelId;
        // Counts fails per level across sessions, including those later revived, and LevelComplete
        // reads the total.
        Preferences.SetInt(key, Preferences.GetInt(key) + 1);
        Log("level_fail", "level", levelId, "play_count", levelPlayCount, "duration", LevelDuration(), "fail_reason", failReason, "progress", percent);
        LogProgress("fail", percent, "fail_reason", failReason);
        if (isEndLevel)
        {
            // The session closes before level_ended is sent, while level_fail above has already
            // gone out, so the fail comes ahead of the end in the event order.
            CloseSession();
            Log("level_ended", "level", levelId, "duration", LevelDuration(), "win", 0);
        }
        else
        {
            // The session stays open, so Tick keeps adding time until a revive or an ending call.
            failPendingRevive = true;
        }
    }

    /// <summary>The lose screen: a fail that ends the session, or only the end when a revivable fail was logged.</summary>
    public static void LevelLose(string reason, int progress)
    {
        if (!levelActive)
        {
            return;
        }

        if (!failPendingRevive)
        {
            // No fail is waiting, so this one call must log both the fail and the end. After
            // LevelFail with isEndLevel false, the branch is skipped and the lose screen adds just
            // level_ended, leaving the fail count raised once.
            LevelFail(reason, progress, true);
            return;
        }

        CloseSession();
        Log("level_ended", "level", levelId, "duration", LevelDuration(), "win", 0);
    }

    public static void LevelRevive(string type)
    {
        if (!levelActive)
        {
            return;
        }

        // The earlier fail is now settled, so a later LevelLose counts as a new fail instead of
        // merely ending the session.
        failPendingRevive = false;
        levelReviveCount++;
        var reviveType = Normalize(type);
        Log("level_revive", "level", levelId, "revive_type", reviveType, "revive_count", levelReviveCount);
        // A progress of -1 means not known: LogProgress turns it into null and Log drops the pair.
        LogProgress("revive", -1, "revive_type", reviveType);
    }

    public static void LevelRestart()
    {
        if (!levelActive)
        {
            return;
        }

        // A restart ends this attempt without opening another; the next attempt begins when
        // LevelStart is called, which also raises the play count.
        CloseSession();
        Log("level_restart", "level", levelId, "duration", LevelDuration());
        LogProgress("restart", -1, null, null);
    }

    public static void LevelQuit(int progress)
    {
        if (!levelActive)
        {
            return;
        }

        CloseSession();
        // Out-of-range progress is pulled to the nearest limit, so 130 is reported as 100 and -5
        // as 0.
        var percent = Math.Clamp(progress, 0, 100);
        Log("level_quit", "level", levelId, "duration", LevelDuration(), "progress", percent);
        LogProgress("quit", percent, null, null);
    }

    public static void LevelSkip()
    {
        if (!levelActive)
        {
            return;
        }

        CloseSession();
        Log("level_skip", "level", levelId, "play_count", levelPlayCount, "duration", LevelDuration());
    }

    /// <summary>The tracked level: the one ad, economy and UI events report.</summary>
    public static string CurrentLevel() => currentLevel;

    /// <summary>
    /// Stays true after a fail that may still be revived, and turns false once the session is
    /// completed, lost, restarted, quit or skipped.
    /// </summary>
    public static bool IsLevelActive() => levelActive;

    /// <summary>A level's analytics name: its index + 1 ("1" for a negative index).</summary>
    public static string ToLevel(int level) => level < 0 ? "1" : (level + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Once per frame with the frame's unscaled seconds: follows the game's level and times the open session.</summary>
    public static void Tick(float unscaledDeltaTime)
    {
        // Set again per frame; until the first Tick the flag keeps its initial true, so early
        // events are written to the engine log too.
        verboseLog = Application.IsDebugBuild || Application.IsEditor;
        if (GameManager.HasInstance && GameManager.Instance.currentLevel != cachedLevelIndex)
        {
            // Updates the level for ad and UI events outside sessions as well. levelId is left
            // alone on purpose of the rule above: session events keep the level they started with.
            cachedLevelIndex = GameManager.Instance.currentLevel;
            currentLevel = ToLevel(cachedLevelIndex);
        }

        if (levelActive)
        {
            // With the 0.5 second cap, frames of 0.02 and 3 seconds add 0.52 in total, not 3.02.
            levelDuration += Math.Min(unscaledDeltaTime, MaxTickSeconds);
        }
    }

    public static void UpdateCurrentLevelProperty()
    {
        if (PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData is { } record)
        {
            SetUserProperty("current_level", UnlockedLevels(record));
        }
    }

    // ---- Ads ----

    public static void SetInterPlacement(string placement)
    {
        var normalized = NormalizePlacement(placement);
        interPlacement = normalized;
        // Full-screen formats do not say which kind of ad they replaced, so the latest
        // interstitial or rewarded placement is kept for them.
        fullscreenPlacement = normalized;
    }

    public static void SetRewardPlacement(string placement)
    {
        var normalized = NormalizePlacement(placement);
        rewardPlacement = normalized;
        fullscreenPlacement = normalized;
    }

    public static void SetAppOpenPlacement(string placement) => appOpenPlacement = NormalizePlacement(placement);

    public static void SetMrecPlacement(string placement) => mrecPlacement = NormalizePlacement(placement);

    /// <summary>A paid impression, as the ads module reports it.</summary>
    public static void LogAdImpression(AdImpressionInfor? info)
    {
        if (info == null)
        {
            return;
        }

        try
        {
            // Resolved once, so the impression and the app-open event below report the same
            // placement even if a setter runs on another thread in between.
            var placement = GetImpressionPlacement(info);
            // Missing texts become empty strings because Log would drop a null pair; this way the
            // parameter is present even when the ads module gave no value. A missing currency is
            // reported as USD.
            Log(
                "ad_impression",
                "level", currentLevel,
                "ad_platform", info.platform ?? string.Empty,
                "ad_source", info.ad_source ?? string.Empty,
                "ad_unit_name", info.ad_unit_name ?? string.Empty,
                "ad_format", info.ad_format ?? string.Empty,
                "currency", string.IsNullOrEmpty(info.currency) ? "USD" : info.currency,
                "placement", placement,
                "network_name", info.network_name ?? string.Empty,
                "mediation", info.mediation ?? string.Empty,
                "revenue", info.revenue,
                "value", info.revenue);
            Log("ad_impresion_metric", "total_impression", 1);
            // IsAppOpenFormat compares case-sensitively against lower-case fragments, so the
            // format must be lowered before the call.
            if (IsAppOpenFormat((info.ad_format ?? string.Empty).ToLowerInvariant()))
            {
                Log("ads_appopen_show", "placement", placement);
            }
        }
        catch (Exception e)
        {
            // The engine's logger needs its full name in this class, where plain Log means the
            // method that sends events.
            Engine2D.Log.Warning("[Analytics] ad_impression error: " + e.Message);
        }
    }

    public static void RewardOffer(string placement) => Log("ads_reward_offer", "level", currentLevel, "placement", NormalizePlacement(placement));

    /// <summary>
    /// has_ads arrives as 1 or 0, since ToParameter turns booleans into integers.
    /// </summary>
    public static void RewardClick(string placement, bool isAdLoaded) =>
        Log("ads_reward_click", "level", currentLevel, "placement", NormalizePlacement(placement), "has_ads", isAdLoaded);

    public static void RewardFail(string placement, string error) =>
        Log("ads_reward_fail", "level", currentLevel, "placement", NormalizePlacement(placement), "error_msg", NormalizeError(error));

    public static void RewardComplete(string placement) => Log("ads_reward_complete", "level", currentLevel, "placement", NormalizePlacement(placement));

    public static void InterFail(string placement, string error) =>
        Log("ads_inter_fail", "level", currentLevel, "placement", NormalizePlacement(placement), "error_msg", NormalizeError(error));

    /// <summary>The placement an impression reports, by its ad format (the tests run in this order).</summary>
    internal static string GetImpressionPlacement(AdImpressionInfor info)
    {
        // The first matching fragment decides, so order matters: "Rewarded_Interstitial" contains
        // both "reward" and "inter" and takes the reward placement because that test runs first.
        var format = (info.ad_format ?? string.Empty).ToLowerInvariant();
        if (IsAppOpenFormat(format))
        {
            return appOpenPlacement;
        }

        if (format.Contains("backcard", StringComparison.Ordinal) || format.Contains("fullscreen", StringComparison.Ordinal))
        {
            return fullscreenPlacement;
        }

        if (format.Contains("reward", StringComparison.Ordinal))
        {
            return rewardPlacement;
        }

        if (format.Contains("inter", StringComparison.Ordinal))
        {
            return interPlacement;
        }

        if (format.Contains("mrec", StringComparison.Ordinal))
        {
            return mrecPlacement;
        }

        if (format.Contains("collapse", StringComparison.Ordinal))
        {
            return "collapse";
        }

        // An unrecognised format falls back to the placement carried by the impression itself, or
        // "unknown" when that cleans to nothing.
        return format.Contains("banner", StringComparison.Ordinal) ? "banner" : NormalizePlacement(info.placement);
    }

    // ---- Economy, UI and other ----

    public static void EarnVirtualCurrency(string currencyName, long value, string source)
    {
        // Zero and negative amounts are ignored completely: no event and no balance update.
        if (value <= 0)
        {
            return;
        }

        Log("earn_virtual_currency", "level", currentLevel, "virtual_currency_name", Normalize(currencyName), "value", value, "source", Normalize(source));
        // The bucket is read from the player record as it stands now, so it includes this change
        // only if the caller updated the record before calling.
        UpdateCoinBalance();
    }

    public static void SpendVirtualCurrency(string currencyName, long value, string itemName)
    {
        if (value <= 0)
        {
            return;
        }

        Log("spend_virtual_currency", "level", currentLevel, "virtual_currency_name", Normalize(currencyName), "value", value, "item_name", Normalize(itemName));
        UpdateCoinBalance();
    }

    public static void BoosterUse(string boosterName, string source) =>
        Log("booster_use", "level", currentLevel, "booster_name", Normalize(boosterName), "source", Normalize(source));

    public static void FeatureUnlock(string featureName) => Log("feature_unlock", "level", currentLevel, "feature_name", Normalize(featureName));

    /// <summary>A popup-opening button; the screen is the active scene's name when not given.</summary>
    public static void ButtonClick(string buttonName, string? screen = null)
    {
        // With no screen given and no active scene this is null; Normalize makes it an empty text,
        // which Log still sends.
        var where = string.IsNullOrEmpty(screen) ? SceneManager.GetActiveScene()?.Name : screen;
        Log("button_click", "button_name", Normalize(buttonName), "screen", Normalize(where));
    }

    /// <summary>
    /// Ratings are held to 1 through 5, so 0 is reported as 1.
    /// </summary>
    public static void RateSubmit(int star) => Log("rate_submit", "level", currentLevel, "star", Math.Clamp(star, 1, 5));

    public static void TutorialBegin(string tutorialId) => Log("tutorial_begin", "tutorial_id", Normalize(tutorialId));

    public static void TutorialStep(string tutorialId, int step, string stepName) =>
        Log("tutorial_step", "tutorial_id", Normalize(tutorialId), "step", step, "step_name", Normalize(stepName));

    public static void TutorialComplete(string tutorialId, double duration) =>
        Log("tutorial_complete", "tutorial_id", Normalize(tutorialId), "duration", OneDecimal(duration));

    public static void DailyRewardClaim(int day, bool isDouble) => Log("daily_reward_claim", "day", day, "is_double", isDouble);

    // ---- User properties ----

    public static void SetAbTestGroup(string group)
    {
        abTestGroup = Normalize(group);
        // An empty group is remembered but not sent, and RefreshUserProperties skips it by the
        // same test.
        if (abTestGroup.Length > 0)
        {
            SetUserProperty("ab_test_group", abTestGroup);
        }
    }

    /// <summary>Sets every user property again: at readiness, and after the first home screen of a process.</summary>
    public static void RefreshUserProperties()
    {
        try
        {
            SetUserProperty("build_version", Application.Version);
            // A single read of the volatile field, so the value tested for length is the one that
            // is sent.
            var group = abTestGroup;
            if (group.Length > 0)
            {
                SetUserProperty("ab_test_group", group);
            }

            if (PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData is { } record)
            {
                SetUserProperty("current_level", UnlockedLevels(record));
                SetUserProperty("coin_balance", GetBalanceBucket(record.hint));
            }
        }
        catch (Exception e)
        {
            Engine2D.Log.Warning("[Analytics] RefreshUserProperties error: " + e.Message);
        }
    }

    /// <summary>The bucket a hint count reports as.</summary>
    public static string GetBalanceBucket(int balance) => balance switch
    {
        <= 0 => "0",
        < 5 => "1_4",
        < 10 => "5_9",
        < 20 => "10_19",
        < 50 => "20_49",
        < 100 => "50_99",
        _ => "100_plus",
    };

    // ---- Texts ----

    /// <summary>
    /// ASCII lower snake case of at most 100 characters: capitals become small letters (after "_" when they follow
    /// a small letter or digit), other characters become single "_", none at the start or the end.
    /// </summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var trimmed = text.Trim();
        // The spare room is for inserted underscores; the builder grows if more are needed.
        var result = new StringBuilder(trimmed.Length + 4);
        var previous = '\0';
        foreach (var c in trimmed)
        {
            if (c is >= 'A' and <= 'Z')
            {
                // A separator goes in only at a step from small letter or digit to capital:
                // "LevelUp" gives "level_up", while "HTTPCode" gives "httpcode" because a capital
                // after a capital starts no new word.
                if (previous is (>= 'a' and <= 'z') or (>= '0' and <= '9'))
                {
                    result.Append('_');
                }

                result.Append((char)(c + ('a' - 'A')));
            }
            else if (c is (>= 'a' and <= 'z') or (>= '0' and <= '9'))
            {
                result.Append(c);
            }
            else if (result.Length > 0 && result[^1] != '_')
            {
                result.Append('_');
            }

            // Holds the source character, not the written one, so in "level_Up" the capital
            // follows "_" and gets no second underscore.
            previous = c;
        }

        var end = result.Length;
        while (end > 0 && result[end - 1] == '_')
        {
            end--;
        }

        return result.ToString(0, Math.Min(end, MaxStringLength));
    }

    /// <summary>A fail reason without its authoring prefix; empty or "somethingwrong" is a wrong action, time up is out of time.</summary>
    public static string NormalizeFailReason(string? reason)
    {
        var text = Normalize(reason);
        foreach (var prefix in FailReasonPrefixes)
        {
            // The text must be longer than the prefix, so stripping leaves at least one character.
            // One prefix at most is removed: "Lose_By_TimeUp" normalises to "lose_by_time_up",
            // loses "lose_by_" and ends as "out_of_time".
            if (text.Length > prefix.Length && text.StartsWith(prefix, StringComparison.Ordinal))
            {
                text = text[prefix.Length..];
                break;
            }
        }

        return text switch
        {
            "" or "somethingwrong" => "wrong_action",
            "timeup" or "time_up" => "out_of_time",
            _ => text,
        };
    }

    internal static string NormalizePlacement(string? placement) => OrUnknown(Normalize(placement));

    internal static string NormalizeError(string? error) => OrUnknown(Normalize(error));

    /// <summary>A new process: every static value as on first use (tests start each run here).</summary>
    internal static void ResetProcess()
    {
        // These values must match the field initialisers, so a new static field needs a line here
        // as well. Stored preferences and event subscriptions are left as they are.
        verboseLog = true;
        currentLevel = "1";
        levelId = "1";
        interPlacement = Unknown;
        rewardPlacement = Unknown;
        fullscreenPlacement = Unknown;
        appOpenPlacement = "app_open";
        mrecPlacement = "mrec";
        abTestGroup = string.Empty;
        cachedLevelIndex = int.MinValue;
        levelActive = false;
        failPendingRevive = false;
        levelPlayCount = 0;
        levelReviveCount = 0;
        levelDuration = 0f;
        loadingCompleteLogged = false;
    }

    /// <summary>
    /// Builds an event from a flat list of name, value pairs and hands it to the bridge. A trailing odd item, a pair
    /// without a name and a pair whose value is null are left out. Texts are cut to 100 characters; integers and
    /// booleans go as 64-bit integers, floats as doubles, anything else as its invariant text.
    /// </summary>
    internal static void Log(string eventName, params object?[] pairs)
    {
        try
        {
            // Counts the usable pairs first so the array has exactly that size. The filling loop
            // must apply the same test, or slots would stay empty or the index would run past the
            // end.
            var kept = 0;
            for (var i = 0; i + 1 < pairs.Length; i += 2)
            {
                if (pairs[i] is string { Length: > 0 } && pairs[i + 1] != null)
                {
                    kept++;
                }
            }

            var parameters = kept == 0 ? Array.Empty<Parameter>() : new Parameter[kept];
            var n = 0;
            for (var i = 0; i + 1 < pairs.Length; i += 2)
            {
                if (pairs[i] is string { Length: > 0 } name && pairs[i + 1] is { } value)
                {
                    parameters[n++] = ToParameter(name, value);
                }
            }

            // Built from the raw pairs, so this line shows values before they are cut to 100
            // characters or converted.
            if (verboseLog)
            {
                var line = new StringBuilder("[Analytics] ").Append(eventName);
                for (var i = 0; i + 1 < pairs.Length; i += 2)
                {
                    if (pairs[i] is string { Length: > 0 } name && pairs[i + 1] is { } value)
                    {
                        line.Append(' ').Append(name).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    }
                }

                Engine2D.Log.Info(line.ToString());
            }

            FirebaseAnalystManager.Send(eventName, parameters);
        }
        catch (Exception e)
        {
            // Failures end here as a warning, so an error while building or sending an event does
            // not reach the gameplay code that reported it.
            Engine2D.Log.Warning("[Analytics] Log " + eventName + " error: " + e.Message);
        }
    }

    /// <summary>Before the first scene: a closed session, and one subscription each (a second run changes nothing).</summary>
    [LoadHook(LoadHookStage.BeforeFirstScene)]
    internal static void Init()
    {
        levelActive = false;
        failPendingRevive = false;
        loadingCompleteLogged = false;
        // Removing a handler that is not subscribed does nothing, so removing before adding leaves
        // one subscription however often Init runs. Without it, a second run would log each
        // impression twice.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        AdsManager.OnAdsImpression -= LogAdImpression;
        AdsManager.OnAdsImpression += LogAdImpression;
        AdsManager.OnInterDisplay -= OnInterDisplay;
        AdsManager.OnInterDisplay += OnInterDisplay;
        AdsManager.OnRewardDisplay -= OnRewardDisplay;
        AdsManager.OnRewardDisplay += OnRewardDisplay;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != "Home" || loadingCompleteLogged)
        {
            return;
        }

        loadingCompleteLogged = true;
        // Must be read before the key is written on the next line, or is_first_open would be 0
        // even on the first launch.
        var firstOpen = !Preferences.HasKey(PrefFirstOpenLogged);
        Preferences.SetInt(PrefFirstOpenLogged, 1);
        Log("loading_complete", "duration", OneDecimal(Time.RealtimeSinceStartupAsDouble), "is_first_open", firstOpen ? 1 : 0);
        RefreshUserProperties();
    }

    /// <summary>
    /// Reports the placement stored by the last SetInterPlacement call, or "unknown" if none was
    /// made.
    /// </summary>
    private static void OnInterDisplay() => Log("ads_inter_show", "level", currentLevel, "placement", interPlacement);

    private static void OnRewardDisplay() => Log("ads_reward_show", "level", currentLevel, "placement", rewardPlacement);

    /// <summary>
    /// Optional parts rely on Log dropping null pairs. A complete with 2 stars sends six
    /// parameters, a revive sends five without progress, and a restart sends four, having neither
    /// progress nor extra.
    /// </summary>
    private static void LogProgress(string status, int progress, string? extraName, object? extraValue) =>
        Log(
            "level_progress",
            "level", levelId,
            "status", status,
            "play_count", levelPlayCount,
            "duration", LevelDuration(),
            "progress", progress >= 0 ? progress : null,
            extraName, extraValue);

    /// <summary>
    /// Clears the two flags and nothing else; callers log their closing events afterwards from the
    /// level, counters and duration that remain.
    /// </summary>
    private static void CloseSession()
    {
        levelActive = false;
        failPendingRevive = false;
    }

    private static double LevelDuration() => OneDecimal(levelDuration);

    /// <summary>
    /// Exact halves go to the even digit, so 0.25 gives 0.2 and 0.75 gives 0.8.
    /// </summary>
    private static double OneDecimal(double seconds) => Math.Round(seconds, 1, MidpointRounding.ToEven);

    /// <summary>
    /// Type patterns match a boxed value's exact type, so a boxed int would not match the long
    /// case; integers and floats of both sizes need their own arms or they would go out as text.
    /// </summary>
    private static Parameter ToParameter(string name, object value) => value switch
    {
        string text => new Parameter(name, Cut(text)),
        int i => new Parameter(name, (long)i),
        long l => new Parameter(name, l),
        bool b => new Parameter(name, b ? 1L : 0L),
        float f => new Parameter(name, (double)f),
        double d => new Parameter(name, d),

        // Any other value goes as text, cut like any text.
        _ => new Parameter(name, Cut(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty)),
    };

    private static string Cut(string text) => text.Length > MaxStringLength ? text[..MaxStringLength] : text;

    private static string OrUnknown(string text) => text.Length == 0 ? Unknown : text;

    private static bool IsAppOpenFormat(string lowerFormat) =>
        lowerFormat.Contains("aoa", StringComparison.Ordinal) || lowerFormat.Contains("appopen", StringComparison.Ordinal) || lowerFormat.Contains("app_open", StringComparison.Ordinal);

    /// <summary>
    /// Reports at least 1, even when the unlocked list is missing or empty.
    /// </summary>
    private static string UnlockedLevels(PlayerDataModel record) =>
        Math.Max(1, record.ListLevelUnlocked?.Count ?? 1).ToString(CultureInfo.InvariantCulture);

    private static void UpdateCoinBalance()
    {
        if (PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData is { } record)
        {
            SetUserProperty("coin_balance", GetBalanceBucket(record.hint));
        }
    }

    private static void SetUserProperty(string name, string value)
    {
        // Cut before logging, so the log line shows the value that is actually handed over.
        var cut = value.Length > MaxUserPropertyLength ? value[..MaxUserPropertyLength] : value;
        if (verboseLog)
        {
            Engine2D.Log.Info("[Analytics] user_property " + name + " = " + cut);
        }

        FirebaseAnalystManager.SetUserProperty(name, cut);
    }
}
