namespace Engine2D;

/// <summary>
/// Reads back what a frame drew. The backend implements it by drawing the given draw list (complete once the draw
/// phase has run, so from end-of-frame routines on) to an off-screen target and copying pixels out.
/// </summary>
public interface IScreenCapturePort
{
    /// <summary>
    /// Copies a rectangle of the drawn frame (back-buffer pixels, origin bottom left) into a new texture of the
    /// rectangle's size. Without alpha every pixel is opaque (an RGB capture).
    /// </summary>
    Texture2D ReadPixels(DrawList frame, RectInt pixels, bool withAlpha);
}

/// <summary>An integer pixel rectangle: the bottom-left corner and a size.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;
}

/// <summary>The capture used without a backend: a texture of the right size filled with the frame's first clear colour (black if none).</summary>
public sealed class HeadlessScreenCapture : IScreenCapturePort
{
    public int CaptureCount { get; private set; }

    public Texture2D ReadPixels(DrawList frame, RectInt pixels, bool withAlpha)
    {
        CaptureCount++;
        var fill = Color.Black;
        var commands = frame.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind == DrawCommandKind.Clear)
            {
                fill = commands[i].Color;
                break;
            }
        }

        if (!withAlpha)
        {
            fill.A = 1f;
        }

        var texture = new Texture2D(Math.Max(1, pixels.Width), Math.Max(1, pixels.Height));
        var packed = fill.ToPackedRgba();
        var p = texture.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = (byte)packed;
            p[i + 1] = (byte)(packed >> 8);
            p[i + 2] = (byte)(packed >> 16);
            p[i + 3] = (byte)(packed >> 24);
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>
/// Screen capture as the game calls it: from an end-of-frame routine, copy the frame just drawn. Capturing before
/// the frame's draw phase returns the previous frame's draw list.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Copies a pixel rectangle of this frame into a new texture (RGBA, or opaque RGB).</summary>
    public static Texture2D ReadPixels(RectInt pixels, bool withAlpha = false)
    {
        var ctx = RenderContext.For(World.Current);
        if (pixels.Width <= 0 || pixels.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixels), "A capture needs a positive size.");
        }

        return ctx.ScreenCapture.ReadPixels(ctx.DrawList, pixels, withAlpha);
    }

    /// <summary>The whole back buffer.</summary>
    public static Texture2D CaptureScreen(bool withAlpha = false)
    {
        var w = World.Current;
        return ReadPixels(new RectInt(0, 0, w.ScreenWidth, w.ScreenHeight), withAlpha);
    }

    /// <summary>A sprite covering a whole texture with its pivot in the centre (100 pixels per unit).</summary>
    public static Sprite ToSprite(Texture2D texture) => Sprite.Create(texture, new System.Numerics.Vector2(0.5f, 0.5f));
}
