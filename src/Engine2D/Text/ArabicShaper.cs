using System.Text;

namespace Engine2D;

/// <summary>
/// Prepares Arabic text for a renderer that draws left to right and knows nothing of Arabic: each letter becomes
/// its contextual presentation form (isolated, final, initial or medial, from the Arabic Presentation Forms
/// tables), lam followed by alef becomes one ligature, vowel marks (U+064B-U+065F, U+0670) are dropped, and
/// each line is put in visual order, right to left, with runs of Latin letters and digits kept left to right.
/// Text without Arabic letters comes back unchanged. Lines (split at '\n') are shaped one by one, in order.
/// </summary>
public static class ArabicShaper
{
    // Letter -> presentation forms: isolated, final, initial, medial. Zero initial/medial means the letter
    // joins only the letter before it (right-joining).
    private static readonly Dictionary<char, (char Iso, char Fin, char Ini, char Med)> Forms = BuildForms();

    /// <summary>Whether the text holds any Arabic letter or mark.</summary>
    public static bool ContainsArabic(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (IsArabicBlock(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Shapes and reorders; see the type's summary.</summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !ContainsArabic(text))
        {
            return text ?? string.Empty;
        }

        var result = new StringBuilder(text.Length);
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            ShapeLine(text.AsSpan(start, end - start), result);
            if (nl < 0)
            {
                break;
            }

            result.Append('\n');
            start = nl + 1;
        }

        return result.ToString();
    }

    /// <summary>Contextual forms and ligatures only, still in logical order (marks dropped).</summary>
    public static string ShapeLogical(string text)
    {
        var sb = new StringBuilder(text.Length);
        AppendForms(StripMarks(text), sb);
        return sb.ToString();
    }

    private static void ShapeLine(ReadOnlySpan<char> line, StringBuilder output)
    {
        var logical = new StringBuilder(line.Length);
        AppendForms(StripMarks(line), logical);
        var shaped = logical.ToString();
        if (!ContainsArabic(shaped))
        {
            output.Append(shaped);
            return;
        }

        AppendVisual(shaped, output);
    }

    private static string StripMarks(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!IsMark(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static void AppendForms(string s, StringBuilder sb)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (!Forms.TryGetValue(c, out var f))
            {
                sb.Append(c);
                continue;
            }

            var prev = i > 0 ? s[i - 1] : '\0';
            var joinsPrev = JoinsForward(prev);
            if (c == '\u0644' && i + 1 < s.Length && LamAlef(s[i + 1]) is var (iso, fin) && iso != '\0')
            {
                sb.Append(joinsPrev ? fin : iso);
                i++;
                continue;
            }

            // A letter without a final form (hamza) never joins the letter before it.
            joinsPrev &= f.Fin != '\0';
            var next = i + 1 < s.Length ? s[i + 1] : '\0';
            var joinsNext = f.Ini != '\0' && Joins(next);
            sb.Append((joinsPrev, joinsNext) switch
            {
                (true, true) => f.Med,
                (true, false) => f.Fin,
                (false, true) => f.Ini,
                _ => f.Iso,
            });
        }
    }

    /// <summary>Reverses the line for right-to-left display, keeping left-to-right runs in their own order.</summary>
    private static void AppendVisual(string s, StringBuilder output)
    {
        var i = s.Length - 1;
        while (i >= 0)
        {
            if (!IsLtr(s[i]))
            {
                output.Append(Mirror(s[i]));
                i--;
                continue;
            }

            // A left-to-right run ends here; it starts at the earliest strong LTR char reachable without crossing
            // Arabic, so neutrals between two LTR chars ("12:30", "Level 3") stay inside it.
            var runEnd = i;
            var runStart = i;
            var j = i - 1;
            while (j >= 0 && !IsArabicBlock(s[j]))
            {
                if (IsLtr(s[j]))
                {
                    runStart = j;
                }

                j--;
            }

            output.Append(s, runStart, runEnd - runStart + 1);
            i = runStart - 1;
        }
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };

    private static bool IsLtr(char c) =>
        char.IsAsciiLetterOrDigit(c) || (c >= '\u00C0' && c <= '\u024F') || (c >= '\u1E00' && c <= '\u1EFF') || (c >= '\u0660' && c <= '\u0669') || (c >= '\u06F0' && c <= '\u06F9');

    private static bool IsMark(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670';

    private static bool IsArabicBlock(char c) =>
        (c >= '\u0600' && c <= '\u065F') || (c >= '\u066A' && c <= '\u06EF') || (c >= '\u06FA' && c <= '\u06FF') || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFC');

    /// <summary>Whether a letter connects to the letter after it (dual-joining letters and tatweel).</summary>
    private static bool JoinsForward(char c) => c == '\u0640' || (Forms.TryGetValue(c, out var f) && f.Ini != '\0');

    /// <summary>Whether a letter connects to the letter before it.</summary>
    private static bool Joins(char c) => c == '\u0640' || (Forms.TryGetValue(c, out var f) && f.Fin != '\0');

    private static (char Iso, char Fin) LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => ('\0', '\0'),
    };

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();

        // Right-joining letters: isolated and final only.
        void Right(char c, int iso) => d[c] = ((char)iso, (char)(iso + 1), '\0', '\0');

        // Dual-joining letters: four consecutive forms.
        void Dual(char c, int iso) => d[c] = ((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));

        d['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        Right('\u0622', 0xFE81);
        Right('\u0623', 0xFE83);
        Right('\u0624', 0xFE85);
        Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89);
        Right('\u0627', 0xFE8D);
        Dual('\u0628', 0xFE8F);
        Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95);
        Dual('\u062B', 0xFE99);
        Dual('\u062C', 0xFE9D);
        Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5);
        Right('\u062F', 0xFEA9);
        Right('\u0630', 0xFEAB);
        Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF);
        Dual('\u0633', 0xFEB1);
        Dual('\u0634', 0xFEB5);
        Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD);
        Dual('\u0637', 0xFEC1);
        Dual('\u0638', 0xFEC5);
        Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD);
        Dual('\u0641', 0xFED1);
        Dual('\u0642', 0xFED5);
        Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD);
        Dual('\u0645', 0xFEE1);
        Dual('\u0646', 0xFEE5);
        Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED);
        Right('\u0649', 0xFEEF);
        Dual('\u064A', 0xFEF1);

        // Persian letters, from Presentation Forms-A.
        Dual('\u067E', 0xFB56);
        Dual('\u0686', 0xFB7A);
        Right('\u0698', 0xFB8A);
        Dual('\u06A9', 0xFB8E);
        Dual('\u06AF', 0xFB92);
        Dual('\u06CC', 0xFBFC);
        return d;
    }
}
