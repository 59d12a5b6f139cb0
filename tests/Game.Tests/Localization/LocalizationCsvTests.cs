/*
 * Feeds small handwritten sheets through the CSV converter and checks the resulting table,
 * language to key to text, along with the messages logged for rejected input. A sheet's header
 * names the key column first and the languages after it. The game host is there for its message
 * count, read once a conversion is done. The last test carries the table on to a JSON file and
 * back through LocalizationManager.Parse.
 */
namespace Game.Tests.Localization;

public sealed class LocalizationCsvTests : IDisposable
{
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    private static LocalizationSheet Sheet(string name, string csv) => new() { Name = name, Csv = csv };

    [Fact]
    public void Quoted_fields_keep_commas_doubled_quotes_and_line_breaks()
    {
        // Within quotes a doubled quote stands for one and CR LF comes out as a single line feed;
        // unquoted fields lose their outer spaces, and the blank row adds no key.
        var csv = "Key,English,Vietnamese\r\n" +
                  "UI.Hello,\"Hello, \"\"friend\"\"\",\"Xin chào, bạn\"\r\n" +
                  "UI.Two,\"first line\r\nsecond line\",Hai\r\n" +
                  "\r\n" +
                  "UI.Plain, spaced ,  Thường  \r\n";
        var table = LocalizationCsv.Convert(new[] { Sheet("UI", csv) });

        Assert.Equal(new[] { "English", "Vietnamese" }, table.Keys);
        Assert.Equal("Hello, \"friend\"", table["English"]["UI.Hello"]);
        Assert.Equal("Xin chào, bạn", table["Vietnamese"]["UI.Hello"]);
        Assert.Equal("first line\nsecond line", table["English"]["UI.Two"]);
        Assert.Equal("spaced", table["English"]["UI.Plain"]);
        Assert.Equal("Thường", table["Vietnamese"]["UI.Plain"]);
        Assert.Equal(new[] { "UI.Hello", "UI.Two", "UI.Plain" }, table["English"].Keys);
    }

    [Fact]
    public void East_asian_punctuation_gets_break_spaces()
    {
        var lines = LocalizationCsv.GetLines("Key,Japanese\nk,はい。いいえ！（注）");
        // One space follows the full stop, two stand between the exclamation mark and the opening
        // bracket, and the closing bracket at the end of the line gets none. Index 1 is the first
        // line after the header.
        Assert.Equal("k,はい。 いいえ！  （注）", lines[1]);
    }

    [Fact]
    public void A_sheet_naming_a_language_twice_is_skipped_whole()
    {
        var table = LocalizationCsv.Convert(new[]
        {
            Sheet("Levels", "Key,English,English\ntitle_lv0,A,B"),
            Sheet("UI", "Key,English\nUI.Level,Level {0}"),
        });

        Assert.Equal(1, game.Count("Duplicated languages found in `Levels`. This sheet is not loaded."));
        // Only the faulty sheet is lost: title_lv0 is absent, while the sheet after it loads
        // normally.
        Assert.Equal(new[] { "UI.Level" }, table["English"].Keys);
    }

    [Fact]
    public void A_key_seen_in_an_earlier_sheet_or_line_is_skipped_with_its_error()
    {
        var table = LocalizationCsv.Convert(new[]
        {
            Sheet("UI", "Key,English\nUI.Level,Level {0}\nUI.Level,Again"),
            Sheet("More", "Key,English,German\nUI.Level,Other,Andere\nUI.Time,Time,Zeit\n,no key,kein"),
        });

        Assert.Equal(1, game.Count("Duplicated key `UI.Level` found in `UI`. This key is not loaded."));
        Assert.Equal(1, game.Count("Duplicated key `UI.Level` found in `More`. This key is not loaded."));
        Assert.Equal("Level {0}", table["English"]["UI.Level"]);
        // The repeated UI.Level is dropped for German too, although the first sheet had no German
        // text for it, and the row with an empty key adds nothing.
        Assert.Equal(new[] { "UI.Time" }, table["German"].Keys);
    }

    [Fact]
    public void A_short_line_leaves_its_missing_languages_empty()
    {
        var table = LocalizationCsv.Convert(new[] { Sheet("UI", "Key,English,German\nUI.Time,Time") });
        Assert.Equal(string.Empty, table["German"]["UI.Time"]);
    }

    [Fact]
    public void Saving_writes_compact_json_that_the_game_reads_back_and_skips_an_empty_table()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pindle-csv-" + Guid.NewGuid().ToString("N"));
        try
        {
            // An empty table gives null instead of a path, so the folder may not exist when the
            // cleanup below runs.
            Assert.Null(LocalizationCsv.SaveJsonFile(new[] { Sheet("Empty", string.Empty) }, folder));
            Assert.Equal(1, game.Count("Dictionary is empty or null, skipping JSON save."));

            var file = LocalizationCsv.SaveJsonFile(new[] { Sheet("UI", "Key,English,Vietnamese\nUI.Level,Level {0},Màn {0}") }, folder);
            var json = File.ReadAllText(file!);
            // Compared as exact text: no spaces between tokens, languages and keys in sheet order,
            // and accented letters written as they are, not escaped.
            Assert.Equal("{\"English\":{\"UI.Level\":\"Level {0}\"},\"Vietnamese\":{\"UI.Level\":\"Màn {0}\"}}", json);
            Assert.Equal("Màn {0}", LocalizationManager.Parse(json)!["Vietnamese"]["UI.Level"]);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
