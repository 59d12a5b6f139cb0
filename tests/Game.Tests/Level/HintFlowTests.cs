/*
 * Checks which hint bubble appears when a step starts, finishes or is next to be reached, and when
 * a requirement is unmet. The constructor prepares a pool, two bubble templates and four steps;
 * tests then add hint entries, whose list order matters for the lookup, and trigger them through
 * steps, taps or direct calls. Bubbles share a time gap, so tests that need a fresh bubble first
 * run the host for 1.1 s. The outcome is read from the texts of the bubbles still active.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The hint bubbles: which entry shows at each moment, the 1 s gap, and the pooled bubbles.</summary>
public sealed class HintFlowTests : IDisposable
{
    private readonly LevelFixture f = new();
    private readonly HandleShowHint hints;
    private readonly FxController fx;
    private readonly StepHandle a;
    private readonly StepHandle b;
    private readonly StepHandle c;

    public HintFlowTests()
    {
        new GameObject("Pool").AddComponent<PoolController>();
        var fxObject = new GameObject("Fx");
        fx = fxObject.AddComponent<FxController>();
        fx.hintTemplateRight = Bubble("Right");
        fx.hintTemplateLeft = Bubble("Left");
        hints = f.Level.AddComponent<HandleShowHint>();
        a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.2f);
        b = f.AddStep("B", StepHandleType.IncreaseProgress, 0.2f);
        c = f.AddStep("C", StepHandleType.IncreaseProgress, 0.2f);
        // A separate fourth step is the last one, so the tests can finish A, B and C without
        // completing the step flagged as last.
        f.AddStep("Last", StepHandleType.IncreaseProgress, 0.2f, last: true);
    }

    public void Dispose() => f.Dispose();

    private static GameObject Bubble(string name)
    {
        var template = new GameObject("Bubble" + name);
        // The template stays inactive, so it is never itself on show; only bubbles made from it
        // are.
        template.SetActive(false);
        var text = new GameObject("Text");
        text.Transform.SetParent(template.Transform);
        template.AddComponent<HintPopup>().hintTxt = text.AddComponent<Text>();
        return template;
    }

    private StepHint Entry(ShowHintType kind, StepHandle step, string key, StepHandle? check = null, CheckStepType checkType = CheckStepType.CheckIfDone)
    {
        // A condition is asked only when a step to check is given. Without one, checkType is
        // stored but needCheck is false.
        var entry = new StepHint { showHintType = kind, stepHanle = step, hintKey = key, needCheck = check != null, stepToCheck = check, checkStepType = checkType };
        hints.listStepHint.Add(entry);
        return entry;
    }

    /// <summary>The texts of the bubbles showing now (keys: the fixture has no translations).</summary>
    private List<string> Showing() => hints.ShownBubbles.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<HintPopup>()!.hintTxt!.Value).ToList();

    private void Finish(StepHandle step)
    {
        // The steps last 0.2 s, so 0.3 s covers the run and the bubble shown at its end.
        step.InvokeHandle();
        f.Host.RunSeconds(0.3f);
    }

    /// <summary>
    /// An empty string stands for no bubble. C never runs in this test, so CheckIfNotDone holds and
    /// CheckIfDone fails.
    /// </summary>
    public static TheoryData<bool, bool, string[], int> DoneLookups => new()
    {
        // the first entry's condition holds, the step repeats, what shows after each completion, entries left
        { true, false, new[] { "first" }, 1 },
        { true, true, new[] { "first", "first" }, 2 },
        { false, true, new[] { "", "" }, 2 },
    };

    [Theory]
    [MemberData(nameof(DoneLookups))]
    public void A_done_step_shows_its_first_entry_only_when_its_condition_holds_and_once_for_a_one_time_step(bool holds, bool repeats, string[] expected, int left)
    {
        a.isOneTimeHandle = !repeats;
        f.StartLevel();
        Entry(ShowHintType.ShowWhenDoneStep, a, "first", c, holds ? CheckStepType.CheckIfNotDone : CheckStepType.CheckIfDone);
        // This entry has no condition and belongs to the same step, yet it never shows: when the
        // first entry's condition fails, the lookup stops there instead of falling through.
        Entry(ShowHintType.ShowWhenDoneStep, a, "second");
        foreach (var want in expected)
        {
            // Hiding the old bubble and waiting out the gap keeps one round from affecting the
            // next.
            hints.HiddenAllhint();
            f.Host.RunSeconds(1.1f);
            Finish(a);
            Assert.Equal(want == "" ? new List<string>() : new List<string> { want }, Showing());
        }

        // A one-time step uses up its entry, leaving 1 of 2; a repeating step or a failed
        // condition leaves both.
        Assert.Equal(left, hints.listStepHint.Count);
    }

    /// <summary>
    /// With A not started and its condition unmet, the walk ends with no bubble and doesn't move on
    /// to B. With C started the condition holds and A's hint shows. When all three have started,
    /// nothing is left to show.
    /// </summary>
    public static TheoryData<bool[], bool, string?> ReachWalks => new()
    {
        // which of A, B, C have started; whether the first entry's condition (C started) is asked; the bubble
        { new[] { false, false, false }, false, "hintA" },
        { new[] { true, false, false }, false, "hintB" },
        { new[] { false, false, false }, true, null },
        { new[] { false, false, true }, true, "hintA" },
        { new[] { true, true, true }, false, null },
    };

    [Theory]
    [MemberData(nameof(ReachWalks))]
    public void The_hint_object_shows_the_first_reach_entry_whose_step_has_not_started(bool[] started, bool conditioned, string? expected)
    {
        f.StartLevel();
        Entry(ShowHintType.ShowWhenReachStep, a, "hintA", conditioned ? c : null);
        Entry(ShowHintType.ShowWhenReachStep, b, "hintB");
        Entry(ShowHintType.ShowWhenReachStep, c, "hintC");
        var steps = new[] { a, b, c };
        for (var i = 0; i < 3; i++)
        {
            if (started[i])
            {
                Finish(steps[i]);
            }
        }

        var target = new GameObject("HintObject");
        target.Transform.Position = new Vector3(1, 1, 0);
        target.AddComponent<CircleCollider2D>();
        var hintObject = target.AddComponent<ShowHint>();
        var clicks = 0;
        hintObject.handleClick.AddListener(() => clicks++);
        f.Host.Step();
        f.Host.Tap(LevelFixture.Screen(1, 1));
        f.Host.Step();

        Assert.Equal(1, clicks);
        Assert.Equal(expected == null ? new List<string>() : new List<string> { expected }, Showing());
        // Waiting past the gap shows that the second tap is ignored by the hint object itself,
        // which reacts once, and not merely held back by the timing.
        f.Host.RunSeconds(1.1f);
        f.Host.Tap(LevelFixture.Screen(1, 1));
        f.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Within_the_gap_a_tap_or_requirement_shows_nothing_while_a_start_bubble_still_shows()
    {
        f.StartLevel();
        Entry(ShowHintType.ShowWhenDoneStep, a, "doneA");
        Entry(ShowHintType.ShowWhenReachStep, c, "reachC");
        Entry(ShowHintType.ShowWhenStartStep, b, "startB");
        Finish(a);
        Assert.Same(a, f.Controller.GetLastStepDone());
        Assert.True(HandleShowHint.HasInstance);
        Assert.Single(hints.ShownBubbles);
        Assert.Equal(new List<string> { "doneA" }, Showing());

        // The two calls differ within the gap: the chat hint leaves the current bubble alone,
        // while the requirement hides it and shows nothing in its place.
        hints.ShowChatHint();
        Assert.Equal(new List<string> { "doneA" }, Showing());
        hints.ShowHintRequire(null, "req");
        Assert.Empty(Showing());

        // A start bubble ignores the gap and hides the rest.
        hints.ShowHintRequire(null, "again");
        b.InvokeHandle();
        Assert.Equal(new List<string> { "startB" }, Showing());

        f.Host.RunSeconds(1.1f);
        hints.ShowHintRequire(null, "req");
        Assert.Equal(new List<string> { "req" }, Showing());
        hints.ShowChatHint();
        Assert.Equal(new List<string> { "req" }, Showing());
        // The requirement bubble opened a new gap, so the chat hint needs another wait. It then
        // shows C's entry, because C has not started.
        f.Host.RunSeconds(1.1f);
        hints.ShowChatHint();
        Assert.Equal(new List<string> { "reachC" }, Showing());
    }

    [Fact]
    public void A_hidden_bubble_is_reused_and_recorded_once()
    {
        f.StartLevel();
        for (var i = 0; i < 3; i++)
        {
            // Each wait exceeds the gap, so all three requests do show a bubble. One record at the
            // end means that the same bubble was taken again with new text.
            f.Host.RunSeconds(1.1f);
            hints.ShowHintRequire(null, "req" + i);
        }

        Assert.Single(hints.ShownBubbles);
        Assert.Equal(new List<string> { "req2" }, Showing());
        Assert.Same(fx.Transform, hints.ShownBubbles[0].Transform.Parent);
    }

    [Fact]
    public void A_requirement_bubble_stands_at_its_node_on_the_right_hand_template()
    {
        f.StartLevel();
        var node = new GameObject("Point");
        node.Transform.Position = new Vector3(0.5f, -1f, 0);
        hints.ShowHintRequire(node, "req");
        var bubble = hints.ShownBubbles.Single();
        // The bubble's name begins with its template's name, which tells the right-hand template
        // from the left-hand one.
        Assert.StartsWith("BubbleRight", bubble.Name);
        Assert.Equal(new Vector3(0.5f, -1f, 0), bubble.Transform.Position);
    }
}
