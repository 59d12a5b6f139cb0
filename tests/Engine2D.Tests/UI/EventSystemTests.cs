/*
 * Drives simulated pointer input through the event system and checks which UI objects react. Each
 * test builds canvases and controls, steps a frame so that they are laid out, then taps, drags or
 * moves the pointer at screen pixels worked out from the layout. Results are read from a shared
 * list of clicked names, from listeners, or from the two private behaviours at the end, which
 * record what they see during frames. Canvases without a scaler map one unit to one pixel, so a
 * rect at anchored position (x, y) is centred at Centre + (x, y).
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// The middle of the 540 by 960 screen, where a rect with no anchored offset ends up.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The Image gives the pointer something to hit and serves as the button's TargetGraphic
    /// without being assigned. Callers pass one list to several buttons, so its content shows both
    /// which were clicked and in what order; the returned list is that same one.
    /// </summary>
    private static (Button Button, List<string> Clicks) MakeButton(Canvas canvas, string name, List<string> clicks)
    {
        var rt = UiKit.Rect(name, canvas.Transform, new Vector2(200, 100));
        UiKit.With<Image>(rt);
        var b = UiKit.With<Button>(rt);
        b.OnClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    [Fact]
    public void Click_reaches_the_topmost_canvas_only()
    {
        var clicks = new List<string>();
        // All three buttons overlap at the centre. The highest sort order belongs to the second
        // one created, so neither the first nor the last created could win by creation order.
        MakeButton(kit.Canvas("Low", sortOrder: 0), "low", clicks);
        MakeButton(kit.Canvas("High", sortOrder: 10), "high", clicks);
        MakeButton(kit.Canvas("Mid", sortOrder: 5), "mid", clicks);
        kit.Host.Step();

        kit.Host.Tap(Centre);
        Assert.Equal(new[] { "high" }, clicks);
    }

    [Fact]
    public void Canvas_group_that_blocks_no_raycasts_lets_the_click_through_and_a_non_interactable_one_swallows_it()
    {
        var clicks = new List<string>();
        MakeButton(kit.Canvas("Low", sortOrder: 0), "low", clicks);
        var high = kit.Canvas("High", sortOrder: 10);
        var (button, _) = MakeButton(high, "high", clicks);
        var group = high.GameObject.AddComponent<CanvasGroup>();

        // With raycasts off, the hit passes through the upper canvas and reaches the lower button.
        group.BlocksRaycasts = false;
        kit.Host.Step();
        kit.Host.Tap(Centre);
        Assert.Equal(new[] { "low" }, clicks);

        // Now the upper button takes the hit again but may not act on it, so neither name is
        // added. The group sits on the canvas, yet the button below it must report itself as not
        // interactable.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        kit.Host.Tap(Centre);
        Assert.Equal(new[] { "low" }, clicks);
        Assert.False(button.IsInteractable());

        group.Interactable = true;
        kit.Host.Tap(Centre);
        Assert.Equal(new[] { "low", "high" }, clicks);
    }

    [Fact]
    public void Masks_clip_raycasts_and_pointer_over_ui_is_known_before_update()
    {
        var clicks = new List<string>();
        var canvas = kit.Canvas();
        var view = UiKit.Rect("View", canvas.Transform, new Vector2(100, 100));
        view.GameObject.AddComponent<RectMask2D>();
        var inner = UiKit.Rect("Inner", view, new Vector2(300, 300));
        UiKit.With<Image>(inner);
        UiKit.With<Button>(inner).OnClick.AddListener(() => clicks.Add("inner"));
        var probe = new GameObject("Probe").AddComponent<OverUiProbe>();
        kit.Host.Step();

        // X is 390 here: inside Inner, which spans 120 to 420, but outside View, which spans 220
        // to 320. A hit would mean the mask clips drawing only.
        kit.Host.Tap(Centre + new Vector2(120, 0));
        Assert.Empty(clicks);
        Assert.False(probe.SawPointerOverUi);

        // The probe reads the state in Update, and a single step follows the move, so the event
        // system must have handled the pointer before Update ran in that frame.
        kit.Host.PointerMove(Centre);
        kit.Host.Step();
        Assert.True(probe.SawPointerOverUi);
        kit.Host.Tap(Centre);
        Assert.Equal(new[] { "inner" }, clicks);
    }

    [Fact]
    public void Press_moved_off_the_button_is_no_click_and_drag_events_go_to_the_handler_above()
    {
        var clicks = new List<string>();
        var canvas = kit.Canvas();
        var (button, _) = MakeButton(canvas, "btn", clicks);
        // The recorder sits on the canvas, not on the button, so drag events have to travel up
        // from the pressed object to reach it.
        var recorder = canvas.GameObject.AddComponent<DragRecorder>();
        kit.Host.Step();

        // The pointer ends at Y 510, still within the button, which reaches up to 530. It is
        // therefore the drag picked up by the canvas that keeps the release from being a click.
        kit.Host.Drag(new[] { Centre, Centre + new Vector2(0, 30) }, 0.1f);
        Assert.Empty(clicks);
        // Drag can arrive several times; Distinct keeps the first of each name in order, so the
        // sequence is checked and not the number of moves.
        Assert.Equal("init,begin,drag,end", string.Join(",", recorder.Events.Distinct()));

        kit.Host.Tap(Centre + new Vector2(300, 0));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_slider_follows_the_pointer_in_whole_numbers()
    {
        var canvas = kit.Canvas();
        var groupGo = new GameObject("Group");
        var group = groupGo.AddComponent<ToggleGroup>();
        var a = UiKit.With<Toggle>(UiKit.Rect("A", canvas.Transform, new Vector2(50, 50), new Vector2(-100, 300)));
        var b = UiKit.With<Toggle>(UiKit.Rect("B", canvas.Transform, new Vector2(50, 50), new Vector2(100, 300)));
        UiKit.With<Image>((RectTransform)a.Transform);
        UiKit.With<Image>((RectTransform)b.Transform);
        a.Group = group;
        // Toggle a keeps its initial on state, and b is switched off before it joins, so the group
        // starts with exactly one on.
        b.IsOn = false;
        b.Group = group;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);
        kit.Host.Step();

        // Toggle b is centred at (270 + 100, 480 + 300). Turning it on must turn a off and raise
        // a's event once, with false.
        kit.Host.Tap(new Vector2(370, 780));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal(new[] { false }, changes);
        // A second tap on the toggle that is already on must not leave the group with none on.
        kit.Host.Tap(new Vector2(370, 780));
        Assert.True(b.IsOn);

        var sliderRt = UiKit.Rect("Slider", canvas.Transform, new Vector2(200, 20), new Vector2(0, -300));
        UiKit.With<Image>(sliderRt);
        var area = UiKit.Rect("Fill Area", sliderRt, Vector2.Zero);
        // The area is stretched over the whole slider, so the full 200 px width maps to the value
        // range.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var fill = UiKit.Rect("Fill", area, Vector2.Zero);
        var slider = UiKit.With<Slider>(sliderRt);
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        kit.Host.Step();

        // The slider spans X 170 to 370. The press at 60 of 200 px gives 0.3 * 10 = 3, already
        // reported before any movement, and the end at 142 px gives 7.1, rounded to 7. The fill's
        // anchor follows the rounded value, hence 0.7.
        kit.Host.Drag(new[] { new Vector2(170 + 60, 180), new Vector2(170 + 142, 180) }, 0.05f);
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.7f, fill.AnchorMax.X, 4);
        Assert.Equal(3f, values[0]);
    }

    [Fact]
    public void Camera_canvas_buttons_click_where_they_are_drawn_under_overlays()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The camera is moved away from the origin, so the canvas has to follow it for the button
        // to appear at the same screen point.
        cam.Transform.Position = new Vector3(3, 1, -10);
        var clicks = new List<string>();
        var world = kit.Canvas("World");
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = cam;
        world.GameObject.AddComponent<CanvasScaler>();
        var (b, _) = MakeButton(world, "camera", clicks);
        ((RectTransform)b.Transform).AnchoredPosition = new Vector2(-300, 500);
        var overlay = kit.Canvas("Overlay", sortOrder: -100);
        var (o, _) = MakeButton(overlay, "overlay", clicks);
        ((RectTransform)o.Transform).AnchoredPosition = new Vector2(-150, 250);
        kit.Host.Step();

        // At half scale the camera button's centre is 150 px left of and 250 px above the screen centre, like the
        // overlay button's; the overlay draws over camera canvases whatever its sort order.
        var cmd = kit.Drawn[kit.Drawn.IndexOf(b.TargetGraphic!)];
        var v = kit.Drawn.GetVertices(cmd);
        // The button is 200 units wide, 100 px at half scale, so its left edge lies 50 px left of
        // its centre: 120 - 50 = 70.
        Assert.Equal(270 - 150 - 50, v[0].Position.X, 2);
        kit.Host.Tap(Centre + new Vector2(-150, 250));
        Assert.Equal(new[] { "overlay" }, clicks);

        // With the overlay button gone, the same point must reach the camera canvas, which shows
        // that hit testing agrees with where it was drawn.
        o.GameObject.SetActive(false);
        kit.Host.Tap(Centre + new Vector2(-150, 250));
        Assert.Equal(new[] { "overlay", "camera" }, clicks);
    }

    [Fact]
    public void Transitions_follow_hover_press_and_interactable()
    {
        var clicks = new List<string>();
        var canvas = kit.Canvas();
        var (tinted, _) = MakeButton(canvas, "tinted", clicks);
        // With no fade, the tint reaches its target within one step instead of blending over
        // several frames.
        tinted.Colors.FadeDuration = 0;
        var (scaled, _) = MakeButton(canvas, "scaled", clicks);
        scaled.Transition = SelectionTransition.Scale;
        ((RectTransform)scaled.Transform).AnchoredPosition = new Vector2(0, 300);
        var image = (Image)tinted.TargetGraphic!;
        kit.Host.Step();

        kit.Host.PointerMove(Centre);
        kit.Host.Step();
        Assert.Equal(tinted.Colors.HighlightedColor, image.TintColor);
        kit.Host.PointerDown(Centre);
        kit.Host.Step();
        Assert.Equal(tinted.Colors.PressedColor, image.TintColor);
        kit.Host.PointerUp(Centre);
        kit.Host.Step();
        // The disabled tint is expected at once, with no step between.
        tinted.Interactable = false;
        Assert.Equal(tinted.Colors.DisabledColor, image.TintColor);

        var scaledCentre = Centre + new Vector2(0, 300);
        kit.Host.PointerMove(scaledCentre);
        kit.Host.PointerDown(scaledCentre);
        kit.Host.Step();
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), scaled.Transform.LocalScale);
        kit.Host.PointerUp(scaledCentre);
        kit.Host.Step();
        Assert.Equal(Vector3.One, scaled.Transform.LocalScale);
        // Press and release happened on the same button both times, and the first click came
        // before tinted was disabled.
        Assert.Equal(new[] { "tinted", "scaled" }, clicks);
    }

    /// <summary>
    /// Samples the event system during Update, so the stored value shows what game code would see
    /// in that frame. It needs a current event system from its first Update on.
    /// </summary>
    private sealed class OverUiProbe : Behaviour
    {
        public bool SawPointerOverUi { get; private set; }

        protected override void Update() => SawPointerOverUi = EventSystem.Current!.IsPointerOverGameObject();
    }

    private sealed class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public void OnInitializePotentialDrag(PointerEventData eventData) => Events.Add("init");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
