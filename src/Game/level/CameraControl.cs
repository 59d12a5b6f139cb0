using System.Collections;
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The level camera: drags pan a scene wider than the view sideways, never past the registered background; four
/// border objects stand just outside the background, and the voice subtitle sits at the scene's bottom edge.
/// </summary>
public class GameCameraController : Singleton<GameCameraController>
{
    /// <summary>Seconds the pointer must stay down before a drag pans (a tap never moves the camera).</summary>
    public const float HoldBeforePan = 0.1f;

    /// <summary>Share of the remaining distance to the target covered per second (times the frame time, at most all).</summary>
    public const float Easing = 10f;

    public Camera? cam;
    public float dragSpeed = 10f;
    public GameObject? leftBorderNode;
    public GameObject? rightBorderNode;
    public GameObject? topBorderNode;
    public GameObject? botBorderNode;
    public GameObject? limitBackGround0;
    public GameObject? limitBackGround1;
    public float limitMinY = float.NegativeInfinity;
    public float limitMaxY = float.PositiveInfinity;

    [NonSerialized]
    public bool isDragObject;

    private Transform? background;
    private Vector3 dragOrigin;
    private float minX;
    private float maxX;
    private bool hasBackground;
    private bool canMove;
    private float countTimeMouseDown;
    private bool isMouseDown;
    private bool canDrag;
    private bool canMoveCamera = true;

    // The camera's x when the pointer went down: the pointer is read as if the camera still stood there, so the
    // camera's own motion never feeds back into its target.
    private float pressCameraX;

    protected override void Awake()
    {
        base.Awake();
        ReadLimits(limitBackGround0);
    }

    public void SetDragObject(bool value) => isDragObject = value;

    /// <summary>Takes a background: its width sets the camera's sideways limits, and the borders go round it.</summary>
    public void RegisterBackground(Transform target, bool canMovingCam, bool limiteBorder, int limitType)
    {
        if (limitType == 0)
        {
            ReadLimits(limitBackGround0);
        }
        else if (limitType == 1)
        {
            ReadLimits(limitBackGround1);
        }

        background = target;
        canMoveCamera = canMovingCam;
        var h = HalfViewWidth();
        var w = HalfSize(target.GameObject).X;
        var x = target.Position.X;
        minX = x - w + h;
        maxX = x + w - h;
        hasBackground = true;
        canMove = h < w;
        SetBorder(limiteBorder);
    }

    /// <summary>Places the borders just outside the background and the subtitle at its bottom (within the limits when asked).</summary>
    public void SetBorder(bool limiteBorder)
    {
        if (!background.IsAlive())
        {
            return;
        }

        var half = HalfSize(background.GameObject);
        var p = background.Position;
        var bottom = p.Y - half.Y;
        var top = p.Y + half.Y;
        if (limiteBorder)
        {
            bottom = MathF.Max(bottom, limitMinY);
            top = MathF.Min(top, limitMaxY);
        }

        Place(leftBorderNode, b => new Vector3(p.X - half.X - b.X, 0, 0));
        Place(rightBorderNode, b => new Vector3(p.X + half.X + b.X, 0, 0));
        Place(topBorderNode, b => new Vector3(0, top + b.Y, 0));
        Place(botBorderNode, b => new Vector3(0, bottom - b.Y, 0));
        if (VoiceController.HasInstance)
        {
            VoiceController.Instance.SetUIPosition(new Vector3(0, bottom, 0));
        }
    }

    public bool CheckCanMove() => canMoveCamera;

    public float GetMinX() => minX;

    public float GetMaxX() => maxX;

    public Transform? GetBackground() => background;

    /// <summary>Whether this object's own x lies within the camera's limits.</summary>
    public bool CheckCameraInRange()
    {
        var x = Transform.Position.X;
        return x >= minX && x <= maxX;
    }

    public bool HasBackground => hasBackground;

    public bool CanMove => canMove;

    protected override void Update()
    {
        base.Update();
        var camera = ViewCamera();
        if (!canMoveCamera || PointerWorld.IsOverUI() || HasDragCandidate() || !canMove || !hasBackground || isDragObject || camera == null)
        {
            // A release is still seen, so the next press starts its hold afresh.
            if (Input.GetMouseButtonUp(0))
            {
                ResetPress();
            }

            return;
        }

        var t = camera.Transform;
        if (Input.GetMouseButtonDown(0))
        {
            isMouseDown = true;
            pressCameraX = t.Position.X;
            dragOrigin = new Vector3(PointerWorld.Point(), 0);
        }

        if (isMouseDown)
        {
            countTimeMouseDown += Time.DeltaTime;
            if (countTimeMouseDown >= HoldBeforePan)
            {
                canDrag = true;
            }
        }

        if (Input.GetMouseButton(0) && canDrag)
        {
            var p = t.Position;
            var pointerX = PointerWorld.Point().X - (p.X - pressCameraX);
            var target = Math.Clamp(pressCameraX + ((dragOrigin.X - pointerX) * dragSpeed), minX, maxX);
            var step = Math.Clamp(Time.DeltaTime * Easing, 0f, 1f);
            t.Position = new Vector3(p.X + ((target - p.X) * step), p.Y, p.Z);
        }

        if (Input.GetMouseButtonUp(0))
        {
            ResetPress();
        }
    }

    private void ResetPress()
    {
        countTimeMouseDown = 0;
        isMouseDown = false;
        canDrag = false;
    }

    /// <summary>Half the view's width in world units (orthographic size times aspect).</summary>
    public float HalfViewWidth() => ViewCamera() is { } camera ? camera.OrthographicSize * camera.Aspect : 0f;

    private Camera? ViewCamera() => cam.IsAlive() ? cam : Camera.Main;

    private static bool HasDragCandidate() =>
        DragObjectController.HasInstance && DragObjectController.Instance.CheckHasDetectObject();

    private void ReadLimits(GameObject? frame)
    {
        if (!frame.IsAlive())
        {
            return;
        }

        var y = frame.Transform.Position.Y;
        var half = HalfSize(frame).Y;
        limitMinY = y - half;
        limitMaxY = y + half;
    }

    private static void Place(GameObject? border, Func<Vector2, Vector3> at)
    {
        if (border.IsAlive())
        {
            border.Transform.Position = at(HalfSize(border));
        }
    }

    /// <summary>Half the width and height of an object's renderer (zero without one).</summary>
    public static Vector2 HalfSize(GameObject target) =>
        target.GetComponent<Renderer>() is { } renderer ? new Vector2(renderer.Bounds.Extents.X, renderer.Bounds.Extents.Y) : Vector2.Zero;
}

/// <summary>A level's background: registers itself with the camera 0.1 s after the level starts.</summary>
public class GameBackgroundComponent : Behaviour
{
    public const float RegisterDelay = 0.1f;

    public bool canMovingCamera = true;
    public bool limiteBorder = true;
    public int limitType;

    protected override void Start()
    {
        base.Start();
        this.StartDelayAction(Register, RegisterDelay);
    }

    private void Register()
    {
        if (!GameCameraController.HasInstance)
        {
            Log.Info("CANNOT REGISTER");
            return;
        }

        GameCameraController.Instance.RegisterBackground(Transform, canMovingCamera, limiteBorder, limitType);
    }
}

/// <summary>
/// Scales a level's content root up so that a background narrower than the view fills its width; on a tablet
/// shape the content stays within 60 % of the view's height.
/// </summary>
public class FitGameContent : Behaviour
{
    public const float TabletRatio = 0.6f;
    public const float TabletHeightShare = 0.6f;

    public SpriteRenderer? background;

    private Vector3 initialScale;

    protected override void Start()
    {
        base.Start();
        initialScale = Transform.LocalScale;
        var s = FitScale();
        if (s is { } scale)
        {
            Transform.LocalScale = initialScale * scale;
        }
    }

    /// <summary>The factor for the content, or null when the background covers the view or has no width.</summary>
    public float? FitScale()
    {
        if (!background.IsAlive() || background.Sprite == null || Camera.Main is not { } camera || Screen.Height <= 0)
        {
            return null;
        }

        var b = background.Bounds.Size.X;
        var ratio = (float)Screen.Width / Screen.Height;
        var v = 2f * camera.OrthographicSize * ratio;
        if (b <= 0 || b >= v)
        {
            return null;
        }

        var s = v / b;
        if (ratio >= TabletRatio)
        {
            Log.Info("aspectRatio: " + ratio);
            Log.Info("Is tablet");
            var h = 2f * camera.OrthographicSize * TabletHeightShare;
            var height = background.Bounds.Size.Y;
            if (s * height > h)
            {
                s = h / height;
            }
        }

        return s;
    }
}

/// <summary>An endless sideways scroll: the sprite moves left and jumps back once it has gone its own width.</summary>
public class ParallaxScrolling : Behaviour
{
    public float scrollSpeed = 2f;
    public float backgroundWidth;

    private Vector3 startPosition;

    protected override void Start()
    {
        base.Start();
        startPosition = Transform.Position;
        backgroundWidth = GetComponent<SpriteRenderer>() is { } renderer ? renderer.Bounds.Size.X : 0f;
    }

    protected override void Update()
    {
        base.Update();
        var p = Transform.Position;
        p.X -= scrollSpeed * Time.DeltaTime;
        Transform.Position = p.X <= startPosition.X - backgroundWidth ? startPosition : p;
    }

    public void ChangeSpeed(float delta) => scrollSpeed += delta;

    public void SetSpeed(float speed) => scrollSpeed = speed;
}

/// <summary>Glides a scroll view so that one of its children shows: sideways in 0.3 s out-cubic, up and down in 0.3 s linear.</summary>
public class ScrollToTarget : Behaviour
{
    public const float GlideSeconds = 0.3f;

    public ScrollRect? scroll;
    public GameObject? testTarget;
    public float leftOffset = 300f;

    private Tween glide;

    public void TestScroll()
    {
        if (testTarget.IsAlive() && testTarget.Transform is RectTransform target)
        {
            SnapToHorizontal(target);
        }
    }

    public void SnapToHorizontal(RectTransform target)
    {
        if (!scroll.IsAlive() || scroll.Content is not { } content || !target.IsAlive())
        {
            return;
        }

        Canvas.ForceUpdateCanvases();
        var viewport = ViewportOf(scroll);
        var p = content.InverseTransformPoint(target.Position).X;
        var v = viewport.LocalPosition.X;
        var room = content.Rect.Width - viewport.Rect.Width;
        var view = scroll;
        glide.Kill();
        if (room <= 0)
        {
            view.HorizontalNormalizedPosition = 0f;
            return;
        }

        var n = Math.Clamp((p - (v + (viewport.Rect.Width / 2f) - (target.Rect.Width / 2f)) - leftOffset) / room, 0f, 1f);
        glide = view.TweenHorizontalNormalizedPosition(n, GlideSeconds).SetEase(Ease.OutCubic);
    }

    public void SnapToVerticle(RectTransform target)
    {
        if (!scroll.IsAlive() || scroll.Content is not { } content || !target.IsAlive())
        {
            return;
        }

        Canvas.ForceUpdateCanvases();
        var viewport = ViewportOf(scroll);
        var a = scroll.Transform.InverseTransformPoint(content.Position).Y;
        var b = scroll.Transform.InverseTransformPoint(target.Position).Y;
        var room = content.Rect.Height - viewport.Rect.Height;
        var view = scroll;
        glide.Kill();
        if (room <= 0)
        {
            view.VerticalNormalizedPosition = 1f;
            return;
        }

        var n = Math.Clamp(1f - ((a - b + (target.Rect.Height / 2f) - (viewport.Rect.Height / 2f)) / room), 0f, 1f);
        glide = view.TweenVerticalNormalizedPosition(n, GlideSeconds).SetEase(Ease.Linear);
    }

    private static RectTransform ViewportOf(ScrollRect view) => view.Viewport ?? UiUtility.EnsureRect(view.GameObject);
}

/// <summary>Rebuilds its own layout 0.2 s of real time after it is shown.</summary>
public class ForceUpdateCanvas : Behaviour
{
    public const float WaitSeconds = 0.2f;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCanvas();
    }

    private void UpdateCanvas() => StartCoroutine(Rebuild());

    private IEnumerator Rebuild()
    {
        yield return new WaitForSecondsRealtime(WaitSeconds);
        if (Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }
}
