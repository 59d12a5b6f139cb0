/*
 * Builds a small tray by hand, with a canvas, scroll view, card template and controller, and
 * checks the cards that SelectHandleDag makes from a level's steps. A test adds its steps with
 * Step, starts the level through the fixture, and then reads tray.listDragObjectUI, mostly through
 * Shown for visibility and Order for position. Steps have to be added before StartLevel to get a
 * card. Time-dependent behaviour, such as the shuffle, the fades and the flight of an item, is
 * reached by running the fixture's host for a set time or number of frames.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The item tray in a hand-built level: cards per icon, combine cards, display types, shuffle, placement, fly-in.</summary>
public sealed class TrayTests : IDisposable
{
    private readonly LevelFixture f = new(0.05f);
    private readonly SelectHandleDag tray;
    private readonly GameObject panel;

    public TrayTests()
    {
        // Makes this a drag level, the kind for which the tray opens its panel at the start.
        f.LevelBase.levelType = LevelType.PindleDrag;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        panel = new GameObject("Tray");
        panel.AddComponent<RectTransform>();
        panel.Transform.SetParent(canvas.Transform);
        // The panel starts hidden, so finding it active after StartLevel proves that the tray
        // opened it.
        panel.SetActive(false);
        var view = new GameObject("View");
        view.Transform.SetParent(panel.Transform);
        var scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content");
        content.AddComponent<RectTransform>();
        content.Transform.SetParent(view.Transform);
        content.AddComponent<HorizontalLayoutGroup>();
        scroll.Content = (RectTransform)content.Transform;

        var template = new GameObject("CardTemplate");
        // The template stays inactive and serves as a pattern for cards; it is not one of the
        // cards counted by the tests.
        template.SetActive(false);
        template.AddComponent<RectTransform>();
        template.Transform.SetParent(canvas.Transform);
        var card = template.AddComponent<DragObjectUI>();
        var item = new GameObject("Item");
        item.Transform.SetParent(template.Transform);
        card.imageIcon = item.AddComponent<Image>();
        item.AddComponent<BoxCollider2D>();
        card.dragObject = item.AddComponent<DragAble>();

        var trayObject = new GameObject("TrayController");
        // The controller's object is inactive while its fields are filled and is activated last,
        // so its start-up code finds the panel, content and template already set.
        trayObject.SetActive(false);
        tray = trayObject.AddComponent<SelectHandleDag>();
        tray.popup = panel;
        tray.contentNode = content;
        tray.scollRect = scroll;
        tray.dragObjectUITemplate = template;
        tray.canvasGroup = panel.AddComponent<CanvasGroup>();
        new GameObject("Drag").AddComponent<DragObjectController>();
        trayObject.SetActive(true);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Makes a new sprite on each call. Steps meant to share a card must be given the same returned
    /// instance, as with "key" in the first test.
    /// </summary>
    private static Sprite Icon(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    private StepHandle Step(string name, Sprite? icon, DisplayItemType display = DisplayItemType.DiplayWhenGameStart, Vector2? at = null)
    {
        var step = f.AddStep(name, StepHandleType.IncreaseProgress, 0, at: at);
        step.iconHandle = icon;
        step.displayType = display;
        return step;
    }

    /// <summary>
    /// Reads each card's own active flag, in list order, so the result does not depend on whether
    /// the panel around the cards is active.
    /// </summary>
    private List<bool> Shown() => tray.listDragObjectUI.ConvertAll(c => c.GameObject.ActiveSelf);

    [Fact]
    public void Steps_with_one_icon_share_one_card_whose_item_serves_them_all()
    {
        var key = Icon("key");
        var steps = new[] { Step("A", key), Step("B", key), Step("C", key), Step("D", Icon("apple")) };
        f.StartLevel();

        Assert.True(panel.ActiveSelf, "a drag level shows the tray");
        // Four steps with two different icons give two cards: A, B and C on the first, D on the
        // second.
        Assert.Equal(2, tray.listDragObjectUI.Count);
        var card = tray.listDragObjectUI[0];
        Assert.Equal(steps[..3], card.listStepHandle);
        // The card and the item dragged from it carry the same steps, so dropping the one item can
        // serve A, B or C.
        Assert.Equal(steps[..3], card.dragObject!.listStepHandle);
        Assert.Same(key, card.dragObject.iconHandle);
        Assert.Same(key, card.imageIcon!.Sprite);
        Assert.Equal(steps, tray.listStepHandle);
        Assert.All(tray.listDragObjectUI, c => Assert.Same(tray.contentNode!.Transform, c.Transform.Parent));
        Assert.Same(tray.listDragObjectUI[1], tray.CheckHasSameHandle(steps[3]));
    }

    // Each row: the display types of two steps with one icon, then whether their one card shows.
    [Theory]
    [InlineData(DisplayItemType.DiplayWhenGameStart, null, true)]
    [InlineData(DisplayItemType.DisplayWhenEnabled, null, false)]
    [InlineData(DisplayItemType.Hidden, null, false)]
    [InlineData(DisplayItemType.DiplayWhenGameStart, DisplayItemType.Hidden, false)]
    [InlineData(DisplayItemType.DiplayWhenGameStart, DisplayItemType.DisplayWhenEnabled, false)]
    [InlineData(DisplayItemType.Hidden, DisplayItemType.DiplayWhenGameStart, false)]
    public void A_card_shows_as_its_steps_display_types_say(DisplayItemType first, DisplayItemType? second, bool shows)
    {
        var key = Icon("key");
        Step("A", key, first);
        // A null second type means the card has a single step.
        if (second is { } s)
        {
            Step("B", key, s);
        }

        f.StartLevel();
        // The one-element array also checks that two steps still make one card. In these rows a
        // single step of another type is enough to hide it, whichever step comes first.
        Assert.Equal(new[] { shows }, Shown());
    }

    [Fact]
    public void A_combine_step_makes_a_hidden_main_card_and_shown_combine_cards()
    {
        var halves = new[] { Icon("left"), Icon("right") };
        var step = Step("Map", Icon("map"), DisplayItemType.DisplayByCombineTwoItem);
        // The step's own icon is for the finished item; these two sprites are the parts that the
        // player has to combine.
        step.listCombineSpriteNeed.AddRange(halves);
        f.StartLevel();

        // One step yields three cards: the hidden result at index 0, then one card per half in the
        // order of the list.
        Assert.Equal(new[] { false, true, true }, Shown());
        var main = tray.listDragObjectUI[0];
        for (var i = 1; i < 3; i++)
        {
            var combine = tray.listDragObjectUI[i];
            Assert.Same(halves[i - 1], combine.imageIcon!.Sprite);
            Assert.True(combine.dragObject!.isCombine);
            // Each half points to the hidden main card, which ties the parts to their result.
            Assert.Same(main.GameObject, combine.dragObject.GetObjectCombie());
            Assert.True(combine.CheckHasStepHandle(step));
        }

        Assert.False(main.dragObject!.isCombine);
    }

    /// <summary>
    /// Entry i is the present place of card i among its siblings. The list itself keeps its order,
    /// so a shuffle shows up here and not in listDragObjectUI.
    /// </summary>
    private List<int> Order() => tray.listDragObjectUI.ConvertAll(c => c.Transform.GetSiblingIndex());

    // Each row: the catalogue index and level id, and whether the cards keep their authored order.
    [Theory]
    [InlineData(0, 12, true)]
    [InlineData(4, 7, true)]
    [InlineData(4, 12, false)]
    public void The_shuffle_deals_the_cards_a_permutation_except_on_the_first_level_and_level_7(int index, int id, bool kept)
    {
        // Index and id are set before the level starts, since both decide whether the shuffle
        // leaves the cards alone.
        GameManager.Instance.currentLevel = index;
        f.LevelBase.levelID = id;
        for (var i = 0; i < 6; i++)
        {
            Step("S" + i, Icon("i" + i));
        }

        f.StartLevel();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Order());
        tray.scollRect!.NormalizedPosition = new Vector2(1, 0);
        f.Host.RunSeconds(0.2f);
        // The cards are still in their authored order 0.2 seconds in; the shuffle is looked for
        // after 0.4.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Order());
        f.Host.RunSeconds(0.2f);

        var order = Order();
        // Sorting must give 0 to 5 again, so no place is lost or used twice.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, order.OrderBy(i => i));
        if (kept)
        {
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, order);
        }
        else
        {
            // The world's random source is seeded in the headless host, so the order is the same on every run.
            Assert.Equal(new[] { 1, 0, 4, 3, 5, 2 }, order);
        }
    }

    [Theory]
    [InlineData(1080, 1920, 0.8f, 375f)]
    [InlineData(540, 960, 0.8f, 375f)]
    [InlineData(1080, 2400, 1f, 415f)]
    [InlineData(1080, 1965, 1f, 415f)]
    public void The_tray_is_placed_by_the_screens_shape(int width, int height, float scale, float y)
    {
        // Height over width decides, not the pixel count. 1080x1920 and 540x960 are both 1.78 and
        // get the smaller scale, while 1080x1965, at 1.82, already counts as tall.
        f.Game.World.ScreenWidth = width;
        f.Game.World.ScreenHeight = height;
        // A known start: the scale must be replaced, while the x of 12 must survive, as just y is
        // placed by the screen's shape.
        panel.Transform.LocalScale = Vector3.One;
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(12, 0);
        tray.SetToolPosition();
        Assert.Equal(new Vector3(scale), panel.Transform.LocalScale);
        Assert.Equal(new Vector2(12, y), ((RectTransform)panel.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_tray_does_not_scroll_while_an_item_is_dragged()
    {
        var drag = DragObjectController.Instance;
        Step("A", Icon("key"));
        f.StartLevel();
        // The events are raised directly, so no pointer or card has to be moved.
        drag.StartDragEvent.Invoke();
        Assert.False(tray.scollRect!.Enabled);
        drag.ReleaseEvent.Invoke();
        Assert.True(tray.scollRect.Enabled);
    }

    [Fact]
    public void The_tray_fades_out_and_in_for_the_template_components()
    {
        // Creating the component is the whole request: one frame later the tray's alpha has
        // reached 0, and the opposite component brings it back to 1.
        new GameObject("Out").AddComponent<HiddenSelectDrag>();
        f.Host.Step();
        Assert.Equal(0f, tray.canvasGroup!.Alpha);
        new GameObject("In").AddComponent<ShowSelectDrag>();
        f.Host.Step();
        Assert.Equal(1f, tray.canvasGroup.Alpha);
    }

    [Fact]
    public void A_step_shown_on_enabling_shows_its_card_and_flies_the_item_in_from_its_show_point()
    {
        var step = Step("Found", Icon("coin"), DisplayItemType.DisplayWhenEnabled);
        var from = new GameObject("From");
        from.Transform.Position = new Vector3(1, 2, 0);
        step.positionShowItemNode = from;
        // The step is disabled before the level starts, so that enabling it later is the event
        // that brings up the card.
        step.GameObject.SetActive(false);
        f.StartLevel();
        var card = tray.listDragObjectUI[0];
        Assert.False(card.GameObject.ActiveSelf);

        // Short frames, so the first frame of the flight has barely left the show point.
        f.Host.FrameDelta = 0.002f;
        step.GameObject.SetActive(true);
        // The card is active at once, with no frame run in between; the flight of its item comes
        // after.
        Assert.True(card.GameObject.ActiveSelf);
        var item = card.dragObject!.Transform;
        // A local position of zero is the item's place in its card, so the first other value marks
        // the start of the flight.
        f.Host.RunUntil(() => item.LocalPosition != Vector3.Zero, 1f);
        var start = item.Position;
        // The show point at world (1, 2) is converted to screen pixels, the space the item is in;
        // 12 pixels allow for the movement of the first frame.
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Y), LevelFixture.Screen(1, 2)), 0f, 12f);
        f.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, item.LocalPosition);
    }

    [Fact]
    public void Snapping_to_a_card_puts_it_at_the_scroll_views_origin()
    {
        for (var i = 0; i < 4; i++)
        {
            Step("S" + i, Icon("i" + i));
        }

        f.StartLevel();
        // The panel is active and one frame has run before snapping, so the cards have been laid
        // out and have places of their own.
        panel.SetActive(true);
        f.Host.Step();
        var card = tray.listDragObjectUI[3];
        tray.SnapTo((RectTransform)card.Transform);
        // Applies pending layout now, so the position read next is the one after the snap.
        Canvas.ForceUpdateCanvases();
        // Expresses the card's position in the scroll view's own space, where zero on both axes is
        // its origin.
        var local = tray.scollRect!.Transform.InverseTransformPoint(card.Transform.Position);
        Assert.Equal(0f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);
    }

    [Fact]
    public void Show_item_for_a_step_of_no_card_does_nothing()
    {
        Step("A", Icon("key"));
        f.StartLevel();
        // Added after StartLevel, when the cards have been made, so no card holds this step.
        var stray = f.AddStep("Stray", StepHandleType.None);
        tray.ShowItem(stray);
        Assert.Equal(new[] { true }, Shown());
    }
}
