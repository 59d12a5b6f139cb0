/*
 * Holds Text and WorldText to the same rules for font size and font choice. Sizes feeds both
 * component types through one theory, which sets the size by property and again through a JSON
 * template; the second test compares the Font that each component reports by default, after a
 * change and after null.
 */
using Engine2D.Tests.Templates;

namespace Engine2D.Tests.TextServices;

/// <summary>Canvas text and world text name their font and size the same way.</summary>
public sealed class FontReferenceTests
{
    public static TheoryData<string, int, int> Sizes() => new()
    {
        { "Text", 30, 30 },
        { "Text", 0, 0 },
        { "Text", -5, 0 },
        { "WorldText", 30, 30 },
        { "WorldText", 0, 0 },
        { "WorldText", -5, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_size_below_zero_counts_as_zero_whether_set_in_code_or_authored(string type, int size, int expected)
    {
        using var host = new HeadlessHost();
        var coded = new GameObject("Coded");
        Assert.Equal(expected, type == "Text" ? Sized(coded.AddComponent<Text>(), size) : Sized(coded.AddComponent<WorldText>(), size));

        var loader = new TemplateLoader(host.World, TemplateTestSetup.Registry());
        // With two dollar signs only doubled braces are filled in, so the single JSON braces stay
        // literal.
        var json = $$"""{ "name": "Label", "components": [ { "type": "{{type}}", "fields": { "text": "7", "fontSize": {{size}} } } ] }""";
        var authored = EngineObject.Instantiate(loader.Load(json, "label.json"));
        Assert.Equal(expected, type == "Text" ? authored.GetComponent<Text>()!.FontSize : authored.GetComponent<WorldText>()!.FontSize);
    }

    [Fact]
    public void Both_components_resolve_a_name_to_the_same_asset_and_follow_a_change_of_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Labels");
        var text = go.AddComponent<Text>();
        var world = go.AddComponent<WorldText>();
        Assert.Same(text.Font, world.Font);

        var other = host.World.Fonts.Get("Other-Face");
        text.Font = other;
        world.Font = other;
        Assert.Same(other, text.Font);
        Assert.Same(other, world.Font);

        // Assigning null doesn't leave the font empty: both getters must then give the library's
        // default.
        text.Font = null!;
        world.Font = null!;
        Assert.Same(host.World.Fonts.Default, text.Font);
        Assert.Same(host.World.Fonts.Default, world.Font);
    }

    /// <summary>
    /// Returns what the getter reports after the set, so -5 comes back as 0 when the property
    /// clamps.
    /// </summary>
    private static int Sized(Text t, int size)
    {
        t.FontSize = size;
        return t.FontSize;
    }

    private static int Sized(WorldText t, int size)
    {
        t.FontSize = size;
        return t.FontSize;
    }
}
