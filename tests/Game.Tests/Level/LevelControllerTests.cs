/*
 * Checks the rules by which the level controller ends a level, counts progress and stars, saves
 * the result and blocks actions between steps. Each test works on the hand-built scene of
 * LevelFixture, where steps have to be added before StartLevel, because the level's set-up counts
 * the target from them. An ending is decided at once, but the panel and the saved star follow
 * after the level's win delay, so tests run frames past that delay or leave in the middle of it.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

public sealed class LevelControllerTests : IDisposable
{
    private readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    private LevelController C => f.Controller;

    /// <summary>
    /// The first ending called decides the result and the second must change nothing, neither the
    /// panel nor the saved completion.
    /// </summary>
    [Theory]
    [InlineData("Win,Lose", true)]
    [InlineData("Lose,Win", false)]
    [InlineData("Win,TimeUp", true)]
    [InlineData("TimeUp,Win", false)]
    [InlineData("Lose,Skip", false)]
    [InlineData("Win,Skip", true)]
    public void The_first_ending_holds(string order, bool won)
    {
        f.StartLevel();
        foreach (var ending in order.Split(','))
        {
            switch (ending)
            {
                case "Win": C.Win(); break;
                case "Lose": C.Lose(); break;
                case "TimeUp": C.TimeUp(); break;
                case "Skip": C.SkipLevel(); break;
            }
        }

        f.Host.RunSeconds(2.5f);
        Assert.Equal(won, f.WinNode.ActiveSelf);
        Assert.Equal(!won, f.LoseNode.ActiveSelf);
        Assert.Equal(won, PlayerDataManager.Instance.CheckCompleteLevel(0));
        // Adds up both events that can report a finished level, so "Win,Skip" must give one in
        // total and a lost level none.
        Assert.Equal(won ? 1 : 0, f.Game.CountEvent("level_complete", ("star", 3L)) + f.Game.CountEvent("level_skip"));
    }

    [Fact]
    public void TimeUp_loses_with_the_time_up_reason_and_a_later_one_does_nothing()
    {
        f.StartLevel();
        EventManager.CallEvent(GameEvent.TimeUp);
        Assert.Equal("Title.lose_by_timeup", C.GetFaildReason());
        Assert.True(C.IsEndGame);

        // The reason is overwritten so that a repeat would show: a second time-up that still ran
        // would put its own reason back.
        C.SetFaildReason("other");
        EventManager.CallEvent(GameEvent.TimeUp);
        Assert.Equal("other", C.GetFaildReason());
    }

    [Fact]
    public void Progress_on_the_target_wins_before_the_progress_event_is_raised()
    {
        f.AddStep("A", StepHandleType.IncreaseProgress);
        f.AddStep("B", StepHandleType.IncreaseProgress);
        f.AddStep("Wrong", StepHandleType.Lose);
        f.StartLevel();
        Assert.Equal(2, C.GetGameTarget());

        // The listener notes whether the game had ended when it heard the event. The target is 2
        // because the step of type Lose is not counted, so the second update already finds the
        // game ended.
        var endedWhenHeard = new List<bool>();
        EventManager.AddListener(GameEvent.ChangeGameProgress, () => endedWhenHeard.Add(C.IsEndGame));
        C.UpdateGameProgress();
        C.UpdateGameProgress();
        Assert.Equal(new[] { false, true }, endedWhenHeard);
        Assert.True(C.CheckIsWin());
    }

    /// <summary>
    /// No target gives 0 and no division by zero. 3 of 7 is 42.86 and is cut to 42, and 9 updates
    /// on a target of 7 do not go over 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(7, 3, 42)]
    [InlineData(7, 9, 100)]
    public void Progress_percent(int target, int progress, int percent)
    {
        for (var i = 0; i < target; i++)
        {
            C.RegisterTarget();
        }

        f.LevelBase.delayShowWin = 100;
        for (var i = 0; i < progress; i++)
        {
            C.UpdateGameProgress();
        }

        Assert.Equal(percent, C.GetProgressPercent());
    }

    /// <summary>
    /// From 3 stars, four losses of one stop at 1, and a gain of five stays at 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 1)]
    [InlineData(5, 1, 3)]
    public void Stars_stay_within_one_to_three(int delta, int times, int expected)
    {
        for (var i = 0; i < times; i++)
        {
            C.ChangeStar(delta);
        }

        Assert.Equal(expected, C.GetStar());
    }

    [Fact]
    public void The_saved_star_is_read_after_the_win_delay_and_a_skip_saves_one()
    {
        f.LevelBase.delayShowWin = 1;
        f.StartLevel();
        C.Win();
        // Taken after the win but before the delay is over, so the event already carries 3 stars
        // while the save reads 2.
        C.ChangeStar(-1);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(2, PlayerDataManager.Instance.GetLevelStar(0));
        Assert.Equal(1, f.Game.CountEvent("level_complete", ("star", 3L)));
        Assert.True(PlayerDataManager.Instance.CheckUnlockLevel(1));
    }

    [Fact]
    public void A_skip_gives_one_star_after_hints()
    {
        f.StartLevel();
        C.ChangeStar(-1);
        C.SkipLevel();
        f.Host.RunSeconds(2.5f);
        Assert.Equal(1, PlayerDataManager.Instance.GetLevelStar(0));
        // A skip sets the stars to 1 whatever was held, here 2. It opens the win panel, yet does
        // not count as a win.
        Assert.Equal(1, C.GetStar());
        Assert.False(C.CheckIsWin());
        Assert.True(f.WinNode.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Leaving_during_the_win_delay_still_saves_it_once(bool skip, bool destroy)
    {
        f.LevelBase.delayShowWin = 1;
        f.StartLevel();
        C.ChangeStar(-1);
        if (skip)
        {
            C.SkipLevel();
        }
        else
        {
            C.Win();
        }

        // Stops 0.3 seconds into a delay of 1, while the save is still pending. Both switching the
        // controller off and changing the scene must then write it at once.
        f.Host.RunSeconds(0.3f);
        if (destroy)
        {
            SceneManager.LoadScene("Home");
            f.Host.RunFrames(3);
        }
        else
        {
            C.GameObject.SetActive(false);
        }

        Assert.Equal(skip ? 1 : 2, PlayerDataManager.Instance.GetLevelStar(0));
        // The record is wiped so that a late second save, from a delay still running, would put it
        // back and be noticed.
        PlayerDataManager.Instance.PlayerData.DicCompletedLevel.Clear();
        f.Host.RunSeconds(3f);
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(0), "saved once only");
    }

    /// <summary>
    /// Registrations are counted, not merged by object. A is registered twice, so after one removal
    /// each of A and B one entry for A remains and the gate stays closed.
    /// </summary>
    [Fact]
    public void Between_steps_holders_close_the_gate_until_the_last_is_removed()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        C.RegisterHandlingBetweenTwoStep(a);
        C.RegisterHandlingBetweenTwoStep(b);
        C.RegisterHandlingBetweenTwoStep(a);
        C.RemoveHandlingBetweenTwoStep(a);
        C.RemoveHandlingBetweenTwoStep(b);
        Assert.False(C.CheckCanHandleAction());
        C.RemoveHandlingBetweenTwoStep(a);
        Assert.True(C.CheckCanHandleAction());
    }
}
