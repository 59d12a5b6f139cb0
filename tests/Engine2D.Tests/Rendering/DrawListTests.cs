/*
 * Checks the geometry and clip bookkeeping of a DrawList without a host or a window. Clear starts
 * the list with a screen size and adds no command, then each add, push or pop appends one that is
 * read back by position.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void Batches_store_absolute_indices_and_clips_nest()
    {
        var list = new DrawList();
        list.Clear(540, 960);
        list.AddRect(new Rect(0, 0, 10, 10), Color.White, null);
        list.PushClip(new Rect(0, 0, 100, 100), null);
        list.PushClip(new Rect(50, 50, 100, 100), null);
        list.AddLine(Vector2.Zero, new Vector2(10, 0), 2, Color.Red, null);
        list.PopClip(null);
        list.PopClip(null);

        Assert.Equal(6, list.Count);
        var line = list[3];
        // The rectangle took vertices 0 to 3, so the line starts at 4 and its indices count from
        // the start of the list.
        Assert.Equal(4, line.VertexStart);
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, list.Indices.Slice(line.IndexStart, line.IndexCount).ToArray());
        // A nested clip is the overlap with its parent: 50 to 150 cut at 100 leaves 50 wide.
        Assert.Equal(new Rect(50, 50, 50, 50), list[2].Clip);
        Assert.True(list[4].HasClip);
        Assert.Equal(new Rect(0, 0, 100, 100), list[4].Clip);
        Assert.False(list[5].HasClip);
        Assert.Throws<InvalidOperationException>(() => list.PopClip(null));
    }

    [Fact]
    public void Quad_uvs_flip_v_to_top_origin()
    {
        var list = new DrawList();
        list.Clear(540, 960);
        list.AddQuad(null, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, new Vector2(0, 0.25f), new Vector2(1, 0.75f), Color.White, null);
        var v = list.Vertices;
        // V is stored as 1 - v, so 0.25 becomes 0.75.
        Assert.Equal(new Vector2(0, 0.75f), v[0].Uv);
        Assert.Equal(new Vector2(0, 0.25f), v[1].Uv);
    }
}
