/*
 * Runs the validator over a small content folder written for the test and compares the files it
 * loaded and the problems it found. Each problem is identified by its file and the JSON path
 * within it, and one bad file does not stop the others from being checked.
 */
using Engine2D.Tests.Assets;

namespace Engine2D.Tests.Templates;

public sealed class ContentValidatorTests
{
    [Fact]
    public void Every_template_and_scene_file_is_loaded_and_each_problem_named()
    {
        using var content = new ContentFolder();
        content.Write("Scenes/Home.json", """{ "roots": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] }""");
        // This file is well formed, but the template it refers to is broken. The fault is
        // therefore reported twice: here at the referring field and in Smoke.json at the unknown
        // type.
        content.Write("Templates/Levels/Level1.json", """{ "name": "Level1", "components": [ { "type": "Kitchen", "fields": { "smokeTemplate": "Fx/Smoke" } } ] }""");
        content.Write("Templates/Levels/Level2.json", """{ "name": "Level2", "components": [ { "type": "Kitchen", "fields": { "mood": "Sleepy" } } ] }""");
        content.Write("Resources/Fx/Smoke.json", """{ "name": "Smoke", "children": [ { "name": "Puff", "components": [ { "type": "Nope" } ] } ] }""");
        content.Write("Resources/Settings.json", """{ "lives": 3 }""");
        content.Write("Resources/UI/panel.png.json", """{ "pivot": [0.5, 0.5] }""");
        // The text breaks off in the middle of a value. The file still counts as loaded, and the
        // path names the value that was being read.
        content.Write("Resources/Fx/Spark.json", """{ "name": "Spark", "children": [ { "name": """);

        var report = ContentValidator.Validate(content.Root, TemplateTestSetup.Registry());

        // The order is checked too: scenes, templates, then resources. Settings.json and
        // panel.png.json are not templates and do not appear.
        Assert.Equal(
            new[] { "Scenes/Home.json", "Templates/Levels/Level1.json", "Templates/Levels/Level2.json", "Resources/Fx/Smoke.json", "Resources/Fx/Spark.json" },
            report.Files);
        // Both sides are sorted, so the order of the errors is left open.
        Assert.Equal(
            new[]
            {
                "Templates/Levels/Level1.json: $.components[0].fields.smokeTemplate",
                "Resources/Fx/Smoke.json: $.children[0].components[0].type",
                "Resources/Fx/Spark.json: $.children[0].name",
                "Templates/Levels/Level2.json: $.components[0].fields.mood",
            }.Order(),
            report.Errors.Select(e => $"{e.File}: {e.JsonPath}").Order());
        Assert.StartsWith("invalid JSON", report.Errors.Single(e => e.File.EndsWith("Spark.json", StringComparison.Ordinal)).Cause);
        Assert.False(report.Ok);
    }

    [Fact]
    public void An_empty_or_missing_content_folder_is_valid()
    {
        using var content = new ContentFolder();
        Assert.True(ContentValidator.Validate(content.Root, ComponentRegistry.CreateDefault()).Ok);
        Assert.True(ContentValidator.Validate(Path.Combine(content.Root, "none"), ComponentRegistry.CreateDefault()).Ok);
    }
}
