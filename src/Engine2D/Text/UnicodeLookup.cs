namespace Engine2D;

/// <summary>Look-ups into the generated tables of <see cref="UnicodeTables"/>.</summary>
internal static partial class UnicodeTables
{
    /// <summary>A code point's bidirectional class.</summary>
    public static BidiClass BidiClassOf(int codepoint)
    {
        if (codepoint < 0x80)
        {
            return AsciiBidi[codepoint];
        }

        return (BidiClass)BidiRunClasses[RunOf(BidiStarts, codepoint)];
    }

    /// <summary>A code point's Arabic joining type.</summary>
    public static JoiningType JoiningOf(int codepoint) => (JoiningType)JoiningRunTypes[RunOf(JoiningStarts, codepoint)];

    /// <summary>The character whose glyph mirrors this one's, or the character itself when it has none.</summary>
    public static int MirrorOf(int codepoint)
    {
        var i = RowOf(MirrorPairs, 2, codepoint);
        return i < 0 ? codepoint : MirrorPairs[i + 1];
    }

    /// <summary>Whether a code point is a paired bracket; <paramref name="pair"/> is its other half.</summary>
    public static bool IsBracket(int codepoint, out int pair, out bool opening)
    {
        var triples = BracketTriples;
        var i = RowOf(triples, 3, codepoint);
        pair = i < 0 ? codepoint : triples[i + 1];
        opening = i >= 0 && triples[i + 2] != 0;
        return i >= 0;
    }

    /// <summary>A letter's presentation forms (a missing form is '\0'); false when the letter has none.</summary>
    public static bool FormsOf(char letter, out char isolated, out char final, out char initial, out char medial)
    {
        var i = FormBases.BinarySearch(letter);
        if (i < 0)
        {
            isolated = final = initial = medial = '\0';
            return false;
        }

        var forms = PresentationForms.Slice(i * 4, 4);
        isolated = forms[0];
        final = forms[1];
        initial = forms[2];
        medial = forms[3];
        return true;
    }

    /// <summary>The lam-alef ligature of lam followed by this alef (isolated or final), or '\0'.</summary>
    public static char LamAlef(char alef, bool final)
    {
        var triples = LamAlefTriples;
        for (var i = 0; i < triples.Length; i += 3)
        {
            if (triples[i] == alef)
            {
                return triples[i + (final ? 2 : 1)];
            }
        }

        return '\0';
    }

    private static readonly BidiClass[] AsciiBidi = BuildAscii();

    private static BidiClass[] BuildAscii()
    {
        var a = new BidiClass[0x80];
        for (var c = 0; c < a.Length; c++)
        {
            a[c] = (BidiClass)BidiRunClasses[RunOf(BidiStarts, c)];
        }

        return a;
    }

    /// <summary>Where the row whose first value is <paramref name="key"/> starts, in a table of rows sorted by it, or -1.</summary>
    private static int RowOf(ReadOnlySpan<int> table, int stride, int key)
    {
        var lo = 0;
        var hi = (table.Length / stride) - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var c = table[mid * stride];
            if (c == key)
            {
                return mid * stride;
            }

            if (c < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    /// <summary>The run (of a table of run starts beginning at 0) that holds a code point.</summary>
    private static int RunOf(ReadOnlySpan<int> starts, int codepoint)
    {
        var i = starts.BinarySearch(codepoint);
        return i >= 0 ? i : ~i - 1;
    }
}
