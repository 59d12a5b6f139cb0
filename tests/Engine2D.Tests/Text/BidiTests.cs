/*
 * Checks BidiResolver against hand-written display strings and against Unicode's conformance
 * cases, and checks that the committed UnicodeTables.cs is what the Python generator writes. The
 * hand-written cases need nothing but the code; the other two tests depend on installed data, so
 * skip.If gives the reason for not running them when a file is missing or the data's version
 * differs from UnicodeTables.UnicodeVersion. VersionOf reads that version from a data file's first
 * line. Expand turns the readable {word} patterns of the theory into the strings to compare.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine2D;
using Pindle.TestSupport;
using Xunit.Abstractions;

namespace Engine2D.Tests.TextServices;

public class BidiTests : IClassFixture<SkipReporter>
{
    private const string UnicodeData = "/usr/share/unicode";

    private readonly ITestOutputHelper output;
    private readonly SkipReporter skip;

    public BidiTests(ITestOutputHelper output, SkipReporter skip)
    {
        this.output = output;
        this.skip = skip;
    }

    // Expected display order, left to right; {word} stands for that word's letters drawn right to left.
    [Theory]
    [InlineData("النجوم 3 / 10", "10 / 3 {النجوم}")] // numbers after Arabic letters are Arabic numbers, each left to right
    [InlineData("اربح 100 XP", "XP 100 {اربح}")]
    [InlineData("نسخة (Beta) 2", "2 (Beta) {نسخة}")] // the brackets take the paragraph's direction and their mirrored glyphs
    [InlineData("اختر (A) أو (B)", "(B) {أو} (A) {اختر}")]
    [InlineData("(بيت)", "({بيت})")]
    [InlineData("مرحبا Привет", "Привет {مرحبا}")] // any left-to-right script keeps its order
    [InlineData("كلمة Ελλάδα", "Ελλάδα {كلمة}")]
    [InlineData("الساعة 12:30", "12:30 {الساعة}")]
    [InlineData("Level مرحلة 3", "Level 3 {مرحلة}")] // a left-to-right paragraph by its first letter
    [InlineData("Hello (world) 42", "Hello (world) 42")]
    [InlineData("سلام\u200D", "{سلام}")] // a joiner is not drawn
    public void Lines_take_the_standard_display_order(string text, string expected) =>
        Assert.Equal(Expand(expected), BidiResolver.ToVisual(text));

    /// <summary>
    /// Reads semicolon-separated cases: field 0 holds the codepoints in hex, field 1 the requested
    /// direction, field 2 the expected paragraph level and field 4 the expected visual order as
    /// codepoint indexes. Mismatches are collected instead of asserted one at a time, so the final
    /// message can give the total and the first ten.
    /// </summary>
    [SkippableFact]
    public void Unicode_conformance_cases_give_the_standard_order()
    {
        var file = Path.Combine(UnicodeData, "BidiCharacterTest.txt");
        const string test = nameof(Unicode_conformance_cases_give_the_standard_order);
        skip.If(!File.Exists(file), test, file + " is missing (Debian's unicode-data package installs it; .ci/run does).");
        // Expected orders follow the character properties of one Unicode version, so data of
        // another version could fail without a fault in the resolver.
        var version = VersionOf(file);
        skip.If(version != UnicodeTables.UnicodeVersion, test, $"{file} is Unicode {version}, the tables are Unicode {UnicodeTables.UnicodeVersion}.");

        var resolver = new BidiResolver();
        var order = new int[256];
        var run = 0;
        var failures = new List<string>();
        foreach (var line in File.ReadLines(file))
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var fields = line.Split(';');
            var codepoints = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            if (codepoints.Any(IsExplicitControl))
            {
                continue; // the embedding controls the resolver ignores
            }

            var text = new StringBuilder();
            // Maps each UTF-16 index to its codepoint's index, because the resolver works on
            // string positions and the file on codepoints. For U+10000 followed by U+05D0 the list
            // is 0, 0, 1.
            var unitToCodepoint = new List<int>();
            for (var k = 0; k < codepoints.Length; k++)
            {
                var s = char.ConvertFromUtf32(codepoints[k]);
                text.Append(s);
                foreach (var unused in s)
                {
                    unitToCodepoint.Add(k);
                }
            }

            var str = text.ToString();
            resolver.Resolve(str, fields[1] switch { "0" => TextDirection.LeftToRight, "1" => TextDirection.RightToLeft, _ => TextDirection.Auto });
            var count = resolver.Reorder(str, resolver.Levels, resolver.ParagraphLevel, order);
            var visual = new List<int>();
            for (var k = 0; k < count; k++)
            {
                // A surrogate pair takes two places in order but is one codepoint in the expected
                // list, so it is counted at its high half only.
                if (!char.IsLowSurrogate(str[order[k]]))
                {
                    visual.Add(unitToCodepoint[order[k]]);
                }
            }

            var expected = fields[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);
            var paragraph = int.Parse(fields[2], CultureInfo.InvariantCulture);
            run++;
            if (!visual.SequenceEqual(expected) || resolver.ParagraphLevel != paragraph)
            {
                failures.Add($"{fields[0]} ({fields[1]}): got level {resolver.ParagraphLevel} order {string.Join(" ", visual)}, expected level {paragraph} order {fields[4]}");
            }
        }

        output.WriteLine($"{run} cases (all three paragraph directions) of {file} run, {failures.Count} mismatches");
        // Without a minimum, a file whose lines were nearly all filtered out would pass with no
        // mismatches.
        Assert.True(run > 1000, "too few cases: " + run);
        Assert.True(failures.Count == 0, failures.Count + " of " + run + " cases differ, first ones:\n" + string.Join("\n", failures.Take(10)));
    }

    /// <summary>
    /// A missing content root travels through root and script as null and ends at the first
    /// skip.If, which is what justifies the null-forgiving operators further down.
    /// </summary>
    [SkippableFact]
    public void The_generated_tables_are_what_the_generator_writes_from_the_installed_data()
    {
        var content = ResourcePaths.FindContentRoot();
        var root = content == null ? null : Path.GetDirectoryName(content);
        var script = root == null ? null : Path.Combine(root, "tools", "unicode", "text_tables.py");
        const string test = nameof(The_generated_tables_are_what_the_generator_writes_from_the_installed_data);
        skip.If(script == null || !File.Exists(script), test, "tools/unicode/text_tables.py is not beside the content folder.");
        skip.If(!File.Exists(Path.Combine(UnicodeData, "UnicodeData.txt")), test, "no Unicode data under " + UnicodeData + " (Debian's unicode-data package).");
        // The version is taken from ArabicShaping.txt because VersionOf needs a heading line, and
        // UnicodeData.txt begins directly with data.
        var version = VersionOf(Path.Combine(UnicodeData, "ArabicShaping.txt"));
        skip.If(version != UnicodeTables.UnicodeVersion, test, $"the installed data is Unicode {version}, the tables are Unicode {UnicodeTables.UnicodeVersion}.");
        var python = new[] { "/usr/bin/python3", "/usr/local/bin/python3" }.FirstOrDefault(File.Exists);
        skip.If(python == null, test, "no python3 to run the generator.");

        var written = Path.Combine(Path.GetTempPath(), "pindle-unicode-" + Guid.NewGuid().ToString("N") + ".cs");
        try
        {
            using (var process = Process.Start(new ProcessStartInfo(python!, new[] { script!, "--data", UnicodeData, "--out", written }) { RedirectStandardError = true })!)
            {
                // Standard error is drained before the wait: a child that fills the pipe would
                // block on writing while the test blocked on its exit.
                var errors = process.StandardError.ReadToEnd();
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, errors);
            }

            var committed = Path.Combine(root!, "src", "Engine2D", "Text", "UnicodeTables.cs");
            Assert.True(File.ReadAllText(written) == File.ReadAllText(committed), "src/Engine2D/Text/UnicodeTables.cs is not what tools/unicode/text_tables.py writes; re-run it");
        }
        finally
        {
            File.Delete(written);
        }
    }

    private static bool IsExplicitControl(int c) => c is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>
    /// Takes what follows the last dash of the first line and drops .txt, so "# Name-1.2.3.txt"
    /// gives 1.2.3. A line without a dash gives an empty string, and an empty file makes First
    /// throw.
    /// </summary>
    private static string VersionOf(string file)
    {
        var first = File.ReadLines(file).First();
        var dash = first.LastIndexOf('-');
        return dash < 0 ? string.Empty : first[(dash + 1)..].Replace(".txt", string.Empty, StringComparison.Ordinal).Trim();
    }

    /// <summary>
    /// Copies text outside braces and reverses the UTF-16 units inside them, so "10 {abc}" becomes
    /// "10 cba". An opening brace without a closing one makes the slice length negative and throws.
    /// </summary>
    private static string Expand(string pattern)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] != '{')
            {
                sb.Append(pattern[i]);
                continue;
            }

            var close = pattern.IndexOf('}', i);
            sb.Append(pattern.AsSpan(i + 1, close - i - 1).ToArray().Reverse().ToArray());
            i = close;
        }

        return sb.ToString();
    }
}
