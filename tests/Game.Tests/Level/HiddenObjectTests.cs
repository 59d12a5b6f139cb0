/*
 * Drives the found-object and found-part trays from registration to the end of the icon's flight,
 * and checks the markers that prompts put on hidden parts. The constructor sets up camera and
 * canvas, a generic builder assembles either tray, and most tests then add findables and let the
 * host run so that slots exist before anything is found. A find fills the next free slot and sends
 * its icon from the thing's place to that slot, so the tests sample sprites, positions and scales
 * at chosen moments. Prompts arrive through global events.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>
/// The hidden-object tray and the hidden-part tray in a hand-built game scene: a camera canvas (world units shared
/// with the scene) holds a tray whose view shows two of its 150-unit slots; findables register, are found and fly.
/// </summary>
public sealed class HiddenObjectTests : IDisposable
{
    private readonly LevelFixture f = new();
    private readonly Camera camera;
    private readonly GameObject canvas;

    public HiddenObjectTests()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        // The camera stands at z = -10 and the canvas plane lies 10 in front of it, so the canvas
        // falls on z = 0 with the findables. This lets the flight tests compare icon positions
        // directly with scene positions.
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        cameraObject.AddComponent<GameCameraController>();
        canvas = new GameObject("TrayCanvas");
        var c = canvas.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = camera;
        c.PlaneDistance = 10;
    }

    public void Dispose() => f.Dispose();

    private static Sprite Icon(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A tray panel (inactive until the level's set-up would show it) with its view, content and slot template.</summary>
    private T Tray<T, TSlot>()
        where T : HiddenTrayController<T, TSlot>, new()
        where TSlot : HiddenSlotUI, new()
    {
        var panel = Rect("Tray", canvas.Transform, new Vector2(400, 200));
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0);
        // The panel stays inactive until the end of the method, so the tray first becomes active
        // with its template, content, glide and popup already assigned.
        panel.GameObject.SetActive(false);
        var view = Rect("View", panel, new Vector2(300, 180));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = Rect("Content", view, new Vector2(0, 150));
        // Anchors and pivot sit on the left edge, so the content grows to the right as slots are
        // added and scroll position 0 shows the first slot.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        (layout.ChildControlWidth, layout.ChildControlHeight, layout.ChildForceExpandWidth, layout.ChildForceExpandHeight) = (false, false, false, false);
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        var glide = view.GameObject.AddComponent<ScrollToTarget>();
        (glide.scroll, glide.leftOffset) = (scroll, 0);

        // The template hangs under the canvas, not under the content, so the layout group doesn't
        // count it as a slot. It is inactive, as is its icon, so a slot reads as empty until
        // something is found.
        var template = Rect("SlotTemplate", canvas.Transform, new Vector2(150, 150));
        template.GameObject.SetActive(false);
        var slot = template.GameObject.AddComponent<TSlot>();
        var icon = Rect("Icon", template, new Vector2(100, 100));
        icon.GameObject.SetActive(false);
        slot.icon = icon.GameObject.AddComponent<Image>();

        var tray = panel.GameObject.AddComponent<T>();
        (tray.hiddenPartUITemplate, tray.content, tray.scrollToTarget, tray.popup) = (template.GameObject, content, glide, panel.GameObject);
        panel.GameObject.SetActive(true);
        return tray;
    }

    private FindHiddenObjectController ObjectTray() => Tray<FindHiddenObjectController, HiddenObjectUI>();

    private FindHiddenController PartTray() => Tray<FindHiddenController, HiddenPartUI>();

    /// <summary>
    /// Builds a findable that is placed in world space and needs no parent. Nothing here adds it to
    /// a tray: the tests run the host for a moment and then expect its slot.
    /// </summary>
    private static HiddenObject Thing(string name, Vector2 at, bool customScale = false, float scale = HiddenObject.DefaultScale)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var thing = go.AddComponent<HiddenObject>();
        (thing.hiddenSpriteDisplay, thing.customScale, thing.scale) = (Icon(name), customScale, scale);
        return thing;
    }

    /// <summary>
    /// Unlike a loose object, a part is a child of the level. Its hint node starts inactive, so an
    /// active node later means that the part was marked.
    /// </summary>
    private HiddenPart Part(string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(f.Level.Transform);
        go.Transform.Position = new Vector3(at, 0);
        var part = go.AddComponent<HiddenPart>();
        part.partSprite = Icon(name);
        part.hintNode = new GameObject(name + "Hint");
        part.hintNode.Transform.SetParent(go.Transform);
        part.hintNode.SetActive(false);
        return part;
    }

    private static Transform IconOf(HiddenSlotUI slot) => slot.icon!.Transform;

    /// <summary>
    /// Returns null unless the icon is active and enabled, so null stands for an empty slot even if
    /// a sprite were assigned to a hidden icon.
    /// </summary>
    private static string? SpriteOf(HiddenSlotUI slot) => slot.icon!.IsActiveAndEnabled ? slot.icon.Sprite?.Name : null;

    [Fact]
    public void Slots_fill_in_the_order_things_are_found_and_the_tray_glides_to_each()
    {
        var tray = ObjectTray();
        var things = new[] { Thing("A", new Vector2(-1, 1)), Thing("B", new Vector2(0, 1)), Thing("C", new Vector2(1, 1)) };
        f.Host.RunSeconds(0.3f);
        var slots = tray.listHiddenPartUI!;
        Assert.Equal(3, slots.Count);
        Assert.All(slots, s => Assert.Null(SpriteOf(s)));

        var scroll = tray.scrollToTarget!.scroll!;
        var seen = new List<float>();
        // The order differs from the order of creation (C, A, B), so the result shows that slots
        // are filled by find order and not reserved for the thing that caused them.
        foreach (var i in new[] { 2, 0, 1 })
        {
            things[i].Finded();
            f.Host.RunSeconds(0.4f);
            // The slots' left edges lie at 0, 150 and 300. Divided by the scroll room of 150 they
            // give 0, 1 and 2, and the last is limited to 1, hence 0, 1, 1.
            seen.Add(scroll.HorizontalNormalizedPosition);
        }

        Assert.Equal(new[] { "C", "A", "B" }, slots.Select(SpriteOf));
        Assert.Equal(3, tray.CurrentIndex);

        // Slot centres at 75, 225, 375 in a 450-unit content seen through 300 (room 150): with no offset each glide
        // brings its slot's left edge to the view's left edge, as far as the content allows.
        Assert.Equal(new[] { 0f, 1f, 1f }, seen.Select(s => MathF.Round(s, 2)));
    }

    [Fact]
    public void A_second_find_of_one_thing_and_finds_beyond_the_last_slot_fill_nothing_and_spoil_no_later_slot()
    {
        var tray = ObjectTray();
        var a = Thing("A", Vector2.Zero);
        var b = Thing("B", Vector2.One);
        f.Host.RunSeconds(0.3f);

        // Found at once, before its own slot exists: the two slots go to A and B; the early one finds no slot left.
        var early = Thing("Early", Vector2.Zero);
        a.Finded();
        // The repeated find must not use up a slot, otherwise A would stand in both slots and B
        // would have none.
        a.Finded();
        b.Finded();
        early.Finded();
        // During this run the third slot appears, but it stays empty: the early find is not kept
        // for it, and the count of filled slots remains 2.
        f.Host.RunSeconds(0.3f);

        var slots = tray.listHiddenPartUI!;
        Assert.Equal(3, slots.Count);
        Assert.Equal(new[] { "A", "B", null }, slots.Select(SpriteOf));
        Assert.Equal(2, tray.CurrentIndex);
        // The thing already counts as found, so finding it again doesn't fill the slot that has
        // since become free.
        early.Finded();
        Assert.Null(SpriteOf(slots[2]));
    }

    [Fact]
    public void A_find_without_a_tray_does_nothing()
    {
        var thing = Thing("A", Vector2.Zero);
        f.Host.RunSeconds(0.3f);
        thing.Finded();
        f.Host.RunSeconds(0.3f);
        // The found state is set on the thing itself and doesn't depend on a tray. The last check
        // shows that the find didn't create one either.
        Assert.True(thing.IsFound);
        Assert.False(FindHiddenObjectController.HasInstance);
    }

    // Whether the thing has a scale of its own, that scale, whether a background is registered: the flight's size
    // and where the icon rests (the background's centre, else the world origin).
    [Theory]
    [InlineData(false, 4f, true, 2.5f)]
    [InlineData(true, 4f, true, 4f)]
    [InlineData(false, 2.5f, false, 2.5f)]
    public void A_found_object_grows_while_flying_to_the_scene_s_middle_rests_then_shrinks_into_its_slot(bool customScale, float scale, bool background, float flown)
    {
        // Without a background the expected resting place stays at the origin. The background is
        // placed off-centre at (1, 0.5) so that the two cases can't be confused.
        var centre = Vector3.Zero;
        if (background)
        {
            var go = new GameObject("Background");
            go.Transform.Position = centre = new Vector3(1, 0.5f, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Icon("bg");
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(12, 12);
            go.AddComponent<GameBackgroundComponent>().canMovingCamera = false;
        }

        var tray = ObjectTray();
        // The scale passed in counts only with customScale set: in the first case 4 is ignored and
        // the icon grows to 2.5, in the second it grows to 4.
        var thing = Thing("A", new Vector2(-1.5f, 2f), customScale, scale);
        f.Host.RunSeconds(0.3f);
        thing.Finded();
        var icon = IconOf(tray.listHiddenPartUI![0]);
        // The flight starts where the thing lies and at normal size, although the icon already
        // belongs to the slot.
        Near(new Vector3(-1.5f, 2f, 0), icon.Position, 0.05f);
        Assert.Equal(1f, icon.LocalScale.X);

        // The samples follow the flight's phases: full size at 0.5 s, at the centre by 1 s, still
        // resting there at 1.45 s, and back in the slot at scale 1 by 2.05 s. Changing a duration
        // in the flight means moving these times too.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(flown, icon.LocalScale.X, 2);
        f.Host.RunSeconds(0.5f);
        Near(centre, icon.Position, 0.02f);
        f.Host.RunSeconds(0.45f);
        Near(centre, icon.Position, 0.02f);
        Assert.Equal(flown, icon.LocalScale.X, 2);
        f.Host.RunSeconds(0.6f);
        Near(Vector3.Zero, icon.LocalPosition, 0.5f);
        Assert.Equal(1f, icon.LocalScale.X, 2);
    }

    private static void Near(Vector3 expected, Vector3 actual, float within)
    {
        // Compares X and Y only, each against the tolerance on its own; Z is ignored.
        Assert.True(MathF.Abs(expected.X - actual.X) <= within && MathF.Abs(expected.Y - actual.Y) <= within, $"expected {expected}, was {actual}");
    }

    [Fact]
    public void A_found_part_goes_straight_to_its_slot_in_half_a_second_without_growing_and_its_marker_goes()
    {
        var tray = PartTray();
        var part = Part("Wheel", new Vector2(1.5f, -1f));
        f.StartLevel();
        f.Host.RunSeconds(0.3f);
        part.ShowHint();
        Assert.True(part.hintNode!.ActiveSelf);

        part.Finded();
        var icon = IconOf(tray.listHiddenPartUI![0]);
        Near(new Vector3(1.5f, -1f, 0), icon.Position, 0.05f);
        f.Host.RunSeconds(0.25f);
        Assert.Equal(1f, icon.LocalScale.X);
        // Halfway through, at 0.25 s, the icon must still be away from its slot, which rules out a
        // jump straight to the end. At 0.55 s the half-second flight is over.
        Assert.True(icon.LocalPosition.Length() > 1f);
        f.Host.RunSeconds(0.3f);
        Near(Vector3.Zero, icon.LocalPosition, 0.01f);
        Assert.Equal("Wheel", SpriteOf(tray.listHiddenPartUI[0]));
        Assert.False(part.hintNode.ActiveSelf);
    }

    // Screen, which tray: the panel's scale and anchored y.
    [Theory]
    [InlineData(900, 1600, true, 0.8f, 375f)]
    [InlineData(900, 1950, true, 1f, 415f)]
    [InlineData(900, 1600, false, 0.8f, 375f)]
    [InlineData(900, 1950, false, 1f, 415f)]
    [InlineData(540, 960, false, 0.8f, 375f)]
    public void The_tray_is_smaller_and_lower_on_a_wide_screen(int w, int h, bool objects, float scale, float y)
    {
        // The size is set before the tray is built, and one step is enough for the fit. Width over
        // height decides, not the pixel count: 900 by 1600 and 540 by 960 both give 0.5625 and the
        // same result, while 900 by 1950 gives about 0.46 and the full scale.
        f.Game.World.ScreenWidth = w;
        f.Game.World.ScreenHeight = h;
        var popup = objects ? ObjectTray().popup! : PartTray().popup!;
        f.Host.Step();
        var rect = (RectTransform)popup.Transform;
        Assert.Equal(scale, rect.LocalScale.X);
        Assert.Equal(scale, rect.LocalScale.Y);
        Assert.Equal(y, rect.AnchoredPosition.Y);
        Assert.Equal(0f, rect.AnchoredPosition.X);
    }

    /// <summary>A part level: three parts, each found by its step, hinted in order; a hint controller beside them.</summary>
    private (HiddenPart[] Parts, StepHandle[] Steps, HiddenHintController Hints) PartLevel()
    {
        PartTray();
        var parts = new HiddenPart[3];
        var steps = new StepHandle[3];
        for (var i = 0; i < 3; i++)
        {
            parts[i] = Part("Part" + i, new Vector2(i - 1, 0));
            steps[i] = parts[i].GameObject.AddComponent<StepHandle>();
            (steps[i].type, steps[i].handleTime, steps[i].isLastHandle) = (StepHandleType.IncreaseProgress, 0, i == 2);
            var part = parts[i];
            // Starting the step finds the part, so a test only has to invoke a step to mark
            // progress and fill a slot together.
            steps[i].handleStartEvent.AddListener(part.Finded);
            // The entries follow the order of the parts, and that order decides which part a
            // prompt marks first.
            f.LevelBase.hints.Add(new HintData { stepHandle = steps[i] });
        }

        var hints = f.Level.AddComponent<HiddenHintController>();
        // The level starts only after the hints and the hint controller are in place.
        f.StartLevel();
        f.Host.RunSeconds(0.3f);
        return (parts, steps, hints);
    }

    private static bool[] Markers(HiddenPart[] parts) => parts.Select(p => p.hintNode!.ActiveSelf).ToArray();

    [Fact]
    public void A_bought_prompt_marks_the_first_part_not_yet_found_and_finding_it_clears_the_mark()
    {
        var (parts, steps, _) = PartLevel();
        // With part 0 found, the prompt skips its entry and marks part 1. Once part 1 is found
        // too, its mark goes and the next prompt moves on to part 2.
        steps[0].InvokeHandle();
        f.Host.Step();
        EventManager.CallEvent(GameEvent.ShowPrompt);
        Assert.Equal(new[] { false, true, false }, Markers(parts));

        steps[1].InvokeHandle();
        f.Host.Step();
        Assert.Equal(new[] { false, false, false }, Markers(parts));
        EventManager.CallEvent(GameEvent.ShowPrompt);
        Assert.Equal(new[] { false, false, true }, Markers(parts));
    }

    [Fact]
    public void The_answer_and_a_prompt_while_the_hint_controller_is_off_mark_nothing()
    {
        var (parts, _, hints) = PartLevel();
        // The answer event marks nothing even while the controller is enabled, whereas calling its
        // ShowAnswer method directly, as at the end, marks the first unfound part.
        EventManager.CallEvent(GameEvent.ShowAnswer);
        Assert.Equal(new[] { false, false, false }, Markers(parts));

        // Events sent while the controller is disabled have no effect and aren't made up for
        // later: the markers are still clear until the direct call.
        hints.Enabled = false;
        EventManager.CallEvent(GameEvent.ShowPrompt);
        Assert.Equal(new[] { false, false, false }, Markers(parts));

        hints.Enabled = true;
        hints.ShowAnswer();
        Assert.Equal(new[] { true, false, false }, Markers(parts));
    }
}
