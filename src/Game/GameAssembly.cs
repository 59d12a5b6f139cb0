using Engine2D;

namespace Game;

/// <summary>Marks the game's assembly, so hosts can find its load hooks and component types.</summary>
public static class GameAssembly
{
    /// <summary>Lets scene and template files name the game's components in this world.</summary>
    public static void Install(World world) => world.Assets.Registry.RegisterAssembly(typeof(GameAssembly).Assembly);

    [LoadHook(LoadHookStage.BeforeFirstScene, Order = -1000)]
    private static void RegisterComponents() => Install(World.Current);
}
