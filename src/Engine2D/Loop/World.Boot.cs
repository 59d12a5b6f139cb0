using System.Reflection;

namespace Engine2D;

public sealed partial class World
{
    /// <summary>
    /// Starts the game: registers the component types of the given assemblies for scene and template files, load hooks
    /// before the first scene, the first scene of the build list (or the one named),
    /// then the hooks after it. The first scene's objects are created before this returns; they start in the first frame.
    /// </summary>
    public Scene Boot(IEnumerable<Assembly> hookAssemblies, string? firstScene = null)
    {
        MakeCurrent();
        var assemblies = hookAssemblies.ToArray();
        foreach (var assembly in assemblies)
        {
            // The game's assemblies also name the component types its scene and template files may use.
            Assets.Registry.RegisterAssembly(assembly, skipClashes: true);
        }

        LoadHooks.Run(this, LoadHookStage.BeforeFirstScene, assemblies);
        Fonts.Freeze();
        EventOperations.Freeze();
        if (firstScene == null && Scenes.BuildList.Count == 0)
        {
            throw new InvalidOperationException("Boot names no first scene and the game profile's build list is empty.");
        }

        var scene = Scenes.LoadSceneNow(firstScene ?? Scenes.BuildList[0]);
        LoadHooks.Run(this, LoadHookStage.AfterFirstScene, assemblies);
        return scene;
    }
}
