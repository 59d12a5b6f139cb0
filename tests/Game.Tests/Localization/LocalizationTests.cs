/*
 * Exercises lookup, fallback, formatting and loading of localized texts, plus the controller that
 * picks the language at start. The constructor boots an empty scene, points the resources at a
 * folder without a table and installs a small dictionary with deliberate gaps; the tests then
 * change the language or the dictionary and read the result and the logged messages. Dictionary,
 * language, table source and change event are static, so whatever a test replaces is put back,
 * either in Dispose or in a finally block.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly GameHost game = new();

    public LocalizationTests()
    {
        game.Host.AddScene("Splash", _ => { });
        game.Host.Boot("Splash");

        // These cases bring their own table: the game's table in content/ stays out of reach.
        game.World.Assets.ResourcesRoot = Path.Combine(Path.GetTempPath(), "pindle-no-resources");
        // The gaps drive the cases: German lacks only.en and empty.en, has a blank text that
        // English does not know, and its UI.Pair asks for {2}, a third argument that no case
        // passes.
        LocalizationManager.Dictionary = new Dictionary<string, Dictionary<string, string>>
        {
            ["English"] = new() { ["UI.Level"] = "Level {0}", ["only.en"] = "Only English", ["empty.en"] = string.Empty, ["UI.Pair"] = "{0} of {1}" },
            ["German"] = new() { ["UI.Level"] = "Level {0}", ["UI.Pair"] = "{0} von {2}", ["blank"] = string.Empty },
            ["Vietnamese"] = new() { ["UI.Level"] = "Màn {0}" },
            ["Arabic"] = new() { ["UI.Level"] = "مرحلة {0}" },
        };
        LocalizationManager.Language = "English";
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        LocalizationManager.Language = "English";
        game.Dispose();
    }

    /// <summary>
    /// An empty German text counts as not found, and since English lacks blank too, the key itself
    /// comes back. For empty.en the English entry exists, so its empty text is the answer and not
    /// the key. An unknown language logs its own message but still reaches English.
    /// </summary>
    [Theory]
    [InlineData("Vietnamese", "UI.Level", "Màn {0}", null)]
    [InlineData("German", "only.en", "Only English", "Translation not found: only.en (German).")]
    [InlineData("German", "blank", "blank", "Translation not found: blank (German).")]
    [InlineData("German", "empty.en", "", "Translation not found: empty.en (German).")]
    [InlineData("German", "nowhere", "nowhere", "Translation not found: nowhere (German).")]
    [InlineData("Dutch", "only.en", "Only English", "Language not found: Dutch")]
    public void Lookups_fall_back_to_English_then_to_the_key(string language, string key, string expected, string? warning)
    {
        LocalizationManager.Language = language;
        Assert.Equal(expected, LocalizationManager.Localize(key));
        if (warning != null)
        {
            Assert.Equal(1, game.Count(warning));
        }
    }

    [Fact]
    public void In_Arabic_a_found_text_is_shaped_and_an_English_fallback_is_not()
    {
        Preferences.SetString("Language", "Arabic");
        LocalizationManager.Language = "Arabic";
        var shaped = LocalizationManager.Localize("UI.Level");
        Assert.Equal(ArabicShaper.Shape("مرحلة {0}"), shaped);
        // Shows that shaping really alters this text; without it, the check above would also hold
        // if Shape returned its input.
        Assert.NotEqual("مرحلة {0}", shaped);
        Assert.Equal("Only English", LocalizationManager.Localize("only.en"));
    }

    [Fact]
    public void A_missing_language_is_reported_once_however_many_lookups()
    {
        LocalizationManager.Language = "Klingon";
        LocalizationManager.Localize("UI.Level");
        LocalizationManager.Localize("only.en");
        Assert.Equal("Level 3", LocalizationManager.Localize("UI.Level", 3));
        Assert.Equal(1, game.Count("Language not found: Klingon"));
        // HasKey looks at the current language alone, while Localize falls back to English for the
        // same key.
        Assert.False(LocalizationManager.HasKey("UI.Level"));
    }

    /// <summary>
    /// German UI.Pair needs a third argument, so two arguments switch to the English pattern and
    /// give 1 of 3. A key found nowhere serves as its own pattern: nowhere {0} with 7 gives nowhere
    /// 7.
    /// </summary>
    [Theory]
    [InlineData("Vietnamese", "UI.Level", new object[] { 12 }, "Màn 12")]
    [InlineData("German", "UI.Pair", new object[] { 1, 3 }, "1 of 3")]
    [InlineData("English", "UI.Pair", new object[] { 1.5, 2000 }, "1.5 of 2000")]
    [InlineData("English", "nowhere {0}", new object[] { 7 }, "nowhere 7")]
    public void Arguments_fill_numbered_placeholders_with_the_English_pattern_when_the_translation_does_not_fit(
        string language, string key, object[] arguments, string expected)
    {
        LocalizationManager.Language = language;
        Assert.Equal(expected, LocalizationManager.Localize(key, arguments));
        // The second identical call lets the count below prove that the misfit is reported once
        // and not per lookup.
        Assert.Equal(expected, LocalizationManager.Localize(key, arguments));
        Assert.Equal(language == "German" ? 1 : 0, game.Count($"[Localization] the {language} text of {key} does not fit its arguments; the English text is used"));
    }

    [Fact]
    public void Arguments_that_fit_no_pattern_return_the_English_text_unformatted()
    {
        // The pattern asks for a second argument and the call passes one. The current language is
        // already English, so no other pattern is left and the raw text is returned.
        LocalizationManager.Dictionary["English"]["broken"] = "{1} only";
        Assert.Equal("{1} only", LocalizationManager.Localize("broken", 1));
    }

    [Fact]
    public void Numbers_format_the_same_under_any_current_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as 1,5, so the expected text appears only if the current
        // culture is ignored. The previous culture is restored, as the setting belongs to the
        // thread and not to this test.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5 of 2", LocalizationManager.Localize("UI.Pair", 1.5, 2));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Thai, Arabic and Italian devices are stored as Indonesian, simplified Chinese as Chinese,
    /// and Dutch or an unknown language as English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "French")]
    [InlineData(SystemLanguage.Thai, "Indonesian")]
    [InlineData(SystemLanguage.Arabic, "Indonesian")]
    [InlineData(SystemLanguage.Italian, "Indonesian")]
    [InlineData(SystemLanguage.Vietnamese, "Vietnamese")]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese")]
    [InlineData(SystemLanguage.Dutch, "English")]
    [InlineData(SystemLanguage.Unknown, "English")]
    public void The_first_start_stores_the_device_language_as_mapped(SystemLanguage device, string stored)
    {
        // Must come before AddComponent: the controller picks and stores its language as it is
        // added, with no frame run in between.
        game.World.Device.Language = device;
        var controller = new GameObject("LocalizationController").AddComponent<LocalizationController>();
        Assert.Equal(stored, Preferences.GetString("Language"));
        Assert.Equal(stored, LocalizationManager.Language);
        Assert.Equal(stored, controller.GetLanguage());
    }

    [Fact]
    public void A_stored_language_wins_over_the_device_and_a_change_is_stored_and_announced()
    {
        Preferences.SetString("Language", "German");
        game.World.Device.Language = SystemLanguage.French;
        var controller = new GameObject("LocalizationController").AddComponent<LocalizationController>();
        Assert.Equal("German", LocalizationManager.Language);

        var busEvents = 0;
        var changes = 0;
        EventManager.AddListener(GameEvent.ChangeLanguage, () => busEvents++);
        Action onChanged = () => changes++;
        // This event is static and would keep the handler after the test, hence the removal in the
        // finally block. The bus event is counted separately, and one change must raise each of
        // them once.
        LocalizationManager.OnLocalizationChanged += onChanged;
        try
        {
            controller.ChangeLanguage("Vietnamese");
        }
        finally
        {
            LocalizationManager.OnLocalizationChanged -= onChanged;
        }

        Assert.Equal("Vietnamese", Preferences.GetString("Language"));
        Assert.Equal("Màn 2", LocalizationManager.Localize("UI.Level", 2));
        Assert.Equal((1, 1), (busEvents, changes));
    }

    [Fact]
    public void The_table_resource_is_read_when_the_dictionary_is_empty()
    {
        // Undoes the constructor's redirect, so the empty dictionary is filled from the game's own
        // table; the expected text therefore depends on the Vietnamese UI.Level in content.
        game.World.Assets.ResourcesRoot = null!;
        LocalizationManager.Dictionary = new();
        LocalizationManager.Language = "Vietnamese";
        Assert.Equal("Màn 3", LocalizationManager.Localize("UI.Level", 3));
    }

    [Fact]
    public void A_missing_table_is_reported_and_lookups_answer_the_key()
    {
        var previous = LocalizationManager.TableText;
        // Stands for a missing resource: the source answers null, and the emptied dictionary makes
        // the next lookup ask for it.
        LocalizationManager.TableText = static () => null;
        try
        {
            LocalizationManager.Dictionary = new();
            Assert.Equal("UI.Level", LocalizationManager.Localize("UI.Level"));
            // At least one, since the number of load attempts is not part of what is tested.
            Assert.True(game.Count("Save file not found in Resources!") >= 1);
        }
        finally
        {
            LocalizationManager.TableText = previous;
        }
    }

    /// <summary>
    /// A language whose value is null still parses and becomes an empty table, not null. An array
    /// at the root or JSON cut short gives no table at all.
    /// </summary>
    [Theory]
    [InlineData("{\"English\":{\"a\":\"b\"},\"German\":null}", true)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"English\":", false)]
    public void A_table_that_does_not_parse_is_logged_and_ignored(string json, bool parses)
    {
        var table = LocalizationManager.Parse(json);
        Assert.Equal(parses, table != null);
        if (table != null)
        {
            Assert.Empty(table["German"]);
        }
    }
}
