/*
 * Plays the timed levels through ContentLevelHost and checks the countdown's numbers, the layout
 * of the time-up popup, and both ways out of it. The usual path is PlayTimed, then LeaveAlone,
 * which lets the clock run out and leaves the popup open, then a choice between the video and
 * giving up. UI objects are looked up by name through Named, and ScreenRect turns them into
 * rectangles that can be compared with the screen. The countdown is a static instance, so a level
 * must be playing before its values mean anything.
 */
using System.Globalization;
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The countdown and the time-up popup of the real "Game" scene, with the timed levels of content/.</summary>
public sealed class TimedLevelTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public TimedLevelTests()
    {
        MotionSystems.Install(h.Game.World);
    }

    public void Dispose() => h.Dispose();

    private static RemainingTimeController Countdown => RemainingTimeController.Instance;

    /// <summary>
    /// Searches inactive objects too, so a hidden popup or countdown can still be found and asked
    /// whether it is active. The first object of that name wins, and a missing one throws instead
    /// of giving null.
    /// </summary>
    private static GameObject Named(string name)
    {
        foreach (var t in EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            if (t.GameObject.Name == name)
            {
                return t.GameObject;
            }
        }

        throw new InvalidOperationException("no UI object " + name);
    }

    private static Rect ScreenRect(GameObject ui)
    {
        // Corners 0 and 2 serve as the minimum and maximum corners, which holds for a rectangle
        // that is not rotated.
        var corners = new Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// Touching edges still count as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    // The skip popup has a Watch button too: the time-up popup's own are found under it.
    private static GameObject InPopup(string path) => Named("PopupTimeUp").Transform.Find(path)!.GameObject;

    private void Tap(string button) => h.Host.Tap(ContentLevelHost.ScreenOfUi(InPopup("Frame/" + button)));

    public static TheoryData<int> TimedLevels => new() { 24, 25, 26 };

    private void PlayTimed(int index = 24)
    {
        var level = h.Play(index);
        // Fails here, with a clear cause, if the level at this index has no timer; otherwise the
        // countdown checks would fail later for a reason harder to see.
        Assert.True(level.hasTimer);
    }

    private void LeaveAlone()
    {
        // The wait is read from the clock itself, so it fits whatever time is left: 89 seconds
        // left gives a run of 89.5.
        h.Host.RunSeconds(Countdown.currentTime + 0.5f);
        Assert.True(h.Hud.timeUpUI!.ActiveInHierarchy, "the time-up popup shows");
        Assert.False(h.Controller.IsEndGame, "the level waits for the choice");
        Assert.True(h.Hud.CheckIsShowingUI(), "the popup covers the level");
        // Callers measure or tap the popup after this further 0.6 seconds, not on the frame where
        // it appears.
        h.Host.RunSeconds(0.6f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_countdown_and_the_time_up_popup_keep_clear_of_the_title_band_and_inside_the_screen(int width, int height)
    {
        // The screen size is set before the level is played, so the UI is laid out for the size
        // under test.
        h.Game.World.ScreenWidth = width;
        h.Game.World.ScreenHeight = height;
        PlayTimed();
        h.Host.Step();
        var screen = Rect.MinMax(0, 0, width, height);
        var band = ScreenRect(Named("TitleBand"));
        var pill = ScreenRect(Named("TimeNode"));
        Assert.True(Named("TimeNode").ActiveInHierarchy);
        Assert.True(Inside(pill, screen), $"countdown {pill} on screen");
        Assert.False(pill.Overlaps(band), $"countdown {pill} clear of the title band {band}");
        foreach (var button in new[] { "BTNBackHome", "BTNReplay", "BTNSkip" })
        {
            Assert.False(pill.Overlaps(ScreenRect(Named(button))), $"countdown clear of {button}");
        }

        LeaveAlone();
        var frame = ScreenRect(InPopup("Frame"));
        Assert.True(Inside(frame, screen), $"popup {frame} on screen");
        var watch = ScreenRect(InPopup("Frame/Watch"));
        var giveUp = ScreenRect(InPopup("Frame/GiveUp"));
        Assert.True(Inside(watch, frame) && Inside(giveUp, frame), "both buttons inside the popup");
        Assert.False(watch.Overlaps(giveUp));
    }

    [Theory]
    [MemberData(nameof(TimedLevels))]
    public void A_timed_level_left_alone_ends_on_the_time_up_popup(int index)
    {
        PlayTimed(index);

        // The level has run a second of its 90 already.
        Assert.Equal(90f, Countdown.GetTotalTime());
        // One second of 90 is gone, so the text reads 89 and the bar is filled to 89/90, about
        // 0.989.
        Assert.Equal("89", Countdown.timeTxt!.Value);
        Assert.Equal(89f / 90f, Countdown.progressImg!.FillAmount, 3);
        Assert.True(Named("TimeNode").ActiveInHierarchy);
        LeaveAlone();
        Assert.Equal("0", Countdown.timeTxt.Value);
        // Running out of time logs one failure but no end of level, because the player may still
        // be revived.
        Assert.Equal(1, h.Game.CountEvent("level_fail", ("fail_reason", "out_of_time"), ("progress", 0L)));
        Assert.Equal(0, h.Game.CountEvent("level_ended"));
        Assert.True(GameAnalytics.IsLevelActive(), "a revive may still follow");
    }

    [Fact]
    public void An_untimed_level_shows_no_countdown()
    {
        h.Play(0);
        // Named would throw if the node were missing, so this shows that it exists and is hidden.
        Assert.False(Named("TimeNode").ActiveInHierarchy);
    }

    [Fact]
    public void Revived_through_the_video_button_the_countdown_shows_60_seconds_and_runs_on()
    {
        PlayTimed();
        LeaveAlone();
        h.WatchVideo(InPopup("Frame/Watch"));
        Assert.False(h.Hud.timeUpUI!.ActiveInHierarchy);
        Assert.Equal("60", Countdown.timeTxt!.Value);
        Assert.Contains("[PopupTimeUp] revived for a video", h.Game.Messages);
        h.Host.RunSeconds(5f);
        // 60 seconds after the revival less the 5 just run.
        Assert.Equal(55f, Countdown.GetCurrentTime());
        Assert.False(h.Controller.IsEndGame);
    }

    [Fact]
    public void Given_up_the_level_ends_on_the_lose_panel_with_the_time_up_reason()
    {
        PlayTimed();
        LeaveAlone();
        Tap("GiveUp");
        // The popup closes on the tap itself, before the level has reached its end.
        Assert.False(h.Hud.timeUpUI!.ActiveInHierarchy);
        h.WaitForEnd();
        Assert.True(h.Hud.loseNode!.ActiveInHierarchy);
        var lose = h.Hud.loseNode.GetComponent<LoseUIControl>()!;
        Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize("Title.lose_by_timeup"), lose.description!.Value);
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(24));
        // Giving up adds no time: the clock stays at zero, and the level is not marked complete.
        Assert.Equal(0f, Countdown.GetCurrentTime());
        Assert.Equal("0", Countdown.timeTxt!.Value.ToString(CultureInfo.InvariantCulture));
    }
}
