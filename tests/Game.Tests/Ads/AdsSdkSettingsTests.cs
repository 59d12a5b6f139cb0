/*
 * Checks how AdsSdkSettings turns layered JSON into an AdPlan for a network, format and unit, and
 * into start settings for each network. Tests feed it a parsed object through FromJson or files
 * through Load, where a later file overrides an earlier one, and then compare what Resolve and
 * StartOf return. The GameHost collects log messages, which is how bad input is seen to be
 * reported instead of thrown. xUnit makes a new instance for each test, so the folder and the host
 * are not shared between them.
 */
using Newtonsoft.Json.Linq;
using Sdk.Ads;

namespace Game.Tests.Ads;

/// <summary>The stand-ins' settings file: layered per network, format and unit, overridden key by key, sound against bad input.</summary>
public sealed class AdsSdkSettingsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-adssdk-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost game = new();

    public AdsSdkSettingsTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after each test, passed or failed, and removes whatever Write left behind.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Each_level_takes_what_the_level_above_says_unless_it_says_otherwise()
    {
        // Traced for u2: the root gives latency 1 and revenue 0.5, max gives no_fill, interstitial
        // gives reward_after_close, and the unit replaces no_fill with error and adds its code and
        // card time. AdMob has no entry, so it gets the root values alone.
        var s = AdsSdkSettings.FromJson(JObject.Parse("""
            { "loadLatency": 1, "revenue": 0.5,
              "networks": { "max": { "load": "no_fill", "formats": { "interstitial": { "show": "reward_after_close",
                "units": { "u2": { "load": "error", "errorCode": -1009, "cardSeconds": 5 } } } } } } }
            """));
        Assert.Equal(new AdPlan { LoadLatency = 1, Revenue = 0.5 }, s.Resolve(AdNetworks.AdMob, AdFormats.Interstitial, "u1"));
        Assert.Equal(new AdPlan { LoadLatency = 1, Revenue = 0.5, Load = LoadOutcome.NoFill }, s.Resolve(AdNetworks.Max, AdFormats.Banner, "u1"));
        Assert.Equal(new AdPlan { LoadLatency = 1, Revenue = 0.5, Load = LoadOutcome.NoFill, Show = ShowOutcome.RewardAfterClose }, s.Resolve(AdNetworks.Max, AdFormats.Interstitial, "u1"));
        Assert.Equal(
            new AdPlan { LoadLatency = 1, Revenue = 0.5, Load = LoadOutcome.Error, ErrorCode = -1009, Show = ShowOutcome.RewardAfterClose, CardSeconds = 5 },
            s.Resolve(AdNetworks.Max, AdFormats.Interstitial, "u2"));
    }

    [Fact]
    public void The_data_folders_file_overrides_the_shipped_one_key_by_key()
    {
        var shipped = Write("shipped.json", """
            // comments are allowed
            { "countryCode": "US", "cardSeconds": 3, "networks": { "max": { "initLatency": 0.2, "formats": { "banner": { "refreshSeconds": 30, "revenue": 0.1 } } } } }
            """);
        var local = Write("local.json", """{ "cardSeconds": 1, "networks": { "max": { "formats": { "banner": { "refreshSeconds": 10 } } } } }""");
        // The last path does not exist, and Load has to pass over it without failing.
        var s = AdsSdkSettings.Load(shipped, local, Path.Combine(dir, "absent.json"));
        var banner = s.Resolve(AdNetworks.Max, AdFormats.Banner, null);
        // Card time 1 and refresh 10 come from the local file, but revenue 0.1 is still the
        // shipped one: nested objects are merged, not replaced whole.
        Assert.Equal((1.0, 10.0, 0.1), (banner.CardSeconds, banner.RefreshSeconds, banner.Revenue));
        Assert.Equal("US", s.CountryCode);
        Assert.Equal(0.2, s.StartOf(AdNetworks.Max).InitLatency);
    }

    /// <summary>
    /// One text breaks off in the middle; the other is valid JSON whose root is an array, not an
    /// object. Both must leave the shipped value of 2 standing.
    /// </summary>
    [Theory]
    [InlineData("{ \"cardSeconds\": 1, ")]
    [InlineData("[1, 2]")]
    public void A_malformed_file_is_logged_and_the_others_hold(string broken)
    {
        var shipped = Write("shipped.json", "{ \"cardSeconds\": 2 }");
        var local = Write("local.json", broken);
        var s = AdsSdkSettings.Load(shipped, local);
        Assert.Equal(2, s.Resolve(AdNetworks.Max, AdFormats.Interstitial, null).CardSeconds);
        Assert.Contains(game.Messages, m => m.StartsWith("[AdsSdk] could not read " + local, StringComparison.Ordinal));
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_logged_and_the_defaults_hold()
    {
        var s = AdsSdkSettings.FromJson(JObject.Parse("""{ "load": "sometimes", "show": 3, "loadLatency": "slow", "revenue": -1, "density": 0, "networks": { "admob": { "initNever": "maybe" } } }"""));
        // The negative revenue comes out as 0, while the other unusable values leave the plan at
        // its defaults.
        Assert.Equal(new AdPlan { Revenue = 0 }, s.Resolve(AdNetworks.AdMob, AdFormats.Rewarded, null));
        Assert.Null(s.Density);
        Assert.False(s.StartOf(AdNetworks.AdMob).InitNever);
        // Six entries above are unusable, and at least five messages must result.
        Assert.True(game.Messages.Count(m => m.StartsWith("[AdsSdk]", StringComparison.Ordinal)) >= 5);
    }

    [Fact]
    public void The_shipped_file_reads_without_a_fault()
    {
        var content = Engine2D.ResourcePaths.FindContentRoot()!;
        var s = AdsSdkSettings.Load(Path.Combine(content, "Sdk", AdsSdkSettings.FileName));
        Assert.DoesNotContain(game.Messages, m => m.StartsWith("[AdsSdk]", StringComparison.Ordinal));
        // These numbers mirror the shipped settings file, so changing its defaults means changing
        // them here as well.
        Assert.Equal((LoadOutcome.Fill, 0.5, ShowOutcome.Display, 3.0, 30.0), (s.Resolve(AdNetworks.Max, AdFormats.MRec, "x").Load, s.Resolve(AdNetworks.Max, AdFormats.MRec, "x").LoadLatency, s.Resolve(AdNetworks.Max, AdFormats.MRec, "x").Show, s.Resolve(AdNetworks.Max, AdFormats.MRec, "x").CardSeconds, s.Resolve(AdNetworks.Max, AdFormats.MRec, "x").RefreshSeconds));
        Assert.Equal(0.2, s.StartOf(AdNetworks.AdMob).InitLatency);
    }
}
