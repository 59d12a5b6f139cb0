namespace Engine2D;

/// <summary>The 4×4 grid lines of a sprite drawn nine-sliced: borders keep their size, the middle stretches.</summary>
internal static class NineSlice
{
    /// <summary>The sprite's rectangle as texture coordinates (0..1, v from the texture's bottom).</summary>
    public static Rect Uv(Sprite s)
    {
        var t = s.Texture;
        var r = s.Rect;
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    /// <summary>
    /// Fills the column (<paramref name="xs"/>, <paramref name="us"/>) and row (<paramref name="ys"/>, <paramref name="vs"/>)
    /// lines for the sprite drawn into <paramref name="r"/>, its border measured at <paramref name="pixelsPerUnit"/>.
    /// Borders wider than the rectangle shrink in proportion. Texture v counts from the texture's bottom.
    /// </summary>
    public static void Grid(Sprite s, float pixelsPerUnit, Rect r, Rect uv, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var border = s.Border / pixelsPerUnit;
        var bx = border.X + border.Z;
        var by = border.Y + border.W;
        var kx = bx > r.Width && bx > 0 ? r.Width / bx : 1f;
        var ky = by > r.Height && by > 0 ? r.Height / by : 1f;
        xs[0] = r.XMin;
        xs[1] = r.XMin + (border.X * kx);
        xs[2] = r.XMax - (border.Z * kx);
        xs[3] = r.XMax;
        ys[0] = r.YMin;
        ys[1] = r.YMin + (border.Y * ky);
        ys[2] = r.YMax - (border.W * ky);
        ys[3] = r.YMax;
        var t = s.Texture;
        var sr = s.Rect;
        us[0] = uv.XMin;
        us[1] = (sr.X + s.Border.X) / t.Width;
        us[2] = (sr.XMax - s.Border.Z) / t.Width;
        us[3] = uv.XMax;
        vs[0] = uv.YMin;
        vs[1] = (sr.Y + s.Border.Y) / t.Height;
        vs[2] = (sr.YMax - s.Border.W) / t.Height;
        vs[3] = uv.YMax;
    }
}
