/*
 * Boots the real scenes in a stored language, opens two popups on the home screen and records the
 * visible texts by hierarchy path. The first test takes such a record for Arabic and for English,
 * then taps through languages in the game still running and compares its screen with those
 * records. StartWithPopupsOpen replaces the running game, so the taps begin from the language
 * started last. The language table and current language are static and outlive a game, so Dispose
 * resets them.
 */
using Engine2D;
using Game.Tests.Home;

namespace Game.Tests.Localization;

/// <summary>Switching the language live, with the settings and language popups open, against a start in that language.</summary>
public sealed class LanguageSwitchTests : IDisposable
{
    private GameHost? game;

    public void Dispose()
    {
        game?.Dispose();
        LocalizationManager.Dictionary = new();
        LocalizationManager.Language = "English";
    }

    [Fact]
    public void Every_text_on_screen_after_a_switch_is_what_a_start_in_that_language_shows()
    {
        var arabicStart = StartWithPopupsOpen("Arabic");
        var englishStart = StartWithPopupsOpen("English");
        // Guards the comparison below: an Arabic start that showed no Arabic would let the test
        // pass without proving a switch.
        Assert.Contains(arabicStart.Values, v => ArabicShaper.ContainsArabic(v));

        // The game left running is the English one, so the passes go to Arabic, back to English,
        // then to Arabic again from a screen that has already been switched twice.
        foreach (var language in new[] { "Arabic", "English", "Arabic" })
        {
            var button = EngineObject.FindObjectsOfType<BTNLanguage>().Single(b => b.language == language);
            game!.Host.Tap(ShellScenesTests.ScreenOf(button.GameObject));
            game.Host.RunSeconds(0.2f);
            var expected = language == "Arabic" ? arabicStart : englishStart;
            var shown = VisibleTexts();
            // A path missing from the screen reads as null and so counts as a difference; the
            // count check after it catches the reverse, a text that only the switched game shows.
            var differ = expected.Where(p => shown.GetValueOrDefault(p.Key) != p.Value).Select(p => $"{p.Key}: {shown.GetValueOrDefault(p.Key)} (at start: {p.Value})").ToList();
            Assert.True(differ.Count == 0, "after switching to " + language + ":\n" + string.Join("\n", differ));
            Assert.Equal(expected.Count, shown.Count);
        }

        Assert.Empty(game!.Host.Failures);
    }

    [Fact]
    public void The_language_list_names_each_language_as_the_settings_button_does_and_the_toggles_are_localised()
    {
        StartWithPopupsOpen("German");
        var buttons = EngineObject.FindObjectsOfType<BTNLanguage>();
        Assert.Equal(14, buttons.Length);
        Assert.All(buttons, b => Assert.Equal(LanguageText.NativeName(b.language), b.languageTxt!.Value));
        var labels = VisibleTexts();
        Assert.Equal("AN", labels.Single(p => p.Key.Contains("/Sound#", StringComparison.Ordinal) && p.Key.Contains("/On#", StringComparison.Ordinal)).Value);
    }

    /// <summary>Starts the game in a language, opens the settings and language popups, and reads every visible text; the game stays up.</summary>
    private Dictionary<string, string> StartWithPopupsOpen(string language)
    {
        game?.Dispose();
        game = new GameHost();
        game.World.Assets.UseSceneFiles();
        UiSystems.Install(game.World);
        MotionSystems.Install(game.World);
        LocalizationManager.Dictionary = new();
        game.KeepAdsOff();
        // Both values have to be stored before Boot, because the stored language is picked up
        // while the game starts.
        Preferences.SetInt("FirstTimePlay", 1);
        Preferences.SetString("Language", language);
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);
        game.Host.RunSeconds(0.3f);
        Tap<OpenPopupBTN>("Settings");
        Tap<OpenPopupBTN>("LanguageButton");
        return VisibleTexts();
    }

    private void Tap<T>(string name)
        where T : Component
    {
        var target = EngineObject.FindObjectsOfType<T>().Single(c => c.GameObject.Name == name);
        game!.Host.Tap(ShellScenesTests.ScreenOf(target.GameObject));
        game.Host.RunSeconds(0.3f);
    }

    private static Dictionary<string, string> VisibleTexts()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var text in EngineObject.FindObjectsOfType<Text>())
        {
            if (text.GameObject.ActiveInHierarchy && text.Value.Length > 0)
            {
                texts[PathOf(text.Transform)] = text.Value;
            }
        }

        return texts;
    }

    /// <summary>
    /// Gives paths such as Canvas/Panel#0/Title#2: the sibling index keeps children of the same
    /// name apart, and the root carries its name alone.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name + "#" + t.GetSiblingIndex();
}
