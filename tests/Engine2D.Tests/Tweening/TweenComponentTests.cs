/*
 * Runs the TweenAnimation and PathTween components, and colour and fade tweens started from code,
 * in a headless world. The constructor installs the motion systems in a fresh host for each test,
 * and RunFrames then moves time on by 0.125 s a frame, so expected values follow from frame
 * counts. Tint and Group are minimal targets that only store a colour or an alpha.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Tweening;

public sealed class TweenComponentTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.125f);

    public TweenComponentTests()
    {
        MotionSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Authored_tween_plays_by_itself_and_code_can_retime_and_kill_it()
    {
        var go = new GameObject("a");
        // The object stays inactive while the animation is configured, so it starts on activation
        // with these fields already set.
        go.SetActive(false);
        var anim = go.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.LocalMove;
        anim.EndValue = new Vector3(4, 0, 0);
        anim.Duration = 2f;
        anim.Ease = Ease.Linear;
        var completed = 0;
        anim.Completed += () => completed++;
        go.SetActive(true);

        host.RunFrames(4); // starts in the first frame's start phase, then 0.5 s
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);

        anim.TimeScale = 2f;
        host.RunFrames(2); // 0.25 s at double speed
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);

        // Kill leaves X where it is: eight more frames would otherwise have reached 4, and the
        // Completed event must not fire.
        anim.Kill();
        host.RunFrames(8);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0, completed);
        Assert.False(anim.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Authored_fade_drives_a_colour_or_an_alpha_target(bool withAlphaTarget)
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var tint = go.AddComponent<Tint>();
        var group = withAlphaTarget ? go.AddComponent<Group>() : null;
        var anim = go.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.Fade;
        anim.EndFloat = 0f;
        anim.Duration = 0.5f;
        anim.Ease = Ease.Linear;
        go.SetActive(true);

        host.RunFrames(2);
        // With both targets present the alpha target takes the fade and the colour's own alpha
        // stays at 1.
        if (group != null)
        {
            Assert.Equal(0.5f, group.Alpha, 4);
            Assert.Equal(1f, tint.Color.A, 4);
        }
        else
        {
            Assert.Equal(0.5f, tint.Color.A, 4);
        }
    }

    [Fact]
    public void Colour_and_fade_tweens_on_targets_stop_with_their_component()
    {
        var go = new GameObject("a");
        var tint = go.AddComponent<Tint>();
        tint.TweenColor(Color.Black, 0.5f).SetEase(Ease.Linear);
        host.RunFrames(2);
        Assert.Equal(0.5f, tint.Color.R, 4);
        Assert.Equal(1f, tint.Color.A, 4);

        var fade = tint.TweenFade(0f, 1f);
        // Only the component is destroyed, not its GameObject, and that must be enough to end the
        // 1 s fade early.
        EngineObject.Destroy(tint);
        host.RunFrames(2);
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void Path_tween_walks_its_waypoints_and_restarts_with_a_new_duration()
    {
        var go = new GameObject("car");
        go.SetActive(false);
        var path = go.AddComponent<PathTween>();
        // The path begins at the object's own position, the origin, so its two legs are 1 long
        // each and 2 in total.
        path.Waypoints = new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) };
        path.Duration = 2f;
        go.SetActive(true);

        host.RunFrames(8); // 1 s of 2: half the length
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);

        path.Duration = 1f;
        path.Restart();
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        // A distance of 1.5 out of 2 is the whole first leg and half of the second.
        host.RunFrames(6); // 0.75 s of 1
        Assert.Equal(1f, go.Transform.Position.X, 4);
        Assert.Equal(0.5f, go.Transform.Position.Y, 4);
        host.RunFrames(4);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.Position);
    }

    private sealed class Tint : Behaviour, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    private sealed class Group : Behaviour, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }
}
