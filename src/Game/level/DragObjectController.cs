using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// Reads the pointer for drag levels: a press picks the topmost item under it, an upward pull (or the press itself,
/// for a special item) starts the drag, the item follows the finger with the camera scrolling at the screen's
/// edges, and the release drops it. Idle, Pressed or Dragging; a release goes back to Idle.
/// </summary>
public class DragObjectController : Singleton<DragObjectController>
{
    /// <summary>How far (world units) a tray item must be pulled upward before it drags.</summary>
    public const float DragStartDistance = 0.1f;

    /// <summary>The camera's edge-scroll speed, world units per second of scaled time.</summary>
    public const float EdgeScrollSpeed = 1f;

    public const float LeftEdge = 0.1f;
    public const float RightEdge = 0.9f;

    private static readonly List<RaycastHit2D> Hits = new();
    private static readonly List<DragAble> Picked = new();

    public bool isMouseDown;
    public bool isDraging;
    public DragAble? currentObjectDrag;
    public PersistentEvent StartDragEvent = new();
    public PersistentEvent ReleaseEvent = new();
    public DragAble? currentDetectObject;
    public Vector2 swipeStart;
    public Vector2 swipeEnd;

    protected override void Update()
    {
        base.Update();
        if (GameUIPindleController.HasInstance && GameUIPindleController.Instance.CheckIsShowingUI())
        {
            return;
        }

        if (LevelController.HasInstance && LevelController.Instance.CheckIsHandling())
        {
            return;
        }

        if (!isMouseDown && Input.GetMouseButtonDown(0))
        {
            Press();
        }

        if (isMouseDown && Input.GetMouseButtonUp(0))
        {
            Release();
        }

        if (!isMouseDown)
        {
            return;
        }

        SetCameraDrag(true);
        swipeEnd = PointerWorld.Point();
        if (!isDraging && currentObjectDrag != null && (currentObjectDrag.specialHandleObject || IsUpwardPull(swipeEnd - swipeStart)))
        {
            StartDrag();
        }

        if (isDraging)
        {
            Drag();
        }
    }

    /// <summary>Whether a pull from the press point starts dragging a tray item: at least 0.1 units, more up than sideways.</summary>
    public static bool IsUpwardPull(Vector2 d)
    {
        var length = d.Length();
        if (length < DragStartDistance)
        {
            return false;
        }

        var u = length <= 0.00001f ? Vector2.Zero : d / length;
        return !(MathF.Abs(u.X) > MathF.Abs(u.Y)) && u.Y > 0;
    }

    private void Press()
    {
        var item = GetDragObject();
        if (item == null)
        {
            return;
        }

        currentDetectObject = item;
        item.DetectClick();
        currentObjectDrag = item;
        swipeStart = PointerWorld.Point();
        isMouseDown = true;
    }

    private void Release()
    {
        if (currentDetectObject != null)
        {
            currentDetectObject.UnDetectClick();
            currentDetectObject = null;
        }

        SetCameraDrag(false);
        currentObjectDrag?.Release();
        if (LevelController.HasInstance)
        {
            LevelController.Instance.Drop();
        }

        currentObjectDrag = null;
        ResetState();
        ReleaseEvent.Invoke();
    }

    /// <summary>The item under the pointer with the highest sorting order (0 without a renderer), or none.</summary>
    public DragAble? GetDragObject()
    {
        Physics2D.CircleCast(PointerWorld.Point(), DragAble.PickRadius, Vector2.Zero, 0f, Hits);
        foreach (var hit in Hits)
        {
            if (hit.Collider != null && hit.Collider.GameObject.GetComponent<DragAble>() is { } item && !Picked.Contains(item))
            {
                // Insertion keeps the hit order among equal sorting orders.
                var i = Picked.Count;
                while (i > 0 && SortingOf(Picked[i - 1]) < SortingOf(item))
                {
                    i--;
                }

                Picked.Insert(i, item);
            }
        }

        var first = Picked.Count > 0 ? Picked[0] : null;
        Picked.Clear();
        Hits.Clear();
        return first;
    }

    private static int SortingOf(DragAble item) => item.spriteRenderer != null ? item.spriteRenderer.SortingOrder : 0;

    public virtual void ResetState()
    {
        isMouseDown = false;
        isDraging = false;
    }

    /// <summary>Starts dragging the pressed item, unless the level already has a drag running.</summary>
    public virtual void StartDrag()
    {
        if (LevelController.HasInstance)
        {
            if (LevelController.Instance.CheckISDraging())
            {
                return;
            }

            LevelController.Instance.StartDrag();
        }

        isDraging = true;
        currentObjectDrag?.StartDrag();
        StartDragEvent.Invoke();
    }

    private void Drag()
    {
        if (currentObjectDrag == null || Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0).Position;
        var p = PointerWorld.ScreenToWorld(touch);
        var item = currentObjectDrag.Transform;
        var at = item.Position;
        item.Position = at + new Vector3(p.X - at.X, p.Y - at.Y, 0);
        if (currentObjectDrag.limitBorder)
        {
            currentObjectDrag.CheckOverLimitBorder();
        }

        EdgeScroll(touch, Time.DeltaTime);
    }

    /// <summary>
    /// Moves the main camera sideways at 1 unit/s while the touch is in the outer tenth of the screen, within the
    /// camera controller's limits. A limit never pushes the camera against the way it scrolls (a scene narrower
    /// than the view has its minimum right of its maximum).
    /// </summary>
    public static void EdgeScroll(Vector2 touch, float deltaTime)
    {
        if (!GameCameraController.HasInstance || Camera.Main is not { } camera)
        {
            return;
        }

        var controller = GameCameraController.Instance;
        if (!controller.CheckCanMove())
        {
            return;
        }

        var t = camera.Transform;
        var x = t.Position.X;
        if (touch.X < Screen.Width * LeftEdge)
        {
            x = MathF.Max(x - EdgeScrollSpeed * deltaTime, MathF.Min(controller.GetMinX(), x));
        }
        else if (touch.X > Screen.Width * RightEdge)
        {
            x = MathF.Min(x + EdgeScrollSpeed * deltaTime, MathF.Max(controller.GetMaxX(), x));
        }
        else
        {
            return;
        }

        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Releases the pressed item at once, as if the finger lifted.</summary>
    public void StopDrag()
    {
        if (isMouseDown)
        {
            Release();
        }
    }

    public bool CheckIsDraging() => isDraging;

    public bool CheckHasDetectObject() => currentDetectObject != null;

    public void RegisterDragEvent(Action callback) => StartDragEvent.AddListener(callback);

    public void RegisterReleaseEvent(Action callback) => ReleaseEvent.AddListener(callback);

    private static void SetCameraDrag(bool value)
    {
        if (GameCameraController.HasInstance)
        {
            GameCameraController.Instance.SetDragObject(value);
        }
    }
}
