/*
 * Checks how a FrameBatcher turns a DrawList into vertices, indices and batches, without creating
 * a graphics device. A test gets a cleared list from NewList, fills it mostly through Quad, builds
 * it and compares the resulting arrays with values worked out by hand. The Build helper hands back
 * only the batches, so tests that look at vertices, indices or the geometry version, or that build
 * twice, hold a batcher of their own. Text reaches the batcher through an ITextQuadSource, for
 * which OneQuadPerLetter gives a predictable count of quads.
 */
using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine2D.MonoGame.Tests;

public class FrameBatcherTests
{
    /// <summary>
    /// Cat and Dog have the same size, so a batch break between them can only come from their being
    /// different textures.
    /// </summary>
    private static readonly Texture2D Cat = new(4, 4);
    private static readonly Texture2D Dog = new(4, 4);

    [Fact]
    public void ConsecutiveDrawsOfOneTextureShareACallAndAChangeOfTextureOrBlendStartsOne()
    {
        var list = NewList();
        Quad(list, Cat);
        Quad(list, Cat);
        Quad(list, Cat);
        Quad(list, Dog);
        Quad(list, Dog, BlendMode.Additive);
        Quad(list, Cat);
        Quad(list, null);
        Quad(list, null);

        var batches = Build(list);

        // Eight quads make five batches. The later Cat quad does not join the first Cat batch,
        // because merging across the Dog quads would change what is drawn on top. No texture
        // counts as a texture of its own, so the two null quads share a call.
        Assert.Equal(new object?[] { Cat, Dog, Dog, Cat, null }, batches.Select(b => b.Texture));
        Assert.Equal(new[] { BatchBlend.Alpha, BatchBlend.Alpha, BatchBlend.Additive, BatchBlend.Alpha, BatchBlend.Alpha }, batches.Select(b => b.Blend));
        // A quad is two triangles, six indices: three Cat quads give 18 and the two untextured
        // ones 12.
        Assert.Equal(new[] { 18, 6, 6, 6, 12 }, batches.Select(b => b.IndexCount));

        // The batches cover the index array in order, with no gaps.
        var next = 0;
        foreach (var b in batches)
        {
            Assert.Equal(next, b.IndexStart);
            next += b.IndexCount;
        }
    }

    [Fact]
    public void ClipsSplitBatchesAndCarryTheirScissorUntilPopped()
    {
        // Texture and blend stay the same throughout, so a change of clip is the only thing that
        // can split these batches.
        var list = NewList();
        Quad(list, Cat);
        list.PushClip(new Rect(10, 10, 100, 100), null);
        Quad(list, Cat);
        list.PushClip(new Rect(50, 50, 100, 100), null);
        Quad(list, Cat);
        list.PopClip(null);
        Quad(list, Cat);
        list.PopClip(null);
        Quad(list, Cat);

        var batches = Build(list);

        Assert.Equal(new[] { false, true, true, true, false }, batches.Select(b => b.Clipped));
        Assert.Equal(new Rect(10, 10, 100, 100), batches[1].Scissor);
        // The inner clip spans 50 to 150 on both axes and the outer one ends at 110, which leaves
        // 60 by 60.
        Assert.Equal(new Rect(50, 50, 60, 60), batches[2].Scissor); // the inner clip, intersected with the outer
        Assert.Equal(new Rect(10, 10, 100, 100), batches[3].Scissor); // back to the outer clip
    }

    [Fact]
    public void VerticesKeepPositionsAndUvsAndTakePremultipliedColours()
    {
        var list = NewList();
        // The corners go in as bottom-left, top-left, top-right, bottom-right, so vertices 0 and 2
        // checked below are opposite corners.
        list.AddQuad(Cat, new Vector2(1, 2), new Vector2(1, 12), new Vector2(11, 12), new Vector2(11, 2), Vector2.Zero, Vector2.One, new Color(1f, 0.5f, 0f, 0.5f), null);
        var batcher = new FrameBatcher();
        batcher.Build(list, null);

        var v = batcher.Vertices.ToArray();
        Assert.Equal(4, v.Length);
        Assert.Equal(new Microsoft.Xna.Framework.Vector3(1, 2, 0), v[0].Position);
        Assert.Equal(new Microsoft.Xna.Framework.Vector3(11, 12, 0), v[2].Position);

        // uv v runs from the top of the texture: the bottom-left corner samples v = 1.
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(0, 1), v[0].TextureCoordinate);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(1, 0), v[2].TextureCoordinate);
        // Alpha 0.5 becomes 128. Red 1 times 0.5 gives 128, green 0.5 times 0.5 gives 64, and blue
        // stays 0.
        Assert.Equal(new XnaColor(128, 64, 0, 128), v[0].Color);
        Assert.Equal(list.Indices.ToArray(), batcher.Indices.ToArray());
    }

    /// <summary>
    /// Packed colours read as alpha, blue, green, red from the high byte down. In the last case
    /// alpha 0x80 takes blue 0xFF to 0x80 and green 0x80 to 0x40.
    /// </summary>
    [Theory]
    [InlineData(0xFF336699u, 0xFF336699u)] // opaque: unchanged
    [InlineData(0x00FFFFFFu, 0x00000000u)] // transparent white: nothing
    [InlineData(0x80FF8000u, 0x80804000u)] // half alpha: channels halved (rounded)
    public void PremultiplyScalesChannelsByAlpha(uint straight, uint premultiplied)
    {
        Assert.Equal(premultiplied, FrameBatcher.Premultiply(straight).PackedValue);
    }

    [Fact]
    public void TextQuadsFollowTheListsGeometryInDrawOrder()
    {
        var list = NewList();
        Quad(list, Cat);
        // The font's face is only a name here: OneQuadPerLetter reads a run's text and position
        // and no glyphs.
        var font = new FontAsset("Test", new[] { new FontFace("Fonts/Test") });
        list.AddText(new TextRun { Font = font, PixelSize = 10, Color = Color.White, Text = "abc", Scale = Vector2.One }, null);
        list.AddText(new TextRun { Font = font, PixelSize = 10, Color = Color.White, Text = "de", Scale = Vector2.One }, null);
        Quad(list, Cat);
        var atlas = new object();
        var batcher = new FrameBatcher();
        batcher.Build(list, new OneQuadPerLetter(atlas));

        var batches = batcher.Batches.ToArray();
        Assert.Equal(new[] { Cat, atlas, Cat }, batches.Select(b => b.Texture));
        Assert.Equal(5 * 6, batches[1].IndexCount); // both runs in one call: same atlas
        // Two Cat quads give 8 vertices, and the five letters of "abc" and "de" give 4 each, 28 in
        // all.
        Assert.Equal(8 + (5 * 4), batcher.Vertices.Length);

        // Every index points at a vertex that exists.
        Assert.All(batcher.Indices.ToArray(), i => Assert.InRange(i, 0, batcher.Vertices.Length - 1));
    }

    [Fact]
    public void AClearReplacesPixelsOverTheWholeViewport()
    {
        var list = NewList();
        list.AddClear(new Rect(0, 0, 540, 960), new Color(0.2f, 0.4f, 0.6f, 1f), null);
        var batcher = new FrameBatcher();
        batcher.Build(list, null);

        var b = Assert.Single(batcher.Batches.ToArray());
        // Opaque blending makes the clear colour overwrite what lies beneath instead of mixing
        // with it.
        Assert.Equal(BatchBlend.Opaque, b.Blend);
        Assert.Null(b.Texture);
        // Sorting the corners keeps the check independent of the order in which the clear emits
        // them.
        var xs = batcher.Vertices.ToArray().Select(v => (v.Position.X, v.Position.Y)).OrderBy(p => p).ToArray();
        Assert.Equal(new[] { (0f, 0f), (0f, 960f), (540f, 0f), (540f, 960f) }, xs);
    }

    [Fact]
    public void ACommandIndexingPastTheVerticesIsSkippedAndTheRestDrawn()
    {
        var list = NewList();
        Quad(list, Cat);
        var bad = list.AddTriangles(Dog, 3, 3, null);
        bad.SetIndex(0, 0);
        bad.SetIndex(1, 1);
        // The command owns three vertices, so index 99 points past them.
        bad.SetIndex(2, 99);
        Quad(list, Cat);

        var batches = Build(list);

        // With the Dog command left out, the Cat quads on either side become neighbours and merge
        // into one batch of 12 indices.
        Assert.Equal(new object?[] { Cat }, batches.Select(b => b.Texture));
        Assert.Equal(12, batches[0].IndexCount);
    }

    [Fact]
    public void RebuildingStartsFromNothing()
    {
        var list = NewList();
        Quad(list, Cat);
        Quad(list, Dog);
        var batcher = new FrameBatcher();
        batcher.Build(list, null);
        list.Clear(540, 960);
        Quad(list, Dog);
        batcher.Build(list, null);

        // The first build made 8 vertices. Had they been kept, the second would end with 12
        // instead of 4.
        Assert.Equal(4, batcher.Vertices.Length);
        Assert.Equal(Dog, Assert.Single(batcher.Batches.ToArray()).Texture);
    }

    [Fact]
    public void TheGeometryVersionMovesOnlyWhenVerticesOrIndicesChange()
    {
        var list = NewList();
        Quad(list, Cat);
        var batcher = new FrameBatcher();
        batcher.Build(list, null);
        var first = batcher.GeometryVersion;

        // Building an unchanged list again must keep the version, so equal content counts as no
        // change even though the arrays are filled anew.
        batcher.Build(list, null);
        batcher.Build(list, null);
        Assert.Equal(first, batcher.GeometryVersion);

        list.Clear(540, 960);
        // Same corners as Quad but red: a change of vertex colour alone has to move the version.
        list.AddQuad(Cat, new Vector2(0, 0), new Vector2(0, 10), new Vector2(10, 10), new Vector2(10, 0), Vector2.Zero, Vector2.One, Color.Red, null);
        batcher.Build(list, null);
        Assert.NotEqual(first, batcher.GeometryVersion);
        var recoloured = batcher.GeometryVersion;

        // Back to the first picture: different from the build before, so a new version.
        list.Clear(540, 960);
        Quad(list, Cat);
        batcher.Build(list, null);
        Assert.NotEqual(recoloured, batcher.GeometryVersion);
        Assert.Equal(new XnaColor(255, 255, 255, 255), batcher.Vertices[0].Color);
    }

    /// <summary>
    /// Each quad has four vertices, so 16,385 quads reach index 65,539, which no longer fits in 16
    /// bits.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(16384, true)] // 65,536 vertices: the last index is 65,535
    [InlineData(16385, false)]
    public void IndicesAreOfferedAs16BitWhenEveryVertexFits(int quads, bool sixteen)
    {
        var list = NewList();
        for (var i = 0; i < quads; i++)
        {
            Quad(list, Cat);
        }

        var batcher = new FrameBatcher();
        batcher.Build(list, null);

        Assert.Equal(sixteen, batcher.SixteenBitIndices);
        if (sixteen)
        {
            // The short array may be longer than the indices in use, hence the cut. The cast to
            // ushort reads the bits as unsigned; as a signed short, index 65,535 would come back
            // as -1.
            var narrowed = batcher.ShortIndexArray.AsSpan(0, batcher.Indices.Length).ToArray().Select(i => (int)(ushort)i);
            Assert.Equal(batcher.Indices.ToArray(), narrowed);
        }
    }

    private static DrawList NewList()
    {
        var list = new DrawList();
        list.Clear(540, 960);
        return list;
    }

    /// <summary>
    /// Each quad covers the same 10 by 10 square, so only texture, blend and the clip in force tell
    /// one from another.
    /// </summary>
    private static void Quad(DrawList list, Texture2D? texture, BlendMode blend = BlendMode.Alpha) =>
        list.AddQuad(texture, new Vector2(0, 0), new Vector2(0, 10), new Vector2(10, 10), new Vector2(10, 0), Vector2.Zero, Vector2.One, Color.White, null, blend);

    /// <summary>
    /// Passes no text source, so it suits only lists without text runs.
    /// </summary>
    private static Batch[] Build(DrawList list)
    {
        var batcher = new FrameBatcher();
        batcher.Build(list, null);
        return batcher.Batches.ToArray();
    }

    private sealed class OneQuadPerLetter : ITextQuadSource
    {
        private readonly object atlas;

        public OneQuadPerLetter(object atlas)
        {
            this.atlas = atlas;
        }

        /// <summary>
        /// Called back while the batcher is building, so the quads added here land between the
        /// list's earlier and later geometry. An empty text would add none.
        /// </summary>
        public void AppendRun(in TextRun run, FrameBatcher batcher)
        {
            for (var i = 0; i < run.Text.Length; i++)
            {
                var x = run.Position.X + (i * 5);
                // Letters stand 5 units apart and are 5 wide, and the texture coordinates are all
                // zero because the test counts quads and does not look at glyphs.
                batcher.AddQuad(atlas, BatchBlend.Alpha, new Vector2(x, 0), Vector2.Zero, new Vector2(x, 5), Vector2.Zero, new Vector2(x + 5, 5), Vector2.Zero, new Vector2(x + 5, 0), Vector2.Zero, XnaColor.White);
            }
        }
    }
}
