/*
 * Checks the cache of parsed scene and template files: when it parses, what it keeps and what it
 * hands out. Files are written to a temporary content folder, loaded through the scene manager or
 * straight from the cache, and the Parses counter tells a reuse from a fresh parse. Scenes get
 * copies of the kept tree, while a direct Load returns the kept tree itself, so tests must not
 * change what Load gives them.
 */
using Engine2D.Tests.Assets;

namespace Engine2D.Tests.Templates;

public sealed class TemplateCacheTests : IDisposable
{
    /// <summary>
    /// The references point both down the tree (#deep is on a child) and across to the second root
    /// (#canvas), so a copy has to remap links between roots as well as inside one.
    /// </summary>
    private const string TwoRoots = """
        { "roots": [
          { "name": "Managers", "components": [ { "type": "Kitchen", "id": "kitchen", "fields": { "probe": "#deep", "count": 5, "other": "#canvas" } } ],
            "children": [ { "name": "B", "components": [ { "type": "Probe", "id": "deep" } ] } ] },
          { "name": "Canvas", "id": "canvas" } ] }
        """;

    private readonly ContentFolder content = new();
    private readonly HeadlessHost host = new(profile: new GameProfile { BuildScenes = new[] { "Home", "Other" } });

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with its own host, folder
    /// and a parse count of zero. The registry and content root must be in place before a test
    /// calls UseSceneFiles or loads anything.
    /// </summary>
    public TemplateCacheTests()
    {
        host.World.Assets.Registry = TemplateTestSetup.Registry();
        host.World.Assets.ContentRoot = content.Root;
    }

    private TemplateCache Cache => host.World.Assets.ParsedFiles;

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_file_is_parsed_once_and_parsed_again_when_it_changes_on_disk()
    {
        var file = content.Write("Scenes/Home.json", """{ "name": "First" }""");
        host.World.Assets.UseSceneFiles();
        host.Boot("Home");
        SceneManager.LoadScene("Home");
        host.Step();

        Assert.Equal(1, Cache.Parses);
        Assert.Equal("First", SceneManager.GetActiveScene().GetRootGameObjects()[0].Name);

        // Same length on purpose: the modification time alone says the file changed.
        content.Write("Scenes/Home.json", """{ "name": "Later" }""");
        // Two writes in quick succession may get the same timestamp on a coarse file system, so
        // the time is pushed two seconds ahead to make the change certain to show.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(2));
        SceneManager.LoadScene("Home");
        host.Step();

        Assert.Equal(2, Cache.Parses);
        Assert.Equal("Later", SceneManager.GetActiveScene().GetRootGameObjects()[0].Name);
    }

    [Fact]
    public void Every_load_of_a_kept_scene_gets_its_own_objects_with_references_inside_its_own_copy()
    {
        content.Write("Scenes/Home.json", TwoRoots);
        host.World.Assets.UseSceneFiles();
        host.Boot("Home");
        var first = KitchenOf(SceneManager.GetActiveScene());
        // These edits mark the first copy; if state leaked into the kept tree, the second copy
        // would show 99 or a partner.
        first.count = 99;
        first.probe!.partner = first.probe;

        // Additive loading keeps the first scene alive, so both copies can be compared and the new
        // one sits at index 1.
        SceneManager.LoadScene("Home", LoadSceneMode.Additive);
        host.Step();
        var second = KitchenOf(SceneManager.GetSceneAt(1));

        Assert.Equal(1, Cache.Parses);
        Assert.NotSame(first, second);
        Assert.Equal(5, second.count);
        Assert.Null(second.probe!.partner);
        Assert.Same(second.GameObject.Transform.GetChild(0).GameObject, second.probe.GameObject);
        Assert.Same(SceneManager.GetSceneAt(1).GetRootGameObjects()[1], second.other);
        Assert.NotSame(first.other, second.other);

        // The kept tree itself is untouched by what the copies went through.
        var kept = Cache.Load(Path.Combine(content.Root, "Scenes", "Home.json"))[0].GetComponent<Kitchen>()!;
        Assert.Equal(5, kept.count);
        Assert.True(kept.GameObject.IsTemplate);
    }

    [Fact]
    public void Past_its_capacity_the_cache_drops_the_least_recently_used_file()
    {
        var files = new[] { "A", "B", "C" }.Select(n => content.Write($"Templates/{n}.json", $$"""{ "name": "{{n}}" }""")).ToArray();
        var cache = new TemplateCache(host.World.Assets.Templates, capacity: 2);

        cache.Load(files[0]);
        cache.Load(files[1]);
        cache.Load(files[0]);
        // Loading A again left B as the oldest entry, so C pushes B out. The last load of A is
        // then a hit, and Parses stays at 3: one each for A, B and C.
        cache.Load(files[2]);

        Assert.Equal(2, cache.Count);
        Assert.True(cache.Contains(files[0]));
        Assert.False(cache.Contains(files[1]));
        Assert.True(cache.Contains(files[2]));
        cache.Load(files[0]);
        Assert.Equal(3, cache.Parses);
    }

    [Fact]
    public void A_file_prefetched_on_a_worker_is_parsed_once_and_serves_the_load()
    {
        var file = content.Write("Scenes/Home.json", TwoRoots);

        Cache.Prefetch(file);
        var loaded = Cache.Load(file);
        // The file is already held and unchanged, so prefetching it again must not add a parse.
        Cache.Prefetch(file);

        Assert.Equal(1, Cache.Parses);
        Assert.Same(loaded, Cache.Load(file));
        Assert.Equal(new[] { "Managers", "Canvas" }, loaded.Select(r => r.Name));
    }

    private static Kitchen KitchenOf(Scene scene) => scene.GetRootGameObjects()[0].GetComponent<Kitchen>()!;
}
