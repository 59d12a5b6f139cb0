using System.Numerics;

namespace Engine2D.MonoGame;

/// <summary>
/// Where the game view sits in the window: the largest rectangle of the reference aspect that fits the back
/// buffer, centred, with bars outside. Converts window positions into game-view pixels with the origin at the
/// bottom left, the coordinates the engine's input uses.
/// </summary>
public readonly struct Letterbox : IEquatable<Letterbox>
{
    public Letterbox(int x, int yFromTop, int width, int height)
    {
        X = x;
        YFromTop = yFromTop;
        Width = width;
        Height = height;
    }

    /// <summary>Left edge of the game view in back-buffer pixels.</summary>
    public int X { get; }

    /// <summary>Top edge of the game view in back-buffer pixels, counted from the top of the back buffer.</summary>
    public int YFromTop { get; }

    public int Width { get; }

    public int Height { get; }

    public static bool operator ==(Letterbox a, Letterbox b) => a.Equals(b);

    public static bool operator !=(Letterbox a, Letterbox b) => !a.Equals(b);

    /// <summary>
    /// Fits a view of the reference aspect into a back buffer. The view is at least one pixel each way, so a
    /// window shrunk to nothing still has a drawable view.
    /// </summary>
    public static Letterbox Fit(int backBufferWidth, int backBufferHeight, int referenceWidth, int referenceHeight)
    {
        if (referenceWidth <= 0 || referenceHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(referenceWidth), "The reference size must be positive.");
        }

        backBufferWidth = Math.Max(1, backBufferWidth);
        backBufferHeight = Math.Max(1, backBufferHeight);

        // Compare in integers, so an exact fit (540x960 in a 540x960 window) never loses a pixel to rounding.
        int width, height;
        if ((long)backBufferWidth * referenceHeight <= (long)backBufferHeight * referenceWidth)
        {
            width = backBufferWidth;
            height = (int)((long)backBufferWidth * referenceHeight / referenceWidth);
        }
        else
        {
            height = backBufferHeight;
            width = (int)((long)backBufferHeight * referenceWidth / referenceHeight);
        }

        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new Letterbox((backBufferWidth - width) / 2, (backBufferHeight - height) / 2, width, height);
    }

    /// <summary>
    /// A window position (origin top left, in window units) as game-view pixels from the bottom left.
    /// <paramref name="windowToBackBuffer"/> is back-buffer pixels per window unit: 1 normally, 2 on a
    /// high-density display whose window reports positions in points. Positions in the bars fall outside
    /// 0..size, as a touch beside the screen would.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 window, Vector2 windowToBackBuffer)
    {
        var px = window.X * windowToBackBuffer.X;
        var py = window.Y * windowToBackBuffer.Y;
        return new Vector2(px - X, YFromTop + Height - py);
    }

    /// <summary>A rectangle of game-view pixels (origin bottom left) as back-buffer pixels from the top left.</summary>
    public (int X, int Y, int Width, int Height) ScreenToBackBuffer(Rect screen)
    {
        var x0 = (int)MathF.Floor(screen.XMin);
        var x1 = (int)MathF.Ceiling(screen.XMax);
        var y0 = (int)MathF.Floor(screen.YMin);
        var y1 = (int)MathF.Ceiling(screen.YMax);
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        y0 = Math.Clamp(y0, 0, Height);
        y1 = Math.Clamp(y1, 0, Height);
        return (X + x0, YFromTop + (Height - y1), x1 - x0, y1 - y0);
    }

    public bool Equals(Letterbox other) => X == other.X && YFromTop == other.YFromTop && Width == other.Width && Height == other.Height;

    public override bool Equals(object? obj) => obj is Letterbox l && Equals(l);

    public override int GetHashCode() => HashCode.Combine(X, YFromTop, Width, Height);

    public override string ToString() => $"{Width}x{Height} at ({X}, {YFromTop})";
}
