/*
 * Checks how AdsConfig reads AdsConfigSO.json and turns its fields into ad unit ids. Each test has
 * its own temporary resources folder, writes an asset there, and then reads the static AdsConfig
 * members, which load it on use. AdsConfig keeps the loaded asset, so it is reset around each
 * test, and the asset must be written before the first read. The last test points the world at the
 * shipped resources instead.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>The ads settings asset read from a resources folder of the test's own, and the id rules over it.</summary>
public sealed class AdsConfigTests : IDisposable
{
    private const string MissingError = "Không tìm thấy AdsConfigSO trong Resources";
    /// <summary>
    /// The GUID gives each test instance its own folder, so runs at the same time cannot read or
    /// delete each other's asset.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pindle-adsconfig-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost game = new();

    public AdsConfigTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "AdsConfigs"));
        game.World.Assets.ResourcesRoot = root;
        // The reset drops an asset kept from an earlier test; without it the new resources root
        // would not be looked at.
        AdsConfig.Reset();
    }

    public void Dispose()
    {
        // The static asset is dropped and the host closed before the folder they read from is
        // deleted.
        AdsConfig.Reset();
        game.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void WriteAsset(string json) => File.WriteAllText(Path.Combine(root, "AdsConfigs", "AdsConfigSO.json"), json);

    /// <summary>
    /// The argument is the inside of the "android" object, without its braces. This is the profile
    /// that AdsConfig reads in these tests.
    /// </summary>
    private void WriteProfile(string androidFields) => WriteAsset("{ \"android\": { " + androidFields + " } }");

    /// <summary>
    /// The getters are passed as delegates because they may only run after the asset is written. In
    /// the first row " a " trims to "a", the repeat and the blank drop out, and the single id "c"
    /// is ignored because the list still has entries. A list with only blanks counts as empty, so
    /// "r " is used and trimmed to "r". Repeats are compared by case, so "A" and "a" both stay.
    /// </summary>
    public static TheoryData<string, Func<List<string>>, string[]> MaxLists => new()
    {
        { "\"maxInterIds\": [\" a \", \"a\", \"\", \"b\"], \"maxInterId\": \"c\"", () => AdsConfig.MaxInterIds, new[] { "a", "b" } },
        { "\"maxInterIds\": [], \"maxInterId\": \" x \"", () => AdsConfig.MaxInterIds, new[] { "x" } },
        { "\"maxInterId\": \"   \"", () => AdsConfig.MaxInterIds, Array.Empty<string>() },
        { "\"maxInterIds\": [\"A\", \"a\"]", () => AdsConfig.MaxInterIds, new[] { "A", "a" } },
        { "\"maxRewardIds\": [\"\", \" \"], \"maxRewardId\": \"r \"", () => AdsConfig.MaxRewardIds, new[] { "r" } },
        { "\"maxRewardIds\": null, \"maxRewardId\": null", () => AdsConfig.MaxRewardIds, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(MaxLists))]
    public void Max_id_lists_are_trimmed_without_blanks_or_repeats_and_fall_back_to_the_single_id(string fields, Func<List<string>> read, string[] expected)
    {
        WriteProfile(fields);
        Assert.Equal(expected, read());
    }

    [Fact]
    public void The_first_max_id_of_each_list_or_the_empty_text()
    {
        // The interstitial id is the first list entry after trimming. The reward list is empty and
        // the banner and MREC fields are missing, and all three give empty text instead of null.
        WriteProfile("\"maxInterIds\": [\" i1\", \"i2\"], \"maxRewardIds\": []");
        Assert.Equal("i1", AdsConfig.MaxInterId);
        Assert.Equal(string.Empty, AdsConfig.MaxRewardId);
        Assert.Equal(string.Empty, AdsConfig.MaxBannerId);
        Assert.Equal(string.Empty, AdsConfig.MaxMrecId);
    }

    /// <summary>
    /// With the switch on, the test unit wins even over a configured id, as the "mine" row shows.
    /// With it off, the configured id is returned, or empty text when there is none.
    /// </summary>
    public static TheoryData<string, string, string> AdmobIds => new()
    {
        { "\"useTestAdmob\": true, \"admobBannerId\": \"mine\"", nameof(AdsConfig.AdmobBannerId), "ca-app-pub-3940256099942544/6300978111" },
        { "\"useTestAdmob\": true", nameof(AdsConfig.AdmobInterId), "ca-app-pub-3940256099942544/1033173712" },
        { "\"useTestAdmob\": true", nameof(AdsConfig.AdmobRewardId), "ca-app-pub-3940256099942544/5224354917" },
        { "\"useTestAdmob\": true", nameof(AdsConfig.AdmobAOAId), "ca-app-pub-3940256099942544/9257395921" },
        { "\"useTestAdmob\": false", nameof(AdsConfig.AdmobBannerId), "" },
        { "\"useTestAdmob\": false, \"admobAOAId\": \"aoa-1\"", nameof(AdsConfig.AdmobAOAId), "aoa-1" },
    };

    [Theory]
    [MemberData(nameof(AdmobIds))]
    public void Admob_ids_are_the_test_units_while_the_test_switch_is_on(string fields, string property, string expected)
    {
        WriteProfile(fields);
        // The property is static, so it is read with a null target. The rows use nameof, so
        // renaming a property breaks the build and not the lookup.
        Assert.Equal(expected, (string)typeof(AdsConfig).GetProperty(property)!.GetValue(null)!);
    }

    private static List<string>[] AllNative() => new[]
    {
        AdsConfig.NativeInterIds, AdsConfig.NativeRewardIds, AdsConfig.NativeFullScreenIds,
        AdsConfig.NativeAppOpenIds, AdsConfig.NativeCollapseIds, AdsConfig.NativeBannerIds,
    };

    [Fact]
    public void The_native_test_switch_gives_the_one_test_unit_for_every_native_format()
    {
        WriteProfile("\"useTestNative\": true, \"nativeInterIds\": [\"n1\"], \"nativeBannerIds\": [\" b \", \"\"]");
        // The switch replaces configured lists and missing ones alike: each of the six formats
        // gives exactly one id.
        Assert.All(AllNative(), l => Assert.Equal(new[] { AdsConfig.TestNativeId }, l));
    }

    [Fact]
    public void Native_lists_without_the_test_switch_are_taken_as_written()
    {
        // Unlike the MAX lists, these are not trimmed, filtered or made unique, so all three
        // entries come back as written. A null list and a missing one both read as an empty list.
        WriteProfile("\"useTestNative\": false, \"nativeInterIds\": [\" n1 \", \"\", \" n1 \"], \"nativeBannerIds\": null");
        Assert.Equal(new[] { " n1 ", "", " n1 " }, AdsConfig.NativeInterIds);
        Assert.Empty(AdsConfig.NativeBannerIds);
        Assert.Empty(AdsConfig.NativeRewardIds);
    }

    [Fact]
    public void A_new_profile_has_every_adapter_on_and_the_default_networks()
    {
        // An empty profile object sets no field, so every value checked below is a default.
        WriteAsset("{ \"android\": {} }");
        var p = AdsConfig.Current!;
        Assert.True(p.useMaxAdapter && p.useAdmobAdapter && p.useNativeAds && p.useTestAdmob && p.useTestNative);
        Assert.False(p.useNativeInterBackCard || p.useNativeRewardBackCard);
        // The two arrays are matched by position: interstitial, reward, banner and MREC go to MAX,
        // app-open to AdMob and collapsible to the native SDK.
        Assert.Equal(
            new[] { AdsNetworkType.Max, AdsNetworkType.Max, AdsNetworkType.Max, AdsNetworkType.Max, AdsNetworkType.Admob, AdsNetworkType.NativeSDK },
            new[] { p.interNetwork, p.rewardNetwork, p.bannerNetwork, p.mrecNetwork, p.openAdsNetwork, p.collapseAdsNetwork });
    }

    [Fact]
    public void The_asset_is_one_shared_instance_whose_changes_stay_in_memory()
    {
        WriteProfile("\"useNativeInterBackCard\": false");
        // The change is made on the loaded object and seen by the next read, because both reads
        // give the same instance. The file must still say false, which shows that nothing is
        // written back.
        AdsConfig.Current!.useNativeInterBackCard = true;
        Assert.Same(AdsConfig.Config, AdsConfig.Config);
        Assert.True(AdsConfig.Current!.useNativeInterBackCard);
        Assert.Contains("false", File.ReadAllText(Path.Combine(root, "AdsConfigs", "AdsConfigSO.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null text means no file is written. The second row is cut off in the middle of a value,
    /// and the third is valid JSON with the wrong kind of root.
    /// </summary>
    public static TheoryData<string, string?> BrokenAssets => new()
    {
        { "missing", null },
        { "not JSON", "{ \"android\": { \"useMaxAdapter\": tru" },
        { "a list, not an object", "[1, 2]" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_missing_or_unreadable_asset_gives_no_profile_and_empty_ids_and_is_logged_at_every_use(string name, string? text)
    {
        // The name only labels the row in the test report.
        _ = name;
        if (text != null)
        {
            WriteAsset(text);
        }

        // Five members are read below and five messages are expected, so a failed load is not
        // remembered: each use tries again and logs again.
        var before = game.Messages.Count;
        Assert.Null(AdsConfig.Current);
        Assert.Empty(AdsConfig.MaxInterIds);
        Assert.Equal(string.Empty, AdsConfig.MaxBannerId);
        Assert.Equal(string.Empty, AdsConfig.AdmobInterId);
        Assert.Empty(AdsConfig.NativeCollapseIds);
        var logged = game.Messages.Skip(before).ToList();
        Assert.Equal(5, logged.Count);
        // A missing file must give the exact message, while a parse failure only has to mention
        // the asset, since its wording comes from the error. The message is passed to the assert
        // so that a failure prints it.
        Assert.All(logged, m => Assert.True(text == null ? m == MissingError : m.Contains("AdsConfigSO", StringComparison.Ordinal), m));
    }

    [Fact]
    public void The_shipped_asset_turns_every_adapter_on_with_test_units_and_local_max_ids()
    {
        // Nothing has been read since the constructor's reset, so the first read below loads the
        // asset from this root.
        game.World.Assets.ResourcesRoot = Path.Combine(ResourcePaths.FindContentRoot()!, "Resources");
        var p = AdsConfig.Current!;
        Assert.True(p.useMaxAdapter && p.useAdmobAdapter && p.useNativeAds && p.useTestAdmob && p.useTestNative);
        Assert.Equal(2, AdsConfig.MaxInterIds.Count);
        Assert.Single(AdsConfig.MaxRewardIds);
        Assert.NotEqual(string.Empty, AdsConfig.MaxBannerId);
        Assert.NotEqual(string.Empty, AdsConfig.MaxMrecId);
        Assert.Equal(AdsNetworkType.Admob, p.openAdsNetwork);
    }
}
