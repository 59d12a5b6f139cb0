/*
 * Drives the game scene's buttons and popups through simulated taps and checks what opens, closes
 * or loads. Each test starts a level on the shared content host, finds UI objects by name or
 * component, taps their screen position and then advances simulated time until the effect is due.
 * Scene loads are collected in a list that tests clear just before the tap they are interested in.
 * Several tests end by checking that the host recorded no failures.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The game scene's own buttons and popups, in the real "Game" scene from content/.</summary>
public sealed class LevelScreenTests : IDisposable
{
    private readonly ContentLevelHost h = new();
    private readonly List<string> loads = new();

    public LevelScreenTests()
    {
        // Subscribed before any test calls Play, so the loads made by starting the level land in
        // the list too; that is why tests clear it before tapping.
        h.Game.World.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);
    }

    public void Dispose() => h.Dispose();

    private static GameObject Named(string name)
    {
        // Inactive objects are searched as well, and the first match wins, so a name passed here
        // should be unique in the scene.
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
        var corners = new Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        // World corners run clockwise from the bottom left, so index 0 holds the minimum and index
        // 2 the maximum of the rectangle.
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    private void Tap(string name) => h.Host.Tap(ContentLevelHost.ScreenOfUi(Named(name)));

    [Fact]
    public void The_home_button_goes_straight_home()
    {
        h.Play(0);
        Tap("BTNBackHome");
        h.Host.Step();
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);
        Assert.Empty(h.Host.Failures);
    }

    [Fact]
    public void The_replay_button_plays_the_level_again()
    {
        h.Play(0);
        loads.Clear();
        Tap("BTNReplay");
        h.Host.RunUntil(() => loads.Count > 0, 2);
        Assert.Equal(new[] { "Game" }, loads);
        // The load event comes before the new level is ready, so the test waits again until the
        // controller exists and holds a level.
        h.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 5);
        Assert.Equal(0, h.Controller.GetLevel()!.levelID);
        Assert.Empty(h.Host.Failures);
    }

    [Fact]
    public void The_skip_button_opens_the_skip_popup_and_its_video_skips_the_level_with_one_star()
    {
        h.Play(0);
        var popup = EngineObject.FindObjectsOfType<SkipLevelPopup>(includeInactive: true).Single();
        Assert.False(popup.GameObject.ActiveSelf);

        Tap("BTNSkip");
        h.Host.Step();
        Assert.True(popup.GameObject.ActiveSelf);
        var frame = popup.GetComponentInChildren<Animator>()!.Transform;
        // One step after the tap the opening animation is still running, so the scale is below 1;
        // 0.3 seconds later it has to be 1 to two decimals.
        Assert.True(frame.LocalScale.X < 1f, "the popup opens with an animation");
        Assert.True(h.Hud.CheckIsShowingUI(), "the level ignores input under the popup");
        h.Host.RunSeconds(0.3f);
        Assert.Equal(1f, frame.LocalScale.X, 2);

        // Closed without a video, nothing happens to the level.
        h.Host.Tap(ContentLevelHost.ScreenOfUi(frame.Find("Close")!.GameObject));
        h.Host.Step();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(h.Controller.IsEndGame);

        // The popup is opened a second time because closing it above must leave the skip still
        // available.
        Tap("BTNSkip");
        h.Host.RunSeconds(0.3f);
        h.WatchVideo(frame.Find("Watch")!.GameObject);
        Assert.False(popup.GameObject.ActiveSelf);
        h.WaitForEnd();
        Assert.True(h.Hud.winNode!.ActiveInHierarchy);
        // A skipped level counts as won, but with one star only.
        Assert.Equal(1, PlayerDataManager.Instance.GetLevelStar(0));
        Assert.Empty(h.Host.Failures);
    }

    [Fact]
    public void Next_while_offline_opens_the_no_internet_popup_over_the_win_panel()
    {
        h.Play(0);
        var store = FirebaseRemoteConfigManager.Instance;
        // The offline rule is set up before the win: offline play is off and the cap is 1, so Next
        // has to be refused once the device is unreachable.
        store.play_when_offline = false;
        store.level_offline_capping = 1;
        _ = NetworkChecking.Instance;
        h.Game.World.Device.Reachability = NetworkReachability.NotReachable;
        h.Controller.Win();
        // The wait is the fixed delay plus the level's own delayShowWin, with 0.05 seconds on top.
        // It stops just inside the opening animation, which is why the panel is still below full
        // scale at the next check.
        h.Host.RunSeconds(2.05f + h.Controller.GetLevel()!.delayShowWin);

        // The end panel opens with the popups' animation.
        var panel = h.Hud.winNode!.GetComponentInChildren<Animator>()!.Transform;
        Assert.True(panel.LocalScale.X < 1f);
        h.Host.RunSeconds(1f);
        Assert.Equal(1f, panel.LocalScale.X, 2);

        loads.Clear();
        h.Host.Tap(ContentLevelHost.ScreenOfUi(h.Hud.winNode.GetComponentInChildren<BTNNextLevel>()!.GameObject));
        h.Host.RunSeconds(0.5f);
        var noInternet = EngineObject.FindObjectsOfType<PopupNoInternet>(includeInactive: true).Single();
        Assert.True(noInternet.GameObject.ActiveInHierarchy);
        // The refused tap must not have started a load behind the popup.
        Assert.Empty(loads);

        // Back online, Next goes on once the popup is closed.
        h.Game.World.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        h.Host.Tap(ContentLevelHost.ScreenOfUi(noInternet.listCloseButton[0].GameObject));
        h.Host.RunSeconds(0.3f);
        Assert.False(noInternet.GameObject.ActiveInHierarchy);
        // Closing the popup does not load anything by itself; Next has to be tapped again.
        h.Host.Tap(ContentLevelHost.ScreenOfUi(h.Hud.winNode.GetComponentInChildren<BTNNextLevel>()!.GameObject));
        h.Host.RunUntil(() => loads.Count > 0, 2);
        Assert.Equal(new[] { "Game" }, loads);
        Assert.Empty(h.Host.Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_corner_buttons_sit_in_the_title_band_beside_the_title(int width, int height)
    {
        // The size is set before Play so that the scene is laid out for it. The two cases are a
        // 9:16 and a taller 9:20 screen.
        h.Game.World.ScreenWidth = width;
        h.Game.World.ScreenHeight = height;
        h.Play(0);
        var band = ScreenRect(Named("TitleBand"));
        var title = ScreenRect(Named("Title"));
        var buttons = new[] { "BTNBackHome", "BTNReplay", "BTNSkip" }.Select(n => (Name: n, Rect: ScreenRect(Named(n)))).ToList();
        foreach (var (name, rect) in buttons)
        {
            Assert.True(rect.YMin >= band.YMin && rect.YMax <= band.YMax && rect.XMin >= 0 && rect.XMax <= width, $"{name} {rect} inside the band {band}");
            Assert.False(rect.Overlaps(title), $"{name} {rect} clear of the title {title}");
            // Each button is compared with the other two by name, as a rectangle would overlap
            // itself.
            Assert.All(buttons.Where(b => b.Name != name), other => Assert.False(rect.Overlaps(other.Rect), $"{name} overlaps {other.Name}"));
        }
    }
}
