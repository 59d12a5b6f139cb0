namespace Engine2D;

/// <summary>
/// How big text is, in pixels, as the font rasteriser will draw it. The backend implements it over its fonts;
/// tests use <see cref="FixedTextMeasurer"/>. Text is measured already shaped and without markup.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a single line of text at a pixel size.</summary>
    float MeasureWidth(FontAsset font, float pixelSize, ReadOnlySpan<char> text, bool bold = false);

    /// <summary>Distance from one baseline to the next at a pixel size (before any line spacing factor).</summary>
    float LineHeight(FontAsset font, float pixelSize);

    /// <summary>Height above the baseline of the tallest glyphs (the top of the line box to the baseline).</summary>
    float Ascent(FontAsset font, float pixelSize);
}

/// <summary>
/// A deterministic measurer: every character advances <see cref="AdvanceFactor"/> x the size (wide CJK and
/// Hangul characters twice that, combining marks and zero-width joiners nothing), bold adds nothing, lines are <see cref="LineHeightFactor"/> x the size, the
/// ascent <see cref="AscentFactor"/> x the size. Headless worlds use it unless a backend installs its own.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public float AdvanceFactor { get; init; } = 0.5f;

    public float LineHeightFactor { get; init; } = 1.2f;

    public float AscentFactor { get; init; } = 0.8f;

    public float MeasureWidth(FontAsset font, float pixelSize, ReadOnlySpan<char> text, bool bold = false)
    {
        var units = 0f;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c) || c is '\u200B' or '\u200C' or '\u200D' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark)
            {
                continue;
            }

            units += IsWide(c) ? 2f : 1f;
        }

        return units * AdvanceFactor * pixelSize;
    }

    public float LineHeight(FontAsset font, float pixelSize) => LineHeightFactor * pixelSize;

    public float Ascent(FontAsset font, float pixelSize) => AscentFactor * pixelSize;

    private static bool IsWide(char c) => c is >= '\u1100' and <= '\u11FF' or >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uFF00' and <= '\uFF60';
}
