/*
 * Checks how a clickable scene object opens and closes the bar of step buttons, and how a finished
 * step, an unmet requirement or a drag level changes what a click does. xUnit creates a new class
 * instance per test, so tests don't share a fixture. Objects are built through one helper before
 * the level starts, then clicked by screen tap or direct call, and the outcome is read from the
 * object and the bar.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

public sealed class HandleObjectTests : IDisposable
{
    private readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Puts two progress steps and their handle on one game object: the fixture creates the object
    /// with step A, B is added beside it, and the handle comes last.
    /// </summary>
    private (HandleObject Handle, StepHandle A, StepHandle B) Tappable(string name, Vector2 at, bool yoyo = false)
    {
        var a = f.AddStep(name, StepHandleType.IncreaseProgress, 0.2f, at: at);
        var b = a.GameObject.AddComponent<StepHandle>();
        b.type = StepHandleType.IncreaseProgress;
        b.handleTime = 0.2f;
        var handle = a.GameObject.AddComponent<HandleObject>();
        handle.canClick = true;
        handle.isYoyoHandle = yoyo;
        return (handle, a, b);
    }

    [Fact]
    public void A_tap_selects_a_second_tap_deselects_and_the_bar_follows()
    {
        var (handle, _, _) = Tappable("Box", new Vector2(0, 0));
        f.StartLevel();
        f.Host.Tap(LevelFixture.Screen(0, 0));
        Assert.True(handle.IsSelected);
        Assert.True(f.Bar.selectHandleNode!.ActiveSelf);
        Assert.Same(handle, f.Bar.CurrentSelectObject);
        f.Host.Tap(LevelFixture.Screen(0, 0));
        Assert.False(handle.IsSelected);
        Assert.False(f.Bar.selectHandleNode.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, true)]
    public void After_a_step_a_normal_object_goes_quiet_and_a_yoyo_one_stays(bool yoyo, int stage, bool collidersOn)
    {
        var (handle, a, b) = Tappable("Box", new Vector2(0, 0), yoyo);
        f.StartLevel();
        handle.Click();
        f.Bar.listBtnSelectHandle[0].Click();
        // The step lasts 0.2 s, so 0.3 s lets it finish before the stage is read.
        f.Host.RunSeconds(0.3f);
        // One finished step of two moves a normal object from stage 0 to 1 with its collider off,
        // and the next tap no longer selects it. A yoyo object stays at stage 0, keeps its
        // collider and can be selected again, although step A counts as invoked in both cases.
        Assert.Equal(stage, handle.CurrentStep);
        Assert.Equal(collidersOn, handle.GetComponent<Collider2D>()!.Enabled);
        f.Host.Tap(LevelFixture.Screen(0, 0));
        Assert.Equal(yoyo, handle.IsSelected);
        Assert.True(a.CheckIsInvoke());
        Assert.False(b.CheckIsInvoke());
    }

    [Fact]
    public void An_unmet_requirement_shows_its_bubble_raises_its_event_and_selects_nothing()
    {
        var (first, firstStep, _) = Tappable("First", new Vector2(-1, 0));
        var (second, _, _) = Tappable("Second", new Vector2(1, 0));
        var raised = 0;
        var requirement = new RequireHandle { requireHandle = first, localizeKey = "req_key", requireHandleEvent = new PersistentEvent() };
        requirement.requireHandleEvent.AddListener(() => raised++);
        second.listRequireHandle.Add(requirement);
        var hints = new GameObject("Hints").AddComponent<HandleShowHint>();
        var bubble = new GameObject("Bubble");
        bubble.SetActive(false);
        bubble.AddComponent<HintPopup>().hintTxt = bubble.AddComponent<Text>();
        new GameObject("Fx").AddComponent<FxController>().hintTemplateRight = bubble;
        f.StartLevel();

        second.Click();
        Assert.False(second.IsSelected);
        Assert.Equal(1, raised);
        Assert.Equal("req_key", hints.ShownBubbles.Single().GetComponent<HintPopup>()!.hintTxt!.Value);

        // Once the required object has no pending progress step, the tap selects.
        foreach (var s in first.GetListStepHandle())
        {
            // Marks the steps as invoked without running them, which is why the first step is
            // still not running at the end.
            s.SetInvoke(true);
        }

        second.Click();
        Assert.True(second.IsSelected);
        Assert.False(firstStep.IsRunning);
    }

    [Fact]
    public void On_a_drag_level_a_tap_selects_nothing()
    {
        var (handle, _, _) = Tappable("Box", new Vector2(0, 0));
        f.LevelBase.levelType = LevelType.PindleDrag;
        f.StartLevel();
        handle.Click();
        Assert.False(handle.IsSelected);
        Assert.False(f.Bar.selectHandleNode!.ActiveSelf);
    }

    [Fact]
    public void A_bar_of_two_buttons_offers_only_the_first_two_steps()
    {
        var (handle, a, b) = Tappable("Box", new Vector2(0, 0));
        // A third step is available to the handle, yet the two buttons take A and B in the order
        // they were added, leaving C without a button.
        var c = a.GameObject.AddComponent<StepHandle>();
        f.StartLevel();
        handle.Click();
        Assert.Same(a, f.Bar.listBtnSelectHandle[0].currentHandle);
        Assert.Same(b, f.Bar.listBtnSelectHandle[1].currentHandle);
        Assert.Equal(3, handle.GetListStepHandleAvailable().Count);
        Assert.DoesNotContain(f.Bar.listBtnSelectHandle, button => ReferenceEquals(button.currentHandle, c));
    }
}
