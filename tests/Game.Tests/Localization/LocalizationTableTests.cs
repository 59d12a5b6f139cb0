/*
 * Checks the localization table in the content folder rather than the code that reads it. It must
 * equal what the sheets convert to, hold a text for each key in the listed languages, keep its
 * placeholders in interface texts and cover the levels of the catalogue. The tests read the files
 * from disk on their own, share no state and need no running game.
 */
using Engine2D;

namespace Game.Tests.Localization;

public sealed class LocalizationTableTests
{
    private static readonly string Content = ResourcePaths.FindContentRoot() ?? "content";

    /// <summary>
    /// The order counts: it is compared as a sequence with the table's languages, so a language
    /// added or moved in the sheets has to be added or moved here.
    /// </summary>
    private static readonly string[] Selectable =
    {
        "English", "Vietnamese", "German", "Russian", "Thai", "French", "Chinese", "Japanese", "Korean", "Spanish",
        "Indonesian", "Arabic", "Portuguese", "Italian",
    };

    private static Dictionary<string, Dictionary<string, string>> Table() =>
        LocalizationManager.Parse(File.ReadAllText(Path.Combine(Content, "Resources", "localization.json")))!;

    [Fact]
    public void The_committed_table_is_what_the_sheets_convert_to()
    {
        var settings = LocalizationSettings.Load(Content);
        var expected = LocalizationCsv.ToJson(LocalizationCsv.Convert(settings.Sheets));
        // The texts must match exactly, so a change of spacing or key order in the file fails as
        // well as a changed translation.
        Assert.True(
            expected == File.ReadAllText(Path.Combine(Content, "Resources", "localization.json")),
            "content/Resources/localization.json is out of date: run `dotnet run --project src/Authoring -- localization`");
    }

    [Fact]
    public void Every_selectable_language_holds_every_key_with_a_text()
    {
        var table = Table();
        Assert.Equal(Selectable, table.Keys);
        var keys = table["English"].Keys;
        foreach (var language in Selectable)
        {
            var missing = keys.Where(k => !table[language].TryGetValue(k, out var t) || string.IsNullOrWhiteSpace(t)).ToList();
            Assert.True(missing.Count == 0, language + " lacks " + string.Join(", ", missing));
        }
    }

    [Fact]
    public void Interface_texts_are_translated_and_keep_their_placeholders()
    {
        var table = Table();
        foreach (var key in table["English"].Keys.Where(k => k.StartsWith("UI.", StringComparison.Ordinal)))
        {
            var english = table["English"][key];
            // Sorted, so a translation may place {1} before {0}, but it must use each placeholder
            // as often as the English does. The pattern sees single digits only.
            var placeholders = System.Text.RegularExpressions.Regex.Matches(english, @"\{\d\}").Select(m => m.Value).Order().ToList();
            foreach (var language in Selectable)
            {
                var text = table[language][key];
                Assert.Equal(placeholders, System.Text.RegularExpressions.Regex.Matches(text, @"\{\d\}").Select(m => m.Value).Order().ToList());
                // Run only for its exception: a stray brace, or a placeholder above {1}, makes
                // Format throw with these two arguments.
                _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 1, 2);
            }

            // English texts of up to three characters are exempt, as a short word may be the same
            // in both languages.
            if (english.Length > 3)
            {
                Assert.NotEqual(english, table["Vietnamese"][key]);
            }
        }
    }

    [Fact]
    public void Every_level_of_the_catalogue_has_its_title_and_win_text()
    {
        var file = Path.Combine(Content, "Resources", "LevelDataSO.json");
        if (!File.Exists(file))
        {
            // With no catalogue in the content folder there are no level numbers to check, and the
            // test passes.
            return;
        }

        var catalogue = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(file));
        var table = Table();
        foreach (var entry in catalogue["listLevelData"]!)
        {
            var id = (int)entry["levelID"]!;
            // Level 0 needs title_lv0 and Win_lv0, in this letter case. English alone is enough
            // here, because another test requires the other languages to hold each English key.
            Assert.Contains("title_lv" + id, table["English"].Keys);
            Assert.Contains("Win_lv" + id, table["English"].Keys);
        }
    }
}
