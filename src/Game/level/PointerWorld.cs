using System.Numerics;
using Engine2D;

namespace Game;

/// <summary>The primary pointer in world space through the main camera, and whether it lies over the UI.</summary>
internal static class PointerWorld
{
    // Without a camera in the scene: the default game view, 5 world units from the centre to the top edge.
    private const float DefaultOrthographicSize = 5f;

    public static Vector2 Point() => ScreenToWorld(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));

    public static Vector2 ScreenToWorld(Vector2 screen)
    {
        if (Camera.Main is { } camera)
        {
            var w = camera.ScreenToWorldPoint(new Vector3(screen, 0));
            return new Vector2(w.X, w.Y);
        }

        var h = Math.Max(1, Screen.Height);
        var unitsPerPixel = 2f * DefaultOrthographicSize / h;
        return new Vector2((screen.X - Screen.Width * 0.5f) * unitsPerPixel, (screen.Y - h * 0.5f) * unitsPerPixel);
    }

    public static Vector2 WorldToScreen(Vector3 world)
    {
        if (Camera.Main is { } camera)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        var h = Math.Max(1, Screen.Height);
        var pixelsPerUnit = h / (2f * DefaultOrthographicSize);
        return new Vector2(world.X * pixelsPerUnit + Screen.Width * 0.5f, world.Y * pixelsPerUnit + h * 0.5f);
    }

    public static bool IsOverUI() => EventSystem.Current is { } events && events.IsPointerOverGameObject();
}
