/*
 * Follows file textures through the holds that scenes and address handles place on them. While
 * something holds a texture its pixels stay; once the last holder is gone they are dropped by the
 * time the next step ends, and a later read decodes the file again. Home and Shared both show the
 * cat and Other shows the dog, so a test chooses between keeping and releasing by the scene it
 * loads next. HasPixels, IsLoaded and HoldersOf are the values watched along the way.
 */
using Engine2D.Tests.Templates;

namespace Engine2D.Tests.Assets;

/// <summary>When textures read from files decode, keep their pixels and let them go.</summary>
public sealed class TextureLifetimeTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly HeadlessHost host = new(profile: new GameProfile { BuildScenes = new[] { "Home", "Shared", "Other" } });

    public TextureLifetimeTests()
    {
        content.Write("Resources/Art/cat.png", ContentFolder.Png(4, 2));
        content.Write("Resources/Art/dog.png", ContentFolder.Png(2, 2));
        content.Write("Scenes/Home.json", Scene("Art/cat"));
        content.Write("Scenes/Shared.json", Scene("Art/cat"));
        content.Write("Scenes/Other.json", Scene("Art/dog"));
        // Uses the dog, which Home does not show, so the address handle is the texture's sole
        // holder in the level test.
        content.Write("Templates/Levels/Level1.json", """{ "name": "Level1", "components": [ { "type": "Kitchen", "fields": { "sprite": "Art/dog" } } ] }""");
        host.World.Assets.Registry = TemplateTestSetup.Registry();
        host.World.Assets.ContentRoot = content.Root;
        // Makes the scene names resolve to the JSON files written above, so no scene is added in
        // code.
        host.World.Assets.UseSceneFiles();
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_file_texture_is_decoded_only_when_its_pixels_are_first_needed()
    {
        var sprite = Resources.Load<Sprite>("Art/cat")!;

        // The size is known before any decoding; reading a pixel is what triggers it.
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.False(sprite.Texture.HasPixels);
        Assert.Equal(new Color(1, 0, 0, 1), sprite.Texture.GetPixel(0, 0));
        Assert.True(sprite.Texture.HasPixels);
    }

    /// <summary>
    /// Going to Other leaves the cat without a holder, so it is released. Shared names the same
    /// sprite, so its pixels must survive the change without a second decode.
    /// </summary>
    [Theory]
    [InlineData("Other", true)]
    [InlineData("Shared", false)]
    public void A_texture_of_an_unloaded_scene_is_released_unless_the_next_scene_holds_it_and_comes_back_on_demand(string next, bool released)
    {
        host.Boot("Home");
        var texture = KitchenSprite().Texture;
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(1, host.World.Assets.Holds.HoldersOf(texture));

        SceneManager.LoadScene(next);
        host.Step();

        Assert.Equal(!released, texture.HasPixels);
        Assert.Equal(!released, texture.IsLoaded);
        // With Shared the count is 1 and not 2: the new scene's hold has taken the place of the
        // old one.
        Assert.Equal(released ? 0 : 1, host.World.Assets.Holds.HoldersOf(texture));

        // Asked for again, the pixels decode again from the file.
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(1, 1));
        Assert.True(texture.HasPixels);
    }

    [Fact]
    public void A_prefetched_texture_that_was_never_read_is_released_too()
    {
        host.Boot("Home");
        var texture = KitchenSprite().Texture;
        // Prefetching sets IsLoaded although nobody has read a pixel, so a release that looked
        // just at textures already read would miss this one.
        texture.Prefetch();
        Assert.True(texture.IsLoaded);

        SceneManager.LoadScene("Other");
        host.Step();

        Assert.False(texture.IsLoaded);
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 0));
    }

    [Fact]
    public void Objects_kept_across_loads_keep_their_scenes_textures()
    {
        host.Boot("Home");
        var texture = KitchenSprite().Texture;
        // The root object carries the Kitchen that shows the cat, so after the move its texture is
        // still in use although Home is unloaded.
        EngineObject.DontDestroyOnLoad(SceneManager.GetActiveScene().GetRootGameObjects()[0]);
        _ = texture.Pixels;

        SceneManager.LoadScene("Other");
        host.Step();

        Assert.True(texture.HasPixels);
    }

    [Fact]
    public void A_levels_textures_are_released_with_its_address_handle()
    {
        host.Boot("Home");
        var handle = Addressables.LoadTemplateAsync("Level1");
        host.Step();
        var texture = handle.Result!.GetComponent<Kitchen>()!.sprite!.Texture;
        // Reading the pixels forces the decode; without it the checks below would have nothing to
        // see released.
        _ = texture.Pixels;

        handle.Release();
        Assert.True(texture.HasPixels); // until the end of the frame, which may still draw the level
        host.Step();

        Assert.False(texture.HasPixels);
        Assert.Equal(0, host.World.Assets.Holds.HoldersOf(texture));
    }

    /// <summary>
    /// Upload may drop the pixels of a texture that can be decoded from its file again. A capture
    /// or a texture made in code has no file to return to, and IsReadable asks for the pixels to
    /// stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uploads))]
    public void After_upload_only_textures_that_cannot_decode_again_or_are_read_keep_their_pixels(string kind, bool kept)
    {
        var texture = kind switch
        {
            "capture" => new HeadlessScreenCapture().ReadPixels(new DrawList(), new RectInt(0, 0, 4, 4), withAlpha: false),
            "made in code" => new Texture2D(2, 2),
            "file, readable" => ReadableCat(),
            _ => Resources.Load<Texture2D>("Art/cat")!,
        };
        _ = texture.Pixels;

        texture.OnUploaded();

        Assert.Equal(kept, texture.HasPixels);
        // An empty draw list captures as black, and that must still be readable after the upload.
        Assert.Equal(kind == "capture" ? Color.Black : texture.GetPixel(0, 0), texture.GetPixel(0, 0));
    }

    public static TheoryData<string, bool> Uploads() => new()
    {
        { "capture", true },
        { "made in code", true },
        { "file, readable", true },
        { "file", false },
    };

    private static Texture2D ReadableCat()
    {
        var t = Resources.Load<Texture2D>("Art/cat")!;
        // Has to be set before OnUploaded runs, because that call decides whether the pixels stay.
        t.IsReadable = true;
        return t;
    }

    /// <summary>
    /// Relies on the active scene having a Kitchen with a sprite on its first root object, as the
    /// scene files built by Scene do.
    /// </summary>
    private static Sprite KitchenSprite() => SceneManager.GetActiveScene().GetRootGameObjects()[0].GetComponent<Kitchen>()!.sprite!;

    /// <summary>
    /// With two dollar signs a value is inserted by double braces, so the single braces of the JSON
    /// stay literal.
    /// </summary>
    private static string Scene(string sprite) => $$"""{ "name": "Root", "components": [ { "type": "Kitchen", "fields": { "sprite": "{{sprite}}" } } ] }""";
}
