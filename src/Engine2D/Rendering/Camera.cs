using System.Numerics;

namespace Engine2D;

/// <summary>How a camera prepares its viewport before drawing.</summary>
public enum CameraClearFlags
{
    SolidColor,
    Nothing,
}

/// <summary>
/// An orthographic camera looking down -z at the x-y plane. <see cref="OrthographicSize"/> is half the height it
/// sees in world units; the width follows from the aspect of its viewport. Screen points are back-buffer pixels
/// (origin bottom left); viewport points are 0..1 of the camera's viewport; the z of a screen or viewport point is
/// the distance from the camera along its view.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField]
    private float orthographicSize = 5f;

    [SerializeField]
    private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    [SerializeField]
    private float depth;

    [SerializeField]
    private Rect rect = new(0, 0, 1, 1);

    [SerializeField]
    private int cullingMask = -1;

    [SerializeField]
    private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    private float? aspectOverride;

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => RenderContext.For(World.Current).MainCamera;

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderContext.For(World.Current).Cameras;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>Always true: the engine's cameras are orthographic.</summary>
    public bool Orthographic => true;

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>The viewport as fractions of the screen.</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>Object layers this camera draws (bit per <see cref="GameObject.Layer"/>).</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (PixelHeight <= 0 ? 1f : (float)PixelWidth / PixelHeight);
        set => aspectOverride = value;
    }

    /// <summary>The viewport in back-buffer pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Maps world x, y to screen pixels (row vectors).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var pr = PixelRect;
            var halfH = MathF.Max(orthographicSize, 1e-6f);
            var halfW = halfH * Aspect;
            var p = Transform.Position;
            var sx = pr.Width / (2f * halfW);
            var sy = pr.Height / (2f * halfH);
            return new Matrix3x2(sx, 0, 0, sy, pr.X + (pr.Width * 0.5f) - (p.X * sx), pr.Y + (pr.Height * 0.5f) - (p.Y * sy));
        }
    }

    /// <summary>World units per screen pixel, vertically.</summary>
    public float WorldUnitsPerPixel => PixelRect.Height <= 0 ? 0 : 2f * orthographicSize / PixelRect.Height;

    private (float W, float H) ScreenSize => Owner == null ? (540f, 960f) : (GameObject.World.ScreenWidth, GameObject.World.ScreenHeight);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        return new Vector3(s, world.Z - Transform.Position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var w = Vector2.Transform(new Vector2(screen.X, screen.Y), inv);
        return new Vector3(w, Transform.Position.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return new Vector3((screen.X - pr.X) / pr.Width, (screen.Y - pr.Y) / pr.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return new Vector3(pr.X + (viewport.X * pr.Width), pr.Y + (viewport.Y * pr.Height), viewport.Z);
    }

    /// <summary>Goes back to the aspect of the viewport.</summary>
    public void ResetAspect() => aspectOverride = null;

    internal int EnableSequence { get; private set; }

    internal bool Draws(GameObject go) => (cullingMask & (1 << (go.Layer & 31))) != 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        EnableSequence = RenderContext.For(GameObject.World).Register(this);
    }

    protected override void OnDisable()
    {
        RenderContext.For(GameObject.World).Unregister(this);
        base.OnDisable();
    }
}
