/*
 * Measures a long level-select screen in two ways, at rest and while scrolling. NewWorld prepares
 * a world with a camera and an event system, and Build then fills it, so they must be called in
 * that order. RunScrolling drives one such world directly through FrameMeter. RunStatic lets
 * PairedMeter build and dispose StillScreen sessions, where the baseline session has passed
 * through FixRectangles and the subject keeps its layout components.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Bench;

/// <summary>
/// A level-select screen: a scaled overlay canvas with a masked vertical scroll view of 60 level buttons, each an
/// image with a caption, a level-number text and a row of three stars, laid out by a vertical group and a content
/// fitter. One run scrolls it every frame; the other holds it still, against the same screen with its rectangles
/// fixed where the layout put them and no layout components, in alternating rounds.
/// </summary>
public static class UiScrollBench
{
    /// <summary>
    /// The subject may take at most 1.2 times the baseline's time, judged on the median of seven
    /// ratios; the order within a round swaps each time.
    /// </summary>
    public static BenchResult RunStatic() => PairedMeter.Measure(
        () => new StillScreen(withLayout: false),
        () => new StillScreen(withLayout: true),
        rounds: 7,
        warmup: 300,
        frames: 3000,
        goal: 1.2,
        what: "60 level buttons, still, against fixed rectangles (goal: 0 bytes/frame)");

    public static BenchResult RunScrolling()
    {
        var world = NewWorld(out var clock);
        var scroll = Build();
        var frame = 0;
        return FrameMeter.Measure(
            () =>
            {
                // The sine moves the position over the full 0 to 1 range, one cycle taking about
                // 314 frames (2π / 0.02). It is set before the step, so the same frame has to
                // handle the move.
                scroll.VerticalNormalizedPosition = 0.5f + (0.5f * MathF.Sin(frame * 0.02f));
                frame++;
                clock.Advance(1.0 / 60.0);
                world.Step();
            },
            warmup: 300,
            frames: 3000,
            note: "60 level buttons, scrolled every frame (goal: 0 bytes/frame)");
    }

    private static World NewWorld(out ManualClock clock)
    {
        clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, RandomSeed = 1, Profile = Game.GameAssembly.Profile, Log = Log.Detached });
        EngineSystems.Install(world);
        new GameObject("Main Camera").AddComponent<Camera>().Tag = "MainCamera";
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return world;
    }

    /// <summary>
    /// No world is passed in: the objects join the one made just before, so NewWorld must have run.
    /// The returned scroll view is the handle for moving the content or fixing its rectangles.
    /// </summary>
    private static ScrollRect Build()
    {
        var texture = new Texture2D(64, 64);
        var panel = new Sprite(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 16, 16));
        var star = Sprite.Create(texture, new Vector2(0.5f, 0.5f));

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();

        var view = Rect("Scroll View", canvasGo.Transform, new Vector2(900, 1500));
        view.GameObject.AddComponent<Image>().Sprite = panel;
        view.GameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view, new Vector2(0, 0));
        // The anchors stretch the content along the view's top edge and the pivot sits on that
        // edge, so added height extends downwards. With a zero size the width equals the view's.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20;
        group.Padding = new RectOffset(20, 20, 20, 20);
        group.ChildForceExpandHeight = false;
        // The fitter takes its height from the group: 60 * 200 for buttons, 59 * 20 for gaps and
        // 40 for padding make 13,220, far more than the 1,500 high view.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        for (var i = 0; i < 60; i++)
        {
            var button = Rect("Level" + (i + 1), content, new Vector2(0, 200));
            button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 200;
            var img = button.GameObject.AddComponent<Image>();
            img.Sprite = panel;
            img.Type = ImageType.Sliced;
            button.GameObject.AddComponent<Button>();

            var caption = Rect("Caption", button, new Vector2(500, 60), new Vector2(-100, 40)).GameObject.AddComponent<Text>();
            caption.Value = "Level";
            caption.FontSize = 48;
            // Captions, numbers and stars ignore raycasts, which leaves the button's own image as
            // the target for the pointer.
            caption.RaycastTarget = false;
            var number = Rect("Number", button, new Vector2(200, 80), new Vector2(300, 0)).GameObject.AddComponent<Text>();
            number.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            number.FontSize = 64;
            number.Alignment = TextAnchor.MiddleCenter;
            number.RaycastTarget = false;

            // Three stars of 70 and two gaps of 10 need 230, which fits the 240 wide row.
            var stars = Rect("Stars", button, new Vector2(240, 70), new Vector2(-100, -50));
            var row = stars.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 10;
            for (var s = 0; s < 3; s++)
            {
                var si = Rect("Star", stars, new Vector2(70, 70)).GameObject.AddComponent<Image>();
                si.Sprite = star;
                si.RaycastTarget = false;
            }
        }

        return scroll;
    }

    /// <summary>Takes the layout components off (gone at the end of the first frame), leaving every rectangle where the layout put it.</summary>
    private static void FixRectangles(ScrollRect scroll)
    {
        // The layout has to be computed before its components go, otherwise the rectangles would
        // keep the sizes and positions Build gave them.
        LayoutRebuilder.ForceRebuildLayoutImmediate(scroll.Content!);
        // The search covers the whole tree below the content, so the star rows' groups are removed
        // along with the outer one.
        foreach (var c in scroll.Content!.GameObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is LayoutGroup or ContentSizeFitter or LayoutElement)
            {
                // The removal is deferred, so the components are still there until the first step;
                // the 300 warm-up frames keep that work out of the figures.
                EngineObject.Destroy(c);
            }
        }
    }

    /// <summary>
    /// Parenting comes before size and position, because an anchored position is relative to the
    /// parent's rectangle. Leaving out the position puts the rectangle at its anchor.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private sealed class StillScreen : IBenchSession
    {
        private readonly World world;
        private readonly ManualClock clock;

        public StillScreen(bool withLayout)
        {
            // The world must exist before Build creates objects, and its clock is kept for Frame
            // to advance.
            world = NewWorld(out clock);
            var scroll = Build();
            if (!withLayout)
            {
                FixRectangles(scroll);
            }
        }

        /// <summary>
        /// Nothing on screen is changed here, so the time measured is what an idle screen costs per
        /// step.
        /// </summary>
        public void Frame()
        {
            clock.Advance(1.0 / 60.0);
            world.Step();
        }

        /// <summary>
        /// PairedMeter disposes a session before building the next, so the worlds of subject and
        /// baseline never run side by side.
        /// </summary>
        public void Dispose() => world.Shutdown();
    }
}
