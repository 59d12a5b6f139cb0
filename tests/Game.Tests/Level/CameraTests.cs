/*
 * Checks the level camera, content fitting, the endless scroll and the scroll view's glide against
 * positions worked out by hand. The constructor builds one camera with its limit panels and
 * borders and starts the level; the camera tests then add a scene through Background, which waits
 * until the controller has registered it. Drags go through the fixture's pointer and clock, and
 * the outcome is read from the camera's transform. The content, scroll and glide tests build their
 * own objects on the same fixture. Many waits sit just before or after a delay in the tested code,
 * so changing one can change what its test proves.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>
/// The level camera in a hand-built game scene (540x960, orthographic size 5: the view is 5.625 units wide): the
/// background's limits, borders and subtitle, the pan's gates and its easing, content fitting, the endless scroll
/// and the scroll view's glide.
/// </summary>
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Orthographic size 5 times the aspect 540/960 gives 2.8125. A camera limit is a background
    /// edge moved inward by this much, which keeps the view from showing anything past the edge.
    /// </summary>
    private const float HalfView = 2.8125f;

    private readonly LevelFixture f;
    private readonly GameObject cameraObject;
    private readonly GameCameraController controller;
    private readonly GameObject[] borders = new GameObject[4];

    public CameraTests()
    {
        f = new LevelFixture();
        cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        // The camera stays inactive until its limits and borders are assigned, so the controller
        // wakes with them in place. It is switched on again before the level starts.
        cameraObject.SetActive(false);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().OrthographicSize = 5;
        controller = cameraObject.AddComponent<GameCameraController>();
        // A panel reaches half its size to each side of its centre, so limit 1, 4 high around y 1,
        // covers -1 to 3. The border rows take their expected edges from these two panels.
        controller.limitBackGround0 = Panel("Limit0", new Vector2(0, 0), new Vector2(1, 10));
        controller.limitBackGround1 = Panel("Limit1", new Vector2(0, 1), new Vector2(1, 4));
        for (var i = 0; i < 4; i++)
        {
            // Parked at (40, 40), far from every expected place, so a border that was not moved
            // fails the position checks. The size of 2 is where the extra 1 in those checks comes
            // from: half a border.
            borders[i] = Panel("Border" + i, new Vector2(40, 40), new Vector2(2, 2));
        }

        (controller.leftBorderNode, controller.rightBorderNode, controller.topBorderNode, controller.botBorderNode) = (borders[0], borders[1], borders[2], borders[3]);
        cameraObject.SetActive(true);
        f.StartLevel();
    }

    public void Dispose() => f.Dispose();

    private Transform Cam => cameraObject.Transform;

    /// <summary>An object with a sliced white renderer of a world size.</summary>
    private static GameObject Panel(string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        // Sliced mode makes Size the drawn size in world units, so the 4x4 texture does not affect
        // the bounds the tests rely on.
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = size;
        return go;
    }

    private GameObject Background(float x, float width, float height = 12f, bool canMove = true, bool limiteBorder = true, int limitType = 0)
    {
        var go = Panel("Background", new Vector2(x, 0), new Vector2(width, height));
        // The fields are set while the object is inactive so that they are final when the
        // component starts. The 0.2 s wait below outlasts the 0.1 s registration delay, so on
        // return the controller already uses this background.
        go.SetActive(false);
        var component = go.AddComponent<GameBackgroundComponent>();
        (component.canMovingCamera, component.limiteBorder, component.limitType) = (canMove, limiteBorder, limitType);
        go.SetActive(true);
        f.Host.RunSeconds(0.2f);
        return go;
    }

    // Background x and width: the camera's limits, and whether it can pan at all.
    [Theory]
    [InlineData(1f, 12f, 1f - 6f + HalfView, 1f + 6f - HalfView, true)]
    [InlineData(0f, 4f, -2f + HalfView, 2f - HalfView, false)]
    [InlineData(0f, 5.625f, 0f, 0f, false)]
    public void A_background_sets_the_camera_limits_from_its_width(float x, float width, float minX, float maxX, bool canMove)
    {
        // Width 12 centred at 1 has edges -5 and 7, so the limits are -2.1875 and 4.1875. Width 4
        // gives 0.8125 and -0.8125: the minimum lies above the maximum, there is nowhere to pan
        // and CanMove is false. At exactly the view's width both limits are 0, which also counts
        // as no room.
        Background(x, width);
        Assert.Equal(minX, controller.GetMinX(), 3);
        Assert.Equal(maxX, controller.GetMaxX(), 3);
        Assert.Equal(canMove, controller.CanMove);
        Assert.True(controller.HasBackground);
    }

    [Fact]
    public void A_background_registers_a_tenth_of_a_second_after_it_starts_and_without_a_camera_says_so()
    {
        // Built by hand because Background would already have waited past the moment checked here:
        // nothing registered at 0.05 s, registered at 0.15 s.
        var go = Panel("Background", new Vector2(0, 0), new Vector2(12, 12));
        go.SetActive(false);
        go.AddComponent<GameBackgroundComponent>();
        go.SetActive(true);
        f.Host.RunSeconds(0.05f);
        Assert.False(controller.HasBackground);
        f.Host.RunSeconds(0.1f);
        Assert.Same(go.Transform, controller.GetBackground());

        // With the camera gone, the next background's delayed registration finds no controller and
        // must log its message once instead of throwing.
        DestroyNow(cameraObject);
        var orphan = Panel("Orphan", Vector2.Zero, new Vector2(12, 12));
        orphan.AddComponent<GameBackgroundComponent>();
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, f.Game.Count("CANNOT REGISTER"));
    }

    private void DestroyNow(GameObject go)
    {
        EngineObject.Destroy(go);
        // Destruction takes effect as the frame runs, so one step is needed before the object
        // counts as gone.
        f.Host.Step();
    }

    // Limit type, whether the borders keep within the limits, a registration before (type 1) or not: the bottom
    // and top edges the borders and subtitle use. The background spans y -6..6; frame 0 -5..5, frame 1 -1..3.
    [Theory]
    [InlineData(0, true, false, -5f, 5f)]
    [InlineData(1, true, false, -1f, 3f)]
    [InlineData(2, true, false, -5f, 5f)]
    [InlineData(2, true, true, -1f, 3f)]
    [InlineData(0, true, true, -5f, 5f)]
    [InlineData(1, false, false, -6f, 6f)]
    public void Borders_stand_just_outside_the_background_within_the_limits_of_the_frame_chosen(int limitType, bool limiteBorder, bool typeOneBefore, float bottom, float top)
    {
        if (typeOneBefore)
        {
            // A first scene of type 1 puts frame 1 in force. Type 2 then keeps whichever frame is
            // in force: -1 to 3 after this registration, and frame 0's -5 to 5 without it. Type 0
            // goes back to frame 0 either way.
            Background(0, 3, limitType: 1);
        }

        Background(1, 10, limiteBorder: limiteBorder, limitType: limitType);
        // Width 10 centred at 1 has edges -4 and 6, and half a border more puts the side borders
        // at -5 and 7. The top and bottom borders are expected at x 0, not at the background's
        // centre.
        Assert.Equal(new Vector3(1 - 5 - 1, 0, 0), borders[0].Transform.Position);
        Assert.Equal(new Vector3(1 + 5 + 1, 0, 0), borders[1].Transform.Position);
        Assert.Equal(new Vector3(0, top + 1, 0), borders[2].Transform.Position);
        Assert.Equal(new Vector3(0, bottom - 1, 0), borders[3].Transform.Position);
    }

    [Theory]
    [InlineData(true, -5f)]
    [InlineData(false, -6f)]
    public void The_subtitle_moves_to_the_middle_of_the_scene_s_bottom_edge(bool limiteBorder, float bottom)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var voice = new GameObject("Voice");
        voice.SetActive(false);
        voice.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var box = new GameObject("Box").AddComponent<RectTransform>();
        box.SetParent(voice.Transform, false);
        box.SizeDelta = new Vector2(400, 50);
        voice.AddComponent<VoiceController>().voiceNode = box;
        voice.SetActive(true);
        f.Host.Step();

        Background(0, 12, limiteBorder: limiteBorder);
        // A null camera suits an overlay canvas, whose positions are already pixels. One world
        // unit is 960 / 10 = 96 pixels, so the edge at -5 maps to y 0, the screen's bottom, and
        // the edge at -6 to y -96, below it.
        var screen = RectTransformUtility.WorldToScreenPoint(null, box.Position);
        Assert.Equal(270f, screen.X, 1);
        Assert.Equal(480f + (bottom * 96f), screen.Y, 1);
    }

    /// <summary>Presses at a screen point, holds it still for the given seconds, moves it by dx pixels and holds again.</summary>
    private void PressAndDrag(Vector2 at, float holdSeconds, float dx, float afterSeconds, bool release = true)
    {
        f.Host.PointerDown(at);
        // This step lets the press be seen at its own position before the hold begins, so the
        // later move counts as a drag from there.
        f.Host.Step();
        f.Host.RunSeconds(holdSeconds);
        f.Host.PointerMove(at + new Vector2(dx, 0));
        f.Host.RunSeconds(afterSeconds);
        if (release)
        {
            f.Host.PointerUp(at + new Vector2(dx, 0));
            f.Host.Step();
        }
    }

    public static TheoryData<string> Gates => new() { "over UI", "object under the pointer", "object dragged", "short press", "camera locked", "narrow scene" };

    [Theory]
    [MemberData(nameof(Gates))]
    public void A_drag_does_not_pan_when_a_gate_is_closed(string gate)
    {
        // Two gates are closed here rather than in the switch: a width of 5 is less than the
        // view's 5.625, and canMove is off for the locked camera. The other cases get a scene of
        // 30 with plenty of room, so only their own gate can stop the pan.
        Background(0, gate == "narrow scene" ? 5f : 30f, canMove: gate != "camera locked");
        var at = LevelFixture.Screen(0.5f, 0);
        switch (gate)
        {
            case "over UI":
                new GameObject("EventSystem").AddComponent<EventSystem>();
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<GraphicRaycaster>();
                var cover = new GameObject("Cover");
                var rect = cover.AddComponent<RectTransform>();
                rect.SetParent(canvas.Transform, false);
                // Larger than the 540x960 screen, so the pointer is over UI wherever it presses or
                // moves.
                rect.SizeDelta = new Vector2(2000, 2000);
                cover.AddComponent<Image>().RaycastTarget = true;
                break;
            case "object under the pointer":
                // Placed at the same point the pointer presses, so the drag controller finds this
                // item under it.
                var item = Panel("Item", new Vector2(0.5f, 0), new Vector2(1, 1));
                item.AddComponent<BoxCollider2D>();
                item.AddComponent<DragAble>().spriteRenderer = item.GetComponent<SpriteRenderer>();
                new GameObject("Drag").AddComponent<DragObjectController>();
                break;
            case "object dragged":
                controller.SetDragObject(true);
                break;
        }

        if (gate == "short press")
        {
            // Moved and let go within the 0.1 s hold: a tap, not a pan.
            f.Host.PointerDown(at);
            f.Host.Step();
            f.Host.PointerMove(at - new Vector2(200, 0));
            f.Host.RunFrames(3);
            f.Host.PointerUp(at - new Vector2(200, 0));
            f.Host.RunSeconds(1f);
        }
        else
        {
            // Held 0.2 s, twice the pan's delay, then moved about two units with a second to ease.
            // Without the closed gate this drag would move the camera, so a position of 0 shows
            // the gate at work.
            PressAndDrag(at, 0.2f, -200, 1f);
        }

        Assert.Equal(0f, Cam.Position.X);
    }

    [Fact]
    public void A_press_let_go_while_a_gate_was_closed_does_not_count_toward_the_next_hold()
    {
        Background(0, 30);
        var at = LevelFixture.Screen(0.5f, 0);
        f.Host.PointerDown(at);
        f.Host.RunSeconds(0.3f);
        // The gate closes after a hold already longer than 0.1 s, so the release happens behind
        // it. The held time must be cleared all the same: if the 0.3 s were carried over, the
        // short second press would pass the threshold at once and pan.
        controller.SetDragObject(true);
        f.Host.PointerUp(at);
        f.Host.Step();
        controller.SetDragObject(false);

        f.Host.PointerDown(at);
        f.Host.Step();
        f.Host.PointerMove(at - new Vector2(200, 0));
        f.Host.RunFrames(3);
        f.Host.PointerUp(at - new Vector2(200, 0));
        f.Host.RunSeconds(0.5f);
        Assert.Equal(0f, Cam.Position.X);
    }

    // Frame rate, background width (centred at 0), the camera's goal: dragging one unit left with the factor 10
    // aims ten units right, or at the limit; the camera closes in every frame and never goes past.
    [Theory]
    [InlineData(30, 30f, 10f)]
    [InlineData(60, 30f, 10f)]
    [InlineData(30, 12f, 6f - HalfView)]
    [InlineData(60, 12f, 6f - HalfView)]
    [InlineData(20, 30f, 10f)]
    public void A_held_drag_eases_the_camera_to_its_goal_without_overshoot(int fps, float width, float goal)
    {
        // The same drag must reach the same goal at each frame rate. At 20 frames a second a frame
        // lasts 0.05 s, the largest step here and the one most likely to overshoot.
        f.Host.FrameDelta = 1f / fps;
        controller.dragSpeed = 10;
        Background(0, width);
        var at = LevelFixture.Screen(0.5f, 0);
        f.Host.PointerDown(at);
        f.Host.Step();
        f.Host.RunSeconds(0.15f);
        // 96 pixels are one world unit, and the factor 10 makes that ten units to the right. In a
        // scene 30 wide the limit is 15 - 2.8125 = 12.1875, so 10 is reached; at width 12 the
        // limit of 3.1875 cuts it short.
        f.Host.PointerMove(at - new Vector2(96, 0));
        var last = 0f;
        for (var i = 0; i < fps * 2; i++)
        {
            f.Host.Step();
            var x = Cam.Position.X;
            // Checked on each frame, because an overshoot that swings back would still end at the
            // goal. The small tolerances only absorb float rounding.
            Assert.True(x >= last - 1e-4f, $"frame {i}: {x} went back from {last}");
            Assert.True(x <= goal + 1e-3f, $"frame {i}: {x} is past {goal}");
            last = x;
        }

        Assert.Equal(goal, last, 2);
        Assert.Equal(0f, Cam.Position.Y);
        Assert.Equal(-10f, Cam.Position.Z);

        // Let go: the camera stays, and a new drag starts from where it stands.
        f.Host.PointerUp(at - new Vector2(96, 0));
        f.Host.RunSeconds(0.5f);
        Assert.Equal(goal, Cam.Position.X, 2);
    }

    // Screen, background size (world units, at content scale 1), the content root's scale after it starts.
    [Theory]
    [InlineData(900, 1950, 2f, 4f, 10f * 900 / 1950 / 2f)]
    [InlineData(900, 1200, 2f, 4f, 1.5f)]
    [InlineData(900, 1200, 5f, 1f, 1.5f)]
    [InlineData(540, 960, 8f, 4f, 1f)]
    [InlineData(540, 960, 5.625f, 4f, 1f)]
    [InlineData(540, 960, 0f, 4f, 1f)]
    public void Content_grows_to_fill_the_view_s_width_and_a_tablet_keeps_it_within_60_percent_of_the_height(int w, int h, float bw, float bh, float scale)
    {
        f.Game.World.ScreenWidth = w;
        f.Game.World.ScreenHeight = h;
        var fit = FitRoot(Panel("Back", Vector2.Zero, new Vector2(bw, bh)).GetComponent<SpriteRenderer>());
        // The root starts at scale 2, so the expected factor is doubled. At 900x1200 the view is
        // 7.5 wide, and filling it from 2 would take 3.75, but a height of 4 may only grow to 6,
        // so the factor is 1.5. The taller 900x1950 screen has no such cap, and a background
        // already as wide as the view, or of width 0, leaves the factor at 1.
        Assert.Equal(2f * scale, fit.Transform.LocalScale.X, 3);
        Assert.Equal(2f * scale, fit.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Content_whose_background_has_no_sprite_keeps_its_scale()
    {
        var renderer = Panel("Back", Vector2.Zero, new Vector2(2, 2)).GetComponent<SpriteRenderer>();
        renderer!.Sprite = null;
        Assert.Equal(2f, FitRoot(renderer).Transform.LocalScale.X);
        Assert.Equal(2f, FitRoot(null).Transform.LocalScale.X);
    }

    /// <summary>A content root at scale 2 with a FitGameContent on the given background, after its start.</summary>
    private FitGameContent FitRoot(SpriteRenderer? background)
    {
        var root = new GameObject("Content");
        root.SetActive(false);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var fit = root.AddComponent<FitGameContent>();
        fit.background = background;
        // Activated only once the scale and background are set, as the fitting is done when the
        // component starts; the step that follows runs that start.
        root.SetActive(true);
        f.Host.Step();
        return fit;
    }

    [Fact]
    public void The_endless_scroll_jumps_back_once_it_has_gone_its_own_width()
    {
        var strip = Panel("Strip", new Vector2(1, 2), new Vector2(4, 1));
        strip.SetActive(false);
        var scroll = strip.AddComponent<ParallaxScrolling>();
        strip.SetActive(true);
        f.Host.Step();
        Assert.Equal(4f, scroll.backgroundWidth);
        // Read after the first step, so movement in the starting frame is not counted in the
        // distances below.
        var start = strip.Transform.Position.X;
        f.Host.RunSeconds(1f);
        Assert.Equal(start - 2f, strip.Transform.Position.X, 1);
        f.Host.RunSeconds(1.5f);
        // At 2 units a second the strip has gone 5 units after 2.5 s. Having passed its width of 4
        // it was put back by 4, which leaves it 1 unit left of the start.
        Assert.Equal(start - 1f, strip.Transform.Position.X, 1);
        Assert.Equal(2f, strip.Transform.Position.Y);

        scroll.ChangeSpeed(2);
        // The next half second covers 2 units, from -1 to -3, so the speed is now 4 units a
        // second. SetSpeed(0) then leaves the strip where it is.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(start - 3f, strip.Transform.Position.X, 1);
        scroll.SetSpeed(0);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(start - 3f, strip.Transform.Position.X, 1);
    }

    /// <summary>A scroll view (its own rect is the viewport) with a content of the given size and a 100x100 child in it.</summary>
    private (ScrollToTarget Glide, ScrollRect Scroll, RectTransform Target) ScrollView(bool horizontal, float contentSize, float targetAt)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new GameObject("View");
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SetParent(canvas.Transform, false);
        viewRect.SizeDelta = new Vector2(400, 400);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(viewRect, false);
        // Anchors and pivot sit on the content's start edge, left or top, so an anchored position
        // of zero means not scrolled. The target shares the anchors but not the pivot, which makes
        // targetAt the place of its centre.
        var anchor = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (anchor, anchor, anchor);
        content.SizeDelta = horizontal ? new Vector2(contentSize, 400) : new Vector2(400, contentSize);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var target = new GameObject("Target").AddComponent<RectTransform>();
        target.SetParent(content, false);
        (target.AnchorMin, target.AnchorMax) = (anchor, anchor);
        target.SizeDelta = new Vector2(100, 100);
        target.AnchoredPosition = horizontal ? new Vector2(targetAt, 0) : new Vector2(0, targetAt);
        var glide = view.AddComponent<ScrollToTarget>();
        glide.scroll = scroll;
        glide.leftOffset = 0;
        f.Host.Step();
        return (glide, scroll, target);
    }

    // Direction, content size, target centre (content-local, from the content's start edge), normalised position 0.3 s later.
    [Theory]
    [InlineData(true, 1000f, 700f, 550f / 600f)]
    [InlineData(true, 1000f, 50f, 0f)]
    [InlineData(true, 400f, 700f, 0f)]
    [InlineData(true, 300f, 700f, 0f)]
    [InlineData(false, 1000f, -650f, 1f - (500f / 600f))]
    [InlineData(false, 1000f, -50f, 1f)]
    [InlineData(false, 400f, -650f, 1f)]
    [InlineData(false, 300f, -650f, 1f)]
    public void A_scroll_view_glides_to_show_its_child_and_one_with_no_room_stays_at_its_start(bool horizontal, float contentSize, float targetAt, float expected)
    {
        // The view is 400 long, so a content of 1000 can scroll 600. The glide stops with the
        // view's start edge 150 before the target's centre: 700 - 150 = 550 of 600 sideways, 650 -
        // 150 = 500 of 600 downwards. A centre at 50 would need -100 and is held at the start,
        // which is 0 sideways but 1 vertically, where 1 is the top.
        var (glide, scroll, target) = ScrollView(horizontal, contentSize, targetAt);
        if (horizontal)
        {
            glide.SnapToHorizontal(target);
        }
        else
        {
            glide.SnapToVerticle(target);
        }

        f.Host.RunSeconds(0.3f);
        var at = horizontal ? scroll.HorizontalNormalizedPosition : scroll.VerticalNormalizedPosition;
        // With content as long as the view the scroll range is 0, and dividing by it could give
        // NaN, which would spread into the content's position.
        Assert.False(float.IsNaN(at));
        if (contentSize > 400)
        {
            Assert.Equal(expected, at, 2);
        }

        // Whatever the room, the content never leaves its start edge for a target it cannot scroll to.
        if (contentSize <= 400 || expected is 0f or 1f)
        {
            Assert.Equal(Vector2.Zero, scroll.Content!.AnchoredPosition);
        }
    }

    [Fact]
    public void The_sideways_glide_eases_out_over_three_tenths_of_a_second()
    {
        var (glide, scroll, target) = ScrollView(true, 1000f, 700f);
        glide.testTarget = target.GameObject;
        glide.TestScroll();
        f.Host.RunSeconds(0.15f);
        var half = scroll.HorizontalNormalizedPosition;
        // Halfway through its time the glide must have covered 80 to 95 percent of the way. A
        // linear glide would be at 50 percent and a quadratic ease-out at 75, so both would fail;
        // a cubic one, at 87.5, passes.
        Assert.InRange(half, 0.8f * 550f / 600f, 0.95f * 550f / 600f);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(550f / 600f, scroll.HorizontalNormalizedPosition, 3);
    }
}
