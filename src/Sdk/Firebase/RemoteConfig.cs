/*
 * Keeps remote configuration within the process: a server object holds the values and how fetches
 * end, and a client moves them through string tables. FetchAsync copies the server's values into
 * the fetched table, ActivateAsync makes that table the active one, and GetValue looks in the
 * active table, then the defaults, then answers with an empty static value. A changed server value
 * therefore shows only once a fetch has succeeded and an activation has followed it. One lock
 * guards the tables, and a finishing fetch updates Info under it too.
 */
using System.Globalization;
using Engine2D;

namespace Sdk.Firebase.RemoteConfig;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>
/// Names the table that answered GetValue; StaticValue means that neither the active values nor the
/// defaults held the key.
/// </summary>
public enum ValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>A remote value with the conversions the real SDK offers; a bad conversion throws <see cref="FormatException"/>.</summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueWords = { "1", "true", "t", "yes", "y", "on" };
    private static readonly string[] FalseWords = { "0", "false", "f", "no", "n", "off", "" };

    public ConfigValue(string text, ValueSource source)
    {
        StringValue = text;
        Source = source;
    }

    /// <summary>
    /// Null in a default(ConfigValue), which skips the constructor.
    /// </summary>
    public string StringValue { get; }

    public ValueSource Source { get; }

    /// <summary>
    /// Compares the whole text, ignoring case but not trimming: "YES" is true, while " yes" matches
    /// no word and throws.
    /// </summary>
    public bool BooleanValue
    {
        get
        {
            foreach (var w in TrueWords)
            {
                if (string.Equals(StringValue, w, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            foreach (var w in FalseWords)
            {
                if (string.Equals(StringValue, w, StringComparison.OrdinalIgnoreCase))
                {
                    return false;
                }
            }

            throw new FormatException($"'{StringValue}' is not a boolean value.");
        }
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces but no decimal point: " 12 " gives 12 and "12.0"
    /// throws FormatException. A whole number beyond 64 bits throws OverflowException instead.
    /// </summary>
    public long LongValue => long.Parse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal point a point whatever the device's language;
    /// "1.5e3" gives 1500.
    /// </summary>
    public double DoubleValue => double.Parse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class ConfigInfo
{
    /// <summary>
    /// Pending before the first fetch ends. Starting another fetch does not set it back, so the
    /// last result stands until the new one arrives.
    /// </summary>
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;

    /// <summary>
    /// Has a meaning only while the status is Failure; a later success leaves the old reason in
    /// place.
    /// </summary>
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;

    public DateTime ThrottledEndTime { get; internal set; }

    public DateTime FetchTime { get; internal set; }
}

/// <summary>How the stand-in's fetches end.</summary>
public enum FetchOutcome
{
    Success,
    Error,
    Throttled,
    /// <summary>
    /// The task completes normally, but the status reads Pending and no values are taken.
    /// </summary>
    Pending,
    Cancelled,
}

/// <summary>
/// The stand-in's server: the values it holds and how fetches end, after a real-time latency. Defaults to the
/// local file given by <see cref="LoadFile"/> when one is used, else no values and successful fetches.
/// </summary>
public sealed class RemoteConfigServer
{
    /// <summary>
    /// Keys are case-sensitive. A fetch copies this table when it ends, so changes made during the
    /// latency are still included.
    /// </summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public FetchOutcome Outcome { get; set; } = FetchOutcome.Success;

    /// <summary>Real time a fetch takes; zero completes at once.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromSeconds(0.3);

    /// <summary>The longest real time a fetch may be told to take.</summary>
    public static readonly TimeSpan MaxLatency = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Reads a local server file: { "values": { key: value, ... }, "outcome": "Success", "latencySeconds": 0.3 }
    /// (a plain object of values is read as the values). Keys it names replace those already held; a missing file
    /// changes nothing; a broken one is logged and ignored.
    /// </summary>
    public void LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        // Settings are applied as they are read: malformed JSON changes nothing, but a
        // latencySeconds that cannot be converted comes after the values and outcome, which are
        // then kept.
        try
        {
            var json = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
            var values = json["values"] as Newtonsoft.Json.Linq.JObject ?? json;
            foreach (var p in values.Properties())
            {
                // Names starting with an underscore are skipped in both layouts. The two setting
                // names are skipped only in the plain layout; inside "values" they are ordinary
                // keys.
                if (p.Name.StartsWith('_') || (ReferenceEquals(values, json) && p.Name is "outcome" or "latencySeconds"))
                {
                    continue;
                }

                // Other tokens are stored as compact JSON text: 5 becomes "5", and an object stays
                // readable as JSON.
                Values[p.Name] = p.Value.Type switch
                {
                    Newtonsoft.Json.Linq.JTokenType.Boolean => (bool)p.Value ? "true" : "false",
                    Newtonsoft.Json.Linq.JTokenType.String => (string)p.Value!,
                    _ => p.Value.ToString(Newtonsoft.Json.Formatting.None),
                };
            }

            if (json["outcome"] is { } outcome && Enum.TryParse<FetchOutcome>((string?)outcome, ignoreCase: true, out var o))
            {
                Outcome = o;
            }

            if (json["latencySeconds"] is { } latency)
            {
                Latency = ReadLatency((double)latency, path);
            }

            SdkRuntime.Record("RemoteConfig", "LoadFile", path);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or InvalidCastException or FormatException or ArgumentException)
        {
            Log.Error($"[RemoteConfig] could not read the local server file {path}: {e.Message}");
        }
    }

    /// <summary>A latency in 0 to <see cref="MaxLatency"/>; a value outside is brought in (not a number keeps the current one) and logged.</summary>
    private TimeSpan ReadLatency(double seconds, string path)
    {
        var max = MaxLatency.TotalSeconds;
        // NaN fails both comparisons, so it goes on to the handling below.
        if (seconds >= 0 && seconds <= max)
        {
            return TimeSpan.FromSeconds(seconds);
        }

        // NaN is tested first because Math.Clamp would return it and TimeSpan.FromSeconds throws
        // on it. With a maximum of 30, 45 gives 30 s and -1 gives 0.
        var used = double.IsNaN(seconds) ? Latency : TimeSpan.FromSeconds(Math.Clamp(seconds, 0, max));
        Log.Warning($"[RemoteConfig] latencySeconds {seconds.ToString(CultureInfo.InvariantCulture)} in {path} is outside 0 to {max.ToString(CultureInfo.InvariantCulture)} s; fetches take {used.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
        return used;
    }
}

/// <summary>The remote-configuration SDK as the game calls it.</summary>
public sealed class FirebaseRemoteConfig
{
    private static FirebaseRemoteConfig defaultInstance = new();
    /// <summary>
    /// Guards the three tables below. They are replaced whole rather than edited in place, which
    /// lets the active and fetched fields share one table.
    /// </summary>
    private readonly object gate = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);

    public static FirebaseRemoteConfig DefaultInstance => defaultInstance;

    public RemoteConfigServer Server { get; } = new();

    public ConfigInfo Info { get; } = new();

    /// <summary>Makes registering the defaults throw, as a broken SDK would (tests).</summary>
    public bool ThrowOnSetDefaults { get; set; }

    /// <summary>Starts the process over with a fresh instance (tests; a new run of the game).</summary>
    public static FirebaseRemoteConfig Reset()
    {
        // Code that kept the old instance goes on using its tables and server, and a fetch still
        // running there ends there, without touching the new one.
        defaultInstance = new FirebaseRemoteConfig();
        return defaultInstance;
    }

    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        // Throws from the call itself, before there is a task, so a continuation alone would not
        // see it. The defaults already held stay.
        if (ThrowOnSetDefaults)
        {
            SdkRuntime.Record("RemoteConfig", "SetDefaultsAsync", "threw (scripted)");
            throw new InvalidOperationException("SetDefaultsAsync failed (scripted by the test).");
        }

        // Built apart and swapped in whole: keys missing from this call lose their earlier
        // default, and later edits to the caller's dictionary have no effect.
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in values)
        {
            // Booleans need their own arm because bool.ToString gives "True", while LoadFile
            // stores "true". Numbers use the invariant culture, so 1.5 becomes "1.5" and
            // DoubleValue can read it back.
            copy[k] = v switch
            {
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => v?.ToString() ?? string.Empty,
            };
        }

        lock (gate)
        {
            defaults = copy;
        }

        SdkRuntime.Record("RemoteConfig", "SetDefaultsAsync", $"{copy.Count} keys");
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // The expiration is only logged; a recent fetch does not make this one skip the server.
        SdkRuntime.Record("RemoteConfig", "FetchAsync", $"cache {cacheExpiration.TotalSeconds:0} s");
        // The outcome is fixed at the start of the fetch, whereas the values are read at its end.
        var outcome = Server.Outcome;
        var done = new TaskCompletionSource();
        // With no latency this runs inline and the returned task is already complete; otherwise it
        // runs off the main thread, so callers that touch game state need
        // ContinueWithOnMainThread.
        Delay().ContinueWith(
            _ =>
            {
                lock (gate)
                {
                    switch (outcome)
                    {
                        case FetchOutcome.Success:
                            // A copy, so later edits to the server wait for the next fetch.
                            fetched = new Dictionary<string, string>(Server.Values, StringComparer.Ordinal);
                            Info.LastFetchStatus = LastFetchStatus.Success;
                            Info.FetchTime = DateTime.UtcNow;
                            break;
                        case FetchOutcome.Pending:
                        case FetchOutcome.Cancelled:
                            Info.LastFetchStatus = LastFetchStatus.Pending;
                            break;
                        case FetchOutcome.Throttled:
                            Info.LastFetchStatus = LastFetchStatus.Failure;
                            Info.LastFetchFailureReason = FetchFailureReason.Throttled;
                            Info.ThrottledEndTime = DateTime.UtcNow.AddHours(1);
                            break;
                        default:
                            Info.LastFetchStatus = LastFetchStatus.Failure;
                            Info.LastFetchFailureReason = FetchFailureReason.Error;
                            break;
                    }
                }

                // The task is completed after the lock is released because its continuations may
                // run inside these calls. They find Info and the fetched table already updated.
                switch (outcome)
                {
                    case FetchOutcome.Cancelled:
                        done.SetCanceled();
                        break;
                    case FetchOutcome.Error or FetchOutcome.Throttled:
                        done.SetException(new InvalidOperationException("Fetch failed."));
                        break;
                    // Success and Pending both end here, so a caller has to check
                    // Info.LastFetchStatus to tell them apart.
                    default:
                        done.SetResult();
                        break;
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>
    /// The result says whether the fetched table holds anything, not whether it differs: activating
    /// twice after one fetch gives true twice. Before a successful fetch it is false, and GetValue
    /// keeps using the defaults.
    /// </summary>
    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            var changed = fetched.Count > 0;
            active = fetched;
            SdkRuntime.Record("RemoteConfig", "ActivateAsync", $"{active.Count} values");
            return Task.FromResult(changed);
        }
    }

    /// <summary>
    /// With a default of "5" and an active "9" the answer is "9" as RemoteValue. Once the server
    /// drops the key, a fetch and an activation bring back "5" as DefaultValue.
    /// </summary>
    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var remote))
            {
                return new ConfigValue(remote, ValueSource.RemoteValue);
            }

            return defaults.TryGetValue(key, out var d) ? new ConfigValue(d, ValueSource.DefaultValue) : new ConfigValue(string.Empty, ValueSource.StaticValue);
        }
    }

    /// <summary>
    /// Negative latencies count as zero; Task.Delay would wait forever on -1 ms and throw on other
    /// negative values.
    /// </summary>
    private Task Delay() => Server.Latency <= TimeSpan.Zero ? Task.CompletedTask : Task.Delay(Server.Latency);
}
