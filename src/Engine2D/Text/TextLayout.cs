using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine2D;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or between CJK characters) to fit the width.</summary>
    Wrap,

    /// <summary>Lines run past the width.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height entirely are not drawn.</summary>
    Truncate,

    /// <summary>Lines run past the height.</summary>
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Everything text layout needs besides the text itself.</summary>
public struct TextSettings
{
    public FontAsset Font;
    public float FontSize;
    public Color Color;
    public bool Bold;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool BestFit;
    public float MinSize;
    public float MaxSize;

    /// <summary>Whether a layout made with the other settings still holds (the colour is applied when drawing, so it does not count).</summary>
    public readonly bool SameAs(in TextSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && Bold == o.Bold && RichText == o.RichText && Alignment == o.Alignment
        && HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow && LineSpacing == o.LineSpacing && BestFit == o.BestFit
        && MinSize == o.MinSize && MaxSize == o.MaxSize;
}

/// <summary>
/// One run of laid-out text: one line's stretch of one style, with its baseline start in the rectangle's space.
/// <see cref="Color"/> is the markup's colour when <see cref="FromMarkup"/>, else the settings' colour at layout time;
/// use <see cref="ColorWith"/> to colour it for the text's current colour.
/// </summary>
public readonly record struct LayoutRun(string Text, float X, float Baseline, Color Color, float Size, bool Bold, int Line, bool FromMarkup)
{
    /// <summary>The run's colour under a text colour: markup colours keep their own and take the text's alpha.</summary>
    public Color ColorWith(Color textColor) => FromMarkup ? Color.WithAlpha(Color.A * textColor.A) : textColor;
}

/// <summary>
/// Lays text out in a rectangle: rich-text markup (&lt;color=#RRGGBB(AA)&gt;, &lt;color=red&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; and their closing tags; anything else stays literal), line breaks, wrapping, best fit, line
/// spacing and the nine alignments. Results are in the rectangle's own space (y up). Text with right-to-left
/// letters is resolved paragraph by paragraph (at '\n') by the bidirectional algorithm, broken into lines in logical
/// order, and each line is then put in display order (<see cref="BidiResolver"/>): runs come out left to right, in
/// the glyphs to draw. The layout keeps its lists and only allocates when the text or its settings change, which the
/// owner checks with <see cref="IsCurrent"/>.
/// </summary>
public sealed class TextLayout
{
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private readonly List<Style> styles = new();
    private readonly List<LayoutRun> runs = new();
    private readonly List<Line> lines = new();
    private readonly StringBuilder plain = new();
    private readonly List<int> styleOf = new();
    private readonly StringBuilder runText = new();
    private BidiResolver? bidi;
    private sbyte[] levels = Array.Empty<sbyte>();
    private sbyte[] paragraphLevels = Array.Empty<sbyte>();
    private int[] order = Array.Empty<int>();
    private string plainText = string.Empty;
    private bool hasBidi;
    private string? parsedText;
    private bool parsedRich;
    private string? builtText;
    private TextSettings builtSettings;
    private Vector2 builtSize;
    private ITextMeasurer? builtMeasurer;

    /// <summary>The runs of the last layout, in reading order.</summary>
    public IReadOnlyList<LayoutRun> Runs => runs;

    /// <summary>Lines laid out (after truncation).</summary>
    public int LineCount { get; private set; }

    /// <summary>The font size used (the best-fit size when best fit is on).</summary>
    public float FontSizeUsed { get; private set; }

    /// <summary>Width of the widest line and height of all lines kept.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The text without markup.</summary>
    public string PlainText => plain.ToString();

    /// <summary>Whether the last layout was made for exactly these inputs.</summary>
    public bool IsCurrent(string text, in TextSettings settings, Vector2 rectSize, ITextMeasurer measurer) =>
        ReferenceEquals(text, builtText) && builtSettings.SameAs(settings) && rectSize == builtSize && ReferenceEquals(measurer, builtMeasurer);

    /// <summary>Lays the text out in a rectangle of the given size, centred on its own origin as the rect says.</summary>
    public void Build(string text, in TextSettings settings, Rect rect, ITextMeasurer measurer)
    {
        builtText = text;
        builtSettings = settings;
        builtSize = rect.Size;
        builtMeasurer = measurer;
        Parse(text, settings.RichText);
        runs.Clear();
        var size = settings.FontSize;
        if (settings.BestFit)
        {
            size = FindBestFit(settings, rect.Size, measurer);
        }

        FontSizeUsed = size;
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        BreakLines(settings, size, wrapWidth, measurer);
        var keep = lines.Count;
        var height = 0f;
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var h = lines[i].Height;
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && height + h > rect.Height + 0.01f)
            {
                keep = i;
                break;
            }

            height += h;
            widest = MathF.Max(widest, lines[i].Width);
        }

        LineCount = keep;
        Size = new Vector2(widest, height);
        var anchor = (int)settings.Alignment;
        var ax = (anchor % 3) * 0.5f;
        var ay = (anchor / 3) * 0.5f;
        var top = rect.YMax - ((rect.Height - height) * ay);
        for (var li = 0; li < keep; li++)
        {
            var line = lines[li];
            var x = rect.XMin + ((rect.Width - line.Width) * ax);
            var baseline = top - line.Ascent;
            EmitRuns(line, li, x, baseline, settings, size, measurer);
            top -= line.Height;
        }
    }

    /// <summary>The width the text wants without wrapping, and the height it wants wrapped at <paramref name="width"/>, at the set size.</summary>
    public Vector2 Preferred(string text, in TextSettings settings, float width, ITextMeasurer measurer)
    {
        Parse(text, settings.RichText);
        BreakLines(settings, settings.FontSize, float.PositiveInfinity, measurer);
        var w = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            w = MathF.Max(w, lines[i].Width);
        }

        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        BreakLines(settings, settings.FontSize, wrap, measurer);
        var h = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            h += lines[i].Height;
        }

        builtText = null;
        return new Vector2(w, h);
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    private static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uFF00' and <= '\uFFEF' or >= '\u0E00' and <= '\u0E7F';

    private float FindBestFit(in TextSettings settings, Vector2 box, ITextMeasurer measurer)
    {
        var lo = (int)MathF.Max(1, MathF.Floor(settings.MinSize));
        var hi = (int)MathF.Max(lo, MathF.Floor(settings.MaxSize));
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            BreakLines(settings, mid, wrapWidth, measurer);
            var h = 0f;
            var w = 0f;
            var brokeWord = false;
            for (var i = 0; i < lines.Count; i++)
            {
                h += lines[i].Height;
                w = MathF.Max(w, lines[i].Width);
                brokeWord |= lines[i].BrokeWord;
            }

            if (h <= box.Y + 0.01f && w <= box.X + 0.01f && !brokeWord)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private float CharSize(int index, float baseSize)
    {
        var s = styles[styleOf[index]];
        return s.Size > 0 ? s.Size : baseSize;
    }

    private float CharWidth(int index, in TextSettings settings, float baseSize, ITextMeasurer measurer)
    {
        var c = plain[index];
        if (char.IsLowSurrogate(c) || (hasBidi && levels[index] < 0))
        {
            return 0f;
        }

        Span<char> one = stackalloc char[2];
        one[0] = c;
        var len = 1;
        if (char.IsHighSurrogate(c) && index + 1 < plain.Length)
        {
            one[1] = plain[index + 1];
            len = 2;
        }

        var bold = settings.Bold || styles[styleOf[index]].Bold;
        return measurer.MeasureWidth(settings.Font, CharSize(index, baseSize), one[..len], bold);
    }

    private void BreakLines(in TextSettings settings, float size, float maxWidth, ITextMeasurer measurer)
    {
        lines.Clear();
        var n = plain.Length;
        var lineStart = 0;
        var x = 0f;
        var breakEnd = -1;
        var breakNext = -1;
        var i = 0;
        while (i <= n)
        {
            if (i == n || plain[i] == '\n')
            {
                AddLine(lineStart, i, settings, size, measurer, false);
                lineStart = i + 1;
                x = 0f;
                breakEnd = -1;
                i++;
                continue;
            }

            var c = plain[i];
            var w = CharWidth(i, settings, size, measurer);
            if (c != ' ' && x + w > maxWidth + 0.01f && i > lineStart)
            {
                if (breakEnd > lineStart)
                {
                    AddLine(lineStart, breakEnd, settings, size, measurer, false);
                    lineStart = breakNext;
                }
                else
                {
                    AddLine(lineStart, i, settings, size, measurer, true);
                    lineStart = i;
                }

                breakEnd = -1;
                x = 0f;
                for (var k = lineStart; k < i; k++)
                {
                    x += CharWidth(k, settings, size, measurer);
                }

                continue;
            }

            x += w;
            if (c == ' ')
            {
                breakEnd = i;
                breakNext = i + 1;
            }
            else if (IsCjk(c))
            {
                breakEnd = i + 1;
                breakNext = i + 1;
            }

            i++;
        }
    }

    private void AddLine(int start, int end, in TextSettings settings, float size, ITextMeasurer measurer, bool brokeWord)
    {
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && plain[visibleEnd - 1] == ' ')
        {
            visibleEnd--;
        }

        var maxSize = 0f;
        for (var k = start; k < end; k++)
        {
            if (k < visibleEnd)
            {
                width += CharWidth(k, settings, size, measurer);
            }

            maxSize = MathF.Max(maxSize, CharSize(k, size));
        }

        if (maxSize <= 0)
        {
            maxSize = size;
        }

        var spacing = settings.LineSpacing <= 0 ? 1f : settings.LineSpacing;
        lines.Add(new Line(start, end, width, measurer.LineHeight(settings.Font, maxSize) * spacing, measurer.Ascent(settings.Font, maxSize), brokeWord));
    }

    private void EmitRuns(Line line, int lineIndex, float x, float baseline, in TextSettings settings, float size, ITextMeasurer measurer)
    {
        if (hasBidi)
        {
            EmitVisualRuns(line, lineIndex, x, baseline, settings, size, measurer);
            return;
        }

        var k = line.Start;
        while (k < line.End)
        {
            var style = styleOf[k];
            var runStart = k;
            var runX = x;
            while (k < line.End && styleOf[k] == style)
            {
                x += CharWidth(k, settings, size, measurer);
                k++;
            }

            var s = styles[style];
            var color = s.HasColor ? s.Color : settings.Color;
            var runSize = s.Size > 0 ? s.Size : size;
            runs.Add(new LayoutRun(plain.ToString(runStart, k - runStart), runX, baseline, color, runSize, settings.Bold || s.Bold, lineIndex, s.HasColor));
        }
    }

    /// <summary>A line's runs in display order: characters in the order the resolver gives, cut where the style changes.</summary>
    private void EmitVisualRuns(Line line, int lineIndex, float x, float baseline, in TextSettings settings, float size, ITextMeasurer measurer)
    {
        var end = line.End;
        while (end > line.Start && plain[end - 1] == ' ')
        {
            end--;
        }

        var count = bidi!.Reorder(plainText.AsSpan(line.Start, end - line.Start), levels.AsSpan(line.Start, end - line.Start), paragraphLevels[line.Start], order);
        var k = 0;
        while (k < count)
        {
            var style = styleOf[line.Start + order[k]];
            var runX = x;
            runText.Clear();
            while (k < count && styleOf[line.Start + order[k]] == style)
            {
                var i = line.Start + order[k];
                runText.Append(BidiResolver.Glyph(plain[i], levels[i]));
                x += CharWidth(i, settings, size, measurer);
                k++;
            }

            var s = styles[style];
            var color = s.HasColor ? s.Color : settings.Color;
            var runSize = s.Size > 0 ? s.Size : size;
            runs.Add(new LayoutRun(runText.ToString(), runX, baseline, color, runSize, settings.Bold || s.Bold, lineIndex, s.HasColor));
        }
    }

    /// <summary>Resolves the bidirectional levels of the plain text, paragraph by paragraph, when it has anything right to left.</summary>
    private void ResolveLevels()
    {
        plainText = plain.ToString();
        hasBidi = BidiResolver.HasRightToLeft(plainText);
        if (!hasBidi)
        {
            return;
        }

        bidi ??= new BidiResolver();
        var n = plainText.Length;
        if (levels.Length < n)
        {
            levels = new sbyte[n];
            paragraphLevels = new sbyte[n];
            order = new int[n];
        }

        var start = 0;
        while (start <= n)
        {
            var nl = plainText.IndexOf('\n', start);
            var end = nl < 0 ? n : nl;
            bidi.Resolve(plainText.AsSpan(start, end - start), TextDirection.Auto);
            bidi.Levels.CopyTo(levels.AsSpan(start));
            paragraphLevels.AsSpan(start, end - start).Fill((sbyte)bidi.ParagraphLevel);
            if (nl < 0)
            {
                break;
            }

            levels[nl] = (sbyte)bidi.ParagraphLevel;
            paragraphLevels[nl] = (sbyte)bidi.ParagraphLevel;
            start = nl + 1;
        }
    }

    private void Parse(string text, bool rich)
    {
        if (ReferenceEquals(text, parsedText) && rich == parsedRich)
        {
            return;
        }

        parsedText = text;
        parsedRich = rich;
        plain.Clear();
        styleOf.Clear();
        styles.Clear();
        styles.Add(default);
        var stack = new List<int> { 0 };
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\r')
            {
                i++;
                continue;
            }

            if (rich && c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), stack))
                {
                    i = close + 1;
                    continue;
                }
            }

            plain.Append(c);
            styleOf.Add(stack[^1]);
            i++;
        }

        ResolveLevels();
    }

    private bool TryTag(ReadOnlySpan<char> tag, List<int> stack)
    {
        var current = styles[stack[^1]];
        if (tag.Length > 0 && tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (!(name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase)
                || name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("size", StringComparison.OrdinalIgnoreCase)))
            {
                return false;
            }

            if (stack.Count > 1)
            {
                stack.RemoveAt(stack.Count - 1);
            }

            return true;
        }

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            current.Bold = true;
            return Push(current, stack);
        }

        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            return Push(current, stack);
        }

        var eq = tag.IndexOf('=');
        if (eq <= 0)
        {
            return false;
        }

        var key = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            var str = value.ToString();
            if (!(str.StartsWith('#') && Color.TryParseHtml(str, out var col)) && !NamedColors.TryGetValue(str, out col))
            {
                return false;
            }

            current.Color = col;
            current.HasColor = true;
            return Push(current, stack);
        }

        if (key.Equals("size", StringComparison.OrdinalIgnoreCase) && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) && px > 0)
        {
            current.Size = px;
            return Push(current, stack);
        }

        return false;
    }

    private bool Push(Style style, List<int> stack)
    {
        styles.Add(style);
        stack.Add(styles.Count - 1);
        return true;
    }

    private struct Style
    {
        public Color Color;
        public bool HasColor;
        public bool Bold;
        public float Size;
    }

    private readonly record struct Line(int Start, int End, float Width, float Height, float Ascent, bool BrokeWord);
}
