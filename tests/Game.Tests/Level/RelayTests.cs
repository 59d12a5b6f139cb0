/*
 * Checks the components that turn taps, holds, swipes, triggers and choice buttons into callbacks.
 * Pointer tests place a component on a collider with Relay, count its callbacks, and play presses
 * and releases through the fixture's host. Several block input with a running step or an open
 * popup, to show that a gesture cut off that way leaves nothing behind to fire later. The trigger,
 * swipe classification and choice button tests call the component's methods directly.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

public sealed class RelayTests : IDisposable
{
    // Frames of 0.1 s, so hold and double-tap times are whole frames.
    private readonly LevelFixture f = new(0.1f);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Relay leaves its object at the default position, which a tap at At hits. Elsewhere is far
    /// enough away to miss its collider.
    /// </summary>
    private static readonly Vector2 At = LevelFixture.Screen(0, 0);
    private static readonly Vector2 Elsewhere = LevelFixture.Screen(2, -3);

    private T Relay<T>()
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<BoxCollider2D>();
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, false)]
    public void Two_taps_within_the_threshold_fire_and_the_first_never_does(float gap, bool fires)
    {
        var relay = Relay<DetectDoubleClick>();
        var fired = 0;
        relay.handleClick.AddListener(() => fired++);
        f.Host.Tap(At);
        Assert.Equal(0, fired);
        // A tap itself takes two frames, 0.2 s, which is taken off the gap. A gap of 0.2 therefore
        // waits no longer, and 0.4 waits another 0.2 s.
        f.Host.RunSeconds(gap - 0.2f);
        f.Host.Tap(At);
        Assert.Equal(fires ? 1 : 0, fired);
    }

    /// <summary>
    /// The middle tap misses the object, so the first and third must not be counted as a pair.
    /// </summary>
    [Fact]
    public void A_press_elsewhere_breaks_the_pair()
    {
        var relay = Relay<DetectDoubleClick>();
        var fired = 0;
        relay.handleClick.AddListener(() => fired++);
        f.Host.Tap(At);
        f.Host.Tap(Elsewhere);
        f.Host.Tap(At);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The release happens off the object, so the hold has to be judged by its duration and not by
    /// where the pointer ends.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, false)]
    public void A_hold_is_decided_at_the_release_anywhere(float seconds, bool succeeds)
    {
        var relay = Relay<DetectHold>();
        var fired = 0;
        relay.CallBackDetected.AddListener(() => fired++);
        f.Host.PointerDown(At);
        f.Host.Step();
        f.Host.RunSeconds(seconds);
        f.Host.PointerUp(Elsewhere);
        f.Host.Step();
        Assert.Equal(succeeds ? 1 : 0, fired);
    }

    [Fact]
    public void A_hold_released_while_input_is_blocked_does_not_fire_on_a_later_tap()
    {
        var relay = Relay<DetectHold>();
        var fired = 0;
        relay.CallBackDetected.AddListener(() => fired++);
        f.Host.PointerDown(At);
        f.Host.Step();
        // The popup blocks input while the pointer is released, so the component does not get a
        // normal release. If the old press were kept, the tap more than a second later would look
        // like the end of a very long hold.
        f.HintPopup.SetActive(true);
        f.Host.RunSeconds(0.5f);
        f.Host.PointerUp(At);
        f.Host.Step();
        f.HintPopup.SetActive(false);
        f.Host.RunSeconds(1f);
        f.Host.Tap(Elsewhere);
        Assert.Equal(0, fired);
        Assert.False(relay.isHolding);
    }

    [Fact]
    public void A_swipe_released_while_a_step_runs_does_not_fire_later()
    {
        var relay = Relay<ObjectSwipeAble>();
        relay.checkRight = true;
        var fired = 0;
        relay.rightEventCallBack.AddListener(() => fired++);
        var step = f.AddStep("Busy", StepHandleType.None, 1f);
        f.StartLevel();
        f.Host.PointerDown(At);
        f.Host.Step();
        step.InvokeHandle();
        f.Host.PointerUp(At);
        f.Host.Step();
        f.Host.RunSeconds(1.2f);
        // This tap lies to the right of the abandoned press. A start point kept from that press
        // would make it a right swipe, the one direction that is checked.
        f.Host.Tap(LevelFixture.Screen(2, 0));
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// A movement of 0.29 is too short and 0.3 is enough. The larger component picks the axis and
    /// its sign the direction, so (0.1, -0.6) is down. Equal components, as in (0.3, 0.3), count as
    /// vertical.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 0f, "")]
    [InlineData(0.3f, 0.3f, "up")]
    [InlineData(-0.5f, 0.2f, "left")]
    [InlineData(0.5f, -0.1f, "right")]
    [InlineData(0.1f, -0.6f, "down")]
    public void Swipes_are_classified_by_their_main_axis(float dx, float dy, string expected)
    {
        var relay = Relay<ObjectSwipeAble>();
        relay.checkUp = relay.checkDown = relay.checkLeft = relay.checkRight = true;
        var seen = new List<string>();
        relay.upEventCallBack.AddListener(() => seen.Add("up"));
        relay.downEventCallBack.AddListener(() => seen.Add("down"));
        relay.leftEventCallBack.AddListener(() => seen.Add("left"));
        relay.rightEventCallBack.AddListener(() => seen.Add("right"));
        relay.Classify(new Vector2(dx, dy));
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void An_unchecked_direction_neither_fires_nor_latches()
    {
        var relay = Relay<ObjectSwipeAble>();
        relay.checkUp = true;
        var fired = 0;
        relay.upEventCallBack.AddListener(() => fired++);
        f.Host.Swipe(At, LevelFixture.Screen(0, -1));
        // The downward swipe is not checked, so it must leave isHandle clear; a latch set here
        // would swallow the upward swipe that follows.
        Assert.False(relay.isHandle);
        f.Host.Swipe(At, LevelFixture.Screen(0, 1));
        Assert.Equal(1, fired);
        Assert.True(relay.isHandle);
    }

    /// <summary>
    /// Both components sit on one object and receive the same tap while a step is running, so the
    /// gate is the only difference. The refused tap must not set isClicked, or the tap after the
    /// step ends would be lost.
    /// </summary>
    [Fact]
    public void The_plain_tap_ignores_the_gate_and_the_object_tap_does_not()
    {
        var plain = Relay<BTNGameClick>();
        var gated = plain.GameObject.AddComponent<ObjectClickAble>();
        var (p, g) = (0, 0);
        plain.handleClick.AddListener(() => p++);
        gated.handleClick.AddListener(() => g++);
        var step = f.AddStep("Busy", StepHandleType.None, 1f);
        f.StartLevel();
        step.InvokeHandle();
        f.Host.Tap(At);
        Assert.Equal((1, 0), (p, g));
        Assert.False(gated.isClicked);
        f.Host.RunSeconds(1.2f);
        f.Host.Tap(At);
        Assert.Equal(1, g);
    }

    [Fact]
    public void A_one_time_trigger_relay_fires_once()
    {
        var target = new GameObject("Ball");
        var relay = new GameObject("Goal").AddComponent<TriggerAble>();
        relay.targetTrigger = target;
        var fired = 0;
        relay.triggerEventCallback.AddListener(() => fired++);
        relay.HandleTrigger();
        relay.HandleTrigger();
        Assert.Equal(1, fired);
        // With the one-time flag off and the latch cleared, both further calls fire: 1 + 2 = 3.
        relay.isTrigerOneTime = false;
        relay.isHandle = false;
        relay.HandleTrigger();
        relay.HandleTrigger();
        Assert.Equal(3, fired);
    }

    [Fact]
    public void A_choice_button_closes_the_bar_even_when_its_step_refuses()
    {
        var step = f.AddStep("Pick", StepHandleType.IncreaseProgress, 0.2f, at: new Vector2(0, 0));
        f.AddStep("Other", StepHandleType.IncreaseProgress);
        var handle = step.GameObject.AddComponent<HandleObject>();
        handle.canClick = true;
        f.StartLevel();
        handle.Click();
        Assert.True(f.Bar.selectHandleNode!.ActiveSelf);
        Assert.True(handle.IsSelected);
        // An object registered between two steps keeps the controller busy, so the step refuses to
        // run when its button is clicked. The bar must still close and the handle lose its
        // selection, or the player would be left with an open choice.
        f.Controller.RegisterHandlingBetweenTwoStep(new GameObject("Hold"));
        f.Bar.listBtnSelectHandle[0].Click();
        Assert.False(step.CheckIsInvoke());
        Assert.False(f.Bar.selectHandleNode.ActiveSelf);
        Assert.False(handle.IsSelected);
    }
}
