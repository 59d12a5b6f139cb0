using Engine2D;

namespace Engine2D.Tests.TextServices;

public class ArabicShaperTests
{
    // Expected strings are in visual (left-to-right drawing) order, written as presentation-form code points.
    [Theory]
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")] // meem ini, reh fin, hah ini, beh med, alef fin
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")] // seen ini, lam-alef final ligature, meem isolated
    [InlineData("كتاب", "\uFE8F\uFE8E\uFE98\uFEDB")]
    [InlineData("لا", "\uFEFB")]
    [InlineData("لأن", "\uFEE5\uFEF7")] // lam-alef with hamza above, then an isolated noon
    [InlineData("مُحَمَّد", "\uFEAA\uFEE4\uFEA4\uFEE3")] // vowel marks dropped
    [InlineData("ء", "\uFE80")]
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    [InlineData("ورد", "\uFEA9\uFEAD\uFEED")] // right-joining letters never join forward: all isolated
    [InlineData("شكرا", "\uFE8D\uFEAE\uFEDC\uFEB7")] // the alef after reh stands alone
    [InlineData("شيء", "\uFE80\uFEF2\uFEB7")] // hamza has no final form: it stays isolated after a joining letter
    [InlineData("دفء", "\uFE80\uFED1\uFEA9")]
    public void Words_take_their_presentation_forms(string word, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(word)));

    [Theory]
    [InlineData("المستوى 12", "12 ")] // digits stay left to right, at the left end
    [InlineData("مستوى Level 3", "Level 3 ")]
    [InlineData("(بيت)", "(")]
    public void Latin_and_digit_runs_keep_their_order(string text, string expectedStart) =>
        Assert.StartsWith(expectedStart, ArabicShaper.Shape(text));

    [Fact]
    public void Lines_are_shaped_one_by_one_and_other_text_is_untouched()
    {
        Assert.Equal("\uFEFB\n\uFE8F\uFE8E\uFE98\uFEDB", ArabicShaper.Shape("لا\nكتاب"));
        Assert.Equal("Hello 123", ArabicShaper.Shape("Hello 123"));
        Assert.Equal(string.Empty, ArabicShaper.Shape(null));
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
