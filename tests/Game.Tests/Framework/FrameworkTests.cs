/*
 * Tests the small framework the game is built on: singletons, the event bus, delayed calls, the
 * object pool, text and time helpers, timed release and the reward popup. Apart from the event bus
 * tests, each class owns a HeadlessHost that is created with the test instance and disposed after
 * it. Frames and time move when a test steps the host or advances its clock, so assertions placed
 * before and after a step show what is immediate and what is deferred. The event bus is static and
 * is cleared by hand around each test.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Framework;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Manager : Singleton<Manager>
    {
        public int State;
    }

    /// <summary>
    /// Survives scene changes, unlike Manager, which adds nothing to the base class. The base Awake
    /// runs first, so the singleton logic has dealt with a duplicate before the object is marked to
    /// be kept.
    /// </summary>
    public sealed class Kept : Singleton<Kept>
    {
        public int State;

        protected override void Awake()
        {
            base.Awake();
            DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>
    /// HasInstance merely looks, while reading Instance creates the object, named after the type.
    /// The first assertion must therefore come before Instance is read.
    /// </summary>
    [Fact]
    public void Instance_creates_a_named_object_when_none_exists()
    {
        Assert.False(Manager.HasInstance);
        var m = Manager.Instance;
        Assert.True(Manager.HasInstance);
        Assert.Equal("Manager", m.GameObject.Name);
        Assert.Same(m, Manager.Instance);
    }

    /// <summary>
    /// The object is named "Holder" so that the search for "Manager" would expose one created by
    /// mistake.
    /// </summary>
    [Fact]
    public void Instance_finds_an_existing_component_before_creating()
    {
        var existing = new GameObject("Holder").AddComponent<Manager>();
        Assert.Same(existing, Manager.Instance);
        Assert.Null(GameObject.Find("Manager"));
    }

    /// <summary>
    /// Loading "Splash" again builds a second Kept while the first is still alive, as happens when
    /// a game returns to its first scene. The newcomer must go and the state of 42 must remain. The
    /// two frames give the scene load and the removal of the duplicate time to take effect.
    /// </summary>
    [Fact]
    public void A_second_copy_destroys_its_own_object_and_the_first_keeps_its_state()
    {
        host.AddScene("Splash", _ => new GameObject("K").AddComponent<Kept>());
        host.AddScene("Home", _ => { });
        host.Boot("Splash");
        var first = Kept.Instance;
        first.State = 42;
        SceneManager.LoadScene("Splash");
        host.Step();
        host.Step();

        Assert.Same(first, Kept.Instance);
        Assert.Equal(42, Kept.Instance.State);
        Assert.Single(EngineObject.FindObjectsOfType<Kept>());
    }

    /// <summary>
    /// Removing the duplicate must not clear the stored instance, while destroying the real one
    /// must. Both show after a step, because destruction is deferred.
    /// </summary>
    [Fact]
    public void Destroying_a_non_instance_copy_leaves_the_instance()
    {
        var first = new GameObject("A").AddComponent<Manager>();
        var second = new GameObject("B").AddComponent<Manager>();
        host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, Manager.Instance);

        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.False(Manager.HasInstance);
    }
}

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// Listeners live in static state that outlasts a test instance, so they are cleared before as
    /// well as after; a leftover listener would add entries to another test's log.
    /// </summary>
    public EventManagerTests() => EventManager.Clear();

    public void Dispose() => EventManager.Clear();

    [Fact]
    public void Listeners_run_in_order_and_duplicates_need_two_removals()
    {
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action b = () => log.Add("b");
        // Calling an event that has no listeners must do nothing.
        EventManager.CallEvent(GameEvent.WinGame);
        EventManager.AddListener(GameEvent.WinGame, a);
        EventManager.AddListener(GameEvent.WinGame, b);
        EventManager.AddListener(GameEvent.WinGame, a);
        EventManager.CallEvent(GameEvent.WinGame);
        Assert.Equal("aba", string.Concat(log));

        log.Clear();
        // Removal takes out the earliest matching entry: a, b, a becomes b, a. A listener added
        // twice thus stays subscribed until it is removed twice.
        EventManager.RemoveListener(GameEvent.WinGame, a);
        EventManager.CallEvent(GameEvent.WinGame);
        Assert.Equal("ba", string.Concat(log));
        EventManager.RemoveListener(GameEvent.WinGame, a);
        // Removing a listener that was not registered for the event is harmless.
        EventManager.RemoveListener(GameEvent.LoseGame, a);
        log.Clear();
        EventManager.CallEvent(GameEvent.WinGame);
        Assert.Equal("b", string.Concat(log));
    }

    /// <summary>
    /// Dispatch sees additions made while it runs, so "late" is called in the same pass. A listener
    /// that adds itself again on each call would therefore keep the dispatch going. An exception
    /// reaches the caller, and the listeners after it are not run.
    /// </summary>
    [Fact]
    public void A_listener_added_during_dispatch_is_called_in_it_and_an_exception_ends_it()
    {
        var log = new List<string>();
        EventManager.AddListener(GameEvent.ChangeHint, () =>
        {
            log.Add("first");
            EventManager.AddListener(GameEvent.ChangeHint, () => log.Add("late"));
        });
        EventManager.CallEvent(GameEvent.ChangeHint);
        Assert.Equal(new[] { "first", "late" }, log);

        EventManager.AddListener(GameEvent.TimeUp, () => throw new InvalidOperationException());
        EventManager.AddListener(GameEvent.TimeUp, () => log.Add("never"));
        Assert.Throws<InvalidOperationException>(() => EventManager.CallEvent(GameEvent.TimeUp));
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void A_listener_removing_itself_during_dispatch_does_not_skip_the_next()
    {
        var log = new List<string>();
        // Declared before it is assigned because the lambda has to refer to itself in order to
        // unsubscribe.
        Action? self = null;
        self = () =>
        {
            log.Add("once");
            EventManager.RemoveListener(GameEvent.ChangeLanguage, self!);
        };
        EventManager.AddListener(GameEvent.ChangeLanguage, self);
        EventManager.AddListener(GameEvent.ChangeLanguage, () => log.Add("next"));
        EventManager.CallEvent(GameEvent.ChangeLanguage);
        EventManager.CallEvent(GameEvent.ChangeLanguage);
        // The first call runs both listeners although the first one removes itself midway; the
        // second call runs the remaining one. An index that moved on after the removal would have
        // skipped "next" in the first call.
        Assert.Equal(new[] { "once", "next", "next" }, log);
        Assert.Single(EventManager.EventDictionary[GameEvent.ChangeLanguage]);
    }

    /// <summary>
    /// Pins the numbers behind the names, so inserting or reordering members ahead of these fails
    /// here instead of silently changing what a stored number means.
    /// </summary>
    [Fact]
    public void Event_values_are_fixed()
    {
        Assert.Equal(12, (int)GameEvent.UnlockLevel);
        Assert.Equal(16, (int)GameEvent.FindSwab);
        Assert.Equal(17, (int)GameEvent.ChangeBikeSpeed);
    }
}

public sealed class DelayActionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs a given action once, from inside Update, so a delay can be started in the middle of a
    /// frame. The field is emptied before the call, which lets the action set a new one without it
    /// being wiped.
    /// </summary>
    private sealed class Carrier : Behaviour
    {
        public Action? OnNextUpdate;

        protected override void Update()
        {
            var start = OnNextUpdate;
            OnNextUpdate = null;
            start?.Invoke();
        }
    }

    /// <summary>
    /// A delay of zero must not call back at once, nor later in the frame that started it, whether
    /// it starts between frames or inside Update. Four more frames are run to show that the
    /// callback comes exactly once, in the frame after the start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zero_seconds_still_calls_back_on_a_later_frame(bool fromUpdate)
    {
        var c = new GameObject("C").AddComponent<Carrier>();
        // Lets the carrier go through its first frame, so its start-up does not mix with the
        // timing measured below.
        host.Step();
        var calledIn = new List<int>();
        var startedIn = 0;
        void Start()
        {
            startedIn = Time.FrameCount;
            c.StartDelayAction(() => calledIn.Add(Time.FrameCount), 0f);
        }

        if (fromUpdate)
        {
            c.OnNextUpdate = Start;
            host.Step();
        }
        else
        {
            Start();
        }

        Assert.Empty(calledIn);
        host.RunFrames(4);
        Assert.Equal(new[] { startedIn + 1 }, calledIn);
    }

    /// <summary>
    /// Three delays of 0.1 seconds go different ways. "real" ignores the time scale and fires
    /// during the frozen second. "frozen" waits and fires once the scale is 1 again. "lost" is
    /// cancelled when its object is deactivated, and activating the object later does not bring it
    /// back.
    /// </summary>
    [Fact]
    public void A_deactivated_carrier_never_calls_back_and_scaled_delays_freeze_at_time_scale_zero()
    {
        var lost = new GameObject("Lost").AddComponent<Carrier>();
        var frozen = new GameObject("Frozen").AddComponent<Carrier>();
        var real = new GameObject("Real").AddComponent<Carrier>();
        var calls = new List<string>();
        lost.StartDelayAction(() => calls.Add("lost"), 0.1f);
        frozen.StartDelayAction(() => calls.Add("frozen"), 0.1f);
        real.StartDelayActionRealTime(() => calls.Add("real"), 0.1f);
        lost.GameObject.SetActive(false);
        Time.TimeScale = 0;
        host.RunSeconds(1f);
        Assert.Equal(new[] { "real" }, calls);
        Time.TimeScale = 1;
        host.RunSeconds(0.2f);
        lost.GameObject.SetActive(true);
        host.RunSeconds(0.2f);
        Assert.Equal(new[] { "real", "frozen" }, calls);
    }

    /// <summary>
    /// The cache key is the exact float, so 0.5 and 0.50001 get separate objects. Delays computed
    /// with varying values would add an entry for each one.
    /// </summary>
    [Fact]
    public void Wait_cache_returns_one_object_per_exact_delay()
    {
        Assert.Same(WaitForSecondCache.GetWFSCache(0.5f), WaitForSecondCache.GetWFSCache(0.5f));
        Assert.NotSame(WaitForSecondCache.GetWFSCache(0.5f), WaitForSecondCache.GetWFSCache(0.50001f));
    }

    /// <summary>
    /// ChangeDirection keeps the speed: (3, 4, 0) has length 5, so the direction (0, 0, 2) gives
    /// (0, 0, 5) whatever the length of the direction. NormalizeVelocity keeps the direction and
    /// sets the speed. A zero direction stops the body, and a stopped body has no direction left,
    /// so setting its speed to 3 leaves it at zero instead of producing NaN.
    /// </summary>
    [Fact]
    public void Velocity_helpers_keep_speed_or_direction()
    {
        var body = new GameObject("B").AddComponent<Rigidbody>();
        body.Velocity = new Vector3(3, 4, 0);
        body.ChangeDirection(new Vector3(0, 0, 2));
        Assert.Equal(new Vector3(0, 0, 5), body.Velocity);
        body.NormalizeVelocity(10);
        Assert.Equal(new Vector3(0, 0, 10), body.Velocity);
        body.ChangeDirection(Vector3.Zero);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.NormalizeVelocity(3);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Getting an object reuses an inactive instance of the template, activates it and moves it to
    /// the requested position; when none is free it makes a new one under the pool's transform.
    /// </summary>
    [Fact]
    public void Released_instances_are_reused_most_recent_first()
    {
        var template = GameObject.CreateTemplate("Toast");
        var pool = PoolController.Instance;
        var a = pool.GetPooledObject(template, Vector3.Zero, Quaternion.Identity)!;
        var b = pool.GetPooledObject(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.Same(pool.Transform, a.Transform.Parent);

        pool.ReleasePooledObject(a);
        Assert.False(a.ActiveSelf);
        var again = pool.GetPooledObject(template, new Vector3(3, 4, 0), Quaternion.Identity)!;
        Assert.Same(a, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 0), again.Transform.Position);

        pool.ReleasePooledObject(a);
        // Although a is free again, forcing creates a third instance. The active count is then 2,
        // b and the forced one, because a stays released.
        var forced = pool.GetPooledObject(template, Vector3.Zero, Quaternion.Identity, forceInstantiate: true)!;
        Assert.NotSame(a, forced);
        Assert.Equal(2, pool.GetActivePooledObjectCount());
    }

    /// <summary>
    /// Code outside the pool may destroy an instance. The pool must then forget it instead of
    /// handing out a dead object, so after the next request its list, keyed by the template's id,
    /// holds just the new one. A null template gives null.
    /// </summary>
    [Fact]
    public void Instances_destroyed_from_outside_are_dropped()
    {
        var template = GameObject.CreateTemplate("Fx");
        var pool = PoolController.Instance;
        var a = pool.GetPooledObject(template, Vector3.Zero, Quaternion.Identity)!;
        a.SetActive(false);
        EngineObject.Destroy(a);
        host.Step();
        var b = pool.GetPooledObject(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.Single(pool._PooledObjectDic[template.InstanceId]);
        Assert.Null(pool.GetPooledObject(null, Vector3.Zero, Quaternion.Identity));
    }
}

public sealed class UtilityTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// From one day up, both formats show days and hours. Below that the first prints hours,
    /// minutes and seconds, and the second its two largest units: 59 minutes 7 seconds is
    /// "59m:07s", 2 hours 3 minutes 4 seconds is "02h:03m". Zero and negative spans give an empty
    /// text.
    /// </summary>
    public static TheoryData<TimeSpan, string, string> Spans => new()
    {
        { new TimeSpan(1, 5, 0, 0), "01D05H", "01D05H" },
        { new TimeSpan(0, 0, 59, 7), "00:59:07", "59m:07s" },
        { new TimeSpan(0, 2, 3, 4), "02:03:04", "02h:03m" },
        { TimeSpan.FromMilliseconds(-5), "", "" },
        { TimeSpan.Zero, "", "" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Time_texts(TimeSpan span, string first, string second)
    {
        Assert.Equal(first, TimeUntils.GetTimeInString(span));
        Assert.Equal(second, TimeUntils.GetTimeInString2(span));
    }

    [Fact]
    public void Numbers_and_seconds_format()
    {
        // Fractions of a second are cut, not rounded: 125.7 counts as 125, which is 2 times 60
        // plus 5.
        Assert.Equal("02:05", TimeUntils.ConvertSecondsToMinutesAndSeconds(125.7f));
        Assert.Equal("1.234.567", Untils.FormatGold(1234567));
        Assert.Equal("0", Untils.FormatGold(0));
    }

    /// <summary>
    /// Moments are saved as text and must come back exactly equal and as local time. The text
    /// begins with a minus sign, so a reader of it has to accept negative numbers.
    /// </summary>
    [Fact]
    public void Moments_round_trip_as_negative_text_and_drive_the_day_check()
    {
        var now = Moment.Now;
        var text = Moment.ToText(now);
        Assert.StartsWith("-", text);
        Assert.Equal(now, Moment.Parse(text));
        Assert.Equal(DateTimeKind.Local, Moment.Parse(text).Kind);

        var started = Moment.ToText(now.AddHours(-23));
        Assert.False(TimeUntils.CheckReachTimeByDay(started, 1));
        // 23 hours plus 3601 seconds is one second past a full day, so the check flips from false
        // to true.
        host.Clock.Advance(3601);
        Assert.True(TimeUntils.CheckReachTimeByDay(started, 1));
        var startedNow = Moment.ToText(Moment.Now);
        host.Clock.Advance(1.5);
        // 1.5 of 120 seconds have passed. The remaining 118.5 are cut to 118 and shown as "01:58".
        Assert.False(TimeUntils.CheckReachTimeByMinutes(startedNow, 2, out var mmss));
        Assert.Equal("01:58", mmss);
        Assert.False(Moment.TryParse("not a number", out _));
    }

    [Fact]
    public void List_and_enum_helpers()
    {
        var empty = new List<int>();
        var e = Assert.Throws<IndexOutOfRangeException>(() => empty.RemoveRandom());
        Assert.Equal("Cannot remove a random item from an empty list", e.Message);

        var swapped = false;
        // One shuffle may leave the pair as it was, so up to 50 are tried. With even odds, the
        // chance that none of them swaps is 1 in 2 to the power 50.
        for (var i = 0; i < 50 && !swapped; i++)
        {
            var pair = new List<int> { 1, 2 };
            pair.Shuffle();
            swapped = pair[0] == 2;
        }

        Assert.True(swapped, "a two-element shuffle can swap");
        // Parsing ignores case, and a blank or unknown name returns the given default instead of
        // throwing.
        Assert.Equal(GameEvent.WinGame, "wingame".ToEnum(GameEvent.LoseGame));
        Assert.Equal(GameEvent.LoseGame, "  ".ToEnum(GameEvent.LoseGame));
        Assert.Equal(GameEvent.LoseGame, "Nope".ToEnum(GameEvent.LoseGame));
        Assert.Equal("ChangeSoundStatus", EnumUntils.FromEnumToStringArray(typeof(GameEvent))[0]);
        // Weights go by position in the enum. With 0 for the first value and 1 for the second, the
        // random pick can only be the second, which keeps the test repeatable.
        Assert.Equal(GameEvent.ChangeMusicStatus, EnumUntils.RandomInsideEnumWithPercent<GameEvent>(new[] { 0f, 1f }));
    }
}

public sealed class AutoReleaseTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The delay is set on the template, and instances made from it carry it over. At 0.4 seconds
    /// the effect is still active; at 0.6 it has passed its 0.5 and is back in the pool. Taken out
    /// again, it must run a full new delay, so after another 0.3 seconds it is still active.
    /// </summary>
    [Fact]
    public void A_pooled_effect_returns_to_the_pool_after_its_delay_and_is_reused()
    {
        var template = GameObject.CreateTemplate("Sparkle");
        template.AddComponent<Game.AutoRelease>().delay = 0.5f;
        var pool = PoolController.Instance;
        var fx = pool.GetPooledObject(template, Vector3.Zero, Quaternion.Identity)!;
        host.RunSeconds(0.4f);
        Assert.True(fx.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.False(fx.ActiveSelf);
        Assert.Same(pool.Transform, fx.Transform.Parent);

        Assert.Same(fx, pool.GetPooledObject(template, Vector3.One, Quaternion.Identity));
        host.RunSeconds(0.3f);
        Assert.True(fx.ActiveSelf, "the timer restarts when the object is enabled again");
    }
}

public sealed class RewardPopupTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The popup takes its rows from the pool and gives the old ones back before showing a new
    /// list. The template's label is its child, so each copy has to write to its own label: the
    /// first row reads "1200" even after the second was filled with 5.
    /// </summary>
    [Fact]
    public void Rows_are_pooled_filled_and_returned()
    {
        var row = GameObject.CreateTemplate("Row");
        var label = GameObject.CreateTemplate("Qty");
        label.Transform.SetParent(row.Transform);
        var item = row.AddComponent<RewardItem>();
        item.quantityTxt = label.AddComponent<Text>();
        var controller = RewardController.Instance;
        controller.rewardItemTemplate = row;
        controller.rewardContent = new GameObject("Content").Transform;
        controller.popupReward = new GameObject("Popup");
        controller.popupReward.SetActive(false);

        controller.ShowPopupReward(new List<Reward> { new(RewardType.Gold, 1200, 1), new(RewardType.Gold, 5, 2) });
        Assert.Equal(2, controller.rewardContent.ChildCount);
        Assert.Equal("1200", controller.rewardContent.GetChild(0).GetComponent<RewardItem>()!.quantityTxt!.Value);
        Assert.True(controller.popupReward.ActiveSelf);

        controller.ShowPopupReward(new List<Reward> { new(RewardType.Gold, 7, 3) });
        Assert.Equal(1, controller.rewardContent.ChildCount);
        // Still 2 after three rows were shown in total, so the second popup reused a released row.
        // Its content has one child, which means the other row was moved out and not just hidden.
        Assert.Equal(2, PoolController.Instance._PooledObjectDic[row.InstanceId].Count);
    }
}
