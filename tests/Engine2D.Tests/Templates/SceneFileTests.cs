/*
 * Checks that scenes stored as JSON files load through the world's scene manager. Most tests build
 * a headless host, put a SceneFileSource over a template loader and a folder, then boot a scene by
 * name and look objects up by path. What creation hooks saw is read back from the Probe and Seeker
 * components, which record it in their Awake. The other tests cover registration through the game
 * assembly, how a broken file reports its errors, and which names the source refuses.
 */
namespace Engine2D.Tests.Templates;

public sealed class SceneFileTests
{
    private static string ScenesDir => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes");

    [Fact]
    public void A_scene_file_loads_through_the_scene_manager_and_creation_hooks_see_the_whole_tree()
    {
        using var host = new HeadlessHost(profile: new GameProfile { BuildScenes = new[] { "Home", "Other" } });
        var loader = new TemplateLoader(host.World, TemplateTestSetup.Registry());
        host.World.Scenes.AddSource(new SceneFileSource(loader, ScenesDir));

        var scene = host.Boot("Home");

        Assert.Equal(new[] { "Managers", "Canvas" }, scene.GetRootGameObjects().Select(r => r.Name));
        var deep = GameObject.Find("Managers/A/B")!.GetComponent<Probe>()!;
        var top = GameObject.Find("Managers/C")!.GetComponent<Probe>()!;
        // Probe.Awake counts the transforms under its own root, so the 4 are Managers, A, B and C;
        // Canvas is a separate root and stays out. Had hooks run while the tree was still being
        // built, the two probes could have seen fewer.
        Assert.Equal(4, deep.ObjectsSeenAtAwake);
        Assert.Equal(4, top.ObjectsSeenAtAwake);
        Assert.Equal(5, deep.KitchenSeenAtAwake!.count);
        Assert.Same(top, deep.partner);
        Assert.Same(scene, deep.GameObject.Scene);
        Assert.True(deep.GameObject.ActiveInHierarchy);
        Assert.False(deep.GameObject.IsTemplate);

        // Loading another scene by file name goes through the same source; one that has no file is empty.
        SceneManager.LoadScene("Other");
        // LoadScene only asks for the load; the new active scene is read after a step has carried
        // it out.
        host.Step();
        Assert.Equal("Other", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
        // The default load mode replaces the current scene, so objects held from Home are dead by
        // now.
        Assert.False(deep.IsAlive());
    }

    [Fact]
    public void A_creation_hook_in_an_earlier_root_finds_an_object_of_a_later_root()
    {
        using var host = new HeadlessHost(profile: new GameProfile { BuildScenes = new[] { "Split" } });
        var loader = new TemplateLoader(host.World, TemplateTestSetup.Registry());
        host.World.Scenes.AddSource(new SceneFileSource(loader, ScenesDir));

        var scene = host.Boot("Split");

        var early = GameObject.Find("Early/Asker")!.GetComponent<Seeker>()!;
        var late = GameObject.Find("Managers/Late")!.GetComponent<Seeker>()!;
        var kitchen = GameObject.Find("Managers")!.GetComponent<Kitchen>()!;
        Assert.Same(kitchen, early.Found);
        Assert.Same(kitchen, late.Found);
        // Seeker makes a blank Kitchen when it finds none, so a single Kitchen shows that neither
        // hook fell back to that.
        Assert.Single(EngineObject.FindObjectsOfType<Kitchen>());
        Assert.Equal(new[] { "Early", "Managers" }, scene.GetRootGameObjects().Select(r => r.Name));
        // Both roots were already active when the hook in the first one ran, which is what lets
        // the search reach the later root.
        Assert.Equal(2, early.ActiveRootsSeen);
    }

    [Fact]
    public void Booting_with_the_game_assembly_registers_its_component_types_for_scene_files()
    {
        using var host = new HeadlessHost(profile: new GameProfile { BuildScenes = new[] { "Home" } });
        host.World.Assets.UseSceneFiles(ScenesDir);

        // Passing the assembly is what makes Kitchen and Probe known here, as this test sets no
        // registry of its own.
        host.Boot("Home", typeof(Kitchen).Assembly);

        Assert.Same(typeof(Kitchen), host.World.Assets.Registry.Find("Kitchen"));
        Assert.NotNull(GameObject.Find("Managers/C")!.GetComponent<Probe>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broken_scene_file_fails_its_load_in_one_line_naming_the_file_and_the_cause(bool atBoot)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "Start.json"), """{ "roots": [ { "name": "A" } ] }""");
        File.WriteAllText(
            Path.Combine(folder.Path, "Broken.json"),
            """{ "roots": [ { "name": "A", "components": [ { "type": "Nope" } ] }, { "name": "B", "components": [ { "type": "Nada" } ] } ] }""");
        // With throwing turned off, a failed load during a step is collected in host.Failures,
        // where the non-boot case reads it.
        using var host = new HeadlessHost(profile: new GameProfile { BuildScenes = new[] { "Start", "Broken" } }) { ThrowOnCallbackFailure = false };
        host.World.Scenes.AddSource(new SceneFileSource(new TemplateLoader(host.World, TemplateTestSetup.Registry()), folder.Path));
        var failed = new List<SceneLoadException>();
        host.World.Scenes.SceneLoadFailed += failed.Add;

        SceneLoadException e;
        if (atBoot)
        {
            // At boot the failure goes straight to the caller, whereas a load requested later
            // reports it through the event and the host's failure list, as one and the same
            // exception object.
            e = Assert.Throws<SceneLoadException>(() => host.Boot("Broken"));
        }
        else
        {
            host.Boot("Start");
            SceneManager.LoadScene("Broken");
            host.Step();
            e = Assert.Single(failed);
            Assert.Same(e, Assert.Single(host.Failures).Exception);
        }

        Assert.Equal("Broken", e.SceneName);
        Assert.DoesNotContain('\n', e.Message);
        Assert.StartsWith("Scene 'Broken' could not be loaded: Scenes/Broken.json", e.Message);
        Assert.Contains("Nope", e.Message);
        // The file has two unknown types. The one-line message spells out the first, Nope, and
        // counts the second, so Nada is looked for in the inner exception.
        Assert.EndsWith("(and 1 more)", e.Message);
        Assert.Contains("Nada", e.InnerException!.Message);
    }

    [Theory]
    [InlineData("../Home")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void Scene_names_cannot_reach_outside_the_scenes_folder(string name)
    {
        using var host = new HeadlessHost();
        var source = new SceneFileSource(new TemplateLoader(host.World, ComponentRegistry.CreateDefault()), ScenesDir);
        // A parent step, a rooted path and a backslash are each refused by HasScene, before any
        // load is tried.
        Assert.False(source.HasScene(name));
    }
}
