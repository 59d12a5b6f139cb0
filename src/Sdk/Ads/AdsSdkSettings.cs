using System.Globalization;
using Engine2D;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sdk.Ads;

/// <summary>How a stand-in answers a load.</summary>
public enum LoadOutcome
{
    /// <summary>An ad is loaded.</summary>
    Fill,

    /// <summary>No ad to give (MAX code 204).</summary>
    NoFill,

    /// <summary>The load fails with an error code and message.</summary>
    Error,

    /// <summary>No answer ever comes.</summary>
    Never,

    /// <summary>The completion carries neither an ad nor an error (AdMob).</summary>
    Empty,

    /// <summary>The ad becomes ready but the loaded event never comes (MAX).</summary>
    ReadySilently,
}

/// <summary>How a stand-in answers a show.</summary>
public enum ShowOutcome
{
    /// <summary>The card shows; a rewarded card reports its reward when it is closed after the countdown.</summary>
    Display,

    /// <summary>The show fails: no card, nothing paused.</summary>
    Fail,

    /// <summary>The card shows and closes, but its closed event is never reported.</summary>
    NoClose,

    /// <summary>The reward is reported twice.</summary>
    RewardTwice,

    /// <summary>No reward is reported.</summary>
    NoReward,

    /// <summary>The reward is reported 0.3 s of real time after the close.</summary>
    RewardAfterClose,
}

/// <summary>What one request gets: the settings that apply to its network, format and ad unit.</summary>
public sealed record AdPlan
{
    public LoadOutcome Load { get; init; } = LoadOutcome.Fill;

    /// <summary>The error code of a failed load or show; null takes the network's usual one.</summary>
    public int? ErrorCode { get; init; }

    public string? ErrorMessage { get; init; }

    /// <summary>Real seconds a load takes.</summary>
    public double LoadLatency { get; init; } = 0.5;

    public ShowOutcome Show { get; init; } = ShowOutcome.Display;

    /// <summary>US dollars per paid event.</summary>
    public double Revenue { get; init; } = 0.001;

    /// <summary>Real seconds between banner and MREC refreshes.</summary>
    public double RefreshSeconds { get; init; } = 30;

    /// <summary>Real seconds before a full-screen card offers its close button.</summary>
    public double CardSeconds { get; init; } = 3;

    /// <summary>The network name an ad reports.</summary>
    public string NetworkName { get; init; } = "TestNetwork";
}

/// <summary>Start-up of one network's stand-in.</summary>
public sealed record NetworkStart
{
    /// <summary>Real seconds until the SDK reports itself ready.</summary>
    public double InitLatency { get; init; } = 0.2;

    /// <summary>The SDK never reports itself ready.</summary>
    public bool InitNever { get; init; }

    /// <summary>Mediation adapters the start-up status reports as not ready.</summary>
    public IReadOnlyList<string> NotReadyAdapters { get; init; } = Array.Empty<string>();
}

/// <summary>The seeded random mode: fills at a rate, with a latency drawn from a range.</summary>
public sealed record RandomMode(int Seed, double FillRate, double LatencyMin, double LatencyMax);

/// <summary>
/// The ad SDK stand-ins' settings: content/Sdk/ads_sdk.json, overridden key by key by a file of the same name in the
/// data folder. Per network ("admob", "max", "native") and format, and optionally per ad unit, how loads and shows
/// end, with latencies, revenue, refresh and the card's countdown; each level takes what the level above says unless
/// it says otherwise. A malformed file, or a value of the wrong kind, is logged and the defaults hold.
/// </summary>
public sealed class AdsSdkSettings
{
    public const string FileName = "ads_sdk.json";

    private static readonly string[] PlanKeys = { "load", "errorCode", "errorMessage", "loadLatency", "show", "revenue", "refreshSeconds", "cardSeconds", "networkName" };

    private JObject root = new();

    /// <summary>Pixels per density-independent pixel; null uses the back buffer's width / 360.</summary>
    public float? Density { get; set; }

    public bool Tablet { get; set; }

    /// <summary>The country code the MAX configuration reports.</summary>
    public string CountryCode { get; set; } = "US";

    /// <summary>The random mode, or null for the plain settings.</summary>
    public RandomMode? Random { get; set; }

    /// <summary>Reads the files in order, each overriding the keys it names; a missing file changes nothing.</summary>
    public static AdsSdkSettings Load(params string[] paths)
    {
        var merged = new JObject();
        foreach (var path in paths)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var text = File.ReadAllText(path);
                if (JToken.Parse(text, new JsonLoadSettings { CommentHandling = CommentHandling.Ignore }) is not JObject file)
                {
                    throw new JsonReaderException("the top value is not an object");
                }

                merged.Merge(file, new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace, MergeNullValueHandling = MergeNullValueHandling.Merge });
                SdkRuntime.Record("AdsSdk", "LoadFile", path);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"[AdsSdk] could not read {path}: {e.Message}; its settings are left out.");
            }
        }

        return FromJson(merged);
    }

    /// <summary>Settings from a JSON object of the file's shape (tests).</summary>
    public static AdsSdkSettings FromJson(JObject json)
    {
        var s = new AdsSdkSettings { root = json };
        s.Density = s.Read<float?>(json, "density", null);
        if (s.Density is <= 0)
        {
            Log.Warning("[AdsSdk] density must be above 0; the screen's is used.");
            s.Density = null;
        }

        s.Tablet = s.Read(json, "tablet", false);
        s.CountryCode = s.Read(json, "countryCode", "US") ?? "US";
        if (json["random"] is JObject random && s.Read(random, "enabled", true))
        {
            var min = s.Read(random, "latencyMin", 0.2);
            var max = s.Read(random, "latencyMax", 1.5);
            s.Random = new RandomMode(s.Read(random, "seed", 1), Math.Clamp(s.Read(random, "fillRate", 0.9), 0, 1), Math.Max(0, Math.Min(min, max)), Math.Max(0, Math.Max(min, max)));
        }

        return s;
    }

    /// <summary>The plan for a request: the top level, then the network, the format and the ad unit.</summary>
    public AdPlan Resolve(string network, string format, string? unit)
    {
        var plan = Apply(new AdPlan(), root);
        var net = Child(root, "networks", network);
        plan = Apply(plan, net);
        var fmt = Child(net, "formats", format);
        plan = Apply(plan, fmt);
        if (!string.IsNullOrEmpty(unit))
        {
            plan = Apply(plan, Child(fmt, "units", unit));
        }

        return plan;
    }

    /// <summary>How a network starts.</summary>
    public NetworkStart StartOf(string network)
    {
        var net = Child(root, "networks", network);
        if (net == null)
        {
            return new NetworkStart();
        }

        var list = new List<string>();
        if (net["notReadyAdapters"] is JArray adapters)
        {
            foreach (var a in adapters)
            {
                if (a.Type == JTokenType.String)
                {
                    list.Add((string)a!);
                }
            }
        }

        return new NetworkStart { InitLatency = Math.Max(0, Read(net, "initLatency", 0.2)), InitNever = Read(net, "initNever", false), NotReadyAdapters = list };
    }

    private static JObject? Child(JObject? parent, string group, string name) => parent?[group] is JObject g && g[name] is JObject c ? c : null;

    private AdPlan Apply(AdPlan plan, JObject? layer)
    {
        if (layer == null)
        {
            return plan;
        }

        foreach (var key in PlanKeys)
        {
            if (layer[key] is not { } token || token.Type == JTokenType.Null)
            {
                continue;
            }

            plan = key switch
            {
                "load" => Word<LoadOutcome>(token, key) is { } l ? plan with { Load = l } : plan,
                "show" => Word<ShowOutcome>(token, key) is { } o ? plan with { Show = o } : plan,
                "errorCode" => plan with { ErrorCode = Read<int?>(layer, key, plan.ErrorCode) },
                "errorMessage" => plan with { ErrorMessage = Read(layer, key, plan.ErrorMessage) },
                "loadLatency" => plan with { LoadLatency = Math.Max(0, Read(layer, key, plan.LoadLatency)) },
                "revenue" => plan with { Revenue = Math.Max(0, Read(layer, key, plan.Revenue)) },
                "refreshSeconds" => plan with { RefreshSeconds = Math.Max(1, Read(layer, key, plan.RefreshSeconds)) },
                "cardSeconds" => plan with { CardSeconds = Math.Max(0, Read(layer, key, plan.CardSeconds)) },
                "networkName" => plan with { NetworkName = Read(layer, key, plan.NetworkName) ?? plan.NetworkName },
                _ => plan,
            };
        }

        return plan;
    }

    /// <summary>An outcome named in snake case ("no_fill"), or null (logged) when it names none.</summary>
    private static T? Word<T>(JToken token, string key)
        where T : struct, Enum
    {
        var text = token.Type == JTokenType.String ? ((string)token!).Replace("_", string.Empty, StringComparison.Ordinal) : null;
        if (text != null && Enum.TryParse<T>(text, ignoreCase: true, out var value) && !int.TryParse(text, out _))
        {
            return value;
        }

        Log.Warning($"[AdsSdk] {token.Path}: '{token}' is not a {key} outcome; the level above holds.");
        return null;
    }

    private T Read<T>(JObject? obj, string key, T fallback)
    {
        if (obj?[key] is not { } token || token.Type == JTokenType.Null)
        {
            return fallback;
        }

        try
        {
            var value = token.ToObject<T>(JsonSerializer.Create(new JsonSerializerSettings { Culture = CultureInfo.InvariantCulture }));
            if (value is double d && !double.IsFinite(d))
            {
                throw new FormatException("not a finite number");
            }

            return value!;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            Log.Warning($"[AdsSdk] {token.Path}: '{token}' does not fit {key}; the default holds.");
            return fallback;
        }
    }
}
