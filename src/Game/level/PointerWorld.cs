using System.Numerics;
using Engine2D;

namespace Game;

/// <summary>The primary pointer in world space, and whether it lies over the UI.</summary>
internal static class PointerWorld
{
    // Until a main camera exists in the scene: the default game view, 5 world units from the centre to the top edge.
    private const float DefaultOrthographicSize = 5f;

    public static Vector2 Point() => ScreenToWorld(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));

    public static Vector2 ScreenToWorld(Vector2 screen)
    {
        var h = Math.Max(1, Screen.Height);
        var unitsPerPixel = 2f * DefaultOrthographicSize / h;
        return new Vector2((screen.X - Screen.Width * 0.5f) * unitsPerPixel, (screen.Y - h * 0.5f) * unitsPerPixel);
    }

    public static Vector2 WorldToScreen(Vector3 world)
    {
        var h = Math.Max(1, Screen.Height);
        var pixelsPerUnit = h / (2f * DefaultOrthographicSize);
        return new Vector2(world.X * pixelsPerUnit + Screen.Width * 0.5f, world.Y * pixelsPerUnit + h * 0.5f);
    }

    public static bool IsOverUI() => false;
}
