/*
 * Exercises loading templates by address in a headless host: when a load finishes, how handles
 * share and count one template, and what failure, release and a scene change do to them. xUnit
 * builds a new instance of the class per test, so each test has its own temporary content folder
 * and a host already booted into the Game scene. A load is started through the static Addressables
 * calls and finishes when the host runs a frame, so the tests start it, step, then look at the
 * handle and at the counters of the host's AddressLoader.
 */
using Engine2D.Tests.Templates;

namespace Engine2D.Tests.Assets;

public sealed class AddressLoaderTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly HeadlessHost host = new(profile: new GameProfile { BuildScenes = new[] { "Game", "Home" } });

    public AddressLoaderTests()
    {
        // Level12 loads cleanly. Level13 is valid JSON but names a component type that the
        // registry lacks, so it fails while the template is being built, not while it is being
        // found.
        content.Write("Templates/Levels/Level12.json", """{ "name": "Level12", "components": [ { "type": "Probe" } ] }""");
        content.Write("Templates/Levels/Level13.json", """{ "name": "Level13", "components": [ { "type": "Nope" } ] }""");
        host.World.Assets.Registry = TemplateTestSetup.Registry();
        host.World.Assets.ContentRoot = content.Root;
        host.AddScene("Game", _ => { }).AddScene("Home", _ => { });
        host.Boot("Game");
    }

    private AddressLoader Addresses => host.World.Assets.Addresses;

    public void Dispose()
    {
        // The host is shut down before the files it was pointed at are deleted.
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_load_completes_in_a_later_frame_and_loads_of_one_address_share_the_template()
    {
        var handle = Addressables.LoadTemplateAsync("Level12");
        var completed = new List<string>();
        // The list shows when the callback runs: it must still be empty after this line and hold
        // one name after the step.
        handle.Completed += h => completed.Add(h.Result!.Name);

        Assert.True(handle.IsValid);
        Assert.Equal(AsyncOperationStatus.None, handle.Status);
        Assert.Equal(0f, handle.PercentComplete);
        Assert.Empty(completed);

        host.Step();

        Assert.Equal(new[] { "Level12" }, completed);
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.PercentComplete);
        Assert.True(handle.Result!.IsTemplate);

        var second = Addressables.LoadTemplateAsync("Level12");
        // The second load counts as soon as it is requested, before its own frame has run: 1 + 1 =
        // 2.
        Assert.Equal(2, Addresses.ReferenceCount("Level12"));
        host.Step();
        Assert.Same(handle.Result, second.Result);

        // Handlers added after completion run at once.
        second.Completed += h => completed.Add("late " + h.Status);
        Assert.Equal("late Succeeded", completed[^1]);

        var instance = EngineObject.Instantiate(handle.Result!);
        Assert.NotNull(instance.GetComponent<Probe>());
    }

    /// <summary>
    /// A short id such as Level12 expands to its file path and a full template path maps to itself.
    /// An id with no number, an id or path containing "..", and a name outside the table resolve to
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Level12", "Templates/Levels/Level12.json")]
    [InlineData("Templates/Levels/Level12.json", "Templates/Levels/Level12.json")]
    [InlineData("Level", null)]
    [InlineData("Level../../x", null)]
    [InlineData("../Templates/Levels/Level12.json", null)]
    [InlineData("Shop", null)]
    public void The_address_table_maps_level_ids_to_template_files(string address, string? file) =>
        Assert.Equal(file, AddressTable.CreateDefault().Resolve(address));

    /// <summary>
    /// The rows fail at three different stages: Level99 maps to a path with no file behind it, Shop
    /// has no mapping, and Level13 has a file that cannot be built. In each case the load call
    /// itself returns normally and the reason arrives through the handle's Error.
    /// </summary>
    [Theory]
    [InlineData("Level99", "does not exist")]
    [InlineData("Shop", "unknown address 'Shop'")]
    [InlineData("Level13", "unknown type 'Nope'")]
    public void Failed_loads_complete_with_the_reason(string address, string reason)
    {
        var handle = Addressables.LoadTemplateAsync(address);
        AsyncOperationStatus? status = null;
        handle.Completed += h => status = h.Status;

        host.Step();

        Assert.Equal(AsyncOperationStatus.Failed, status);
        Assert.Null(handle.Result);
        Assert.Contains(reason, handle.Error, StringComparison.Ordinal);
        // A failed handle is released like a successful one, and the loader must then hold nothing
        // for that address.
        handle.Release();
        Assert.Equal(0, Addresses.LoadedCount);
    }

    [Fact]
    public void Releasing_twice_is_harmless_and_logged_once()
    {
        // Two handles on one address put its reference count at 2, which the releases below count
        // down from.
        var a = Addressables.LoadTemplateAsync("Level12");
        var b = Addressables.LoadTemplateAsync("Level12");
        host.Step();
        var template = a.Result!;
        var warnings = new List<string>();
        LogHandler listen = (m, _, t) =>
        {
            if (t == LogType.Warning && m.Contains("already released", StringComparison.Ordinal))
            {
                warnings.Add(m);
            }
        };
        host.World.Log.MessageReceived += listen;
        try
        {
            // The handle is a value type, so this is a second variable for the same reference. Of
            // the three releases below one takes effect, bringing the count from 2 to 1, and the
            // other two give a single warning between them.
            var copyOfA = a;
            a.Release();
            a.Release();
            copyOfA.Release();
        }
        finally
        {
            host.World.Log.MessageReceived -= listen;
        }

        Assert.Single(warnings);
        Assert.False(a.IsValid);
        Assert.Null(a.Result);
        Assert.Equal(1, Addresses.ReferenceCount("Level12"));
        // The template must outlive the release of a, because b still refers to it.
        Assert.True(template.IsAlive());

        b.Release();
        Assert.Equal(0, Addresses.ReferenceCount("Level12"));
        Assert.Equal(0, Addresses.LoadedCount);
        Assert.False(b.IsValid);
        Assert.Null(b.Result);
    }

    [Fact]
    public void A_handle_released_before_it_completes_never_calls_back()
    {
        var handle = Addressables.LoadTemplateAsync("Level12");
        var called = false;
        handle.Completed += _ => called = true;
        handle.Release();

        // Two frames are run because an unreleased load would have completed in the first one, so
        // silence here means that the release cancelled the callback.
        host.RunFrames(2);

        Assert.False(called);
        Assert.Equal(0, Addresses.LoadedCount);
    }

    [Fact]
    public void Handles_left_behind_by_an_unloaded_scene_are_reclaimed_and_a_late_release_is_harmless()
    {
        // This handle is deliberately not released before the scene changes, so the unload has to
        // reclaim it.
        var handle = Addressables.LoadTemplateAsync("Level12");
        host.Step();
        var template = handle.Result!;

        SceneManager.LoadScene("Home");
        host.Step();

        Assert.False(handle.IsValid);
        Assert.Null(handle.Result);
        Assert.Equal(0, Addresses.LiveHandleCount);
        Assert.Equal(0, Addresses.LoadedCount);

        // Releasing a reclaimed handle, or a default one that never belonged to a load, must not
        // throw.
        handle.Release();
        default(AssetHandle<GameObject>).Release();
        Assert.False(default(AssetHandle<GameObject>).IsValid);

        // The next scene loads the address again: the parsed tree was kept, so nothing is parsed.
        var parses = host.World.Assets.ParsedFiles.Parses;
        var again = Addressables.LoadTemplateAsync("Level12");
        host.Step();
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
        // The same object comes back although LoadedCount had dropped to 0, so giving up the last
        // handle does not discard the built template.
        Assert.Same(template, again.Result);
        Assert.Equal(parses, host.World.Assets.ParsedFiles.Parses);
    }
}
