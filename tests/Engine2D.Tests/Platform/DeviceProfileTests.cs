/*
 * Checks how a device profile is worked out and how the static facades expose it. Data folder,
 * language and region are tested by calling DeviceProfile directly with made-up input, while the
 * facade tests change the world of a headless host and read the values back through Application,
 * SystemInfo, Screen and Clipboard. Those facades take no world argument, so the host has to exist
 * before they are used.
 */
using System.Globalization;

namespace Engine2D.Tests.Platform;

public class DeviceProfileTests
{
    /// <summary>
    /// Blank counts as unset: an override of two spaces gives way to the environment, and an empty
    /// variable gives way to the local folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/from-args", "/tmp/from-env", "/tmp/from-args")]
    [InlineData(null, "/tmp/from-env", "/tmp/from-env")]
    [InlineData("  ", "/tmp/from-env", "/tmp/from-env")]
    [InlineData(null, null, "LOCAL")]
    [InlineData(null, "", "LOCAL")]
    public void TheDataFolderComesFromTheCommandLineThenTheEnvironmentThenLocalAppData(string? overrideFolder, string? env, string expected)
    {
        var game = new GameProfile { ProductName = "Sample", DataFolderVariable = "SAMPLE_DATA_DIR" };
        // The lookup answers only to the name set in the game profile, so asking for any other
        // variable would yield null and fail the environment rows.
        var folder = DeviceProfile.ResolveDataFolder(overrideFolder, game, name => name == "SAMPLE_DATA_DIR" ? env : null);
        // LOCAL is a marker, not a path. The real folder differs by machine and user, so only its
        // last part and its being absolute are checked.
        if (expected == "LOCAL")
        {
            Assert.Equal("Sample", Path.GetFileName(folder));
            Assert.True(Path.IsPathFullyQualified(folder));
        }
        else
        {
            // Expected paths are made full too, because on Windows a path such as /tmp/from-env
            // gains a drive letter.
            Assert.Equal(Path.GetFullPath(expected), folder);
        }
    }

    [Fact]
    public void FacadesReadTheWorldsProfile()
    {
        using var host = new HeadlessHost();
        host.World.Device = new DeviceProfile
        {
            Platform = RuntimePlatform.Android,
            IsDebugBuild = true,
            Reachability = NetworkReachability.NotReachable,
            Language = SystemLanguage.Vietnamese,
            RegionCode = "VN",
            Dpi = 420f,
            SafeArea = new Rect(0, 40, 540, 880),
            BatteryLevel = 0.5f,
            Version = "2.3.4",
        };

        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        // Nothing sets this directly; it has to follow from the Android platform.
        Assert.True(Application.IsMobilePlatform);
        Assert.True(Application.IsDebugBuild);
        Assert.False(Application.IsEditor);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(SystemLanguage.Vietnamese, Application.SystemLanguage);
        Assert.Equal("VN", SystemInfo.RegionCode);
        Assert.Equal("2.3.4", Application.Version);
        // The identifier belongs to the game profile, not the device. No game was set on this
        // host, so the neutral one applies.
        Assert.Equal(GameProfile.Neutral.Identifier, Application.Identifier);
        Assert.Equal(420f, Screen.Dpi);
        Assert.Equal(new Rect(0, 40, 540, 880), Screen.SafeArea);
        Assert.Equal(0.5f, SystemInfo.BatteryLevel);

        // A null safe area means the device reports none, and the whole screen is used instead.
        host.World.Device.SafeArea = null;
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), Screen.SafeArea);
    }

    [Fact]
    public void OpenUrlIsLoggedAndReportedButNeverOpened()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        // The event is how a host learns of the request, and it must receive the URL unchanged,
        // query part included.
        host.World.Device.UrlOpened += opened.Add;
        var url = "market://details?id=com.example.game&t=" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(host.World);
        Application.OpenUrl(url);
        Assert.Equal(new[] { url }, opened);
        Assert.Single(log.Messages);
    }

    [Fact]
    public void TheClipboardIsAPortWithAMemoryDefault()
    {
        using var host = new HeadlessHost();
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        // Reading through the world's own port shows that the facade keeps no separate copy.
        Assert.Equal("copied", host.World.Clipboard.GetText());
    }

    /// <summary>
    /// Chinese is split by script, so the two zh rows must give different languages. A neutral
    /// culture such as "en" has a language but no region, and the invariant culture has neither.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", SystemLanguage.French, "FR")]
    [InlineData("vi-VN", SystemLanguage.Vietnamese, "VN")]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional, "TW")]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified, "CN")]
    [InlineData("pt-BR", SystemLanguage.Portuguese, "BR")]
    [InlineData("en", SystemLanguage.English, "")]
    [InlineData("", SystemLanguage.Unknown, "")]
    public void LanguageAndRegionComeFromTheCulture(string culture, SystemLanguage language, string region)
    {
        var c = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(language, DeviceProfile.LanguageOf(c));
        Assert.Equal(region, DeviceProfile.RegionOf(c));
    }

    [Fact]
    public void ASpecificCultureWhoseRegionCannotBeReadLeavesTheRegionEmptyAndSaysSo()
    {
        var culture = new UnreadableRegionCulture();
        using var log = new LogCapture();
        Assert.Equal(string.Empty, DeviceProfile.RegionOf(culture));
        // An empty region alone would look the same as the neutral case, so the warning is what
        // tells the two apart.
        Assert.Equal(LogType.Warning, Assert.Single(log.Messages).Type);
    }

    /// <summary>A culture that claims to be specific under a name no region table knows (as a device may report).</summary>
    private sealed class UnreadableRegionCulture() : CultureInfo(string.Empty)
    {
        /// <summary>
        /// The base is the invariant culture, whose own name is empty, so the name has to be
        /// overridden to reach the failing lookup.
        /// </summary>
        public override string Name => "zz-Q!";

        public override bool IsNeutralCulture => false;
    }
}
