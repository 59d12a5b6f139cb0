/*
 * Finds the content folder, loads the localisation settings and converts their sheets, then either
 * compares the result with the table on disk or writes it. While this runs, a handler on the
 * detached log copies warnings and errors to the error writer and counts them. Exit code 2 means
 * the folder or settings could not be read, 1 a stale table, a failed write or a counted problem,
 * and 0 success.
 */
using Engine2D;
using Game;

namespace Authoring;

/// <summary>"localization": the spreadsheet's CSV sheets to the game's text table.</summary>
public static class LocalizationCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var content = Commands.FindContent(args, errors);
        if (content == null)
        {
            return 2;
        }

        var check = Array.IndexOf(args, "--check") >= 0;
        var problems = 0;
        // Kept in a variable so that the finally block removes the same delegate it added.
        LogHandler handler = (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Warning)
            {
                problems++;
                errors.WriteLine(message);
            }
        };
        Log.Detached.MessageReceived += handler;
        try
        {
            LocalizationSettings settings;
            try
            {
                // Loaded after the handler is attached, so problems logged here count too.
                // Exception types outside the filter pass to the caller, after the handler is
                // removed.
                settings = LocalizationSettings.Load(content);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Newtonsoft.Json.JsonException)
            {
                errors.WriteLine("cannot read the localisation settings: " + e.Message);
                return 2;
            }

            var folder = Path.Combine(content, settings.SaveFolder);
            if (check)
            {
                var expected = LocalizationCsv.ToJson(LocalizationCsv.Convert(settings.Sheets));
                var file = Path.Combine(folder, "localization.json");
                // A missing table reads as empty text, so it is reported as out of date unless the
                // expected text is empty too.
                var actual = File.Exists(file) ? File.ReadAllText(file) : string.Empty;
                if (actual != expected)
                {
                    errors.WriteLine(file + " is out of date; run: pindle-authoring localization");
                    return 1;
                }

                output.WriteLine(file + " is up to date");
                // A matching table still gives 1 if the conversion logged a warning or error.
                return problems == 0 ? 0 : 1;
            }

            var previous = Log.Detached.ConsoleEnabled;
            // The handler already passes warnings and errors on, so the log's own console output
            // is off during the write. The earlier setting returns even if the write throws.
            Log.Detached.ConsoleEnabled = false;
            string? written;
            try
            {
                written = LocalizationCsv.SaveJsonFile(settings.Sheets, folder);
            }
            finally
            {
                Log.Detached.ConsoleEnabled = previous;
            }

            if (written == null)
            {
                return 1;
            }

            output.WriteLine($"wrote {written} from {settings.Sheets.Count} sheet(s)");
            return problems == 0 ? 0 : 1;
        }
        finally
        {
            Log.Detached.MessageReceived -= handler;
        }
    }
}
