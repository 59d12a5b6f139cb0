namespace Engine2D;

/// <summary>Which way a paragraph runs.</summary>
public enum TextDirection
{
    /// <summary>The way of the paragraph's first strong letter; left to right when it has none.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// Puts text in display order by the Unicode Bidirectional Algorithm: character types from Unicode's data, the
/// paragraph level (P2, P3), the weak types (W1-W7), bracket pairs (N0), neutrals (N1, N2), implicit levels (I1, I2),
/// then per line the reset of trailing white space and separators (L1) and the reversal by levels (L2). Characters
/// at odd levels that have a mirrored glyph take it (L4).
/// Explicit embedding, override and isolate controls (U+202A-U+202E, U+2066-U+2069) are ignored: like the boundary
/// neutrals (zero-width joiners, soft hyphen) they are left out of the levels and of the display order, so a
/// paragraph is one run at its own level. A resolver keeps its working arrays, so re-resolving allocates nothing
/// once they are big enough.
/// </summary>
public sealed class BidiResolver
{
    /// <summary>Deepest bracket nesting followed (BD16).</summary>
    private const int MaxBracketDepth = 63;

    private BidiClass[] original = new BidiClass[64];
    private BidiClass[] types = new BidiClass[64];
    private int[] kept = new int[64];
    private sbyte[] levels = new sbyte[64];
    private sbyte[] lineLevels = new sbyte[64];
    private (int Open, int Close)[] pairs = new (int, int)[16];
    private (int Bracket, int Position)[] openers = new (int, int)[MaxBracketDepth];
    private int length;

    /// <summary>The level of the paragraph last resolved: 0 (left to right) or 1.</summary>
    public int ParagraphLevel { get; private set; }

    /// <summary>Each character's level in the paragraph last resolved; -1 for characters left out (controls, joiners).</summary>
    public ReadOnlySpan<sbyte> Levels => levels.AsSpan(0, length);

    /// <summary>Whether a text has anything right-to-left: without it, every paragraph keeps its logical order.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < '\u0590')
            {
                continue;
            }

            if (UnicodeTables.BidiClassOf(CodepointAt(text, i)) is BidiClass.R or BidiClass.AL or BidiClass.AN or BidiClass.RLE or BidiClass.RLO or BidiClass.RLI)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The glyph drawn for a character at a level: its mirror at odd levels ("(" for ")"), else itself.</summary>
    public static char Glyph(char c, int level) => (level & 1) == 1 ? (char)UnicodeTables.MirrorOf(c) : c;

    /// <summary>The text in display order, paragraph (line, at '\n') by paragraph, with mirrored glyphs; controls left out.</summary>
    public static string ToVisual(string text, TextDirection direction = TextDirection.Auto)
    {
        if (!HasRightToLeft(text) && direction != TextDirection.RightToLeft)
        {
            return text;
        }

        var resolver = new BidiResolver();
        var result = new System.Text.StringBuilder(text.Length);
        var order = new int[text.Length];
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var line = text.AsSpan(start, end - start);
            resolver.Resolve(line, direction);
            var count = resolver.Reorder(line, resolver.Levels, resolver.ParagraphLevel, order);
            for (var k = 0; k < count; k++)
            {
                var i = order[k];
                result.Append(Glyph(line[i], resolver.Levels[i]));
            }

            if (nl < 0)
            {
                return result.ToString();
            }

            result.Append('\n');
            start = nl + 1;
        }
    }

    /// <summary>Resolves the levels of one paragraph (a text without line breaks); read them from <see cref="Levels"/>.</summary>
    public void Resolve(ReadOnlySpan<char> paragraph, TextDirection direction)
    {
        var n = paragraph.Length;
        Grow(n);
        length = n;
        for (var i = 0; i < n; i++)
        {
            var cls = UnicodeTables.BidiClassOf(CodepointAt(paragraph, i));
            original[i] = cls;
            if (char.IsHighSurrogate(paragraph[i]) && i + 1 < n && char.IsLowSurrogate(paragraph[i + 1]))
            {
                original[++i] = cls;
            }
        }

        ParagraphLevel = direction switch
        {
            TextDirection.LeftToRight => 0,
            TextDirection.RightToLeft => 1,
            _ => FirstStrongLevel(),
        };

        // X9: controls and boundary neutrals are left out; everything else is one sequence at the paragraph level.
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (IsLeftOut(original[i]))
            {
                levels[i] = -1;
                continue;
            }

            kept[m] = i;
            types[m] = original[i];
            m++;
        }

        var level = ParagraphLevel;
        var sos = (level & 1) == 0 ? BidiClass.L : BidiClass.R;
        var t = types.AsSpan(0, m);
        ResolveWeak(t, sos);
        ResolveBrackets(paragraph, t, sos, level);
        ResolveNeutrals(t, sos, level);
        for (var k = 0; k < m; k++)
        {
            levels[kept[k]] = (sbyte)Implicit(t[k], level);
        }
    }

    /// <summary>
    /// Fills <paramref name="order"/> with the indices of a line's characters in display order, left to right, and returns
    /// how many it wrote (characters left out are not listed). <paramref name="lineLevels"/> are the line's stretch of
    /// its paragraph's <see cref="Levels"/>; a surrogate pair stays in its own order.
    /// </summary>
    public int Reorder(ReadOnlySpan<char> line, ReadOnlySpan<sbyte> lineLevels, int paragraphLevel, Span<int> order)
    {
        var n = line.Length;
        if (this.lineLevels.Length < n)
        {
            this.lineLevels = new sbyte[Math.Max(n, this.lineLevels.Length * 2)];
        }

        var lv = this.lineLevels.AsSpan(0, n);
        lineLevels[..n].CopyTo(lv);

        // L1: separators, and white space before them or at the end of the line, go back to the paragraph level.
        var trailing = true;
        for (var i = n - 1; i >= 0; i--)
        {
            if (lv[i] < 0)
            {
                continue;
            }

            var cls = UnicodeTables.BidiClassOf(CodepointAt(line, i));
            if (cls is BidiClass.S or BidiClass.B)
            {
                lv[i] = (sbyte)paragraphLevel;
                trailing = true;
            }
            else if (trailing && cls is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI)
            {
                lv[i] = (sbyte)paragraphLevel;
            }
            else
            {
                trailing = false;
            }
        }

        var count = 0;
        var highest = 0;
        var lowestOdd = int.MaxValue;
        for (var i = 0; i < n; i++)
        {
            if (lv[i] < 0 || char.IsLowSurrogate(line[i]))
            {
                continue;
            }

            order[count++] = i;
            highest = Math.Max(highest, lv[i]);
            if ((lv[i] & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, lv[i]);
            }
        }

        // L2: from the highest level down to the lowest odd one, reverse every run at that level or higher.
        for (var level = highest; level >= lowestOdd; level--)
        {
            var k = 0;
            while (k < count)
            {
                if (lv[order[k]] < level)
                {
                    k++;
                    continue;
                }

                var end = k;
                while (end < count && lv[order[end]] >= level)
                {
                    end++;
                }

                order[k..end].Reverse();
                k = end;
            }
        }

        // A surrogate pair's low half follows its high half wherever the pair went.
        var total = count;
        for (var k = count - 1; k >= 0; k--)
        {
            var i = order[k];
            if (char.IsHighSurrogate(line[i]) && i + 1 < n && char.IsLowSurrogate(line[i + 1]))
            {
                total++;
            }
        }

        for (int k = count - 1, w = total - 1; k >= 0; k--)
        {
            var i = order[k];
            if (char.IsHighSurrogate(line[i]) && i + 1 < n && char.IsLowSurrogate(line[i + 1]))
            {
                order[w--] = i + 1;
            }

            order[w--] = i;
        }

        return total;
    }

    private static int CodepointAt(ReadOnlySpan<char> text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[i + 1]);
        }

        return c;
    }

    private static bool IsLeftOut(BidiClass c) => c is BidiClass.BN or BidiClass.LRE or BidiClass.LRO or BidiClass.RLE or BidiClass.RLO
        or BidiClass.PDF or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    /// <summary>The strong direction a resolved type counts as (numbers count as right to left), or ON for none.</summary>
    private static BidiClass StrongOf(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    private static int Implicit(BidiClass t, int level)
    {
        if ((level & 1) == 0)
        {
            return t switch
            {
                BidiClass.R => level + 1,
                BidiClass.AN or BidiClass.EN => level + 2,
                _ => level,
            };
        }

        return t is BidiClass.L or BidiClass.EN or BidiClass.AN ? level + 1 : level;
    }

    private static void ResolveWeak(Span<BidiClass> t, BidiClass sos)
    {
        var m = t.Length;

        // W1: a non-spacing mark takes the type of what it follows.
        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.NSM)
            {
                t[k] = k == 0 ? sos : t[k - 1];
            }
        }

        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var strong = sos;
        for (var k = 0; k < m; k++)
        {
            switch (t[k])
            {
                case BidiClass.L or BidiClass.R or BidiClass.AL:
                    strong = t[k];
                    break;
                case BidiClass.EN when strong == BidiClass.AL:
                    t[k] = BidiClass.AN;
                    break;
            }
        }

        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.AL)
            {
                t[k] = BidiClass.R;
            }
        }

        // W4: one separator between two numbers of a kind joins them.
        for (var k = 1; k < m - 1; k++)
        {
            var before = t[k - 1];
            var after = t[k + 1];
            if (t[k] == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN)
            {
                t[k] = BidiClass.EN;
            }
            else if (t[k] == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN)
            {
                t[k] = before;
            }
        }

        // W5: terminators next to European numbers are part of them.
        for (var k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ET)
            {
                continue;
            }

            var end = k;
            while (end < m && t[end] == BidiClass.ET)
            {
                end++;
            }

            if ((k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN))
            {
                t[k..end].Fill(BidiClass.EN);
            }

            k = end - 1;
        }

        // W6, W7: other separators and terminators are neutral; European numbers after left-to-right text are left to right.
        strong = sos;
        for (var k = 0; k < m; k++)
        {
            switch (t[k])
            {
                case BidiClass.ES or BidiClass.ET or BidiClass.CS:
                    t[k] = BidiClass.ON;
                    break;
                case BidiClass.L or BidiClass.R:
                    strong = t[k];
                    break;
                case BidiClass.EN when strong == BidiClass.L:
                    t[k] = BidiClass.L;
                    break;
            }
        }
    }

    /// <summary>Two brackets are one pair when the closing one matches the opening one's pair (U+2329/U+232A count as U+3008/U+3009).</summary>
    private static int CanonicalBracket(int c) => c switch
    {
        0x2329 => 0x3008,
        0x232A => 0x3009,
        _ => c,
    };

    private void ResolveBrackets(ReadOnlySpan<char> text, Span<BidiClass> t, BidiClass sos, int level)
    {
        // BD16: pair the brackets.
        var pairCount = 0;
        var depth = 0;
        for (var k = 0; k < t.Length; k++)
        {
            if (t[k] != BidiClass.ON || !UnicodeTables.IsBracket(text[kept[k]], out var pair, out var opening))
            {
                continue;
            }

            if (opening)
            {
                if (depth == MaxBracketDepth)
                {
                    pairCount = 0;
                    break;
                }

                openers[depth++] = (CanonicalBracket(pair), k);
                continue;
            }

            var closing = CanonicalBracket(text[kept[k]]);
            for (var s = depth - 1; s >= 0; s--)
            {
                if (openers[s].Bracket == closing)
                {
                    if (pairCount == pairs.Length)
                    {
                        Array.Resize(ref pairs, pairs.Length * 2);
                    }

                    pairs[pairCount++] = (openers[s].Position, k);
                    depth = s;
                    break;
                }
            }
        }

        if (pairCount == 0)
        {
            return;
        }

        pairs.AsSpan(0, pairCount).Sort(static (a, b) => a.Open.CompareTo(b.Open));

        // N0: a pair takes the embedding direction when it holds text of that direction; holding only the other
        // direction, it takes that one if the text before it has it too.
        var embedding = (level & 1) == 0 ? BidiClass.L : BidiClass.R;
        for (var p = 0; p < pairCount; p++)
        {
            var (open, close) = pairs[p];
            var inside = BidiClass.ON;
            for (var k = open + 1; k < close; k++)
            {
                var s = StrongOf(t[k]);
                if (s == embedding)
                {
                    inside = embedding;
                    break;
                }

                if (s != BidiClass.ON)
                {
                    inside = s;
                }
            }

            if (inside == BidiClass.ON)
            {
                continue;
            }

            var direction = embedding;
            if (inside != embedding)
            {
                var before = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    var s = StrongOf(t[k]);
                    if (s != BidiClass.ON)
                    {
                        before = s;
                        break;
                    }
                }

                direction = before == inside ? inside : embedding;
            }

            SetBracket(t, open, direction);
            SetBracket(t, close, direction);
        }
    }

    /// <summary>A bracket takes a direction, and so do the non-spacing marks right after it.</summary>
    private void SetBracket(Span<BidiClass> t, int k, BidiClass direction)
    {
        t[k] = direction;
        for (var j = k + 1; j < t.Length && original[kept[j]] == BidiClass.NSM; j++)
        {
            t[j] = direction;
        }
    }

    private static void ResolveNeutrals(Span<BidiClass> t, BidiClass sos, int level)
    {
        // N1, N2: neutrals between two of one direction take it; others take the embedding direction.
        var embedding = (level & 1) == 0 ? BidiClass.L : BidiClass.R;
        var k = 0;
        while (k < t.Length)
        {
            if (!IsNeutral(t[k]))
            {
                k++;
                continue;
            }

            var end = k;
            while (end < t.Length && IsNeutral(t[end]))
            {
                end++;
            }

            var before = k == 0 ? sos : StrongOf(t[k - 1]);
            var after = end == t.Length ? sos : StrongOf(t[end]);
            t[k..end].Fill(before == after ? before : embedding);
            k = end;
        }
    }

    private int FirstStrongLevel()
    {
        for (var i = 0; i < length; i++)
        {
            switch (original[i])
            {
                case BidiClass.L:
                    return 0;
                case BidiClass.R or BidiClass.AL:
                    return 1;
            }
        }

        return 0;
    }

    private void Grow(int n)
    {
        if (original.Length >= n)
        {
            return;
        }

        var size = Math.Max(n, original.Length * 2);
        original = new BidiClass[size];
        types = new BidiClass[size];
        kept = new int[size];
        levels = new sbyte[size];
    }
}
