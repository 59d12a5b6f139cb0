namespace Engine2D.MonoGame.Tests;

public class FontServiceTests
{
    private static readonly string ContentRoot = ContentLocator.FindContentRoot()
        ?? throw new InvalidOperationException("The tests need the repository's content folder.");

    // The game's own font and fallback chain, as its profile names them.
    private static readonly FontAsset GameFont = new FontLibrary(Game.GameAssembly.Profile).Default;

    private readonly FontService fonts = FontService.FromContent(ContentRoot);

    public static TheoryData<string, string> Languages => new()
    {
        // Every letter of a line in each language of the game, and the face that must draw it.
        { "Tiếng Việt: Chạm, kéo, vuốt! Đường", "Fonts/Nunito-ExtraBold" },
        { "Hello, level 12", "Fonts/Nunito-ExtraBold" },
        { "Привет! Уровень", "Fonts/Nunito-ExtraBold" },
        { "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \uFEFB", "Fonts/NotoSansArabic" }, // shaped: presentation forms, a lam-alef ligature
        { "مرحبا", "Fonts/NotoSansArabic" },
        { "สวัสดี ด่าน", "Fonts/NotoSansThai" },
        { "你好 第关", "Fonts/NotoSansSC" },
        { "こんにちは レベル", "Fonts/NotoSansJP" },
        { "잘했어요 레벨", "Fonts/NotoSansKR" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EachLanguageIsDrawnByTheFaceMeantForIt(string line, string face)
    {
        var font = GameFont;
        var faces = fonts.LoadedFaces(font);
        foreach (var c in line)
        {
            if (c == ' ')
            {
                continue;
            }

            var index = fonts.FaceFor(font, c);
            Assert.True(index >= 0, $"No face of {font.Name} draws U+{(int)c:X4} '{c}'.");

            // Digits and punctuation come from the primary face in every line.
            var expected = char.IsAsciiLetter(c) || char.IsAscii(c) ? "Fonts/Nunito-ExtraBold" : face;
            Assert.Equal(expected, faces[index]);
        }
    }

    [Fact]
    public void AnArabicFallbackIsDrawnSoItsLettersStandAsTallAsTheLatinLowerCase()
    {
        var faces = fonts.LoadedFaces(GameFont).ToList();
        var arabic = faces.IndexOf("Fonts/NotoSansArabic");
        Assert.True(arabic > 0);
        var scale = fonts.FaceScale(GameFont, arabic);
        Assert.Equal(1f, fonts.FaceScale(GameFont, 0));
        Assert.Equal(1f, fonts.FaceScale(GameFont, faces.IndexOf("Fonts/NotoSansThai")));

        var loader = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new());
        var latin = loader.Load(File.ReadAllBytes(ContentLocator.FindFontFile(ContentRoot, "Fonts/Nunito-ExtraBold")!));
        var naskh = loader.Load(File.ReadAllBytes(ContentLocator.FindFontFile(ContentRoot, "Fonts/NotoSansArabic")!));
        Assert.InRange(scale, 1.2f, 1.8f); // the Arabic face's letters are about 60-70% of the Latin ones at one size
        Assert.Equal(FontService.XHeight(latin, 100), FontService.XHeight(naskh, 100) * scale, 1.5);

        // As a primary face it is not scaled; in the chain its letters measure wider by the scale.
        var alone = new FontAsset("ArabicAlone", new[] { new FontFace("Fonts/NotoSansArabic", TextScript.Arabic) });
        Assert.Equal(1f, fonts.FaceScale(alone, 0));
        const string word = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3";
        Assert.Equal(fonts.MeasureWidth(alone, 100, word) * scale, fonts.MeasureWidth(GameFont, 100, word), fonts.MeasureWidth(GameFont, 100, word) * 0.03);
    }

    [Fact]
    public void EveryLanguagesOwnNameIsDrawnWhole()
    {
        var languages = new[] { "English", "Vietnamese", "German", "Russian", "Thai", "French", "Chinese", "Japanese", "Korean", "Spanish", "Indonesian", "Arabic", "Portuguese", "Italian" };
        foreach (var language in languages)
        {
            var name = Game.LanguageText.NativeName(language);
            Assert.All(name.Where(c => c != ' '), c => Assert.True(fonts.FaceFor(GameFont, c) >= 0, $"{language}: no face draws '{c}' of {name}"));
        }
    }

    [Fact]
    public void EveryFaceOfTheStandardChainLoadsFromContent()
    {
        Assert.Equal(GameFont.Faces.Select(f => f.ResourcePath), fonts.LoadedFaces(GameFont));
    }

    [Fact]
    public void AFontReadOnAWorkerMeasuresAsOneReadAtFirstUse()
    {
        // Fresh assets, each measured by one service only (an asset keeps the chain of the service that read it).
        FontAsset Font() => new FontLibrary(Game.GameAssembly.Profile).Default;
        var (early, late) = (Font(), Font());
        var prefetching = FontService.FromContent(ContentRoot);
        prefetching.Prefetch(early);
        prefetching.Prefetch(early);

        const string line = "Level 12 สวัสดี \uFE8E\uFE92\uFEA3 你好";
        Assert.Equal(fonts.LoadedFaces(late), prefetching.LoadedFaces(early));
        Assert.Equal(
            Enumerable.Range(0, late.Faces.Count).Select(i => fonts.FaceScale(late, i)),
            Enumerable.Range(0, early.Faces.Count).Select(i => prefetching.FaceScale(early, i)));
        Assert.Equal(fonts.MeasureWidth(late, 40, line), prefetching.MeasureWidth(early, 40, line));
        Assert.Equal((fonts.Ascent(late, 40), fonts.LineHeight(late, 40)), (prefetching.Ascent(early, 40), prefetching.LineHeight(early, 40)));
    }

    [Fact]
    public void AMissingFaceIsSkippedAndItsCharactersFallBackToTheNext()
    {
        var font = new FontAsset("Broken", new[] { new FontFace("Fonts/NoSuchFace", TextScript.Latin), new FontFace("Fonts/Nunito-SemiBold", TextScript.Latin) });

        Assert.Equal(new[] { "Fonts/Nunito-SemiBold" }, fonts.LoadedFaces(font));
        Assert.Equal(0, fonts.FaceFor(font, 'A'));
        Assert.True(fonts.MeasureWidth(font, 20, "Abc") > 0);
        Assert.Equal(-1, fonts.FaceFor(font, 'ก')); // no Thai in this chain
    }

    [Fact]
    public void WidthsAddUpAlongALineAndScaleWithTheSize()
    {
        var font = GameFont;
        var whole = fonts.MeasureWidth(font, 32, "Level 12 สวัสดี");
        var parts = fonts.MeasureWidth(font, 32, "Level 12 ") + fonts.MeasureWidth(font, 32, "สวัสดี");
        Assert.Equal(parts, whole, 3);
        Assert.True(whole > 100 && whole < 400, $"width {whole}");

        // Between whole pixel sizes the glyphs are scaled from the nearest whole size.
        var raster = FontService.RasterSize(32.4f);
        Assert.Equal(32, raster);
        Assert.Equal(fonts.MeasureWidth(font, raster, "Level") * 32.4f / raster, fonts.MeasureWidth(font, 32.4f, "Level"), 3);
        Assert.True(fonts.MeasureWidth(font, 32, "Level", bold: true) > fonts.MeasureWidth(font, 32, "Level"));
        Assert.Equal(0f, fonts.MeasureWidth(font, 32, string.Empty));
    }

    [Fact]
    public void LineMetricsComeFromThePrimaryFace()
    {
        var font = GameFont;
        var ascent = fonts.Ascent(font, 40);
        var line = fonts.LineHeight(font, 40);
        Assert.InRange(ascent, 20f, 40f);
        Assert.InRange(line, ascent, 80f);
        Assert.InRange(fonts.Ascent(font, 80), (2 * ascent) - 2, (2 * ascent) + 2); // whole pixels at each size
    }

    [Theory]
    [InlineData("Fonts/Nunito-ExtraBold", "Nunito-ExtraBold.ttf")] // exact name
    [InlineData("Fonts/NotoSansArabic", "NotoSansArabic-Bold.ttf")] // a face named without its style
    [InlineData("Fonts/NoSuchFont", null)]
    public void FontFilesResolveByNameOrStyledName(string resource, string? file)
    {
        var found = ContentLocator.FindFontFile(ContentRoot, resource);
        Assert.Equal(file, found == null ? null : Path.GetFileName(found));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Fonts/../../outside")]
    [InlineData("/tmp/outside")]
    public void FontPathsNeverLeaveResources(string resource)
    {
        var root = Path.Combine(Path.GetTempPath(), "pindle-fonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Fonts"));
            File.WriteAllText(Path.Combine(root, "outside.ttf"), "x");
            Assert.True(File.Exists(Path.Combine(root, "Resources", resource.Replace("/tmp/outside", Path.Combine(root, "outside")) + ".ttf")));
            Assert.Null(ContentLocator.FindFontFile(root, resource.Replace("/tmp/outside", Path.Combine(root, "outside"))));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public class RunSpaceTests
{
    public static TheoryData<float, float, float, float, float, float> Points => new()
    {
        // glyph point (x, y down from the line top), rotation, scale, expected back-buffer point
        { 0, 20, 0, 1, 100, 200 }, // on the baseline (ascent 20) at the run's left end: the run's position
        { 0, 0, 0, 1, 100, 220 }, // the line's top: the ascent above the baseline
        { 10, 30, 0, 1, 110, 190 }, // a descender below the baseline
        { 10, 20, 0, 2, 120, 200 }, // scaled about the baseline's left end
        { 10, 20, MathF.PI / 2, 1, 100, 210 }, // turned a quarter anticlockwise: along the baseline is now up
        { 0, 0, MathF.PI / 2, 1, 80, 200 }, // and the line's top is to the left
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void GlyphCornersLandAroundTheBaseline(float x, float yDown, float rotation, float scale, float ex, float ey)
    {
        var space = new FontService.RunSpace(new System.Numerics.Vector2(100, 200), rotation, new System.Numerics.Vector2(scale), ascent: 20);
        var p = space.Place(x, yDown);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }
}
