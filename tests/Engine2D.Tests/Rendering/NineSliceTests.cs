using System.Numerics;

namespace Engine2D.Tests.Rendering;

public sealed class NineSliceTests
{
    /// <summary>A 40 px sprite with 10 px borders (left 10, bottom 10, right 10, top 10) in a 100 px texture row.</summary>
    private static readonly Sprite Framed = new(new Texture2D(100, 40), new Rect(20, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));

    public static TheoryData<float, float, float[], float[]> Grids() => new()
    {
        // Room for both borders: they keep their size.
        { 300, 60, new[] { -150f, -140f, 140f, 150f }, new[] { -30f, -20f, 20f, 30f } },

        // Borders wider than the rectangle shrink in proportion, meeting in the middle.
        { 15, 60, new[] { -7.5f, 0f, 0f, 7.5f }, new[] { -30f, -20f, 20f, 30f } },
        { 300, 10, new[] { -150f, -140f, 140f, 150f }, new[] { -5f, 0f, 0f, 5f } },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Grid_lines_keep_borders_and_shrink_them_when_the_rectangle_is_too_small(float width, float height, float[] xs, float[] ys)
    {
        Span<float> gx = stackalloc float[4];
        Span<float> gy = stackalloc float[4];
        Span<float> gu = stackalloc float[4];
        Span<float> gv = stackalloc float[4];
        var uv = NineSlice.Uv(Framed);
        NineSlice.Grid(Framed, 1f, new Rect(-width / 2, -height / 2, width, height), uv, gx, gy, gu, gv);

        Assert.Equal(xs, gx.ToArray());
        Assert.Equal(ys, gy.ToArray());

        // Texture coordinates do not depend on the rectangle: the sprite's own border lines.
        Assert.Equal(new[] { 0.2f, 0.3f, 0.5f, 0.6f }, gu.ToArray());
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, gv.ToArray());
    }
}
