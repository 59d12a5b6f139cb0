/*
 * Tests picking, dragging and dropping in a small level assembled in code. The constructor makes a
 * drag level with a DragObjectController and starts it; each test then adds draggable things with
 * Item and drop places with Target, and moves the pointer through f.Host. Outcomes are read from
 * the item, the controller and the level controller, or counted by listeners registered before the
 * drag. Pointer changes need a frame to be noticed, which is why a Step follows most of them.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>Drag and drop in a hand-built level: pick, drag start, the drop's resolution, hiding, return, border and edge scroll.</summary>
public sealed class DragTests : IDisposable
{
    private readonly LevelFixture f = new(0.05f);
    private readonly DragObjectController controller;
    /// <summary>
    /// Key and Apple are the two icons used to make a step and an item fit or not fit. They differ
    /// in both name and instance, and being static they are shared by the tests of this class.
    /// </summary>
    private static readonly Sprite Key = Icon("key");
    private static readonly Sprite Apple = Icon("apple");

    public DragTests()
    {
        // The level type and the controller are in place before StartLevel, so the level starts as
        // a drag level.
        f.LevelBase.levelType = LevelType.PindleDrag;
        controller = new GameObject("Drag").AddComponent<DragObjectController>();
        f.StartLevel();
    }

    public void Dispose() => f.Dispose();

    private static Sprite Icon(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    private static Vector2 At(Vector3 world) => LevelFixture.Screen(world.X, world.Y);

    /// <summary>A scene item: sprite at a sorting order, a 1-unit box, a DragAble (configured before it wakes).</summary>
    private DragAble Item(string name, Vector2 at, int order = 0, Action<DragAble>? setUp = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(parent ?? f.Level.Transform);
        // Set after the parent, so the given point is a world position wherever the parent stands.
        go.Transform.Position = new Vector3(at, 0);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = order;
        go.AddComponent<BoxCollider2D>();
        var item = go.AddComponent<DragAble>();
        item.spriteRenderer = renderer;
        // Runs while the object is still inactive; the item wakes at SetActive(true) with its
        // final settings.
        setUp?.Invoke(item);
        go.SetActive(true);
        return item;
    }

    /// <summary>A drop target: a level object with the given steps (instant, progress unless told) and a HandleObject.</summary>
    private (HandleObject Target, StepHandle[] Steps) Target(string name, Vector2 at, params Action<StepHandle>[] steps)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(f.Level.Transform);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>();
        var made = new StepHandle[steps.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            // The defaults are written before the callback runs, so a test can override them, as
            // the one that sets handleTime to 1 does. The steps come back in the order of their
            // callbacks.
            made[i] = go.AddComponent<StepHandle>();
            made[i].type = StepHandleType.IncreaseProgress;
            made[i].handleTime = 0;
            steps[i](made[i]);
        }

        var target = go.AddComponent<HandleObject>();
        go.SetActive(true);
        return (target, made);
    }

    /// <summary>Presses on the item, pulls it up a little, carries it to the point and lets go.</summary>
    private void DragTo(DragAble item, Vector2 world)
    {
        var from = At(item.Transform.Position);
        // The 30-pixel pull has to count as an upward pull, or an ordinary item would never start
        // dragging. On a 540-pixel screen showing 5.625 units it is about 0.31 units, well over
        // the 0.1 that IsUpwardPull asks for.
        f.Host.Drag(new[] { from, from + new Vector2(0, 30), LevelFixture.Screen(world.X, world.Y) }, 0.3f);
        f.Host.Step();
    }

    /// <summary>
    /// A pull needs some length and must point mostly up. Straight up, 0.09 is too short and 0.1 is
    /// enough. At 45 degrees, (0.3, 0.3) still counts, while (-1, 0.5), about 63 degrees off
    /// vertical, does not; the rows leave the exact angle between those open. Zero movement and
    /// downward movement do not count.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(-1f, 0.5f, false)]
    [InlineData(0f, 0.09f, false)]
    [InlineData(0f, 0.1f, true)]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0f, -0.5f, false)]
    [InlineData(0f, 0f, false)]
    public void A_tray_item_starts_dragging_only_on_an_upward_pull(float dx, float dy, bool starts)
    {
        Assert.Equal(starts, DragObjectController.IsUpwardPull(new Vector2(dx, dy)));
    }

    /// <summary>
    /// The press alone picks the item and grows it to 1.1, whether or not a drag follows. An
    /// ordinary item then waits for the upward pull, while a special one drags from the press with
    /// no movement. The release must undo everything in each row: scale, layer, order and parent.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false, false)]
    [InlineData(0f, 0.09f, false, false)]
    [InlineData(0f, 0.12f, false, true)]
    [InlineData(0f, 0f, true, true)]
    public void The_pointer_starts_the_drag_as_the_pull_table_says(float dx, float dy, bool special, bool drags)
    {
        var item = Item("Item", Vector2.Zero, setUp: i => i.specialHandleObject = special);
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        f.Host.PointerMove(LevelFixture.Screen(dx, dy));
        f.Host.Step();
        Assert.Equal(drags, controller.CheckIsDraging());
        Assert.Equal(drags, item.CheckIsDrag());
        Assert.Equal(drags, f.Controller.CheckISDraging());
        Assert.True(controller.CheckHasDetectObject());
        Assert.Equal(new Vector3(1.1f), item.Transform.LocalScale);
        // While dragged, a special item leaves its parent and moves to the VFX layer at order 100.
        if (special)
        {
            Assert.Equal("VFX", item.spriteRenderer!.SortingLayerName);
            Assert.Equal(100, item.spriteRenderer.SortingOrder);
            Assert.Null(item.Transform.Parent);
        }

        f.Host.PointerUp(LevelFixture.Screen(dx, dy));
        f.Host.Step();
        Assert.False(controller.CheckIsDraging());
        Assert.False(f.Controller.CheckISDraging());
        Assert.False(controller.CheckHasDetectObject());
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal("Default", item.spriteRenderer!.SortingLayerName);
        Assert.Equal(0, item.spriteRenderer.SortingOrder);
        Assert.Same(f.Level.Transform, item.Transform.Parent);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_special_item_keeps_its_parent_or_layer_while_dragged_when_told(bool keepParent, bool keepLayer)
    {
        // Order 4 differs from the default 0, so getting it back shows that the item's own order
        // was restored and not just reset.
        var item = Item("Item", Vector2.Zero, order: 4, setUp: i =>
        {
            i.specialHandleObject = true;
            i.keepParentOnDrag = keepParent;
            i.keepLayer = keepLayer;
        });
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        Assert.True(item.CheckIsDrag());
        // The two options are independent: keeping the parent still changes the layer, and keeping
        // the layer still detaches the item.
        Assert.Equal(keepParent ? f.Level.Transform : null, item.Transform.Parent);
        Assert.Equal(keepLayer ? "Default" : "VFX", item.spriteRenderer!.SortingLayerName);
        Assert.Equal(keepLayer ? 4 : 100, item.spriteRenderer.SortingOrder);
        f.Host.PointerUp(LevelFixture.Screen(0, 0));
        f.Host.Step();
        Assert.Same(f.Level.Transform, item.Transform.Parent);
        Assert.Equal(4, item.spriteRenderer.SortingOrder);
    }

    /// <summary>
    /// The boxes are one unit wide, so A covers x from -0.5 to 0.5 and B from -0.3 to 0.7, and the
    /// press at 0.1 hits both. The first two rows swap the orders to show that neither creation
    /// order nor position decides; the third shows that a negative order ranks below 0.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "B")]
    [InlineData(7, 3, "A")]
    [InlineData(-2, 0, "B")]
    public void The_press_picks_the_overlapping_item_with_the_higher_sorting_order(int orderA, int orderB, string picked)
    {
        Item("A", Vector2.Zero, orderA);
        Item("B", new Vector2(0.2f, 0), orderB);
        f.Host.PointerDown(LevelFixture.Screen(0.1f, 0));
        f.Host.Step();
        Assert.Equal(picked, controller.currentObjectDrag!.GameObject.Name);
    }

    /// <summary>
    /// Situations for dropping the Key item on the Door. Most change one thing about an otherwise
    /// matching pair, and the test body turns each into settings on the step, the item or the
    /// target.
    /// </summary>
    public enum Drop
    {
        MatchingIcon,
        OtherIcon,
        CanHandleAll,
        InItsList,
        LaterStage,
        UnmetRequirement,
        AlreadyStarted,
        NoHandleObject,
    }

    // Each row: the drop, whether the target's step runs, whether the release completes.
    public static TheoryData<Drop, bool> Drops => new()
    {
        { Drop.MatchingIcon, true },
        { Drop.OtherIcon, false },
        { Drop.CanHandleAll, true },
        { Drop.InItsList, true },
        { Drop.LaterStage, false },
        { Drop.UnmetRequirement, false },
        { Drop.AlreadyStarted, false },
        { Drop.NoHandleObject, false },
    };

    /// <summary>
    /// The single flag covers two results: when it is true the step starts and the item completes,
    /// otherwise neither happens and the item reports a failure. The release event comes once in
    /// both cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_invokes_the_first_matching_step_its_object_can_take(Drop drop, bool runs)
    {
        // The Lock is placed away from the drag and never handled, so the Door's requirement stays
        // unmet.
        var required = drop == Drop.UnmetRequirement ? Target("Lock", new Vector2(-2, 2), s => s.iconHandle = Apple).Target : null;
        var (target, steps) = Target("Door", new Vector2(1.5f, 1.5f), s =>
        {
            // In these three cases the step wants Apple while the item never carries it, so the
            // icon cannot match. CanHandleAll and InItsList can then succeed only through the
            // item's own setting.
            s.iconHandle = drop == Drop.OtherIcon || drop == Drop.CanHandleAll || drop == Drop.InItsList ? Apple : Key;
            // Stage 1 while the level is still at its start, so the step's turn has not come.
            s.handleIndex = drop == Drop.LaterStage ? 1 : 0;
            s.SetInvoke(drop == Drop.AlreadyStarted);
        });
        var requirementRaised = 0;
        if (required != null)
        {
            var need = new RequireHandle { requireHandle = required, requireHandleEvent = new PersistentEvent() };
            need.requireHandleEvent.AddListener(() => requirementRaised++);
            target.listRequireHandle.Add(need);
        }

        if (drop == Drop.NoHandleObject)
        {
            // Destroys only the HandleObject component. The object, its collider and its step
            // remain, so the drop still lands on something that cannot take it. The Step lets the
            // destruction take effect.
            EngineObject.Destroy(target);
            f.Host.Step();
        }

        var item = Item("Key", new Vector2(0, -2), setUp: i =>
        {
            // Without an icon, the list filled below is the one thing that links this item to the
            // step.
            i.iconHandle = drop == Drop.InItsList ? null : Key;
            i.canHandleAll = drop == Drop.CanHandleAll;
            if (drop == Drop.InItsList)
            {
                i.listStepHandle.Add(steps[0]);
            }
        });
        var started = 0;
        var completed = 0;
        var failed = 0;
        var released = 0;
        steps[0].RegisterHandleStartEvent(() => started++);
        item.completeEvent.AddListener(() => completed++);
        item.faildEvent.AddListener(() => failed++);
        item.RegisterReleaseEvent(() => released++);

        DragTo(item, new Vector2(1.5f, 1.5f));

        Assert.Equal(runs ? 1 : 0, started);
        Assert.Equal(runs ? 1 : 0, completed);
        Assert.Equal(runs ? 0 : 1, failed);
        Assert.Equal(1, released);
        // An unmet requirement raises its own event in addition to the item's failure, so the
        // target can react to the attempt.
        Assert.Equal(drop == Drop.UnmetRequirement ? 1 : 0, requirementRaised);
        // The item is back at its start in every row, completed ones included, because
        // resetPositionAfterComplete keeps its default here.
        Assert.Equal(new Vector3(0, -2, 0), item.Transform.Position);
        Assert.False(item.CheckIsDrag());
    }

    /// <summary>
    /// There is no target in the level, so this covers a release over empty space, as opposed to a
    /// target that refuses.
    /// </summary>
    [Fact]
    public void A_drop_on_nothing_returns_the_item_and_fails()
    {
        var item = Item("Key", new Vector2(0, -2), setUp: i => i.iconHandle = Key);
        var failed = 0;
        item.faildEvent.AddListener(() => failed++);
        DragTo(item, new Vector2(2, 3));
        Assert.Equal(1, failed);
        Assert.Equal(new Vector3(0, -2, 0), item.Transform.Position);
    }

    [Theory]
    [InlineData(true, 0f, -2f)]
    [InlineData(false, 1.5f, 1.5f)]
    public void A_completed_drop_returns_the_item_unless_told_to_stay(bool reset, float x, float y)
    {
        Target("Door", new Vector2(1.5f, 1.5f), s =>
        {
            // StillShowItem keeps the item from hiding, so its final position can be checked.
            s.completeType = CompleteType.StillShowItem;
            s.iconHandle = Key;
        });
        var item = Item("Key", new Vector2(0, -2), setUp: i =>
        {
            i.iconHandle = Key;
            i.resetPositionAfterComplete = reset;
        });
        DragTo(item, new Vector2(1.5f, 1.5f));
        Assert.True(item.isComplete);
        // Compared to three decimals, because the drop point went through screen coordinates and
        // back.
        Assert.Equal(x, item.Transform.Position.X, 3);
        Assert.Equal(y, item.Transform.Position.Y, 3);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
    }

    // Each row: the step's completeType, one-time or repeatable, steps the item holds, then whether card and item hide.
    public static TheoryData<CompleteType, bool, int, bool, bool> Hiding => new()
    {
        { CompleteType.HiddenItem, true, 1, true, true },
        { CompleteType.HiddenItem, true, 2, false, false },
        { CompleteType.StillShowItem, true, 1, false, false },
        { CompleteType.ForceHidden, true, 2, true, false },
        { CompleteType.HiddenItem, false, 1, true, true },
        { CompleteType.HiddenItem, false, 2, false, false },
        { CompleteType.ForceHidden, false, 1, true, false },
        { CompleteType.ForceHidden, false, 2, false, false },
        { CompleteType.StillShowItem, false, 1, false, false },
    };

    /// <summary>
    /// HiddenItem hides card and item once the item has no steps left, so a second held step keeps
    /// both visible. ForceHidden hides the card alone: at once for a one-time step, but for a
    /// repeatable one only when no steps are left. StillShowItem hides nothing. The dropped step
    /// leaves the item's list in each row, hence held - 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hiding))]
    public void After_a_drop_the_card_and_item_hide_as_the_step_says(CompleteType complete, bool oneTime, int held, bool cardHides, bool itemHides)
    {
        var (_, steps) = Target("Door", new Vector2(1.5f, 1.5f), s =>
        {
            s.iconHandle = Key;
            s.completeType = complete;
            s.isOneTimeHandle = oneTime;
        });
        // Stands off the path of the drag. Its step serves as the second one an item can hold, so
        // that one is left after the drop.
        var (_, other) = Target("Shed", new Vector2(-2, 3), s => s.iconHandle = Key);
        var cardObject = new GameObject("Card");
        var card = cardObject.AddComponent<DragObjectUI>();
        var item = Item("Key", new Vector2(0, -2), parent: cardObject.Transform);
        card.dragObject = item;
        item.SetUp(steps[0]);
        if (held == 2)
        {
            item.SetUp(other[0]);
        }

        // The item knows its card only after a frame; the check below makes sure of the link,
        // since hiding the card depends on it.
        f.Host.Step();
        Assert.Same(card, item.dragObjectUI);

        DragTo(item, new Vector2(1.5f, 1.5f));

        Assert.Equal(cardHides, !cardObject.ActiveSelf);
        // Reads the item's own flag. The item is a child of the card, so it disappears with a
        // hidden card even where this flag stays true.
        Assert.Equal(itemHides, !item.GameObject.ActiveSelf);
        Assert.Equal(held - 1, item.listStepHandle.Count);
    }

    // Each row: the special step's completeType, isOneTime, targets it has, then whether the item hides.
    public static TheoryData<CompleteType, bool, int, bool> SpecialHiding => new()
    {
        { CompleteType.HiddenItem, true, 2, true },
        { CompleteType.HiddenItem, false, 1, true },
        { CompleteType.HiddenItem, false, 2, false },
        { CompleteType.StillShowItem, true, 1, false },
        { CompleteType.ForceHidden, false, 2, true },
    };

    /// <summary>
    /// HiddenItem with isOneTime hides the item although a target is left; without isOneTime it
    /// hides only when the last target is used. ForceHidden hides it with a target left, and
    /// StillShowItem never does. No icons are set, so the item's own target list alone makes the
    /// match.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialHiding))]
    public void A_special_item_goes_to_its_own_targets_and_hides_as_the_step_says(CompleteType complete, bool oneTime, int targets, bool hides)
    {
        var (_, steps) = Target("Fire", new Vector2(1.5f, 1.5f), s => s.completeType = complete);
        var (_, other) = Target("Candle", new Vector2(-2, 3), _ => { });
        var item = Item("Water", new Vector2(0, -2), setUp: i =>
        {
            i.specialHandleObject = true;
            i.isOneTime = oneTime;
            i.listSpecialHandleObject.Add(steps[0]);
            if (targets == 2)
            {
                i.listSpecialHandleObject.Add(other[0]);
            }
        });
        var started = 0;
        steps[0].RegisterHandleStartEvent(() => started++);
        var from = At(item.Transform.Position);

        // No upward pull: a special item drags from the press on, even sideways.
        f.Host.Drag(new[] { from, LevelFixture.Screen(1.5f, 1.5f) }, 0.3f);

        Assert.Equal(1, started);
        Assert.Equal(hides, !item.GameObject.ActiveSelf);
        Assert.Equal(targets - 1, item.listSpecialHandleObject.Count);
        // The parent and position are restored even in rows where the item ends up hidden.
        Assert.Same(f.Level.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3(0, -2, 0), item.Transform.Position);
    }

    /// <summary>
    /// The icons agree, but listSpecialHandleObject is empty, so nothing may start. For a special
    /// item the list decides and the icon does not help.
    /// </summary>
    [Fact]
    public void A_special_item_ignores_steps_outside_its_list_even_with_its_icon()
    {
        var (_, steps) = Target("Fire", new Vector2(1.5f, 1.5f), s => s.iconHandle = Key);
        var item = Item("Water", new Vector2(0, -2), setUp: i =>
        {
            i.specialHandleObject = true;
            i.iconHandle = Key;
        });
        var from = At(item.Transform.Position);
        f.Host.Drag(new[] { from, LevelFixture.Screen(1.5f, 1.5f) }, 0.3f);
        Assert.False(steps[0].CheckIsInvoke());
    }

    [Fact]
    public void A_combine_card_on_its_partner_shows_the_main_card_hides_both_and_still_fails()
    {
        var main = new GameObject("Main");
        main.SetActive(false);
        var cards = new GameObject[2];
        var items = new DragAble[2];
        for (var i = 0; i < 2; i++)
        {
            cards[i] = new GameObject("Card" + i);
            cards[i].AddComponent<DragObjectUI>();
            // Puts the halves at x = -1 and x = 1, both at y = -3, so the drag below ends exactly
            // on the second one.
            items[i] = Item("Half" + i, new Vector2(i * 2 - 1, -3), parent: cards[i].Transform);
            cards[i].GetComponent<DragObjectUI>()!.dragObject = items[i];
            // Sharing the same main object is what makes the two items partners; the next test
            // gives them different ones.
            items[i].SetIsCombineObject(main);
        }

        f.Host.Step();
        var failed = 0;
        items[0].faildEvent.AddListener(() => failed++);
        DragTo(items[0], new Vector2(1, -3));

        Assert.True(main.ActiveSelf);
        Assert.False(cards[0].ActiveSelf);
        Assert.False(cards[1].ActiveSelf);
        // Combining starts no step, so the dragged item still reports a failure and listeners of
        // faildEvent must expect it.
        Assert.Equal(1, failed);
    }

    [Fact]
    public void A_combine_card_on_a_card_of_another_combine_does_nothing()
    {
        var items = new[] { Item("Half0", new Vector2(-1, -3)), Item("Half1", new Vector2(1, -3)) };
        var mains = new[] { new GameObject("MainA"), new GameObject("MainB") };
        for (var i = 0; i < 2; i++)
        {
            mains[i].SetActive(false);
            items[i].SetIsCombineObject(mains[i]);
        }

        // Same positions and gesture as in the test before, but with two different main objects.
        // Neither main may appear and neither half may vanish.
        DragTo(items[0], new Vector2(1, -3));
        Assert.False(mains[0].ActiveSelf || mains[1].ActiveSelf);
        Assert.True(items[0].GameObject.ActiveSelf && items[1].GameObject.ActiveSelf);
    }

    // Start (local) (0, 0); limits left 1, right 2, bottom 0.5, top 1.
    [Theory]
    [InlineData(5f, 5f, 2f, 1f)]
    [InlineData(-5f, -5f, -1f, -0.5f)]
    [InlineData(0.5f, 0.2f, 0.5f, 0.2f)]
    [InlineData(1.5f, -3f, 1.5f, -0.5f)]
    public void The_border_keeps_the_item_within_its_limits(float x, float y, float ex, float ey)
    {
        var item = Item("Slider", Vector2.Zero, setUp: i =>
        {
            i.limitBorder = true;
            (i.limitBoderLeft, i.limitBoderRight, i.limitBoderBot, i.limitBoderTop) = (1f, 2f, 0.5f, 1f);
        });
        // The limits allow x from -1 to 2 and y from -0.5 to 1, and each axis is clamped by
        // itself: (1.5, -3) becomes (1.5, -0.5). The depth of 3 is there to show that the clamp
        // also puts z back to 0.
        item.Transform.LocalPosition = new Vector3(x, y, 3);
        item.CheckOverLimitBorder();
        Assert.Equal(new Vector3(ex, ey, 0), item.Transform.LocalPosition);
    }

    [Fact]
    public void A_bordered_item_is_clamped_while_it_follows_the_finger()
    {
        var item = Item("Slider", Vector2.Zero, setUp: i =>
        {
            i.limitBorder = true;
            (i.limitBoderLeft, i.limitBoderRight, i.limitBoderBot, i.limitBoderTop) = (1f, 1f, 0f, 0.5f);
        });
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        // The pull is steep enough to start the drag. Its x of 0.3 lies within the limit of 1 and
        // is kept, while its y of 3 is cut to 0.5. The pointer stays down, so this checks the
        // clamp during the drag and not at the drop.
        f.Host.PointerMove(LevelFixture.Screen(0.3f, 3f));
        f.Host.Step();
        Assert.Equal(0.3f, item.Transform.Position.X, 3);
        Assert.Equal(0.5f, item.Transform.Position.Y, 3);
    }

    private Transform MakeCamera()
    {
        // The tag lets Camera.Main find it. Size 5 shows 10 units of height, which on a 540 by 960
        // screen is 5.625 units of width.
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>().OrthographicSize = 5;
        return go.Transform;
    }

    /// <summary>A background 12 units wide centred at x = 1: the 5.625-unit view may go from x = -2.1875 to 4.1875.</summary>
    private GameCameraController CameraWithBackground(bool canMove = true)
    {
        var cameraController = MakeCamera().GameObject.AddComponent<GameCameraController>();
        var background = new GameObject("Background");
        background.Transform.Position = new Vector3(1, 0, 0);
        var renderer = background.AddComponent<SpriteRenderer>();
        // The picture's edges lie at 1 - 6 = -5 and 1 + 6 = 7. Half the view is 2.8125, so the
        // camera's centre may go from -5 + 2.8125 = -2.1875 to 7 - 2.8125 = 4.1875.
        renderer.Sprite = Sprite.Create(new Texture2D(1200, 100), new Vector2(0.5f, 0.5f));
        var component = background.AddComponent<GameBackgroundComponent>();
        component.canMovingCamera = canMove;
        // Gives the controller some frames to take up the background; the limits are read after
        // this.
        f.Host.RunSeconds(0.2f);
        return cameraController;
    }

    // Each row: the touch's x as a share of the screen, seconds held there after its first frame, then the camera's x.
    [Theory]
    [InlineData(0.05f, 1f, -1.05f)]
    [InlineData(0.05f, 4f, -2.1875f)]
    [InlineData(0.95f, 2f, 2.05f)]
    [InlineData(0.95f, 9f, 4.1875f)]
    [InlineData(0.5f, 2f, 0f)]
    [InlineData(0.11f, 2f, 0f)]
    public void Dragging_at_the_screen_edge_scrolls_the_camera_at_one_unit_a_second_within_its_limits(float share, float seconds, float x)
    {
        var cameraController = CameraWithBackground();
        Assert.Equal(-2.1875f, cameraController.GetMinX(), 3);
        Assert.Equal(4.1875f, cameraController.GetMaxX(), 3);
        var camera = Engine2D.Camera.Main!.Transform;
        // Special, so the drag starts on the press and the pointer can go straight to the edge
        // without an upward pull.
        Item("Item", Vector2.Zero, setUp: i => i.specialHandleObject = true);
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        f.Host.PointerMove(new Vector2(540 * share, 480));
        // This first frame at the edge already scrolls by 0.05, so holding for 1 s more ends at
        // -1.05. Holding for 4 s would reach -4.05 but stops at the limit of -2.1875. At a share
        // of 0.11 the touch is too far from the edge and the camera stays still.
        f.Host.Step();
        f.Host.RunSeconds(seconds);
        Assert.Equal(x, camera.Position.X, 2);
        Assert.Equal(-10, camera.Position.Z);
    }

    /// <summary>
    /// Covers a camera with no GameCameraController, and one whose background has canMovingCamera
    /// off. The touch at 10 pixels is well inside the zone that scrolls in the test above, so the
    /// camera staying at 0 is due to these settings.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_edge_scroll_without_a_camera_controller_or_when_it_refuses(bool withController, bool canMove)
    {
        var camera = withController ? CameraWithBackground(canMove).Transform : MakeCamera();
        Item("Item", Vector2.Zero, setUp: i => i.specialHandleObject = true);
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        f.Host.PointerMove(new Vector2(10, 480));
        f.Host.RunSeconds(1f);
        Assert.Equal(0f, camera.Position.X);
    }

    [Fact]
    public void A_release_while_a_step_runs_is_not_seen_until_the_next_release()
    {
        var (_, steps) = Target("Door", new Vector2(1.5f, 1.5f), s => s.handleTime = 1f);
        var item = Item("Key", new Vector2(0, -2));
        f.Host.PointerDown(At(item.Transform.Position));
        f.Host.Step();
        // Started directly and lasting one second, so the release just below falls while the step
        // is running.
        steps[0].InvokeHandle();
        f.Host.PointerUp(At(item.Transform.Position));
        f.Host.Step();
        Assert.True(controller.isMouseDown);
        // The step is over by now, yet the missed release is not made up for: the controller still
        // thinks the pointer is down. The tap on an empty spot brings a fresh release, which
        // clears it.
        f.Host.RunSeconds(1.2f);
        Assert.True(controller.isMouseDown);
        f.Host.Tap(LevelFixture.Screen(2, 3));
        Assert.False(controller.isMouseDown);
    }

    [Fact]
    public void No_press_is_seen_while_a_blocking_popup_shows()
    {
        Item("Key", Vector2.Zero);
        f.HintPopup.SetActive(true);
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        Assert.False(controller.isMouseDown);
        f.HintPopup.SetActive(false);
        // The pointer is still held when the popup closes. A press counts when it begins, so
        // holding on does not turn into a late pick.
        f.Host.Step();
        Assert.False(controller.isMouseDown);
    }

    [Fact]
    public void A_drop_whose_step_refuses_to_start_still_completes()
    {
        var (_, steps) = Target("Door", new Vector2(1.5f, 1.5f), s => s.iconHandle = Key);
        var item = Item("Key", new Vector2(0, -2), setUp: i => i.iconHandle = Key);
        // After a loss the step no longer starts, but the drop still finds it as a match and the
        // item completes. A step that had already started makes the drop fail instead, as the
        // AlreadyStarted row shows.
        f.Controller.Lose();
        var completed = 0;
        item.completeEvent.AddListener(() => completed++);
        DragTo(item, new Vector2(1.5f, 1.5f));
        Assert.Equal(1, completed);
        Assert.False(steps[0].CheckIsInvoke());
    }

    [Fact]
    public void Force_stop_releases_the_pressed_item_at_once()
    {
        var item = Item("Key", Vector2.Zero, setUp: i => i.specialHandleObject = true);
        var released = 0;
        controller.RegisterReleaseEvent(() => released++);
        f.Host.PointerDown(LevelFixture.Screen(0, 0));
        f.Host.Step();
        // No pointer release and no frame follow, so the event and the cleared flags must come
        // from this call itself, in the level controller as well.
        item.ForceStopDrag();
        Assert.Equal(1, released);
        Assert.False(controller.isMouseDown || controller.isDraging || f.Controller.CheckISDraging());
    }

    [Fact]
    public void Auto_set_up_marks_the_item_special_with_its_renderer_and_a_box()
    {
        var go = new GameObject("Bucket");
        var renderer = go.AddComponent<SpriteRenderer>();
        var item = go.AddComponent<DragAble>();
        // The object has a renderer but no collider, so the box found below was added by this
        // call.
        item.AutoSetUpSpecial();
        Assert.True(item.specialHandleObject);
        Assert.Same(renderer, item.spriteRenderer);
        Assert.NotNull(go.GetComponent<BoxCollider2D>());
    }

    [Fact]
    public void The_drag_scale_grows_the_item_and_gives_back_its_own()
    {
        var go = new GameObject("Balloon");
        // Starting at 0.5 and not at 1 shows that the release gives back the object's own scale.
        // ScaleOnDrag is called first, as it would be in a drag.
        go.Transform.LocalScale = new Vector3(0.5f);
        var scale = go.AddComponent<ChangeObjectScaleWhenDrag>();
        scale.ScaleOnDrag();
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
        scale.ScaleOnRelase();
        Assert.Equal(new Vector3(0.5f), go.Transform.LocalScale);
    }
}
