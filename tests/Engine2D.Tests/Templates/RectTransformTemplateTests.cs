/*
 * Checks that a RectTransform listed among a template's components becomes the object's transform
 * and that its layout values arrive through property setters. One JSON text is loaded many times,
 * so that both the reflective and the compiled setters are used, and LoadsWhole examines a fresh
 * copy after each load. The last test covers a field name that does not exist.
 */
using System.Numerics;

namespace Engine2D.Tests.Templates;

public sealed class RectTransformTemplateTests
{
    [Fact]
    public void A_rect_transform_entry_replaces_the_transform_and_binds_its_layout_through_its_properties()
    {
        using var host = new HeadlessHost();
        var loader = new TemplateLoader(host.World, TemplateTestSetup.Registry());
        // The id "rect" lets the Kitchen refer to its sibling component as "#rect".
        const string json = """
            {
              "name": "Panel",
              "components": [
                { "type": "RectTransform", "id": "rect", "fields": {
                    "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [-20, 40], "anchoredPosition": [5, 6] } },
                { "type": "Kitchen", "fields": { "otherTransform": "#rect" } }
              ],
              "children": [
                { "name": "Label", "scale": 0.5, "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [100, 30] } } ] }
              ]
            }
            """;

        // The properties are set by reflection for the first loads, then (once the thread pool has compiled
        // them) through compiled setters: both bind the same.
        for (var round = 0; round < 2; round++)
        {
            // Twice the threshold makes sure that the first round passes it and sets off the
            // compilation.
            for (var i = 0; i < 2 * FieldPlan.CompileAfterUses; i++)
            {
                LoadsWhole(loader.Load(json, "panel.json"));
            }

            // Compilation runs in the background. Without this wait the second round might still
            // use reflection and prove nothing new.
            AccessorCompiler.WaitForAll();
        }
    }

    private static void LoadsWhole(GameObject template)
    {
        // The checks are made on an instance, so they cover the copying of the layout as well as
        // the loading.
        var copy = EngineObject.Instantiate(template);

        var rect = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal(new Vector2(-20, 40), rect.SizeDelta);
        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);
        // The reference must point to the copy's own transform, not to the one in the template.
        Assert.Same(rect, copy.GetComponent<Kitchen>()!.otherTransform);
        var label = Assert.IsType<RectTransform>(rect.GetChild(0));
        Assert.Equal(new Vector2(100, 30), label.SizeDelta);
        // A single number for the scale applies to all three axes.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), label.LocalScale);
    }

    [Fact]
    public void Unknown_rect_transform_fields_are_load_errors()
    {
        using var host = new HeadlessHost();
        var loader = new TemplateLoader(host.World, TemplateTestSetup.Registry());
        var e = Assert.Throws<TemplateLoadException>(() => loader.Load(
            """{ "components": [ { "type": "RectTransform", "fields": { "anchor": [0, 0] } } ] }""", "r.json"));
        // The path leads to the misspelt field itself, not just to the component that holds it.
        Assert.Equal("$.components[0].fields.anchor", e.Errors[0].JsonPath);
        Assert.Contains("unknown field 'anchor' on RectTransform", e.Errors[0].Cause, StringComparison.Ordinal);
    }
}
