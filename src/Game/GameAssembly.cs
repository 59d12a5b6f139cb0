using Engine2D;
using Sdk;
using Sdk.Ads;
using Sdk.Firebase;
using Sdk.Firebase.RemoteConfig;

namespace Game;

/// <summary>Marks the game's assembly, so hosts can find its load hooks and component types, and says who the game is.</summary>
public static class GameAssembly
{
    /// <summary>The game as the engine knows it; every host (the executable, tests, benchmarks) hands in this one.</summary>
    public static readonly GameProfile Profile = new()
    {
        Identifier = "com.corvane.pindle",
        ProductName = "Pindle",
        DataFolderVariable = "PINDLE_DATA_DIR",
        BuildScenes = new[] { "Splash", "Home", "Game", "PreviewLevel" },
        SortingLayers = new[] { "Default", "VFX", "Player2", "Player3" },
        DefaultFont = "Nunito-ExtraBold",
        FontFallbacks = new[]
        {
            new FontFace("Fonts/NotoSansArabic", TextScript.Arabic),
            new FontFace("Fonts/NotoSansThai", TextScript.Thai),
            new FontFace("Fonts/NotoSansSC", TextScript.Chinese),
            new FontFace("Fonts/NotoSansJP", TextScript.Japanese),
            new FontFace("Fonts/NotoSansKR", TextScript.Korean),
        },
        AndroidPlayerClass = "com.corvane.engine2d.PlayerActivity",
    };

    /// <summary>The stand-in server's values: this file under content/, then the same name in the data folder.</summary>
    public const string RemoteConfigFile = "remote_config.json";

    /// <summary>Lets scene and template files name the game's components in this world.</summary>
    public static void Install(World world) => world.Assets.Registry.RegisterAssembly(typeof(GameAssembly).Assembly);

    /// <summary>
    /// Points the SDK stand-ins at this world, loads the local remote-configuration values, installs the ad SDK
    /// stand-ins with their settings (each file under content/Sdk, then the same name in the data folder), and puts
    /// the analytics stand-in on the world with crash reporting as the world's crash sink.
    /// </summary>
    public static void InstallSdk(World world)
    {
        SdkRuntime.Install(world);
        FirebaseStandIn.Current.Install(world);
        world.CrashSink = Crashlytics.ReportUncaughtException;
        var server = FirebaseRemoteConfig.DefaultInstance.Server;
        var content = ResourcePaths.FindContentRoot();
        if (content != null)
        {
            server.LoadFile(Path.Combine(content, "Sdk", RemoteConfigFile));
        }

        server.LoadFile(Path.Combine(world.Device.PersistentDataPath, RemoteConfigFile));
        var adsFiles = content == null ? new[] { Path.Combine(world.Device.PersistentDataPath, AdsSdkSettings.FileName) }
            : new[] { Path.Combine(content, "Sdk", AdsSdkSettings.FileName), Path.Combine(world.Device.PersistentDataPath, AdsSdkSettings.FileName) };
        AdsStandIn.Install(world, AdsSdkSettings.Load(adsFiles));
    }

    /// <summary>Boot registers the game's component types itself; the SDK stand-ins still need this world.</summary>
    [LoadHook(LoadHookStage.BeforeFirstScene, Order = -1000)]
    private static void BeforeFirstScene() => InstallSdk(World.Current);
}
