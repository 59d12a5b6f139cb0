/*
 * Checks the committed level content on disk without starting the game. One test runs the Python
 * generator into a fresh temporary folder and compares its output with the committed templates,
 * first by file name and then by text; it is skipped where the content folder or the interpreter
 * is absent. The other walks the level catalogue and requires a template, an icon, win art and
 * localized texts for each id in it.
 */
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The level templates are written by tools/levels/levels.py: the committed files are what it writes.</summary>
public sealed class LevelGeneratorTests
{
    [SkippableFact]
    public void Regenerating_the_level_templates_changes_nothing()
    {
        var content = ResourcePaths.FindContentRoot();
        Skip.If(content == null, "Skipped: no content folder.");
        var script = Path.Combine(Path.GetDirectoryName(content)!, "tools", "levels", "levels.py");
        var python = new[] { "/usr/bin/python3", "/usr/local/bin/python3" }.FirstOrDefault(File.Exists);
        Skip.If(python == null, "Skipped: no python3 here to run tools/levels/levels.py.");

        // A new GUID in the folder name keeps files of another run out of the listing compared
        // below.
        var output = Path.Combine(Path.GetTempPath(), "pindle-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(python!, new[] { script, "--out", output }) { RedirectStandardError = true })!)
            {
                // ExitCode can be read only after the process has ended, so the wait comes first
                // and is bounded at 30 seconds.
                Assert.True(run.WaitForExit(30000), "the generator did not finish");
                Assert.True(run.ExitCode == 0, run.StandardError.ReadToEnd());
            }

            // Sorting makes the comparison independent of the order in which the file system lists
            // files; a missing or extra template fails here, before texts are compared.
            var written = Directory.GetFiles(Path.Combine(output, "content", "Templates", "Levels"), "*.json").Select(Path.GetFileName).Order().ToList();
            var committed = Directory.GetFiles(Path.Combine(content!, "Templates", "Levels"), "*.json").Select(Path.GetFileName).Order().ToList();
            Assert.Equal(committed, written);
            foreach (var file in written)
            {
                Assert.True(
                    File.ReadAllText(Path.Combine(output, "content", "Templates", "Levels", file!)) == File.ReadAllText(Path.Combine(content!, "Templates", "Levels", file!)),
                    "content/Templates/Levels/" + file + " is not what tools/levels/levels.py writes; re-run it");
            }
        }
        finally
        {
            // The folder does not exist if the generator never got as far as creating it, and
            // deleting it then would throw and hide the real failure.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, true);
            }
        }
    }

    [Fact]
    public void Every_catalogue_level_has_its_template_art_and_every_text_it_names()
    {
        var content = ResourcePaths.FindContentRoot()!;
        var table = LocalizationManager.Parse(File.ReadAllText(Path.Combine(content, "Resources", "localization.json")))!;
        using var catalogue = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Resources", "LevelDataSO.json")));
        // The quotes are part of the pattern, so only a whole JSON string counts; "hint_lv12_door"
        // in a template yields the key hint_lv12_door through group 1.
        var keys = new System.Text.RegularExpressions.Regex("\"((?:hint|lose|req)_lv\\d+_\\w+)\"");
        foreach (var entry in catalogue.RootElement.GetProperty("listLevelData").EnumerateArray())
        {
            var id = entry.GetProperty("levelID").GetInt32();
            var template = Path.Combine(content, "Templates", "Levels", "Level" + id + ".json");
            Assert.True(File.Exists(template), "template of level " + id);
            Assert.True(File.Exists(Path.Combine(content, "Resources", "LevelIcon", "Level" + id + ".png")), "icon of level " + id);
            Assert.True(File.Exists(Path.Combine(content, "Resources", "LevelWin", "Level" + id + ".png")), "win art of level " + id);
            // The title and win keys are built from the id, since the pattern does not look for
            // them in the template.
            var named = keys.Matches(File.ReadAllText(template)).Select(m => m.Groups[1].Value).Append("title_lv" + id).Append("Win_lv" + id);
            foreach (var key in named)
            {
                Assert.All(table, language => Assert.True(language.Value.ContainsKey(key), $"{language.Key} has no text {key} (level {id})"));
            }
        }
    }
}
