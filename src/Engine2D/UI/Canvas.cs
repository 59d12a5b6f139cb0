using System.Numerics;

namespace Engine2D;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; world units of the canvas are back-buffer pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of a camera and sorted with the world's renderers by sorting layer and order.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas sizes its rect transform to the screen (divided by the scale factor its
/// <see cref="CanvasScaler"/> picks) and places it so that, for an overlay canvas, world units are screen pixels,
/// and for a camera canvas it fills that camera's view. Overlay canvases draw after the world, by
/// <see cref="SortingOrder"/>; a nested canvas draws with its parent unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField]
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private Camera? worldCamera;

    [SerializeField]
    private float planeDistance = 100f;

    [SerializeField]
    private int sortingOrder;

    [SerializeField]
    private string sortingLayerName = "Default";

    [SerializeField]
    private bool overrideSorting;

    [SerializeField]
    private float scaleFactor = 1f;

    [SerializeField]
    private float referencePixelsPerUnit = 100f;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            ApplyRoot();
        }
    }

    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            ApplyRoot();
        }
    }

    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    /// <summary>For a nested canvas: draw (and catch the pointer) by its own sorting order rather than with its parent.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>Canvas units to screen pixels; a scaler on the canvas sets it each frame.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value > 0 ? value : 1f;
            ApplyRoot();
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => referencePixelsPerUnit;
        set => referencePixelsPerUnit = value;
    }

    public RectTransform RectTransform => UiUtility.EnsureRect(GameObject);

    /// <summary>The canvas above this one, if nested.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Whether this canvas draws and sorts as a unit of its own (a root, or a nested canvas that overrides sorting).</summary>
    public bool SortsOnItsOwn => overrideSorting || IsRootCanvas;

    /// <summary>The render mode in effect: a camera canvas without a camera draws as an overlay; nested canvases follow their root.</summary>
    public RenderMode EffectiveRenderMode
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera.IsAlive() ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        }
    }

    /// <summary>Sorting layer position used when sorting with world renderers (camera canvases).</summary>
    internal int SortingLayerIndex => RenderContext.For(GameObject.World).SortingLayers.IndexOf(sortingLayerName);

    internal int EnableSequence { get; private set; }

    /// <summary>Maps world x, y of this canvas's objects to screen pixels.</summary>
    internal Matrix3x2 WorldToScreen
    {
        get
        {
            if (EffectiveRenderMode == RenderMode.ScreenSpaceCamera)
            {
                return RootCanvas.worldCamera!.WorldToScreenMatrix;
            }

            return Matrix3x2.Identity;
        }
    }

    /// <summary>Maps a screen point into this canvas's world x, y.</summary>
    internal Vector2 ScreenToWorld(Vector2 screen)
    {
        if (EffectiveRenderMode == RenderMode.ScreenSpaceCamera)
        {
            var w = RootCanvas.worldCamera!.ScreenToWorldPoint(new Vector3(screen, 0));
            return new Vector2(w.X, w.Y);
        }

        return screen;
    }

    /// <summary>Lays out every canvas of the current world at once (layout groups, fitters, root sizes).</summary>
    public static void ForceUpdateCanvases() => UiSystems.UpdateCanvases(World.Current);

    /// <summary>Sizes and places a root canvas for the current screen and scaler.</summary>
    internal void ApplyRoot()
    {
        if (Owner == null || !IsRootCanvas)
        {
            return;
        }

        var world = GameObject.World;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled)
        {
            scaleFactor = scaler.ComputeScaleFactor(world.ScreenWidth, world.ScreenHeight);
        }

        var rt = RectTransform;
        var screen = new Vector2(world.ScreenWidth, world.ScreenHeight);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / scaleFactor;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera.IsAlive())
        {
            var cam = worldCamera;
            var perPixel = cam.WorldUnitsPerPixel;
            var pr = cam.PixelRect;
            rt.SizeDelta = new Vector2(pr.Width, pr.Height) / scaleFactor;
            var centre = cam.ScreenToWorldPoint(new Vector3(pr.Center, planeDistance));
            SetPose(rt, centre, perPixel * scaleFactor);
        }
        else
        {
            SetPose(rt, new Vector3(screen * 0.5f, 0f), scaleFactor);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UiUtility.EnsureRect(GameObject);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnableSequence = RenderContext.For(GameObject.World).Register(this);
        ApplyRoot();
    }

    protected override void OnDisable()
    {
        RenderContext.For(GameObject.World).Unregister(this);
        base.OnDisable();
    }

    private static void SetPose(RectTransform rt, Vector3 position, float scale)
    {
        // A root canvas may sit under a plain object (a kept-across-loads root); its world scale is what counts.
        var ps = rt.Parent?.LossyScale ?? Vector3.One;
        var s = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), Div(scale, ps.Z));
        if (rt.LocalScale != s)
        {
            rt.LocalScale = s;
        }

        if (Vector3.DistanceSquared(rt.Position, position) > 1e-8f)
        {
            rt.Position = position;
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Picks the canvas scale factor: constant, or from the screen size against a reference resolution (1080x1920 by default).</summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField]
    private ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    [SerializeField]
    private Vector2 referenceResolution = new(1080, 1920);

    [SerializeField]
    private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float matchWidthOrHeight;

    [SerializeField]
    private float scaleFactor = 1f;

    public ScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set => uiScaleMode = value;
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value;
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => screenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value;
    }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return scaleFactor > 0 ? scaleFactor : 1f;
        }

        var sx = screenWidth / referenceResolution.X;
        var sy = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }
}

/// <summary>Fades, disables and makes click-through a whole subtree of UI.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float alpha = 1f;

    [SerializeField]
    private bool interactable = true;

    [SerializeField]
    private bool blocksRaycasts = true;

    [SerializeField]
    private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => ignoreParentGroups = value;
    }

    /// <summary>Whether the groups above an object let it interact.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable)
                    {
                        return false;
                    }

                    if (g.ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}

/// <summary>Clips drawing and the pointer of everything under it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => UiUtility.EnsureRect(GameObject);
}

/// <summary>
/// Clips what is under it to its graphic's rectangle (drawing and pointer). The graphic itself draws only when
/// <see cref="ShowMaskGraphic"/> is on. Clipping is rectangular: the graphic's shape is not used.
/// </summary>
public sealed class Mask : Behaviour
{
    [SerializeField]
    private bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set => showMaskGraphic = value;
    }

    public RectTransform RectTransform => UiUtility.EnsureRect(GameObject);
}

/// <summary>Lets the event system find graphics of the canvas on its object under the pointer.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    [SerializeField]
    private bool ignoreReversedGraphics = true;

    public bool IgnoreReversedGraphics
    {
        get => ignoreReversedGraphics;
        set => ignoreReversedGraphics = value;
    }
}
