/*
 * Checks trigger callbacks and rigid body motion by running a headless host in frames of 0.02 s.
 * Make builds an object with a Recorder, a box collider and, if asked, a body; the tests then
 * advance the host and read the counts the Recorder took from its trigger hooks. The body tests
 * build bare bodies without colliders and compare positions and velocities after a known time.
 * Contacts and motion change only while the host runs, so each test has to step it before looking
 * at results.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Physics2D;

public sealed class TriggerAndBodyTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public TriggerAndBodyTests()
    {
        MotionSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The mover covers 6 units in 0.5 s, which is 0.24 units a frame, then comes back. It crosses
    /// the wall twice in 1.0 s, and running for 1.2 s leaves time for the last exit.
    /// </summary>
    [Fact]
    public void Trigger_enter_fires_once_per_contact_start_under_tween_motion()
    {
        var wall = Make("wall", new Vector2(0, 0), trigger: false, body: null);
        var mover = Make("mover", new Vector2(-3, 0), trigger: true, body: RigidbodyType2D.Kinematic);
        mover.Transform.TweenMoveX(3f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        host.RunSeconds(1.2f);

        var m = mover.GetComponent<Recorder>()!;
        var w = wall.GetComponent<Recorder>()!;
        Assert.Equal(2, m.Enters);
        Assert.Equal(2, m.Exits);
        Assert.True(m.Stays > 2);
        // The wall has neither a body nor the trigger flag, yet it must hear the same enters and
        // exits as the mover.
        Assert.Equal(2, w.Enters);
        Assert.Equal(2, w.Exits);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), m.LastOther);
        // Stays are filtered out because their number depends on the frame step; what matters is
        // that each enter is closed by an exit before the next one.
        Assert.Equal(new[] { "enter", "exit", "enter", "exit" }, m.Log.Where(s => s != "stay"));
    }

    /// <summary>
    /// An enter needs a trigger on one side and a kinematic or dynamic body on either side. A
    /// static body counts like no body, and the last row shows that the moving body may sit on the
    /// collider that is not the trigger.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, 0)]
    [InlineData(RigidbodyType2D.Static, null, true, 0)]
    [InlineData(RigidbodyType2D.Kinematic, null, false, 0)]
    [InlineData(RigidbodyType2D.Kinematic, null, true, 1)]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Kinematic, true, 1)]
    [InlineData(null, RigidbodyType2D.Dynamic, true, 1)]
    public void A_trigger_pair_needs_a_trigger_and_a_moving_body(RigidbodyType2D? bodyA, RigidbodyType2D? bodyB, bool trigger, int expectedEnters)
    {
        var a = Make("a", Vector2.Zero, trigger, bodyA);
        var b = Make("b", new Vector2(0.5f, 0), trigger: false, body: bodyB);
        if (bodyB == RigidbodyType2D.Dynamic)
        {
            // Without gravity the dynamic body stays where it was placed, so the overlap lasts
            // through all the frames.
            b.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        }

        // The overlap lasts three frames but the expected count stays at 1, so this also catches
        // an enter that repeats every frame.
        host.RunFrames(3);
        Assert.Equal(expectedEnters, a.GetComponent<Recorder>()!.Enters);
        Assert.Equal(expectedEnters, b.GetComponent<Recorder>()!.Enters);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_in_contact_ends_the_contact()
    {
        var a = Make("a", Vector2.Zero, trigger: true, body: RigidbodyType2D.Kinematic);
        var b = Make("b", Vector2.Zero, trigger: false, body: null);
        var c = Make("c", Vector2.Zero, trigger: false, body: null);
        host.RunFrames(2);
        var ra = a.GetComponent<Recorder>()!;
        // Only a is a trigger, so the enters come from the pairs a-b and a-c; b and c overlap too
        // but form no trigger pair.
        Assert.Equal(2, ra.Enters);

        b.GetComponent<BoxCollider2D>()!.Enabled = false;
        EngineObject.Destroy(c);
        host.RunFrames(2);
        Assert.Equal(2, ra.Exits);
        // The exit must reach b even though its own collider is now disabled. The destroyed object
        // is judged only through the exits that a counted.
        Assert.Equal(1, b.GetComponent<Recorder>()!.Exits);

        // Enabling the collider while it still overlaps starts a new contact, so a third enter is
        // due without any movement.
        b.GetComponent<BoxCollider2D>()!.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(3, ra.Enters);
    }

    [Fact]
    public void A_dynamic_body_falls_under_gravity()
    {
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 10, 0);
        var body = go.AddComponent<Rigidbody2D>();
        // This body keeps the default type like the ball, so zero gravity scale is all that holds
        // it in place.
        var floating = new GameObject("floating").AddComponent<Rigidbody2D>();
        floating.GravityScale = 0;
        var pushed = new GameObject("pushed").AddComponent<Rigidbody2D>();
        pushed.BodyType = RigidbodyType2D.Kinematic;
        pushed.Velocity = new Vector2(2, 0);

        // One second is 50 steps. Velocity is updated before position, so the fall is 9.81 * 0.02
        // * 0.02 * (50 * 51 / 2), about 5.003, and the ball ends near 4.997, slightly below the
        // exact 5.095.
        host.RunSeconds(1f);

        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        // Semi-implicit Euler at 0.02 s lands within one step's worth of the exact 10 - g/2.
        Assert.InRange(go.Transform.Position.Y, 10f - 4.905f - 0.15f, 10f - 4.905f);
        Assert.Equal(Vector2.Zero, floating.Position);
        Assert.Equal(2f, pushed.Position.X, 3);

        // With the time scale at zero frames still run, but no game time passes, so the falling
        // ball must keep exactly the same height.
        host.World.Time.TimeScale = 0;
        var y = go.Transform.Position.Y;
        host.RunFrames(5);
        Assert.Equal(y, go.Transform.Position.Y);
    }

    [Fact]
    public void Move_position_takes_effect_at_the_next_step_and_gravity_is_settable()
    {
        Assert.Equal(new Vector2(0, -9.81f), Engine2D.Physics2D.Gravity);
        Engine2D.Physics2D.Gravity = Vector2.Zero;
        var body = new GameObject("b").AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.MovePosition(new Vector2(3, 4));
        // The request is only stored at first; reading the position before the step must still
        // give the old place.
        Assert.Equal(Vector2.Zero, body.Position);
        host.Step();
        Assert.Equal(new Vector2(3, 4), body.Position);
    }

    [Fact]
    public void An_exception_in_a_trigger_hook_is_reported_and_the_others_still_hear()
    {
        // Failures are then collected for TakeFailures, so the run goes on and the test can count
        // them.
        host.ThrowOnCallbackFailure = false;
        var a = Make("a", Vector2.Zero, trigger: true, body: RigidbodyType2D.Kinematic);
        // The thrower sits on the same object as a Recorder, so the test covers other hooks on
        // that object as well as those on the other side of the contact.
        a.AddComponent<Thrower>();
        var b = Make("b", Vector2.Zero, trigger: false, body: null);
        host.RunFrames(1);
        Assert.Single(host.TakeFailures());
        Assert.Equal(1, a.GetComponent<Recorder>()!.Enters);
        Assert.Equal(1, b.GetComponent<Recorder>()!.Enters);
    }

    /// <summary>
    /// A null body adds no Rigidbody2D at all, which is a different case from a Static one. The box
    /// keeps its default size, so the tests control overlap through position alone.
    /// </summary>
    private static GameObject Make(string name, Vector2 at, bool trigger, RigidbodyType2D? body)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<Recorder>();
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = trigger;
        if (body.HasValue)
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.BodyType = body.Value;
        }

        return go;
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Keeps the order of the callbacks, which the three counters cannot show.
        /// </summary>
        public List<string> Log { get; } = new();

        public int Enters { get; private set; }

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        /// <summary>
        /// Set on enter only, so it still names the last collider entered after the contact has
        /// ended.
        /// </summary>
        public Collider2D? LastOther { get; private set; }

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            Enters++;
            LastOther = other;
            Log.Add("enter");
        }

        protected override void OnTriggerStay2D(Collider2D other)
        {
            Stays++;
            Log.Add("stay");
        }

        protected override void OnTriggerExit2D(Collider2D other)
        {
            Exits++;
            Log.Add("exit");
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }
}
