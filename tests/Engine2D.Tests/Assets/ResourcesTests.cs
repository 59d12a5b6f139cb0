/*
 * Checks loading by resource path: sprites with optional sidecar files, audio, text, settings
 * classes and templates, plus caching and the refusal of bad paths. The constructor writes a
 * shared set of good and deliberately broken files under Resources, and the tests ask for them
 * without an extension, letting the requested type decide how a file is read. Resources.Load is
 * static and answers for the current world, which is why each test builds a host of its own.
 */
using System.Numerics;
using Engine2D.Tests.Templates;

namespace Engine2D.Tests.Assets;

/// <summary>
/// The field initialisers are the defaults that a settings file is laid over. The JSON written
/// below leaves out title, so that field shows a default surviving the load.
/// </summary>
public sealed class GameSettings
{
    public int lives = 3;
    public string title = "default";
    public List<int> levels = new() { 1 };
    public Mood mood;
}

/// <summary>
/// Unlike GameSettings this derives from SettingsAsset, which gives it a Name taken from the file,
/// Catalogue, and not from the class.
/// </summary>
public sealed class CatalogueSettings : SettingsAsset
{
    public int count = 5;
    public float speed = 1f;
}

public sealed class ResourcesTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly HeadlessHost host = new();

    public ResourcesTests()
    {
        // Width and height differ, so a loader that swapped them would fail the size check.
        content.Write("Resources/LevelIcon/Level12.png", ContentFolder.Png(8, 4));
        content.Write("Resources/LevelIcon/Level12.png.json", """{ "pivot": [0, 1], "pixelsPerUnit": 32, "border": [1, 2, 3, 0] }""");
        content.Write("Resources/LevelIcon/Plain.png", ContentFolder.Png(2, 2));
        content.Write("Resources/LevelIcon/Broken.png", "not a png");
        content.Write("Resources/LevelIcon/BadSidecar.png", ContentFolder.Png(2, 2));
        // The image beside this is fine. The sidecar has a word where a number belongs and breaks
        // off before its closing brace.
        content.Write("Resources/LevelIcon/BadSidecar.png.json", "{ \"pivot\": [\"left\", 0], ");
        content.Write("Resources/Sounds/broken.wav", "RIFF....WAVEfmt ");
        content.Write("Resources/Sounds/beep.wav", ContentFolder.Wav(frames: 22050, channels: 2, rate: 44100));
        content.Write("Resources/Sounds/click.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources", "Sounds", "click.ogg")));
        content.Write("Resources/localization.json", "{ \"a\": 1 }");
        // Starts with a byte order mark, which must not show up in the loaded text.
        content.Write("Resources/Notes/readme.txt", "\uFEFFhello");
        content.Write("Resources/Tables/words.csv", "a,b\n1,2\n");
        // Holds a comment line and an enum value written by name, both of which the settings
        // reader has to accept.
        content.Write("Resources/GameSettings.json", "// tuned by hand\n{ \"lives\": 5, \"levels\": [2, 3], \"mood\": \"Angry\" }");
        content.Write("Resources/Broken/GameSettings.json", """{ "lives": [ """);
        content.Write("Resources/Catalogue.json", """{ "count": 9 }""");
        content.Write("Resources/Prefabs/Bubble.json", """{ "name": "Bubble", "components": [ { "type": "Probe" } ] }""");
        // The field values are resource paths; loading turns them into references to the loaded
        // template and sprite.
        content.Write("Resources/Prefabs/Cup.json", """{ "name": "Cup", "components": [ { "type": "Kitchen", "fields": { "smokeTemplate": "Prefabs/Bubble", "sprite": "LevelIcon/Plain" } } ] }""");
        content.Write("Resources/Prefabs/Loop.json", """{ "name": "Loop", "components": [ { "type": "Kitchen", "fields": { "smokeTemplate": "Prefabs/Loop" } } ] }""");
        host.World.Assets.Registry = TemplateTestSetup.Registry();
        host.World.Assets.ContentRoot = content.Root;
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_png_with_a_sidecar_loads_as_a_sprite_with_its_pivot_size_and_border()
    {
        var sprite = Resources.Load<Sprite>("LevelIcon/Level12")!;

        Assert.Equal("Level12", sprite.Name);
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(32f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 0), sprite.Border);
        // The generator paints the top-left pixel red, so this also fixes pixel (0, 0) as the
        // top-left corner.
        Assert.Equal(Color.Red, sprite.Texture.GetPixel(0, 0));
        Assert.Equal(Color.Blue, sprite.Texture.GetPixel(1, 0));

        var plain = Resources.Load<Sprite>("LevelIcon/Plain")!;
        // Plain.png has no sidecar, so it gets the defaults: centred pivot, 100 pixels per unit
        // and no border.
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.Pivot);
        Assert.Equal(100f, plain.PixelsPerUnit);
        Assert.False(plain.HasBorder);
    }

    [Fact]
    public void Malformed_files_are_logged_and_give_null_or_defaults()
    {
        // A broken main file gives null, while a broken sidecar costs just its own settings: the
        // sprite still loads, with the same defaults as one that has no sidecar.
        Assert.Null(Resources.Load<Sprite>("LevelIcon/Broken"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
        var sprite = Resources.Load<Sprite>("LevelIcon/BadSidecar")!;
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void Audio_clips_know_their_length_without_a_device()
    {
        var wav = Resources.Load<AudioClip>("Sounds/beep")!;
        // 22050 frames at 44100 per second last 0.5 s. Samples counts frames, not single values.
        Assert.Equal(0.5f, wav.Length, 4);
        Assert.Equal(2, wav.Channels);
        Assert.Equal(44100, wav.Frequency);
        Assert.Equal(22050, wav.Samples);
        // Length, channels and rate were read above without decoding the samples; GetSamples is
        // what decodes them. The constant level 16384 out of 32768 becomes 0.5, and 22050 frames
        // of two interleaved channels give 44100 values.
        Assert.False(wav.IsDecoded);
        Assert.Equal(0.5f, wav.GetSamples()[0], 3);
        Assert.Equal(44100, wav.GetSamples().Length);

        var ogg = Resources.Load<AudioClip>("Sounds/click")!;
        // The clip is a ready-made fixture, so its length is checked against a loose range and its
        // sample count against its own channel count.
        Assert.True(ogg.Length is > 0.01f and < 2f, $"length {ogg.Length}");
        Assert.True(ogg.Frequency > 0);
        Assert.Equal(ogg.Samples * ogg.Channels, ogg.GetSamples().Length);
        Assert.Contains(ogg.GetSamples(), s => s != 0f);
    }

    [Theory]
    [InlineData("localization", "{ \"a\": 1 }")]
    [InlineData("Notes/readme", "hello")]
    [InlineData("Tables/words", "a,b\n1,2\n")]
    public void Text_assets_load_from_txt_json_and_csv(string path, string text) =>
        Assert.Equal(text, Resources.Load<TextAsset>(path)!.Text);

    [Fact]
    public void Settings_load_over_the_defaults_of_their_class()
    {
        var settings = Resources.Load<GameSettings>("GameSettings")!;
        Assert.Equal(5, settings.lives);
        Assert.Equal("default", settings.title);
        // The list from the file replaces the default list instead of adding to it: { 1 } becomes
        // { 2, 3 }, not { 1, 2, 3 }.
        Assert.Equal(new[] { 2, 3 }, settings.levels);
        Assert.Equal(Mood.Angry, settings.mood);

        var asset = Resources.Load<CatalogueSettings>("Catalogue")!;
        Assert.Equal(9, asset.count);
        Assert.Equal(1f, asset.speed);
        Assert.Equal("Catalogue", asset.Name);

        // A malformed file is logged and leaves the defaults.
        var broken = Resources.Load<GameSettings>("Broken/GameSettings")!;
        Assert.Equal(3, broken.lives);
    }

    [Fact]
    public void Templates_load_by_resource_path_with_their_references_and_are_cached()
    {
        var cup = Resources.Load<GameObject>("Prefabs/Cup")!;
        Assert.True(cup.IsTemplate);
        var kitchen = cup.GetComponent<Kitchen>()!;
        // References inside a template come from the same cache as direct loads, so both routes
        // yield one object.
        Assert.Same(Resources.Load<GameObject>("Prefabs/Bubble"), kitchen.smokeTemplate);
        Assert.Same(Resources.Load<Sprite>("LevelIcon/Plain"), kitchen.sprite);

        // Taken once the cup, the bubble and the sprite are in memory, so an unchanged count
        // proves that the repeated loads did not touch the disk.
        var loads = host.World.Assets.Resources.DiskLoads;
        Assert.Same(cup, Resources.Load<GameObject>("Prefabs/Cup"));
        Assert.Same(kitchen.sprite, Resources.Load<Sprite>("LevelIcon/Plain"));
        Assert.Equal(loads, host.World.Assets.Resources.DiskLoads);

        var copy = EngineObject.Instantiate(cup);
        // Instantiating copies the cup but not the template it refers to; original and copy share
        // one bubble.
        Assert.Same(kitchen.smokeTemplate, copy.GetComponent<Kitchen>()!.smokeTemplate);
    }

    /// <summary>
    /// Loop.json needs itself as a reference before it can be finished. The loader has to notice
    /// that and return null instead of recursing.
    /// </summary>
    [Fact]
    public void A_template_that_refers_to_itself_is_an_error_not_a_hang() =>
        Assert.Null(Resources.Load<GameObject>("Prefabs/Loop"));

    /// <summary>
    /// Besides missing files and a bare folder name, the rows hold paths that would lead back to an
    /// existing file, such as LevelIcon/../LevelIcon/Level12. Those give null too, so a path is
    /// refused for its form and not just for where it ends up.
    /// </summary>
    [Theory]
    [InlineData("LevelIcon/Level99")]
    [InlineData("Sounds/none")]
    [InlineData("LevelIcon")]
    [InlineData("../Resources/LevelIcon/Level12")]
    [InlineData("LevelIcon/../LevelIcon/Level12")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("./LevelIcon/Level12")]
    [InlineData("")]
    public void Missing_assets_and_paths_outside_the_folder_give_null(string path)
    {
        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Null(Resources.Load<AudioClip>(path));
        Assert.Null(Resources.Load<GameObject>(path));
    }

    [Fact]
    public void Resources_of_one_world_are_not_seen_by_another()
    {
        Assert.NotNull(Resources.Load<Sprite>("LevelIcon/Plain"));
        // Creating a second host makes its world the current one, so the path that loaded a moment
        // ago is now looked up under a content root that was never created.
        using var other = new HeadlessHost();
        other.World.Assets.ContentRoot = Path.Combine(content.Root, "elsewhere");
        Assert.Null(Resources.Load<Sprite>("LevelIcon/Plain"));
    }
}
