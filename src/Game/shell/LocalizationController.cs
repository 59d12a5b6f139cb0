using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// Picks the language on the first start (from the device's language), keeps it in the preference "Language",
/// changes it on request and announces the change with <see cref="GameEvent.ChangeLanguage"/>.
/// </summary>
public class LocalizationController : Singleton<LocalizationController>
{
    public const string LanguageKey = "Language";

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        DontDestroyOnLoad(GameObject);
        SetUpLanguage();
    }

    /// <summary>Reads the table; the language is the stored one, else the device's (then stored).</summary>
    public void SetUpLanguage()
    {
        LocalizationManager.Read();
        string language;
        if (Preferences.HasKey(LanguageKey))
        {
            language = Preferences.GetString(LanguageKey);
        }
        else
        {
            language = GetLanguageFromSystem(Application.SystemLanguage);
            Preferences.SetString(LanguageKey, language);
        }

        LocalizationManager.Language = language;
    }

    /// <summary>The stored language for a device language on the first start; anything unlisted gives "English".</summary>
    public static string GetLanguageFromSystem(SystemLanguage systemLanguage) => systemLanguage switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "Chinese",
        SystemLanguage.French => "French",
        SystemLanguage.German => "German",
        SystemLanguage.Indonesian => "Indonesian",
        SystemLanguage.Japanese => "Japanese",
        SystemLanguage.Korean => "Korean",
        SystemLanguage.Portuguese => "Portuguese",
        SystemLanguage.Russian => "Russian",
        SystemLanguage.Spanish => "Spanish",
        SystemLanguage.Vietnamese => "Vietnamese",
        SystemLanguage.Arabic or SystemLanguage.Italian or SystemLanguage.Thai => "Indonesian",
        _ => "English",
    };

    /// <summary>
    /// Stores the language, then sets it (texts that follow the language localise themselves at once), then raises
    /// <see cref="GameEvent.ChangeLanguage"/>. The preference goes first because <see cref="LocalizationManager.Localize(string)"/>
    /// shapes Arabic by it: set the other way round, texts switched to Arabic would come out unshaped.
    /// </summary>
    public void ChangeLanguage(string language)
    {
        Preferences.SetString(LanguageKey, language);
        LocalizationManager.Language = language;
        EventManager.CallEvent(GameEvent.ChangeLanguage);
    }

    public string GetLanguage() => Preferences.HasKey(LanguageKey) ? Preferences.GetString(LanguageKey) : "English";

    /// <summary>The localised text of a key; the default is not used.</summary>
    public string GetLocalizeString(string key, string defaultValue) => LocalizationManager.Localize(key);

    public string ReverseString(string text) => LocalizationCsv.ReverseString(text);

    public List<string> GetLines(string text) => LocalizationCsv.GetLines(text);

    public List<string> GetColumns(string line) => LocalizationCsv.GetColumns(line);

    /// <summary>Converts the authoring settings' sheets into the table under the content folder.</summary>
    public static string? SaveJsonFile(string contentFolder)
    {
        var settings = LocalizationSettings.Load(contentFolder);
        return LocalizationCsv.SaveJsonFile(settings.Sheets, Path.Combine(contentFolder, settings.SaveFolder));
    }
}

/// <summary>Arabic text in its joined form (no vowel marks, Western digits kept), still in logical order: text layout orders each line.</summary>
internal static class ArabicText
{
    public static string Shape(string text) => ArabicShaper.Shape(text);
}
