/*
 * Checks the countdown by running simulated time and reading back the text, the fill and the
 * logged events. The constructor wires the pause registry, the countdown's nodes and the time-up
 * popup into the fixture; each test then calls StartLevel, since the wiring and the 90 seconds
 * have to be in place when the level starts. Time moves by f.Host.RunSeconds, and tests stop a
 * little off whole seconds so that a tick is clearly past or clearly still to come. The popup's
 * buttons are pressed by calling PopupTimeUp directly, without pointer input.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The countdown of a timed level and its time-up popup, on the hand-built game scene.</summary>
public sealed class CountdownTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, so the fixture exists before the constructor body creates
    /// any game object.
    /// </summary>
    private readonly LevelFixture f = new();
    private readonly RemainingTimeController countdown;
    private readonly GameObject timeNode;
    private readonly GameObject popup;
    private readonly PopupTimeUp buttons;
    private readonly GameObject registry;

    public CountdownTests()
    {
        // Kept in a field because one test destroys it to see what the countdown does without a
        // registry.
        registry = new GameObject("TimeManager");
        registry.AddComponent<TimeManager>();

        var holder = new GameObject("Countdown");
        countdown = holder.AddComponent<RemainingTimeController>();
        timeNode = new GameObject("Time");
        timeNode.Transform.SetParent(holder.Transform);
        // Starts hidden, so finding it active after StartLevel shows that the timed level switched
        // it on.
        timeNode.SetActive(false);
        countdown.timeNode = timeNode;
        countdown.timeTxt = new GameObject("Text").AddComponent<Text>();
        countdown.progressImg = new GameObject("Fill").AddComponent<Image>();

        popup = new GameObject("TimeUp");
        popup.Transform.SetParent(f.Hud.Transform);
        popup.SetActive(false);
        buttons = popup.AddComponent<PopupTimeUp>();
        f.Hud.timeUpUI = popup;
        // The popup goes into the HUD's popup list as well as timeUpUI; a later test expects
        // CheckIsShowingUI to be true while it shows.
        f.Hud.listPopupHint.Add(popup);

        f.AddStep("Good", StepHandleType.IncreaseProgress, 0.2f);
        f.AddStep("Other", StepHandleType.IncreaseProgress);
        f.LevelBase.hasTimer = true;
        // The full fill stands for these 90 seconds, so 79 left gives 79/90.
        f.LevelBase.totalTime = 90;
    }

    public void Dispose() => f.Dispose();

    private LevelController C => f.Controller;

    private string Shown => countdown.timeTxt!.Value;

    private float Fill => countdown.progressImg!.FillAmount;

    /// <summary>
    /// Needs a started level, because the wait is worked out from the time left at the call: 90
    /// left means 90.5 seconds, half a second past the last tick.
    /// </summary>
    private void RunOut()
    {
        f.Host.RunSeconds(countdown.currentTime + 0.5f);
        Assert.Equal(0f, countdown.GetCurrentTime());
        Assert.True(popup.ActiveSelf, "the time-up popup shows");
    }

    /// <summary>
    /// The checks fall on both sides of the ticks: 0.9 s is before the first (90), 1.1 s after it
    /// (89), and 11.1 s after the eleventh (79). The fill moves in the same whole-second steps as
    /// the text.
    /// </summary>
    [Fact]
    public void A_timed_level_shows_its_seconds_and_counts_down_each_second()
    {
        f.StartLevel();
        Assert.True(timeNode.ActiveSelf);
        Assert.Equal(("90", 1f), (Shown, Fill));
        Assert.Equal(90f, countdown.GetTotalTime());
        f.Host.RunSeconds(0.9f);
        Assert.Equal("90", Shown);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("89", Shown);
        f.Host.RunSeconds(10f);
        Assert.Equal(("79", 79f / 90f), (Shown, Fill));
        Assert.Equal(79f, countdown.GetCurrentTime());
    }

    // What happens from 1.5 s to 3.5 s of the first 5.5 s, and the seconds left then.
    [Theory]
    [InlineData("nothing", 85)]
    [InlineData("a stopper registered", 87)]
    [InlineData("the same stopper registered twice", 87)]
    [InlineData("a time freeze", 87)]
    [InlineData("a stopper between two ticks", 85)]
    [InlineData("no pause registry", 90)]
    [InlineData("the level won", 89)]
    public void Seconds_count_only_while_nothing_stops_the_game(string what, int left)
    {
        var stopper = new GameObject("Stopper");
        var freeze = new GameObject("Freeze");
        freeze.SetActive(false);
        freeze.AddComponent<StopWhenEnable>();
        f.StartLevel();
        // Destroyed before the first tick; the expected 90 means that without a registry the
        // countdown does not move at all.
        if (what == "no pause registry")
        {
            EngineObject.Destroy(registry);
        }

        // Both timings add up to 5.5 s, so five ticks are due and an undisturbed run ends at 85. A
        // stop from 1.5 to 3.5 s swallows the ticks at 2 and 3, giving 87. A stop from 1.2 to 1.8
        // s falls between ticks and costs nothing. A win at 1.5 s leaves just the first tick,
        // giving 89.
        f.Host.RunSeconds(what == "a stopper between two ticks" ? 1.2f : 1.5f);
        switch (what)
        {
            case "a stopper registered":
            case "a stopper between two ticks":
                TimeManager.Instance.RegisterPopupStopGame(stopper);
                break;
            case "the same stopper registered twice":
                TimeManager.Instance.RegisterPopupStopGame(stopper);
                TimeManager.Instance.RegisterPopupStopGame(stopper);
                break;
            case "a time freeze":
                freeze.SetActive(true);
                break;
            case "the level won":
                C.Win();
                break;
        }

        f.Host.RunSeconds(what == "a stopper between two ticks" ? 0.6f : 2f);
        // One removal must be enough even after a double registration, and it also runs in rows
        // where the stopper was never registered. In the freeze row the freeze object is still
        // active here, so the time scale is expected to read 1 during the freeze too.
        if (TimeManager.HasInstance)
        {
            TimeManager.Instance.RemovePopupStopGame(stopper);
            Assert.Equal(1f, TimeManager.Instance.GetTimeScale());
        }

        freeze.SetActive(false);
        f.Host.RunSeconds(what == "a stopper between two ticks" ? 3.7f : 2f);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown);
    }

    /// <summary>
    /// The second count after 30 more seconds shows that the failure is logged once and not again
    /// on later ticks, and that the level does not lose by itself while the popup waits.
    /// </summary>
    [Fact]
    public void At_zero_the_time_up_popup_shows_once_and_the_level_waits_for_the_choice()
    {
        f.StartLevel();
        RunOut();
        Assert.Equal(("0", 0f), (Shown, Fill));
        Assert.Equal(1, f.Game.CountEvent("level_fail", ("fail_reason", "out_of_time"), ("progress", 0L)));
        Assert.False(C.IsEndGame, "the level has not ended");
        Assert.True(f.Hud.CheckIsShowingUI(), "the popup covers the level");

        f.Host.RunSeconds(30f);
        Assert.Equal(1, f.Game.CountEvent("level_fail", ("fail_reason", "out_of_time"), ("progress", 0L)));
        Assert.False(C.IsEndGame);
        Assert.False(f.LoseNode.ActiveSelf);
    }

    [Fact]
    public void Revived_twice_the_countdown_gets_60_seconds_each_time()
    {
        f.StartLevel();
        RunOut();
        buttons.SaveMe();
        Assert.False(popup.ActiveSelf);
        Assert.Equal(("60", 60f / 90f), (Shown, Fill));
        Assert.Equal(1, f.Game.CountEvent("level_revive", ("revive_type", "ads"), ("revive_count", 1L)));
        Assert.Equal(90f, countdown.GetTotalTime());
        f.Host.RunSeconds(1.05f);
        Assert.Equal("59", Shown);

        f.Host.RunSeconds(9f);
        Assert.Equal("50", Shown);
        // SaveMe adds to what is left: 50 + 60 = 110, where the first revival started from 0 and
        // gave 60.
        buttons.SaveMe();

        // 110 of 90: the fill shows full, and one routine counts on (not two).
        Assert.Equal(("110", 1f), (Shown, Fill));
        f.Host.RunSeconds(1.05f);
        Assert.Equal("109", Shown);
        f.Host.RunSeconds(1f);
        Assert.Equal("108", Shown);
        Assert.Equal(2, f.Game.CountEvent("level_revive", ("revive_type", "ads")));
    }

    /// <summary>
    /// The end of the game and its reason are set at once, but the lose panel comes later, so the
    /// test runs 2.1 s before looking for it.
    /// </summary>
    [Fact]
    public void Giving_up_loses_the_level_with_the_time_up_reason()
    {
        f.StartLevel();
        RunOut();
        buttons.GiveUp();
        Assert.False(popup.ActiveSelf);
        Assert.True(C.IsEndGame);
        Assert.False(C.CheckIsWin());
        Assert.Equal("Title.lose_by_timeup", C.GetFaildReason());
        f.Host.RunSeconds(2.1f);
        Assert.True(f.LoseNode.ActiveSelf);
    }

    /// <summary>
    /// GiveUP is called on the countdown itself. The win and the default fail reason must survive
    /// it, and after 3 s the win panel shows and the lose panel does not.
    /// </summary>
    [Fact]
    public void A_time_up_after_a_win_changes_nothing_but_its_listeners_still_hear_it()
    {
        var listener = new GameObject("Listener").AddComponent<ListenTimeUp>();
        var heard = 0;
        listener.timeUpAction.AddListener(() => heard++);
        f.StartLevel();
        C.Win();
        countdown.GiveUP();
        Assert.True(C.CheckIsWin());
        Assert.Equal(StepHandle.DefaultFailReason, C.GetFaildReason());
        Assert.Equal(1, heard);
        f.Host.RunSeconds(3f);
        Assert.False(f.LoseNode.ActiveSelf);
        Assert.True(f.WinNode.ActiveSelf);
    }

    [Theory]
    [InlineData("revive")]
    [InlineData("give up")]
    public void Without_a_countdown_the_popup_buttons_do_nothing_and_it_stays(string button)
    {
        f.StartLevel();
        EngineObject.Destroy(countdown.GameObject);
        // A frame for the destruction to take effect. The popup is then opened by hand, as no
        // countdown is left to run out and show it.
        f.Host.Step();
        popup.SetActive(true);
        if (button == "revive")
        {
            buttons.SaveMe();
        }
        else
        {
            buttons.GiveUp();
        }

        Assert.True(popup.ActiveSelf);
        Assert.False(C.IsEndGame);
        Assert.Equal(0, f.Game.CountEvent("level_revive"));
    }
}
