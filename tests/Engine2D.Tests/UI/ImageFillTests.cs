/*
 * Checks the meshes that Image builds for filled, sliced, aspect-preserving and gradient-tinted
 * drawing. Square makes a 100 by 100 image, a test sets its properties, and GetMesh returns the
 * triangles without a frame being stepped. Area and Covers then measure that mesh, one telling how
 * much is filled and the other where, so the fill tests do not depend on how the shape is cut into
 * triangles. The later tests look at single vertices or bounds instead.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

public sealed class ImageFillTests : IDisposable
{
    private readonly UiKit kit = new(eventSystem: false);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The rect is centred on its pivot, so mesh positions run from -50 to 50 on both axes unless a
    /// test changes SizeDelta.
    /// </summary>
    private Image Square(ImageType type = ImageType.Filled)
    {
        var img = UiKit.With<Image>(UiKit.Rect("Img", kit.Canvas().Transform, new Vector2(100, 100)));
        img.Type = type;
        return img;
    }

    /// <summary>
    /// Sums half the absolute cross product of each triangle, so winding does not matter. Corners
    /// (0,0), (0,100), (100,100) give |0 - 10000| / 2 = 5000, and two such triangles make the full
    /// square. Overlapping triangles count twice, so a mesh that covers itself fails the comparison
    /// too. An empty mesh gives 0.
    /// </summary>
    private static float Area(VertexHelper vh)
    {
        var area = 0f;
        for (var i = 0; i < vh.Indices.Count; i += 3)
        {
            var a = vh.Vertices[vh.Indices[i]].Position;
            var b = vh.Vertices[vh.Indices[i + 1]].Position;
            var c = vh.Vertices[vh.Indices[i + 2]].Position;
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }

        return area;
    }

    /// <summary>
    /// Each d is the side of one edge on which p lies. A point inside a triangle has the same sign
    /// for all three, whichever way the triangle winds, so mixed signs mean outside. A zero means p
    /// is on an edge's line and does not rule the triangle out, so borders count as covered.
    /// </summary>
    private static bool Covers(VertexHelper vh, Vector2 p)
    {
        for (var i = 0; i < vh.Indices.Count; i += 3)
        {
            var a = vh.Vertices[vh.Indices[i]].Position;
            var b = vh.Vertices[vh.Indices[i + 1]].Position;
            var c = vh.Vertices[vh.Indices[i + 2]].Position;
            var d1 = ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));
            var d2 = ((p.X - c.X) * (b.Y - c.Y)) - ((b.X - c.X) * (p.Y - c.Y));
            var d3 = ((p.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (p.Y - a.Y));
            var neg = d1 < 0 || d2 < 0 || d3 < 0;
            var pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Origin 0 is the left or bottom edge and origin 1 the opposite one. A horizontal 0.25 from
    /// origin 0 fills X from -50 to -25, so -45 is covered and 0 is not; from origin 1 it fills 25
    /// to 50.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -45f, 0f, true)]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, false)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 45f, 0f, true)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, -10f, true)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, -10f, false)]
    public void Linear_fill_covers_the_share_from_its_origin(FillMethod method, int origin, float amount, float x, float y, bool covered)
    {
        var img = Square();
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var mesh = img.GetMesh();
        // The probe alone would pass for a fill that is too large; the area pins the amount, here
        // 2500 for 0.25.
        Assert.Equal(100 * 100 * amount, Area(mesh), 1);
        Assert.Equal(covered, Covers(mesh, new Vector2(x, y)));
    }

    // Points are in the image's space (its rect runs -50..50); each probe sits just inside the expected wedge.
    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, -20f, -40f, true)] // from the bottom, clockwise: bottom-left first
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 20f, -40f, false)]
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 20f, -40f, true)]
    [InlineData(FillMethod.Radial360, 2, true, 0.125f, 10f, 40f, true)] // from the top, clockwise: top-right first
    [InlineData(FillMethod.Radial360, 2, true, 0.125f, -10f, 40f, false)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, -45f, 40f, true)] // bottom-left corner, clockwise from the left edge
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 40f, -45f, false)]
    [InlineData(FillMethod.Radial90, 0, false, 0.5f, 40f, -45f, true)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, -40f, 10f, true)] // bottom edge, clockwise from the left
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 40f, 10f, false)]
    public void Radial_fill_sweeps_from_its_origin(FillMethod method, int origin, bool clockwise, float amount, float x, float y, bool covered)
    {
        // Amount is a share of the method's whole sweep. Radial360 at 0.125 is 45 degrees, and
        // (10, 40) lies about 14 degrees clockwise from the top, so it is covered while its mirror
        // image is not. Radial90 at 0.5 is also 45 degrees, measured at the corner (-50, -50),
        // from which (-45, 40) is only about 3 degrees off the left edge.
        var img = Square();
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        Assert.Equal(covered, Covers(img.GetMesh(), new Vector2(x, y)));
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0f)]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.375f)]
    [InlineData(FillMethod.Radial360, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.875f)]
    [InlineData(FillMethod.Radial360, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f)]
    [InlineData(FillMethod.Radial90, 0.5f)]
    public void Radial_fill_of_a_square_covers_its_share_at_eighths(FillMethod method, float amount)
    {
        // Wedges starting at an edge's middle (or a corner for 90) cut a square in exact proportion at these amounts.
        var img = Square();
        img.FillMethod = method;
        img.FillAmount = amount;
        // For Radial360 at 0.125 the wedge is a triangle from the centre with legs of 50 and 50:
        // 1250, an eighth of 10000. Amount 0 must give a mesh with no area.
        Assert.Equal(100 * 100 * amount, Area(img.GetMesh()), 0);
    }

    [Fact]
    public void Sliced_image_keeps_border_size_and_uvs()
    {
        var img = Square(ImageType.Sliced);
        img.RectTransform.SizeDelta = new Vector2(300, 60);
        img.Sprite = new Sprite(new Texture2D(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var mesh = img.GetMesh();
        // Three columns by three rows of patches share a grid of 4 by 4 vertices.
        Assert.Equal(16, mesh.CurrentVertCount);
        // Vertex 5 is the second in the second row, the inner corner of the bottom-left patch. It
        // stays 10 units in from both edges although the image is stretched to 300 by 60, and its
        // UV is 10 / 40 = 0.25 of the texture.
        Assert.Equal(new Vector2(-150 + 10, -30 + 10), mesh.GetVertex(5).Position);
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.GetVertex(5).Uv);
        Assert.Equal(300 * 60, Area(mesh), 1);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        var img = Square(ImageType.Simple);
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        img.Sprite = Sprite.Create(new Texture2D(10, 10), new Vector2(0.5f, 0.5f));
        img.PreserveAspect = true;
        var b = img.GetMesh().GetBounds();
        // A square sprite in a 200 by 100 rect is limited by the height, so it becomes 100 by 100
        // and stays centred.
        Assert.Equal(new Rect(-50, -50, 100, 100), b);
    }

    [Fact]
    public void Gradient_tints_bottom_vertices_black_by_default()
    {
        var img = Square(ImageType.Simple);
        img.GameObject.AddComponent<VertexGradient>();
        var mesh = img.GetMesh();
        // Vertex 0 is a bottom corner and vertex 1 a top one, so the gradient must tell them apart
        // by height. GetMesh has to include the modifier's work for this to show.
        Assert.Equal(Color.Black, mesh.GetVertex(0).Color);
        Assert.Equal(Color.White, mesh.GetVertex(1).Color);
    }
}
