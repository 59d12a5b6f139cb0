using System.Numerics;

namespace Engine2D;

/// <summary>The pointer as UI handlers see it.</summary>
public sealed class PointerEventData
{
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    /// <summary>Where the pointer is now, in screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; set; }

    public InputButton Button { get; set; }

    /// <summary>The object that took the press (the handler of pointer down, or of click).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object the pointer was over when pressed, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The hit under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a release would still count as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clear to start dragging at once, without waiting for the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Clicks in quick succession (0.3 s apart) on one object.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>Set by a handler to mark the event handled.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>One graphic under the pointer.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Canvas? Canvas, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject != null;
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

/// <summary>Sends events to handlers on objects: the components that implement the handler interface.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type T on the object; returns whether there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        if (!target.IsAlive())
        {
            return false;
        }

        var list = target.ComponentList;
        var any = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T h && IsLive(list[i]))
            {
                any = true;
                try
                {
                    call(h, data);
                }
                catch (Exception e)
                {
                    target.World.ReportException(e, list[i], typeof(T).Name);
                }

                if (!target.IsAlive())
                {
                    break;
                }
            }
        }

        return any;
    }

    /// <summary>Sends to the nearest object at or above the given one that handles T; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null)
        {
            Execute(handler, data, call);
        }

        return handler;
    }

    /// <summary>The nearest object at or above the given one with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        if (!root.IsAlive())
        {
            return null;
        }

        for (Transform? t = root.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is T && IsLive(list[i]))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static bool IsLive(Component c) => c.IsAlive() && (c is not Behaviour b || b.IsActiveAndEnabled);
}

/// <summary>
/// Turns the world's pointer into UI events. One event system is current at a time (the first enabled one).
/// Each frame, in the UI-events phase (before updates), it raycasts the canvases at the pointer, so
/// <see cref="IsPointerOverGameObject"/> is known to updates, and sends enter, exit, down, up, click and drag events.
/// A drag starts once the pointer has moved <see cref="PixelDragThreshold"/> pixels from the press; when the object
/// that drags is not the one pressed (a button inside a scroll view), the press is let go and no click follows.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickTime = 0.3f;

    [SerializeField]
    private int pixelDragThreshold = 10;

    private readonly PointerEventData pointer = new();
    private readonly List<RaycastResult> hits = new();
    private readonly List<GameObject> hovered = new();
    private bool pointerOverUi;

    /// <summary>The event system of the current world.</summary>
    public static EventSystem? Current
    {
        get
        {
            var w = World.CurrentOrNull;
            return w == null ? null : CurrentOf(w);
        }
    }

    public int PixelDragThreshold
    {
        get => pixelDragThreshold;
        set => pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>The pointer's state, as last processed.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>The object the pointer is pressing or last pressed.</summary>
    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>Whether the pointer was over a UI graphic that catches it, at this frame's UI-events phase.</summary>
    public bool IsPointerOverGameObject() => pointerOverUi;

    /// <summary>Same as <see cref="IsPointerOverGameObject()"/>; there is one pointer.</summary>
    public bool IsPointerOverGameObject(int pointerId) => pointerOverUi;

    /// <summary>Every graphic under a screen point, topmost first (fills the caller's list).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => UiRaycast.RaycastAll(GameObject.World, eventData.Position, results);

    /// <summary>Marks an object as selected.</summary>
    public void SetSelectedGameObject(GameObject? selected) => CurrentSelectedGameObject = selected;

    internal static EventSystem? CurrentOf(World world)
    {
        var list = RenderContext.For(world).EventSystems;
        return list.Count > 0 ? list[0] : null;
    }

    internal void Process(World world)
    {
        var input = world.Input;
        var pos = input.PointerPosition;
        pointer.Reset();
        pointer.Delta = input.PointerPressed ? Vector2.Zero : input.PointerDelta;
        pointer.Position = pos;
        UiRaycast.RaycastAll(world, pos, hits);
        var current = hits.Count > 0 ? hits[0] : default;
        pointer.PointerCurrentRaycast = current;
        var over = current.GameObject;
        pointerOverUi = over != null;
        UpdateHover(over);

        if (input.PointerPressed)
        {
            Press(world, over, current, pos);
        }
        else if (input.PointerHeld || input.PointerReleased)
        {
            ProcessDrag();
        }

        if (input.PointerReleased)
        {
            Release(over);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var list = RenderContext.For(GameObject.World).EventSystems;
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable()
    {
        RenderContext.For(GameObject.World).EventSystems.Remove(this);
        hovered.Clear();
        base.OnDisable();
    }

    private void Press(World world, GameObject? over, RaycastResult current, Vector2 pos)
    {
        pointer.PressPosition = pos;
        pointer.PointerPressRaycast = current;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, pointer, static (h, d) => h.OnPointerDown(d));
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = (float)world.Time.UnscaledTime;
        if (pressed != null && ReferenceEquals(pressed, pointer.PointerPress) && now - pointer.ClickTime < DoubleClickTime)
        {
            pointer.ClickCount++;
        }
        else
        {
            pointer.ClickCount = 1;
        }

        pointer.ClickTime = now;
        pointer.PointerPress = pressed;
        pointer.RawPointerPress = over;
        CurrentSelectedGameObject = pressed;
        pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (pointer.PointerDrag != null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(pointer.PointerDrag, pointer, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void ProcessDrag()
    {
        var drag = pointer.PointerDrag;
        if (drag == null)
        {
            return;
        }

        if (!drag.IsAlive())
        {
            pointer.PointerDrag = null;
            return;
        }

        if (!pointer.Dragging)
        {
            var moved = (pointer.Position - pointer.PressPosition).LengthSquared();
            if (pointer.UseDragThreshold && moved < pixelDragThreshold * pixelDragThreshold)
            {
                return;
            }

            ExecuteEvents.Execute<IBeginDragHandler>(drag, pointer, static (h, d) => h.OnBeginDrag(d));
            pointer.Dragging = true;
        }

        if (!ReferenceEquals(pointer.PointerPress, drag))
        {
            ExecuteEvents.Execute<IPointerUpHandler>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerUp(d));
            pointer.EligibleForClick = false;
            pointer.PointerPress = null;
            pointer.RawPointerPress = null;
        }

        if (pointer.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(drag, pointer, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(GameObject? over)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (pointer.PointerPress != null && ReferenceEquals(pointer.PointerPress, clickHandler) && pointer.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerClick(d));
        }
        else if (pointer.PointerDrag != null && pointer.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, pointer, static (h, d) => h.OnDrop(d));
        }

        if (pointer.PointerDrag != null && pointer.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(pointer.PointerDrag, pointer, static (h, d) => h.OnEndDrag(d));
        }

        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        pointer.RawPointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
    }

    /// <summary>Exit for objects no longer under the pointer (deepest first), enter for new ones (outermost first).</summary>
    private void UpdateHover(GameObject? over)
    {
        if (ReferenceEquals(pointer.PointerEnter, over) && (over == null || hovered.Count > 0))
        {
            return;
        }

        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            var h = hovered[i];
            if (over.IsAlive() && h.IsAlive() && over.Transform.IsChildOf(h.Transform))
            {
                continue;
            }

            hovered.RemoveAt(i);
            ExecuteEvents.Execute<IPointerExitHandler>(h, pointer, static (x, d) => x.OnPointerExit(d));
        }

        pointer.PointerEnter = over;
        if (!over.IsAlive())
        {
            return;
        }

        // Enter from the outermost ancestor not yet hovered down to the object itself.
        var insertAt = hovered.Count;
        for (Transform? t = over.Transform; t != null; t = t.Parent)
        {
            if (hovered.Contains(t.GameObject))
            {
                break;
            }

            hovered.Insert(insertAt, t.GameObject);
        }

        for (var i = insertAt; i < hovered.Count; i++)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(hovered[i], pointer, static (x, d) => x.OnPointerEnter(d));
        }
    }
}

/// <summary>Finds the graphics under a screen point across every canvas with a <see cref="GraphicRaycaster"/>, topmost first.</summary>
internal static class UiRaycast
{
    [ThreadStatic]
    private static List<Canvas>? scratchCanvases;

    public static void RaycastAll(World world, Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = scratchCanvases ??= new List<Canvas>();
        CanvasOrder.Collect(RenderContext.For(world), canvases);

        // Canvases are in draw order; walk them from the top.
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (canvas.RootCanvas.GameObject.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true } && canvas.GameObject.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var start = results.Count;
            var world2 = canvas.ScreenToWorld(screen);
            var clip = new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
            Walk(canvas, canvas.Transform, screen, world2, true, false, clip, results);
            results.Reverse(start, results.Count - start);
        }
    }

    private static void Walk(Canvas canvas, Transform t, Vector2 screen, Vector2 worldPoint, bool blocks, bool ignoreParents, Rect clip, List<RaycastResult> results)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Canvas nested when !ReferenceEquals(nested, canvas) && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    return;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
            }
        }

        Graphic? graphic = null;
        var masked = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.IsActiveAndEnabled)
            {
                graphic = g;
            }
            else if (list[i] is RectMask2D { IsActiveAndEnabled: true } or Mask { IsActiveAndEnabled: true })
            {
                masked = true;
            }
        }

        if (graphic != null && blocks && graphic.RaycastTarget && clip.Contains(screen))
        {
            var local = Vector3.Transform(new Vector3(worldPoint, 0), t.WorldToLocalMatrix);
            if (graphic.IsRaycastLocationValid(new Vector2(local.X, local.Y)))
            {
                results.Add(new RaycastResult(go, graphic, canvas, results.Count, screen));
            }
        }

        if (masked && t is RectTransform rt)
        {
            clip = clip.Intersect(CanvasDraw.ScreenRectOf(rt, canvas.WorldToScreen));
            if (!clip.Contains(screen))
            {
                return;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(canvas, t.GetChild(i), screen, worldPoint, blocks, ignoreParents, clip, results);
        }
    }
}
