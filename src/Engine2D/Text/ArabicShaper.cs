using System.Text;

namespace Engine2D;

/// <summary>
/// Prepares Arabic text for a renderer that draws glyph by glyph and knows nothing of Arabic: each letter becomes
/// its contextual presentation form (isolated, final, initial or medial) by the joining types of Unicode's data,
/// lam followed by alef becomes one ligature, and vowel marks (U+064B-U+065F, U+0670) are dropped. The text stays
/// in logical order: text layout orders each line for display (<see cref="BidiResolver"/>). A zero-width joiner
/// makes its neighbours connect, a zero-width non-joiner keeps them apart, other marks are skipped over. A letter
/// that lacks the form its place asks for (hamza has no final form) stays apart from that side. Text without
/// Arabic letters comes back unchanged.
/// </summary>
public static class ArabicShaper
{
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

    /// <summary>Contextual forms and ligatures, in logical order; see the type's summary.</summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !ContainsArabic(text))
        {
            return text ?? string.Empty;
        }

        var letters = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!IsMark(c))
            {
                letters.Append(c);
            }
        }

        var s = letters.ToString();
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (!UnicodeTables.FormsOf(c, out var iso, out var fin, out var ini, out var med))
            {
                sb.Append(c);
                continue;
            }

            var prev = Neighbour(s, i, -1);
            var joinsPrev = prev >= 0 && JoinsNext(s[prev]) && JoinsPrevious(c);
            if (c == '\u0644' && i + 1 < s.Length && UnicodeTables.LamAlef(s[i + 1], joinsPrev) is var ligature && ligature != '\0')
            {
                sb.Append(ligature);
                i++;
                continue;
            }

            var next = Neighbour(s, i, 1);
            var joinsNext = next >= 0 && JoinsPrevious(s[next]) && JoinsNext(c);
            sb.Append((joinsPrev, joinsNext) switch
            {
                (true, true) when med != '\0' => med,
                (true, _) => fin,
                (false, true) => ini,
                _ => iso,
            });
        }

        return sb.ToString();
    }

    /// <summary>The nearest character before (-1) or after (+1) that is not a transparent mark, or -1.</summary>
    private static int Neighbour(string s, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < s.Length; j += step)
        {
            if (UnicodeTables.JoiningOf(s[j]) != JoiningType.T)
            {
                return j;
            }
        }

        return -1;
    }

    /// <summary>Whether a character connects to the one after it: a dual- or left-joining letter that has the form for it, or a join causer.</summary>
    private static bool JoinsNext(char c) => UnicodeTables.JoiningOf(c) switch
    {
        JoiningType.C => true,
        JoiningType.D or JoiningType.L => UnicodeTables.FormsOf(c, out _, out _, out var ini, out _) && ini != '\0',
        _ => false,
    };

    /// <summary>Whether a character connects to the one before it: a dual- or right-joining letter with a final form, or a join causer.</summary>
    private static bool JoinsPrevious(char c) => UnicodeTables.JoiningOf(c) switch
    {
        JoiningType.C => true,
        JoiningType.D or JoiningType.R => UnicodeTables.FormsOf(c, out _, out var fin, out _, out _) && fin != '\0',
        _ => false,
    };

    private static bool IsMark(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670';

    private static bool IsArabicBlock(char c) =>
        (c >= '\u0600' && c <= '\u065F') || (c >= '\u066A' && c <= '\u06EF') || (c >= '\u06FA' && c <= '\u06FF') || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFC');
}
