using Engine2D;

namespace Engine2D.Tests.TextServices;

public class ArabicShaperTests
{
    // Expected strings are in display (left-to-right drawing) order, written as presentation-form code points.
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
        Assert.Equal(Hex(expected), Hex(BidiResolver.ToVisual(ArabicShaper.Shape(word))));

    // Joining by Unicode's joining types; expected strings are in logical order, as shaping leaves them.
    [Theory]
    [InlineData("ب\u200D", "\uFE91\u200D")] // a zero-width joiner makes beh join forward
    [InlineData("\u200Dب", "\u200D\uFE90")]
    [InlineData("ب\u200Cب", "\uFE8F\u200C\uFE8F")] // a non-joiner keeps them apart
    [InlineData("بىب", "\uFE91\uFBE9\uFE90")] // alef maksura is dual-joining
    [InlineData("ىب", "\uFBE8\uFE90")]
    [InlineData("بى", "\uFE91\uFEF0")]
    [InlineData("ـب", "\u0640\uFE90")] // tatweel joins both ways
    [InlineData("بءب", "\uFE8F\uFE80\uFE8F")] // hamza joins neither side
    [InlineData("المستوى 12", "\uFE8D\uFEDF\uFEE4\uFEB4\uFE98\uFEEE\uFEEF 12")] // order is left to the layout
    public void Letters_join_by_their_joining_types(string text, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(text)));

    [Fact]
    public void Lines_are_shaped_one_by_one_and_other_text_is_untouched()
    {
        Assert.Equal("\uFEFB\n\uFE8F\uFE8E\uFE98\uFEDB", BidiResolver.ToVisual(ArabicShaper.Shape("لا\nكتاب")));
        var latin = "Hello 123";
        Assert.Same(latin, ArabicShaper.Shape(latin));
        Assert.Equal(string.Empty, ArabicShaper.Shape(null));
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
