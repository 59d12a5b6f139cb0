using System.Numerics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine2D.MonoGame;

/// <summary>
/// The game's fonts on FontStashSharp: each <see cref="FontAsset"/> becomes one font system with its faces added
/// in fallback order, so a character missing from the primary face comes from the first face that has it. Text is
/// rasterised at whole pixel sizes and scaled to the size asked for, so any size works. An Arabic fallback face is
/// scaled so that its letters stand as tall as the primary face's lower case (its x-height, measured on both faces):
/// Arabic faces leave room for marks above and below, so at one size their letters come out much smaller than Latin
/// ones. Measures text for the engine (<see cref="ITextMeasurer"/>) with the same advances it draws with, and turns
/// text runs into glyph quads.
/// </summary>
public sealed class FontService : ITextMeasurer, ITextQuadSource, IFontStashRenderer2
{
    private readonly Func<string, byte[]?> loadFace;
    private readonly IFontLoader loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
    private readonly Dictionary<string, byte[]?> faceBytes = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<FontAsset, Task<Chain>> prefetched = new();
    private readonly object building = new();

    // The run being drawn, read by DrawQuad.
    private FrameBatcher? sink;
    private RunSpace space;
    private float shift;
    private XnaColor runColor;

    /// <param name="loadFace">Bytes of a face's TTF by its resource path ("Fonts/Sans-Bold"), or null when missing.</param>
    public FontService(Func<string, byte[]?> loadFace)
    {
        this.loadFace = loadFace;
    }

    /// <summary>Fonts from a content folder's Resources.</summary>
    public static FontService FromContent(string? contentRoot) => new(path =>
    {
        if (contentRoot == null)
        {
            return null;
        }

        var file = ContentLocator.FindFontFile(contentRoot, path);
        return file == null ? null : File.ReadAllBytes(file);
    });

    /// <summary>The device glyph atlases are made on; null measures only.</summary>
    public GraphicsDevice? GraphicsDevice { get; set; }

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => GraphicsDevice ?? throw new InvalidOperationException("Text needs a graphics device to draw.");

    /// <summary>The whole pixel size glyphs are rasterised at for a requested size.</summary>
    public static int RasterSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, 512);

    /// <summary>Index of the face (in the font's fallback order) that draws a character, or -1 when none has it.</summary>
    public int FaceFor(FontAsset font, int codepoint) => GetChain(font).FaceFor(codepoint);

    /// <summary>The resource paths of the faces that loaded, in fallback order.</summary>
    public IReadOnlyList<string> LoadedFaces(FontAsset font) => GetChain(font).Paths;

    /// <summary>The scale a loaded face (by its index in <see cref="LoadedFaces"/>) is drawn at: 1 except for Arabic fallbacks.</summary>
    public float FaceScale(FontAsset font, int face) => GetChain(font).Scale(face);

    /// <summary>The height of a face's lower case at a pixel size, unscaled: its "x", or for a face without one its "ه".</summary>
    internal static float XHeight(IFontSource face, int pixelSize)
    {
        var glyph = face.GetGlyphId('x') ?? face.GetGlyphId('\u0647');
        if (glyph == null)
        {
            return 0f;
        }

        face.GetGlyphMetrics(glyph.Value, pixelSize, out _, out _, out var top, out _, out var bottom);
        return bottom - top;
    }

    public float MeasureWidth(FontAsset font, float pixelSize, ReadOnlySpan<char> text, bool bold = false)
    {
        if (text.IsEmpty || pixelSize <= 0)
        {
            return 0f;
        }

        var chain = GetChain(font);
        var size = RasterSize(pixelSize);
        var total = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            total += chain.Advance(cp, size);
        }

        var width = total * (pixelSize / size);
        return bold ? width + BoldShift(pixelSize) : width;
    }

    public float LineHeight(FontAsset font, float pixelSize)
    {
        var chain = GetChain(font);
        var size = RasterSize(pixelSize);
        return chain.Metrics(0, size).LineHeight * (pixelSize / size);
    }

    public float Ascent(FontAsset font, float pixelSize)
    {
        var chain = GetChain(font);
        var size = RasterSize(pixelSize);
        return chain.Metrics(0, size).Ascent * (pixelSize / size);
    }

    public void AppendRun(in TextRun run, FrameBatcher batcher)
    {
        if (GraphicsDevice == null || string.IsNullOrEmpty(run.Text) || run.PixelSize <= 0 || run.Font == null)
        {
            return;
        }

        var chain = GetChain(run.Font);
        if (chain.System == null)
        {
            return;
        }

        var size = RasterSize(run.PixelSize);
        sink = batcher;

        // FontStashSharp lays a line out from its top (y down) and puts the baseline at the ascent of the face that
        // draws the first character it finds.
        var ascent = chain.Metrics(Math.Max(0, chain.FirstFace(run.Text)), size).Ascent;
        space = new RunSpace(run.Position, run.Rotation, run.Scale * (run.PixelSize / size), ascent);
        runColor = FrameBatcher.Premultiply(run.Color);
        shift = 0f;
        var font = chain.System.GetFont(size);
        font.DrawText(this, run.Text, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
        if (run.Bold)
        {
            // A synthetic bold: the run again, a little to the right.
            shift = BoldShift(size);
            font.DrawText(this, run.Text, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
        }

        sink = null;
    }

    void IFontStashRenderer2.DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        sink!.AddQuad(
            texture,
            BatchBlend.Alpha,
            Place(bottomLeft.Position),
            new Vector2(bottomLeft.TextureCoordinate.X, bottomLeft.TextureCoordinate.Y),
            Place(topLeft.Position),
            new Vector2(topLeft.TextureCoordinate.X, topLeft.TextureCoordinate.Y),
            Place(topRight.Position),
            new Vector2(topRight.TextureCoordinate.X, topRight.TextureCoordinate.Y),
            Place(bottomRight.Position),
            new Vector2(bottomRight.TextureCoordinate.X, bottomRight.TextureCoordinate.Y),
            runColor);
    }

    private static float BoldShift(float pixelSize) => MathF.Max(1f, pixelSize / 24f);

    private Vector2 Place(Microsoft.Xna.Framework.Vector3 p) => space.Place(p.X + shift, p.Y);

    /// <summary>
    /// Reads and parses a font's faces on a worker, so its first text does not wait for them (a font already read,
    /// or already being read, is left alone).
    /// </summary>
    public void Prefetch(FontAsset font)
    {
        lock (prefetched)
        {
            if ((font.BackendHandle is Chain chain && chain.Owner == this) || prefetched.ContainsKey(font))
            {
                return;
            }

            prefetched[font] = Task.Run(() => Build(font));
        }
    }

    private Chain GetChain(FontAsset font)
    {
        if (font.BackendHandle is Chain chain && chain.Owner == this)
        {
            return chain;
        }

        Task<Chain>? pending;
        lock (prefetched)
        {
            prefetched.Remove(font, out pending);
        }

        chain = pending != null ? pending.GetAwaiter().GetResult() : Build(font);
        font.BackendHandle = chain;
        return chain;
    }

    // One font at a time: a prefetch on a worker and the frame's own first use share the face bytes and warnings.
    private Chain Build(FontAsset font)
    {
        lock (building)
        {
            return BuildChain(font);
        }
    }

    private Chain BuildChain(FontAsset font)
    {
        var sources = new List<IFontSource>();
        var paths = new List<string>();
        var scales = new List<float>();
        var faces = new FaceLoader();
        var system = new FontSystem(new FontSystemSettings
        {
            FontLoader = faces,
            PremultiplyAlpha = true,
            FontResolutionFactor = 1f,
            TextureWidth = 1024,
            TextureHeight = 1024,
        })
        {
            UseKernings = false,
        };
        foreach (var face in font.Faces)
        {
            var bytes = Bytes(face.ResourcePath);
            if (bytes == null)
            {
                Warn(face.ResourcePath, $"Font {font.Name}: face {face.ResourcePath} not found; its characters fall back to the next face.");
                continue;
            }

            try
            {
                IFontSource source = loader.Load(bytes);
                var scale = sources.Count > 0 && face.Covers(TextScript.Arabic) ? XHeightScale(sources[0], source) : 1f;
                if (scale != 1f)
                {
                    source = new ScaledFace(source, scale);
                }

                faces.Next = source;
                system.AddFont(bytes);
                sources.Add(source);
                paths.Add(face.ResourcePath);
                scales.Add(scale);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Warn(face.ResourcePath, $"Font {font.Name}: face {face.ResourcePath} could not be read ({e.Message}).");
            }
        }

        if (sources.Count == 0)
        {
            Warn(font.Name, $"Font {font.Name} has no face that loads; its text is not drawn.");
            system.Dispose();
            system = null;
        }

        return new Chain(this, system, sources.ToArray(), paths.ToArray(), scales.ToArray());
    }

    /// <summary>How much larger a fallback face is drawn so that its x-height matches the primary face's (1 when either cannot be measured).</summary>
    private static float XHeightScale(IFontSource primary, IFontSource fallback)
    {
        const int probe = 200;
        var want = XHeight(primary, probe);
        var have = XHeight(fallback, probe);
        return want > 0 && have > 0 ? want / have : 1f;
    }

    private byte[]? Bytes(string path)
    {
        if (!faceBytes.TryGetValue(path, out var bytes))
        {
            bytes = loadFace(path);
            faceBytes[path] = bytes;
        }

        return bytes;
    }

    private void Warn(string key, string message)
    {
        if (warned.Add(key))
        {
            Log.Warning(message);
        }
    }

    private readonly record struct FaceMetrics(int Ascent, int LineHeight);

    /// <summary>Hands the font system the face just prepared (scaled or not) instead of reading the bytes again.</summary>
    private sealed class FaceLoader : IFontLoader
    {
        public IFontSource? Next { get; set; }

        public IFontSource Load(byte[] data)
        {
            var source = Next ?? throw new InvalidOperationException("No face was prepared for the font system.");
            Next = null;
            return source;
        }
    }

    /// <summary>A face drawn and measured at a fixed multiple of every size asked for.</summary>
    private sealed class ScaledFace : IFontSource
    {
        private readonly IFontSource inner;
        private readonly float scale;

        public ScaledFace(IFontSource inner, float scale)
        {
            this.inner = inner;
            this.scale = scale;
        }

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize * scale, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * scale, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * scale, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * scale);

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Where a run's glyphs go: from FontStashSharp's layout (x right, y down from the line's top, the baseline at
    /// the ascent) into back-buffer pixels (y up), scaled about the baseline's left end, turned anticlockwise and
    /// moved to the run's position.
    /// </summary>
    internal readonly struct RunSpace
    {
        private readonly Vector2 origin;
        private readonly Vector2 axisX;
        private readonly Vector2 axisY;
        private readonly float ascent;

        public RunSpace(Vector2 position, float rotation, Vector2 scale, float ascent)
        {
            var cos = MathF.Cos(rotation);
            var sin = MathF.Sin(rotation);
            origin = position;
            axisX = new Vector2(cos, sin) * scale.X;
            axisY = new Vector2(-sin, cos) * scale.Y;
            this.ascent = ascent;
        }

        public Vector2 Place(float x, float yDown) => origin + (axisX * x) + (axisY * (ascent - yDown));
    }

    /// <summary>What one font asset became: the rasteriser and, for measuring, its faces in fallback order.</summary>
    private sealed class Chain
    {
        private readonly IFontSource[] sources;
        private readonly Dictionary<int, int> faceOf = new();
        private readonly Dictionary<long, int> advances = new();
        private readonly Dictionary<long, FaceMetrics> metrics = new();

        private readonly float[] scales;

        public Chain(FontService owner, FontSystem? system, IFontSource[] sources, string[] paths, float[] scales)
        {
            Owner = owner;
            System = system;
            this.sources = sources;
            this.scales = scales;
            Paths = paths;
        }

        public FontService Owner { get; }

        public FontSystem? System { get; }

        public string[] Paths { get; }

        public float Scale(int face) => face >= 0 && face < scales.Length ? scales[face] : 1f;

        public int FaceFor(int codepoint)
        {
            if (faceOf.TryGetValue(codepoint, out var face))
            {
                return face;
            }

            face = -1;
            for (var i = 0; i < sources.Length; i++)
            {
                if (sources[i].GetGlyphId(codepoint) != null)
                {
                    face = i;
                    break;
                }
            }

            faceOf[codepoint] = face;
            return face;
        }

        /// <summary>The face of the first character of a text that any face draws, or -1.</summary>
        public int FirstFace(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i++) : text[i];
                var f = FaceFor(cp);
                if (f >= 0)
                {
                    return f;
                }
            }

            return -1;
        }

        /// <summary>Advance of a character at a whole pixel size, in whole pixels as FontStashSharp lays it out; 0 when no face has it.</summary>
        public int Advance(int codepoint, int size)
        {
            var key = ((long)size << 32) | (uint)codepoint;
            if (advances.TryGetValue(key, out var advance))
            {
                return advance;
            }

            var face = FaceFor(codepoint);
            advance = 0;
            if (face >= 0)
            {
                var glyph = sources[face].GetGlyphId(codepoint)!.Value;
                sources[face].GetGlyphMetrics(glyph, size, out advance, out _, out _, out _, out _);
            }

            advances[key] = advance;
            return advance;
        }

        public FaceMetrics Metrics(int face, int size)
        {
            if (sources.Length == 0)
            {
                return default;
            }

            var key = ((long)size << 32) | (uint)face;
            if (!metrics.TryGetValue(key, out var m))
            {
                sources[face].GetMetricsForSize(size, out var asc, out _, out var lineHeight);
                m = new FaceMetrics(asc, lineHeight);
                metrics[key] = m;
            }

            return m;
        }
    }
}
