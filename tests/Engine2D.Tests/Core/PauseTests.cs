/*
 * Drives one headless host by hand to check what an app pause does to time, routines, polled input
 * and behaviours. Each test pauses through the world's SetApplicationPaused, which takes an
 * optional holder name, steps frames and then reads the world back. Waiter serves as both routine
 * host and listener: its two routines tell scaled from real time, and its Heard list keeps the
 * pause callbacks in order. AdOnResume re-enters the pause from inside a resume callback.
 */
using System.Collections;
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Core;

/// <summary>The paused app: game time stands still while real time runs, the polled pointer reads as up, holders combine.</summary>
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// Ten frames make one second, which is the base of the frame counts below.
    /// </summary>
    private readonly HeadlessHost host = new(frameDelta: 0.1f);

    public void Dispose() => host.Dispose();

    private sealed class Waiter : Behaviour
    {
        public bool ScaledDone { get; private set; }

        public bool RealtimeDone { get; private set; }

        public List<bool> Heard { get; } = new();

        public IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            ScaledDone = true;
        }

        public IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealtimeDone = true;
        }

        protected override void OnApplicationPause(bool pauseStatus)
        {
            base.OnApplicationPause(pauseStatus);
            Heard.Add(pauseStatus);
        }
    }

    [Fact]
    public void While_paused_scaled_and_unscaled_time_stand_still_and_real_time_runs()
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        host.Step();
        w.StartCoroutine(w.Scaled());
        w.StartCoroutine(w.Realtime());
        var (time, unscaled, real) = (host.World.Time.Time, host.World.Time.UnscaledTime, host.World.Time.RealtimeSinceStartup);
        host.World.SetApplicationPaused(true, "ad");
        // Twenty frames of 0.1 are 2 s of real time, enough to finish the 1 s real-time wait,
        // while the scaled wait makes no progress.
        host.RunFrames(20);
        Assert.Equal((time, unscaled), (host.World.Time.Time, host.World.Time.UnscaledTime));
        Assert.Equal(0f, host.World.Time.DeltaTime);
        Assert.Equal(0f, host.World.Time.UnscaledDeltaTime);
        Assert.InRange(host.World.Time.RealtimeSinceStartup - real, 1.99, 2.01);
        Assert.True(w.RealtimeDone);
        Assert.False(w.ScaledDone);

        host.World.SetApplicationPaused(false, "ad");
        host.Step();
        // The first step after the resume counts one frame of 0.1, so the 2 s spent paused are not
        // caught up.
        Assert.Equal(0.1f, host.World.Time.UnscaledDeltaTime, 3);
        // With the step above this makes 1.1 s of game time, just past the 1 s wait.
        host.RunFrames(10);
        Assert.True(w.ScaledDone);
    }

    [Fact]
    public void While_paused_the_polled_pointer_reads_as_up_but_the_input_state_has_it()
    {
        host.World.SetApplicationPaused(true, "ad");
        host.PointerDown(new Vector2(10, 10));
        host.Step();
        Assert.True(host.World.Input.PointerPressed);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));

        host.World.SetApplicationPaused(false, "ad");
        host.Step();
        // The button was never released, so it reads as held after the resume without a second
        // press.
        Assert.True(Input.GetMouseButton(0));
        host.PointerUp(new Vector2(10, 10));
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Pause_holders_combine_the_game_hears_one_pause_and_one_resume()
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        var world = host.World;
        world.SetApplicationPaused(true, "ad");
        world.SetApplicationPaused(true);
        world.SetApplicationPaused(true, "ad");
        // The default holder lets go, but "ad" still holds. Although "ad" paused twice, its single
        // release further down is enough, so holders are kept by name and not counted.
        world.SetApplicationPaused(false);
        Assert.True(world.IsPaused);
        Assert.True(world.HoldsApplicationPause("ad"));
        world.SetApplicationPaused(true);
        world.SetApplicationPaused(false, "ad");
        Assert.True(world.IsPaused);
        world.SetApplicationPaused(false);
        // "ad" has already let go, so this release changes nothing and sends no second resume.
        world.SetApplicationPaused(false, "ad");
        Assert.False(world.IsPaused);
        Assert.Equal(new[] { true, false }, w.Heard);
    }

    private sealed class AdOnResume : Behaviour
    {
        public List<bool> Heard { get; } = new();

        protected override void OnApplicationPause(bool pauseStatus)
        {
            base.OnApplicationPause(pauseStatus);
            Heard.Add(pauseStatus);
            // A count of 2 means pause then resume, so only the first resume pauses again and
            // later ones do not loop.
            if (!pauseStatus && Heard.Count == 2)
            {
                // A resume that opens a full-screen ad, which pauses the app again.
                GameObject.World.SetApplicationPaused(true, "ad");
            }
        }
    }

    [Fact]
    public void A_resume_handler_that_pauses_the_app_again_is_heard_by_every_behaviour_after_the_resume()
    {
        var first = new GameObject("First").AddComponent<AdOnResume>();
        var second = new GameObject("Second").AddComponent<Waiter>();
        host.Step();
        host.World.SetApplicationPaused(true);
        host.World.SetApplicationPaused(false);
        Assert.Equal(new[] { true, false, true }, first.Heard);
        // The pause raised inside First's resume callback must wait until Second has heard the
        // resume too; delivered at once, it could reach Second as true, true, false.
        Assert.Equal(new[] { true, false, true }, second.Heard);
        Assert.True(host.World.IsPaused);
        Assert.Empty(host.Failures);
    }
}
