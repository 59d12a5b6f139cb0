using System.Text;
using System.Text.RegularExpressions;
using Engine2D;
using Newtonsoft.Json;

namespace Game;

/// <summary>One sheet of the localisation spreadsheet: its name, its id in the spreadsheet and its CSV text.</summary>
public sealed class LocalizationSheet
{
    public string Name = string.Empty;
    public string Id = string.Empty;

    /// <summary>The sheet's CSV file, relative to the content folder.</summary>
    public string TextAsset = string.Empty;

    /// <summary>The CSV text itself, once read.</summary>
    [JsonIgnore]
    public string Csv = string.Empty;
}

/// <summary>
/// The authoring settings of the localisation table: the spreadsheet it comes from, its sheets and where the
/// table is written. Lives at "Resources/LocalizationSettings.json" under the content folder.
/// </summary>
public sealed class LocalizationSettings
{
    /// <summary>The spreadsheet service's CSV export address: {0} the table id, {1} the sheet id.</summary>
    public static string UrlPattern = "/spreadsheets/d/{0}/export?format=csv&gid={1}";

    public string TableId = string.Empty;
    public List<LocalizationSheet> Sheets = new();
    public string SaveFolder = "Resources";

    /// <summary>Reads the settings file and every sheet's CSV text (paths relative to the content folder).</summary>
    public static LocalizationSettings Load(string contentFolder)
    {
        var file = Path.Combine(contentFolder, "Resources", "LocalizationSettings.json");
        var settings = JsonConvert.DeserializeObject<LocalizationSettings>(File.ReadAllText(file))
            ?? throw new InvalidDataException(file + " holds no settings");
        foreach (var sheet in settings.Sheets)
        {
            var path = Path.GetFullPath(Path.Combine(contentFolder, sheet.TextAsset));
            if (!path.StartsWith(Path.GetFullPath(contentFolder), StringComparison.Ordinal))
            {
                throw new InvalidDataException($"sheet {sheet.Name}: {sheet.TextAsset} lies outside the content folder");
            }

            sheet.Csv = File.ReadAllText(path, Encoding.UTF8);
        }

        return settings;
    }
}

/// <summary>
/// The converter from the spreadsheet's CSV sheets to the localisation table: the first column holds the keys, the
/// header's other columns name the languages. Quoted fields may hold commas, doubled quotes and line breaks.
/// </summary>
public static class LocalizationCsv
{
    private static readonly Regex QuotedRun = new("\"[\\s\\S]+?\"", RegexOptions.CultureInvariant);

    public static string ReverseString(string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>The sheet's lines, with the commas, quotes and line breaks of quoted fields protected by markers.</summary>
    public static List<string> GetLines(string text)
    {
        text = text.Replace("\r\n", "\n").Replace("\"\"", "[_quote_]");
        var working = text;
        foreach (Match run in QuotedRun.Matches(text))
        {
            var replacement = run.Value.Replace("\"", string.Empty).Replace(",", "[_comma_]").Replace("\n", "[_newline_]");
            working = working.Replace(run.Value, replacement);
        }

        working = working.Replace("。", "。 ").Replace("、", "、 ").Replace("：", "： ").Replace("！", "！ ")
            .Replace("（", " （").Replace("）", "） ");
        return working.Trim().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>The fields of one line, trimmed, with the markers turned back into quotes, commas and line breaks.</summary>
    public static List<string> GetColumns(string line)
    {
        var fields = line.Split(',');
        var result = new List<string>(fields.Length);
        foreach (var f in fields)
        {
            result.Add(f.Trim().Replace("[_quote_]", "\"").Replace("[_comma_]", ",").Replace("[_newline_]", "\n"));
        }

        return result;
    }

    /// <summary>
    /// Builds the table from the sheets in order. A sheet whose header names a language twice is skipped; a key
    /// already seen (in this or an earlier sheet) is skipped; both are logged as errors.
    /// </summary>
    public static Dictionary<string, Dictionary<string, string>> Convert(IEnumerable<LocalizationSheet> sheets)
    {
        var table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sheet in sheets)
        {
            var lines = GetLines(sheet.Csv);
            if (lines.Count == 0)
            {
                continue;
            }

            var header = lines[0].Split(',').Select(static h => h.Trim()).ToList();
            if (header.Distinct(StringComparer.Ordinal).Count() != header.Count)
            {
                Log.Error("Duplicated languages found in `" + sheet.Name + "`. This sheet is not loaded.");
                continue;
            }

            for (var i = 1; i < header.Count; i++)
            {
                if (!table.ContainsKey(header[i]))
                {
                    table[header[i]] = new Dictionary<string, string>(StringComparer.Ordinal);
                }
            }

            for (var l = 1; l < lines.Count; l++)
            {
                var fields = GetColumns(lines[l]);
                var key = fields[0];
                if (key.Length == 0)
                {
                    continue;
                }

                if (!keys.Add(key))
                {
                    Log.Error("Duplicated key `" + key + "` found in `" + sheet.Name + "`. This key is not loaded.");
                    continue;
                }

                for (var i = 1; i < header.Count; i++)
                {
                    var texts = table[header[i]];
                    if (texts.ContainsKey(key))
                    {
                        Log.Error("Duplicated key `" + key + "` in `" + sheet.Name + "`.");
                        continue;
                    }

                    // A short line (fewer fields than languages) leaves the missing languages empty.
                    texts[key] = i < fields.Count ? fields[i] : string.Empty;
                }
            }
        }

        return table;
    }

    /// <summary>The table as compact JSON, languages and keys in order of first appearance.</summary>
    public static string ToJson(Dictionary<string, Dictionary<string, string>> table) => JsonConvert.SerializeObject(table, Formatting.None);

    /// <summary>Converts the sheets and writes "localization.json" into the save folder; returns the file written, or null.</summary>
    public static string? SaveJsonFile(IEnumerable<LocalizationSheet> sheets, string saveFolder)
    {
        var table = Convert(sheets);
        if (table.Count == 0)
        {
            Log.Warning("Dictionary is empty or null, skipping JSON save.");
            return null;
        }

        var json = ToJson(table);
        Directory.CreateDirectory(saveFolder);
        var file = Path.Combine(saveFolder, "localization.json");
        File.WriteAllText(file, json, new UTF8Encoding(false));
        Log.Info("Data saved: " + json);
        return file;
    }
}
