/*
 * Drives the HUD's progress widgets through a running level and checks their texts, fills, sliders
 * and active flags. A test builds hidden widgets with Widget, wires their fields, and calls Start,
 * which adds steps, sets the level's progress kind, starts the level and runs one frame. After
 * that it changes the game's state through the controller, a level script or an EventManager
 * event, lets frames pass where a widget works over time, and reads the result. Widgets have to be
 * listed before Start, because the HUD decides at level start which of them to show. The fixture
 * is shared by the helpers and disposed after the test.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The HUD's progress widgets on the hand-built game scene: shown by kind, what each shows, and when.</summary>
public sealed class ProgressWidgetTests : IDisposable
{
    private readonly LevelFixture f = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture already exists when the TimeManager
    /// is added. The countdown tests reach that component through TimeManager.Instance.
    /// </summary>
    public ProgressWidgetTests()
    {
        new GameObject("TimeManager").AddComponent<TimeManager>();
    }

    public void Dispose() => f.Dispose();

    private LevelController C => f.Controller;

    /// <summary>A hidden widget of a kind on the HUD, listed by it.</summary>
    private T Widget<T>(GameProgressUIType kind)
        where T : GameProgress, new()
    {
        // The object is switched off before the component is added, so a widget that is later
        // found active was switched on by the level start and not by this helper.
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(f.Hud.Transform);
        go.SetActive(false);
        var widget = go.AddComponent<T>();
        widget.progresssUIType = kind;
        f.Hud.listGameProgressUI.Add(widget);
        return widget;
    }

    private static Text NewText(string value = "") => new GameObject("Text").AddComponent<Text>().Also(t => t.Value = value);

    private static Image NewFill(float amount) => new GameObject("Fill").AddComponent<Image>().Also(i => i.FillAmount = amount);

    /// <summary>
    /// The number of steps becomes the level's progress target: five steps make the bar read "0/5".
    /// Zero adds no step and gives a target of 0.
    /// </summary>
    private void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            f.AddStep("Step" + i, StepHandleType.IncreaseProgress);
        }
    }

    /// <summary>
    /// Steps and kind must be in place before StartLevel, which reads them to set the target and
    /// pick the widgets. The single frame afterwards lets the started level run once before a test
    /// acts on it.
    /// </summary>
    private void Start(GameProgressUIType kind, int steps)
    {
        Steps(steps);
        f.LevelBase.progressUIType = kind;
        f.StartLevel();
        f.Host.Step();
    }

    /// <summary>
    /// Two different classes share the level's kind here, which shows that widgets are picked by
    /// progresssUIType and not by their class, and that the HUD does not stop at the first match.
    /// </summary>
    [Fact]
    public void The_hud_shows_every_widget_of_the_levels_kind_and_no_other()
    {
        var a = Widget<GameProgressHorizontal>(GameProgressUIType.ProgressHorizontal);
        var b = Widget<GameProgress>(GameProgressUIType.ProgressHorizontal);
        var other = Widget<GameProgressUI>(GameProgressUIType.NhietKe);
        Start(GameProgressUIType.ProgressHorizontal, 2);
        Assert.Equal((true, true, false), (a.GameObject.ActiveSelf, b.GameObject.ActiveSelf, other.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_level_of_kind_none_shows_no_widget()
    {
        var generic = Widget<GameProgressUI>(GameProgressUIType.NhietKe);
        Start(GameProgressUIType.None, 2);
        Assert.False(generic.GameObject.ActiveSelf);
    }

    /// <summary>
    /// For target 5 and progress 2 the rising fill is 2/5 = 0.4 and the falling one 1 - 0.4 = 0.6.
    /// With target 0 there is no fraction to compute, so the fills keep their authored 0.7 and the
    /// horizontal text stays empty, while the thief text still prints "2/0".
    /// </summary>
    public static TheoryData<int, int, string, float, float, string> Fills => new()
    {
        // target, progress: horizontal text and fill, temperature fill, thief text
        { 5, 2, "2/5", 0.4f, 0.6f, "Thieves caught: 2/5" },
        { 5, 0, "0/5", 0f, 1f, "Thieves caught: 0/5" },
        { 4, 3, "3/4", 0.75f, 0.25f, "Thieves caught: 3/4" },
        { 0, 2, "", 0.7f, 0.7f, "Thieves caught: 2/0" },
    };

    /// <summary>
    /// Four widget classes are given the same kind, so one level run feeds them the same progress
    /// and their different formulas can be compared side by side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void Each_fill_widget_follows_progress_and_target(int target, int progress, string count, float fill, float falling, string thieves)
    {
        var kind = GameProgressUIType.ProgressHorizontal;
        var horizontal = Widget<GameProgressHorizontal>(kind);
        horizontal.fillImg = NewFill(0.7f);
        horizontal.progressTxt = NewText();
        var generic = Widget<GameProgressUI>(kind);
        generic.fillImg = NewFill(0.7f);
        var temperature = Widget<GameprogressTemperature>(kind);
        temperature.fillImg = NewFill(0.7f);
        var thief = Widget<GameProgresFindThief>(kind);
        thief.findingThiefTxt = NewText();
        var updates = 0;
        generic.updateEvent.AddListener(() => updates++);
        Start(kind, target);
        for (var i = 0; i < progress; i++)
        {
            C.UpdateGameProgress();
        }

        // With no progress made, nothing has raised the change event yet, so it is raised by hand.
        // Otherwise the temperature fill would stay at 0.7 instead of going to 1, and the thief
        // text would stay empty.
        if (progress == 0)
        {
            EventManager.CallEvent(GameEvent.ChangeGameProgress);
        }

        // The horizontal bar sets its first count only after a delay of 0.3 s, so half a second is
        // run before its text and fill are read.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(count, horizontal.progressTxt.Value);
        Assert.Equal(fill, horizontal.fillImg.FillAmount, 3);
        Assert.Equal(target > 0 ? fill : 0.7f, generic.fillImg.FillAmount, 3);
        Assert.Equal(falling, temperature.fillImg.FillAmount, 3);
        Assert.Equal(thieves, thief.findingThiefTxt.Value);
        // One update is expected per change event: two for progress 2, and one for progress 0 from
        // the event raised by hand. The level start adds none, and a target of 0 does not suppress
        // them.
        Assert.Equal(Math.Max(progress, 1), updates);
    }

    /// <summary>
    /// No change event is raised here. The horizontal bar therefore has to set itself from its own
    /// delay, and the other two must not touch their fills before they hear an event.
    /// </summary>
    [Fact]
    public void The_horizontal_bar_counts_from_zero_after_0_3_s_while_the_other_fills_stay_as_authored()
    {
        var kind = GameProgressUIType.ProgressHorizontal;
        var horizontal = Widget<GameProgressHorizontal>(kind);
        horizontal.fillImg = NewFill(0.5f);
        horizontal.progressTxt = NewText("?");
        var generic = Widget<GameProgressUI>(kind);
        generic.fillImg = NewFill(0.3f);
        var temperature = Widget<GameprogressTemperature>(kind);
        temperature.fillImg = NewFill(0.9f);
        Start(kind, 5);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("?", horizontal.progressTxt.Value);
        // This brings the total to about 0.6 s, well past the delay, while the check above at
        // about 0.2 s falls before it.
        f.Host.RunSeconds(0.4f);
        Assert.Equal(("0/5", 0f), (horizontal.progressTxt.Value, horizontal.fillImg.FillAmount));
        Assert.Equal((0.3f, 0.9f), (generic.fillImg.FillAmount, temperature.fillImg.FillAmount));
    }

    /// <summary>
    /// The first string picks the widget and script set up before the start as well as the action
    /// taken after it, so a new row needs a matching case in both switches unless the swab default
    /// suits it.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "helicopter", "Load:<color=#FF0000> 950</color> KG" },
        { "load", "Weight:<color=#FF0000> 700</color> KG" },
        { "sleepy", "Sleepiness:<color=#FF0000> 70</color>" },
        { "stun", "Sleepiness:<color=#FF0000> -999</color>" },
        { "debt", "Debt left: 150" },
        { "standstill", "Speed: 0" },
        { "moving", "Too fast: 1000" },
        { "swabs", "Cotton swabs found: 3" },
        { "no swab counter", "Cotton swabs found: 0" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_text_widget_shows_its_level_scripts_number(string what, string shown)
    {
        var text = NewText();
        var kind = GameProgressUIType.Debt;
        var scripts = new GameObject("Scripts");
        scripts.Transform.SetParent(f.Level.Transform);
        switch (what)
        {
            case "helicopter":
                Widget<GameProgressOverWeight>(kind).overWeightTxt = text;
                scripts.AddComponent<HelicopterWeightControl>();
                break;
            case "load":
                Widget<GameProgressOverWeight2>(kind).overWeightTxt = text;
                scripts.AddComponent<OverWeightControl>();
                break;
            case "sleepy" or "stun":
                Widget<GameProgressSleepy>(kind).sleepyTxt = text;
                scripts.AddComponent<SleepyController>();
                break;
            case "debt":
                Widget<GameProgressDebt>(kind).debtTxt = text;
                scripts.AddComponent<DebtController>();
                scripts.AddComponent<Debt>();
                // The expected 150 includes the 50 set here. The later RemoveDebt(0) takes nothing
                // off, so the full total is what the text shows.
                scripts.AddComponent<Debt>().debt = 50;
                break;
            case "standstill" or "moving":
                Widget<GameProgressSpeed>(kind).speedTxt = text;
                scripts.AddComponent<DecreaseMotobikeSpeed>();
                break;
            // Both swab rows land here. The row without a counter leaves the script out, and the
            // widget must then print 0 instead of keeping its old text.
            default:
                Widget<GameProgressSwab>(kind).findTxt = text;
                if (what == "swabs")
                {
                    scripts.AddComponent<CottonSwabCounting>();
                }

                break;
        }

        Start(kind, 2);
        switch (what)
        {
            case "helicopter":
                HelicopterWeightControl.Instance.RemoveWeight(50);
                // Removing weight does not repaint the text by itself: it still reads 1000 here,
                // and the progress update that follows brings it to 1000 - 50 = 950.
                Assert.Equal("Load:<color=#FF0000> 1000</color> KG", text.Value);
                C.UpdateGameProgress();
                break;
            case "load":
                OverWeightControl.Instance.RemoveWeight(300);
                C.UpdateGameProgress();
                break;
            case "sleepy":
                SleepyController.Instance.DecreaseSleepy(30);
                // Sleepiness follows the same rule as the helicopter's weight: 100 stays on screen
                // until the progress update, then 100 - 30 = 70 appears.
                Assert.Equal("Sleepiness:<color=#FF0000> 100</color>", text.Value);
                C.UpdateGameProgress();
                break;
            case "stun":
                // No progress update follows, because Stun must bring its own value of -999 to the
                // text.
                SleepyController.Instance.Stun();
                break;
            case "debt":
                DebtController.Instance.RemoveDebt(0);
                break;
            case "standstill":
                DecreaseMotobikeSpeed.Instance.currentSpeed = 0;
                EventManager.CallEvent(GameEvent.ChangeBikeSpeed);
                break;
            case "moving":
                // The speed is left at the script's default, which the widget reports as too fast.
                // The standstill case sets it to 0 first and gets the plain wording.
                EventManager.CallEvent(GameEvent.ChangeBikeSpeed);
                break;
            case "swabs":
                CottonSwabCounting.Instance.finded = 3;
                EventManager.CallEvent(GameEvent.FindSwab);
                break;
            default:
                EventManager.CallEvent(GameEvent.FindSwab);
                break;
        }

        Assert.Equal(shown, text.Value);
    }

    /// <summary>
    /// All three widgets take the Sleepy kind so that a single level shows them together. Their
    /// scripts are missing, so both events must pass without an exception and without overwriting
    /// the authored text.
    /// </summary>
    [Fact]
    public void A_text_widget_without_its_level_script_leaves_its_text_alone()
    {
        var kind = GameProgressUIType.Sleepy;
        var sleepy = Widget<GameProgressSleepy>(kind);
        sleepy.sleepyTxt = NewText("as authored");
        var debt = Widget<GameProgressDebt>(kind);
        debt.debtTxt = NewText("as authored");
        var speed = Widget<GameProgressSpeed>(kind);
        speed.speedTxt = NewText("as authored");
        Start(kind, 2);
        C.UpdateGameProgress();
        EventManager.CallEvent(GameEvent.ChangeBikeSpeed);
        Assert.Equal(("as authored", "as authored", "as authored"), (sleepy.sleepyTxt.Value, debt.debtTxt.Value, speed.speedTxt.Value));
    }

    [Fact]
    public void A_disabled_widget_hears_nothing_until_enabled_again()
    {
        var kind = GameProgressUIType.ProgressHorizontal;
        var horizontal = Widget<GameProgressHorizontal>(kind);
        horizontal.progressTxt = NewText();
        Start(kind, 3);
        // Lets the delayed first count be written, so that "0/3" is on screen before the widget is
        // disabled.
        f.Host.RunSeconds(0.4f);
        horizontal.GameObject.SetActive(false);
        C.UpdateGameProgress();
        Assert.Equal("0/3", horizontal.progressTxt.Value);
        horizontal.GameObject.SetActive(true);
        C.UpdateGameProgress();
        // The step made while the widget was off is included, so the text comes from the
        // controller's count and not from a tally of events heard.
        Assert.Equal("2/3", horizontal.progressTxt.Value);
        // Enabling again must leave exactly one subscription. A second entry for the same widget
        // would make it handle the event twice.
        Assert.Equal(1, EventManager.EventDictionary[GameEvent.ChangeGameProgress].Count(a => ReferenceEquals(a.Target, horizontal)));
    }

    // Which controllers exist with how many broken hearts, and which of three hearts still show afterwards.
    [Theory]
    [InlineData(1, -1, ".XX")]
    [InlineData(-1, 2, "..X")]
    [InlineData(1, 2, "..X")]
    [InlineData(-1, -1, "XXX")]
    [InlineData(7, -1, "...")]
    [InlineData(-1, 0, "XXX")]
    public void Broken_hearts_hide_from_the_start_of_the_row_the_level_82_controller_first(int level78, int level82, string shown)
    {
        // A count of -1 means that the controller is not created, and in the expected string '.'
        // is a hidden heart and 'X' a shown one. With counts 1 and 2 the level 82 controller wins,
        // giving "..X". A count of 7 hides the three hearts and must not run past the end of the
        // row.
        var hearts = Widget<GameProgressHeartLife>(GameProgressUIType.HeartLife);
        var row = new List<GameObject?>();
        for (var i = 0; i < 3; i++)
        {
            var heart = new GameObject("Heart" + i);
            heart.Transform.SetParent(hearts.Transform);
            row.Add(heart);
        }

        hearts.listHeartUI = row;
        Start(GameProgressUIType.HeartLife, 2);
        // The controllers appear after the level has started, so the widget cannot rely on having
        // found them at the start.
        if (level82 >= 0)
        {
            new GameObject("L82").AddComponent<Level82Control>().breakHeart = level82;
        }

        if (level78 >= 0)
        {
            new GameObject("L78").AddComponent<Level78Control>().breakHeart = level78;
        }

        EventManager.CallEvent(GameEvent.ChangeGameProgress);
        Assert.Equal(shown, string.Concat(row.Select(h => h!.ActiveSelf ? 'X' : '.')));
    }

    [Fact]
    public void Hidden_hearts_stay_hidden_when_the_count_falls()
    {
        var hearts = Widget<GameProgressHeartLife>(GameProgressUIType.HeartLife);
        // The empty slot still takes up a place: two broken hearts cover A and the null, which is
        // skipped, so C stays visible. When the count drops to 0, A is not shown again.
        hearts.listHeartUI = new List<GameObject?> { new GameObject("A"), null, new GameObject("C") };
        Start(GameProgressUIType.HeartLife, 2);
        var control = new GameObject("L78").AddComponent<Level78Control>();
        control.breakHeart = 2;
        EventManager.CallEvent(GameEvent.ChangeGameProgress);
        control.breakHeart = 0;
        EventManager.CallEvent(GameEvent.ChangeGameProgress);
        Assert.Equal((false, true), (hearts.listHeartUI[0]!.ActiveSelf, hearts.listHeartUI[2]!.ActiveSelf));
    }

    /// <summary>
    /// The expected values are elapsed time over duration: 5/10 = 0.5, then 1/4 = 0.25 after the
    /// restart. At 5 s of 4 the bar rests at 1 and does not run over. One decimal of tolerance
    /// absorbs the frame run by Start.
    /// </summary>
    [Fact]
    public void The_timing_bar_fills_over_its_own_time_and_starts_again_when_asked()
    {
        var timing = Widget<GameProgressTiming>(GameProgressUIType.ProgressTimingLevel13);
        timing.timeRemaing = 10f;
        timing.slider = new GameObject("Slider").AddComponent<Slider>();
        Start(GameProgressUIType.ProgressTimingLevel13, 2);
        f.Host.RunSeconds(5f);
        Assert.Equal(0.5f, timing.slider.Value, 1);
        timing.StartGame(4f);
        Assert.Equal(0f, timing.slider.Value);
        f.Host.RunSeconds(1f);
        Assert.Equal(0.25f, timing.slider.Value, 1);
        f.Host.RunSeconds(4f);
        Assert.Equal(1f, timing.slider.Value);
    }
    /// <summary>
    /// Prepares a 90 s level with a countdown and a bar. The timer flag, the total time and the
    /// time-up popup are set before Start, so that the level begins with its timer running.
    /// </summary>
    private (GameProgressWife bar, RemainingTimeController countdown) TimedWithBar()
    {
        var bar = Widget<GameProgressWife>(GameProgressUIType.WifeBackHome);
        bar.slider = new GameObject("Slider").AddComponent<Slider>();
        var countdown = new GameObject("Countdown").AddComponent<RemainingTimeController>();
        var popup = new GameObject("TimeUp");
        popup.SetActive(false);
        f.Hud.timeUpUI = popup;
        f.LevelBase.hasTimer = true;
        f.LevelBase.totalTime = 90;
        Start(GameProgressUIType.WifeBackHome, 2);
        return (bar, countdown);
    }

    // What happens between 3 s and 6 s after the start, and the bar's value at 9 s (90 s in all; the bar takes
    // the countdown's time at 1 s, just after its first second went).
    [Theory]
    [InlineData("nothing", 9f / 90f)]
    [InlineData("a stopper registered", 6f / 90f)]
    [InlineData("a time freeze", 6f / 90f)]
    [InlineData("the level won", 3f / 90f)]
    public void The_countdown_bar_fills_as_the_time_runs_out_and_stands_while_the_game_is_stopped(string what, float value)
    {
        // The clock reaches 3 s, the chosen event holds for 3 s, then 3 more seconds run. A stop
        // that ends costs its own 3 s, leaving 6/90. A win is not undone by the clean-up below, so
        // the bar stays at 3/90.
        var (bar, _) = TimedWithBar();
        var freeze = new GameObject("Freeze");
        // The object is inactive before StopWhenEnable is added, so the freeze begins with
        // SetActive(true) and not during the set-up.
        freeze.SetActive(false);
        freeze.AddComponent<StopWhenEnable>();
        var stopper = new GameObject("Stopper");
        f.Host.RunSeconds(0.5f);
        Assert.Equal(0f, bar.slider!.Value);
        f.Host.RunSeconds(2.5f);
        switch (what)
        {
            case "a stopper registered":
                TimeManager.Instance.RegisterPopupStopGame(stopper);
                break;
            case "a time freeze":
                freeze.SetActive(true);
                break;
            case "the level won":
                C.Win();
                break;
        }

        f.Host.RunSeconds(3f);
        // Runs in every case, so removing a stopper that was never registered has to be harmless.
        TimeManager.Instance.RemovePopupStopGame(stopper);
        freeze.SetActive(false);
        f.Host.RunSeconds(3f);
        Assert.Equal(value, bar.slider.Value, 2);
    }

    [Fact]
    public void After_a_revive_the_countdown_bar_takes_the_new_time_and_runs_on()
    {
        var (bar, countdown) = TimedWithBar();
        // Two seconds more than the 90 of the level, enough to run the countdown out despite the
        // bar's late start.
        f.Host.RunSeconds(92f);
        Assert.Equal(0f, countdown.GetCurrentTime());
        Assert.Equal(1f, bar.slider!.Value);
        countdown.SaveMe();
        f.Host.RunSeconds(0.1f);
        // The bar shows 1 - remaining/total. A third means that 60 of 90 s remain, so one revive
        // gives 60 s.
        Assert.Equal(1f / 3f, bar.slider.Value, 2);
        f.Host.RunSeconds(30f);
        Assert.Equal(2f / 3f, bar.slider.Value, 2);

        // Two more revives give more time than the whole (150 of 90): the bar shows empty, never below.
        countdown.SaveMe();
        countdown.SaveMe();
        f.Host.RunSeconds(0.1f);
        Assert.Equal(0f, bar.slider.Value);
        f.Host.RunSeconds(90f);
        // Of the 150 s, 90 have passed and 60 remain. The surplus above the total is therefore
        // kept while the bar stands at 0; if the time were cut to 90, the bar would be full by
        // now.
        Assert.Equal(1f - (60f / 90f), bar.slider.Value, 1);
    }
}

internal static class Fluent
{
    /// <summary>
    /// Runs the action on the value and hands the same value back, so an object can be created and
    /// configured in one expression. Changes reach the caller for reference types; a struct would
    /// be passed to the action as a copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
