using Engine2D;
using Sdk;
using Sdk.Firebase.RemoteConfig;

namespace Game;

/// <summary>Marks the game's assembly, so hosts can find its load hooks and component types.</summary>
public static class GameAssembly
{
    /// <summary>The stand-in server's values: this file under content/, then the same name in the data folder.</summary>
    public const string RemoteConfigFile = "remote_config.json";

    /// <summary>Lets scene and template files name the game's components in this world.</summary>
    public static void Install(World world) => world.Assets.Registry.RegisterAssembly(typeof(GameAssembly).Assembly);

    /// <summary>Points the SDK stand-ins at this world and loads the local remote-configuration values.</summary>
    public static void InstallSdk(World world)
    {
        SdkRuntime.Install(world);
        var server = FirebaseRemoteConfig.DefaultInstance.Server;
        var content = ResourcePaths.FindContentRoot();
        if (content != null)
        {
            server.LoadFile(Path.Combine(content, "Sdk", RemoteConfigFile));
        }

        server.LoadFile(Path.Combine(world.Device.PersistentDataPath, RemoteConfigFile));
    }

    /// <summary>Boot registers the game's component types itself; the SDK stand-ins still need this world.</summary>
    [LoadHook(LoadHookStage.BeforeFirstScene, Order = -1000)]
    private static void BeforeFirstScene() => InstallSdk(World.Current);
}
