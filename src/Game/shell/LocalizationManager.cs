using System.Globalization;
using Engine2D;
using Newtonsoft.Json;

namespace Game;

/// <summary>
/// The game's text lookup: the table "localization" (language name to key to text), the current language, and
/// <see cref="Localize(string)"/> with its fallbacks to English and then to the key itself.
/// </summary>
public static class LocalizationManager
{
    /// <summary>Raised whenever the language is set.</summary>
    public static event Action OnLocalizationChanged = delegate { };

    /// <summary>Language name to (key to text); empty until read.</summary>
    public static Dictionary<string, Dictionary<string, string>> Dictionary = new();

    /// <summary>Where the table's text comes from: the built-in resource "localization".</summary>
    internal static Func<string?> TableText = static () => Resources.Load<TextAsset>("localization")?.Text;

    private static readonly HashSet<string> ReportedMissingLanguages = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMisfits = new(StringComparer.Ordinal);
    private static string language = "English";

    public static string Language
    {
        get => language;
        set
        {
            language = value ?? "English";
            ReportedMissingLanguages.Clear();
            ReportedMisfits.Clear();
            OnLocalizationChanged();
        }
    }

    /// <summary>
    /// Back to English without telling listeners: the language lives for the process, so a new world (a test's
    /// fresh game) starts from the same language whatever an earlier one chose.
    /// </summary>
    internal static void ResetLanguage()
    {
        language = "English";
        ReportedMissingLanguages.Clear();
        ReportedMisfits.Clear();
    }

    public static void Read() => ReadJson();

    /// <summary>Loads the text resource "localization"; a missing or unreadable table leaves the dictionary as it is.</summary>
    public static void ReadJson()
    {
        var text = World.CurrentOrNull != null ? TableText() : null;
        if (text == null)
        {
            Log.Warning("Save file not found in Resources!");
            return;
        }

        var table = Parse(text);
        if (table != null)
        {
            Dictionary = table;
        }
    }

    /// <summary>The table in a JSON text, or null (logged) when the text is not a table of language to key to text.</summary>
    public static Dictionary<string, Dictionary<string, string>>? Parse(string json)
    {
        try
        {
            var table = JsonConvert.DeserializeObject<Dictionary<string, Dictionary<string, string>>>(json);
            if (table == null)
            {
                Log.Error("[Localization] the table is empty");
                return null;
            }

            foreach (var pair in table)
            {
                if (pair.Value == null)
                {
                    table[pair.Key] = new Dictionary<string, string>();
                }
            }

            return table;
        }
        catch (JsonException e)
        {
            Log.Error("[Localization] the table does not parse: " + e.Message);
            return null;
        }
    }

    /// <summary>The text of a key in the current language; else the English text; else the key.</summary>
    public static string Localize(string key)
    {
        if (Dictionary.Count == 0)
        {
            Read();
        }

        if (!Dictionary.TryGetValue(language, out var texts))
        {
            // A language the table lacks falls back as a missing key does, reported once per language.
            if (ReportedMissingLanguages.Add(language))
            {
                Log.Warning("Language not found: " + language);
            }

            return EnglishOrKey(key);
        }

        if (texts.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text))
        {
            return IsArabicChosen() ? FixArabic(text) : text;
        }

        Log.Warning("Translation not found: " + key + " (" + language + ").");
        return EnglishOrKey(key);
    }

    /// <summary>
    /// The text of a key formatted with numbered arguments (invariant culture); when the translation's pattern does
    /// not fit the arguments, the English pattern is used instead.
    /// </summary>
    public static string Localize(string key, params object[] arguments)
    {
        var pattern = Localize(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, arguments);
        }
        catch (FormatException)
        {
            // Labels are formatted again and again: the faulty translation is named once per key and language.
            if (ReportedMisfits.Add(key))
            {
                Log.Warning($"[Localization] the {language} text of {key} does not fit its arguments; the English text is used");
            }

            var english = LocalizeByEn(key);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, english, arguments);
            }
            catch (FormatException)
            {
                Log.Warning("[Localization] the English text of " + key + " does not fit its arguments");
                return english;
            }
        }
    }

    /// <summary>The English text of a key, or the key itself.</summary>
    public static string LocalizeByEn(string key)
    {
        if (Dictionary.Count == 0)
        {
            Read();
        }

        return EnglishOrKey(key);
    }

    public static bool HasKey(string key) => Dictionary.TryGetValue(language, out var texts) && texts.ContainsKey(key);

    /// <summary>Arabic text in its joined form (no vowel marks, Western digits kept), in logical order; layout orders it for display.</summary>
    public static string FixArabic(string text) => ArabicText.Shape(text);

    public static void AutoLanguage() => Language = "English";

    public static string ReverseString(string text) => LocalizationCsv.ReverseString(text);

    public static List<string> GetLines(string text) => LocalizationCsv.GetLines(text);

    public static List<string> GetColumns(string line) => LocalizationCsv.GetColumns(line);

    private static string EnglishOrKey(string key) =>
        Dictionary.TryGetValue("English", out var english) && english.TryGetValue(key, out var text) ? text ?? string.Empty : key;

    private static bool IsArabicChosen() =>
        World.CurrentOrNull != null && Preferences.GetString("Language") == "Arabic";
}
