using System.Numerics;

namespace Engine2D;

/// <summary>
/// Conversions between screen points and UI rectangles. The camera is the one of a screen-space-camera canvas;
/// pass null for overlay canvases, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in the rectangle's own space (the pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var world = ScreenToWorld(screenPoint, camera);
        var local = rect.InverseTransformPoint(new Vector3(world, rect.Position.Z));
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>A screen point on the plane of the rectangle, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(ScreenToWorld(screenPoint, camera), rect.Position.Z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local);
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point as a screen point, through a camera (or as is, for overlay canvases).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The camera a canvas's conversions need: its world camera for camera canvases, else null.</summary>
    public static Camera? CameraOf(Canvas? canvas) =>
        canvas != null && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceCamera ? canvas.RootCanvas.WorldCamera : null;

    private static Vector2 ScreenToWorld(Vector2 screen, Camera? camera)
    {
        if (camera == null)
        {
            return screen;
        }

        var w = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }
}
