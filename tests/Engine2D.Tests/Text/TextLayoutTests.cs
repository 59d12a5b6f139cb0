using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.TextServices;

public class TextLayoutTests
{
    // The fixed measurer: every character advances 0.5 x size, lines are 1.2 x size, ascent 0.8 x size.
    private static readonly FixedTextMeasurer Measurer = new();
    private static readonly FontAsset Font = new FontLibrary(GameProfile.Neutral).Default;

    private static TextSettings Settings(float size = 20, TextAnchor align = TextAnchor.UpperLeft) => new()
    {
        Font = Font,
        FontSize = size,
        Color = Color.White,
        RichText = true,
        Alignment = align,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        LineSpacing = 1,
    };

    private static List<string> Lines(TextLayout layout)
    {
        var lines = new List<string>();
        foreach (var r in layout.Runs)
        {
            if (r.Line == lines.Count)
            {
                lines.Add(r.Text);
            }
            else
            {
                lines[r.Line] += r.Text;
            }
        }

        return lines;
    }

    [Theory]
    [InlineData("one two three", 100f, "one two|three")] // 10 px a char: "one two" is 70, "one two three" 130
    [InlineData("one two three", 60f, "one|two|three")]
    [InlineData("abcdefghijkl", 50f, "abcde|fghij|kl")] // a word longer than the line breaks inside
    [InlineData("line\nbreak kept", 200f, "line|break kept")]
    [InlineData("你好世界再见", 40f, "你好|世界|再见")] // CJK breaks between characters (20 px each)
    public void Wraps_at_spaces_cjk_and_long_words(string text, float width, string expected)
    {
        var layout = new TextLayout();
        layout.Build(text, Settings(), new Rect(0, 0, width, 1000), Measurer);
        Assert.Equal(expected, string.Join("|", Lines(layout)).Replace(" |", "|"));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f - 16f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 50f + 12f - 16f)]
    [InlineData(TextAnchor.LowerRight, 70f, 24f - 16f)]
    public void Aligns_lines_in_the_rectangle(TextAnchor align, float x, float baseline)
    {
        var layout = new TextLayout();
        layout.Build("abc", Settings(align: align), new Rect(0, 0, 100, 100), Measurer);
        var run = Assert.Single(layout.Runs);
        Assert.Equal(x, run.X, 3);
        Assert.Equal(baseline, run.Baseline, 3);
    }

    [Fact]
    public void Truncates_lines_that_do_not_fit_and_best_fit_finds_the_largest_size()
    {
        var layout = new TextLayout();
        layout.Build("a\nb\nc", Settings(), new Rect(0, 0, 100, 50), Measurer);
        Assert.Equal(2, layout.LineCount);

        var s = Settings(size: 14);
        s.BestFit = true;
        s.MinSize = 10;
        s.MaxSize = 60;

        // "hello world" at size n: 5.5n wide on one line (1.2n tall), or 2.5n wide on two lines (2.4n tall).
        layout.Build("hello world", s, new Rect(0, 0, 200, 60), Measurer);
        Assert.Equal(36f, layout.FontSizeUsed);
        Assert.Equal(1, layout.LineCount);
        layout.Build("hello world", s, new Rect(0, 0, 100, 100), Measurer);
        Assert.Equal(40f, layout.FontSizeUsed);
        Assert.Equal(2, layout.LineCount);
    }

    [Fact]
    public void Rich_text_splits_runs_by_colour_weight_and_size()
    {
        var layout = new TextLayout();
        layout.Build("Get <color=#FF000080>3</color> <b>stars</b> <size=40>now</size> <color=red>!</color><unknown>", Settings(), new Rect(0, 0, 1000, 100), Measurer);
        var runs = layout.Runs;
        Assert.Equal(new[] { "Get ", "3", " ", "stars", " ", "now", " ", "!", "<unknown>" }, runs.Select(r => r.Text).ToArray());
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[1].Color);
        Assert.True(runs[3].Bold);
        Assert.Equal(40f, runs[5].Size);
        Assert.Equal(Color.Red, runs[7].Color);
        Assert.Equal(40f, runs[1].X, 3);

        // The big run sets the line's ascent: the baseline drops to 0.8 x 40 below the top.
        Assert.Equal(100f - 32f, runs[0].Baseline, 3);
        Assert.Equal("Get 3 stars now !<unknown>", layout.PlainText);
    }

    [Theory]
    [InlineData("abc", 30f)]
    [InlineData("Tie\u0301ng", 50f)] // a combining accent takes no room
    [InlineData("ไก่", 20f)] // the Thai tone mark sits on its consonant
    [InlineData("你好", 40f)] // wide characters take two
    public void Fixed_measurer_widths(string text, float width) =>
        Assert.Equal(width, Measurer.MeasureWidth(Font, 20, text));

    [Fact]
    public void Preferred_size_is_unwrapped_width_and_wrapped_height()
    {
        var layout = new TextLayout();
        var size = layout.Preferred("one two three", Settings(), 100f, Measurer);
        Assert.Equal(new Vector2(130, 48), size);
    }

    [Theory]
    [InlineData("واحد اثنان ثلاثة", 100f, "{واحد اثنان}|{ثلاثة}")] // the first words on the first line, each line right to left
    [InlineData("اربح 100 XP الآن", 120f, "XP 100 {اربح}|{الآن}")]
    [InlineData("one two ثلاثة", 100f, "one two|{ثلاثة}")]
    public void Right_to_left_text_breaks_in_logical_order_and_orders_each_line(string text, float width, string expected)
    {
        var layout = new TextLayout();
        layout.Build(text, Settings(), new Rect(0, 0, width, 1000), Measurer);
        Assert.Equal(Reversed(expected), string.Join("|", Lines(layout)));
    }

    [Fact]
    public void Right_to_left_runs_come_left_to_right_with_their_styles()
    {
        var layout = new TextLayout();
        layout.Build("<color=red>أحمر</color> أزرق (1)", Settings(), new Rect(0, 0, 1000, 100), Measurer);
        var runs = layout.Runs;
        Assert.Equal(new[] { "(1) " + Reversed("{أزرق} "), Reversed("{أحمر}") }, runs.Select(r => r.Text));
        Assert.Equal(new[] { 0f, 90f }, runs.Select(r => r.X)); // 10 px a character
        Assert.True(runs[1].FromMarkup);
        Assert.False(runs[0].FromMarkup);
    }

    [Fact]
    public void The_games_arabic_texts_display_as_they_always_have_on_one_line()
    {
        // Each game text (a number in its placeholder) beside the display string it was checked to have.
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "arabic-table-display.json");
        var pairs = System.Text.Json.JsonSerializer.Deserialize<string[][]>(File.ReadAllText(path))!;
        var settings = Settings();
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        var layout = new TextLayout();
        var differ = new List<string>();
        foreach (var pair in pairs)
        {
            layout.Build(ArabicShaper.Shape(pair[0]), settings, new Rect(0, 0, 100, 100), Measurer);
            var lines = Lines(layout);
            lines.AddRange(Enumerable.Repeat(string.Empty, layout.LineCount - lines.Count)); // empty lines have no runs
            var shown = string.Join("\n", lines);
            if (shown != pair[1])
            {
                differ.Add(pair[0] + " -> " + shown + " (was " + pair[1] + ")");
            }
        }

        Assert.True(pairs.Length > 50);
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    /// <summary>A pattern with each {word} turned round, as a right-to-left word is drawn.</summary>
    private static string Reversed(string pattern) => System.Text.RegularExpressions.Regex.Replace(pattern, "{([^}]*)}", m => new string(m.Groups[1].Value.Reverse().ToArray()));
}
