/*
 * Exercises ParticleSystem in a headless world whose frames last a fixed 0.125 s, so emission,
 * ageing and motion can be compared with worked-out numbers. Binary floating point holds eighths
 * exactly, so eight frames make one second without drift. Make configures a system while its
 * object is inactive and then activates it. Tests go on to step frames or call Emit, and copy the
 * particles into a buffer to inspect them.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.125f);

    public ParticleSystemTests()
    {
        EngineSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_burst_emits_its_count_which_lives_its_lifetime()
    {
        var ps = Make(p =>
        {
            p.Loop = false;
            p.Duration = 0.5f;
            p.RateOverTime = 0f;
            p.StartLifetime = new ParticleRange(1f);
            p.Bursts.Add(new ParticleBurst { Time = 0f, MinCount = 30, MaxCount = 30 });
        });

        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        host.RunFrames(7); // born at 0.125 s, seven frames later 0.125 s of life remain
        Assert.Equal(30, ps.ParticleCount);
        // The duration of 0.5 s has passed, so emission is over, but particles that live for 1 s
        // still keep the system alive.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);

        // The eighth frame after birth uses up the remaining life. With no particles left and no
        // loop, the system stops playing too.
        host.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Repeated_bursts_and_rate_over_time_respect_max_particles()
    {
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.RateOverTime = 10f;
            // Far longer than the test runs, so no particle dies and the count is the total
            // emitted.
            p.StartLifetime = new ParticleRange(100f);
            // Two cycles 0.25 s apart fire at 0.25 s and 0.5 s of each one-second loop, five
            // particles each time.
            p.Bursts.Add(new ParticleBurst { Time = 0.25f, MinCount = 5, MaxCount = 5, Cycles = 2, Interval = 0.25f });
        });

        host.RunFrames(8); // one cycle: 10 over time plus two bursts of 5
        Assert.Equal(20, ps.ParticleCount);
        host.RunFrames(8); // the loop repeats the bursts
        Assert.Equal(40, ps.ParticleCount);

        // Another second would bring 40 up to 60, so a limit of 45 lets in only five.
        ps.MaxParticles = 45;
        host.RunFrames(8);
        Assert.Equal(45, ps.ParticleCount);

        // Emission held back by the limit is not made up later: the next second adds its usual 20
        // to 45, giving 65.
        ps.MaxParticles = 2000;
        host.RunFrames(8);
        Assert.Equal(65, ps.ParticleCount);
    }

    [Fact]
    public void A_copied_system_keeps_one_renderer()
    {
        var ps = Make(_ => { });
        var copy = EngineObject.Instantiate(ps.GameObject);
        // Make adds no renderer itself, so the system supplies one. Copying the object already
        // brings that renderer along, and the copied system must not add a second.
        Assert.Single(copy.GetComponents<ParticleSystemRenderer>());
        Assert.Single(ps.GetComponents<ParticleSystemRenderer>());
    }

    [Fact]
    public void Start_values_pick_between_two_constants_and_gravity_pulls()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Shape = ParticleShape.None;
            p.StartSpeed = new ParticleRange(0f);
            p.StartLifetime = new ParticleRange(2f, 3f);
            p.StartSize = new ParticleRange(0.5f, 1f);
            p.StartColor = new ColorRange(Color.Red, Color.Blue);
            p.GravityModifier = 1f;
        });
        ps.Emit(50);
        // Larger than the number emitted; GetParticles returns how many entries it filled, and the
        // checks look at those alone.
        var buffer = new Particle[64];
        var n = ps.GetParticles(buffer);
        Assert.Equal(50, n);
        Assert.All(buffer.Take(n), p =>
        {
            Assert.InRange(p.StartLifetime, 2f, 3f);
            Assert.InRange(p.StartSize, 0.5f, 1f);
            // Red falls as blue rises along a blend between the two, so their sum stays 1
            // whichever point was picked.
            Assert.Equal(1f, p.StartColor.R + p.StartColor.B, 4);
        });
        // The range checks would also pass if every particle got the same value, so at least two
        // different lifetimes are required.
        Assert.True(buffer.Take(n).Select(p => p.StartLifetime).Distinct().Count() > 1);

        host.RunFrames(4);
        ps.GetParticles(buffer);
        // Four frames are 0.5 s, so gravity has built up a downward speed of 9.81 × 0.5 = 4.905.
        Assert.Equal(-9.81f * 0.5f, buffer[0].Velocity.Y, 3);
        Assert.True(buffer[0].Position.Y < 0f);
    }

    [Fact]
    public void Live_particles_can_be_read_changed_and_written_back()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.StartSpeed = new ParticleRange(0f);
            p.StartLifetime = new ParticleRange(10f);
        });
        ps.Emit(3);
        var buffer = new Particle[3];
        ps.GetParticles(buffer);
        buffer[0].Velocity = new Vector3(8, 0, 0);
        buffer[0].Position = Vector3.Zero;
        // With no life left, this particle is dropped by SetParticles, and the count goes from 3
        // to 2.
        buffer[2].RemainingLifetime = 0f;
        ps.SetParticles(buffer, 3);
        Assert.Equal(2, ps.ParticleCount);

        host.Step();
        ps.GetParticles(buffer);
        // A speed of 8 units per second over one 0.125 s frame moves the particle 1 unit from
        // zero.
        Assert.Equal(1f, buffer[0].Position.X, 4);
    }

    /// <summary>
    /// The particle is emitted with the object at the origin, and the object then moves to x = 5.
    /// In world space the particle stays at 0; in local space it is carried along to 5.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_when_the_object_moves(ParticleSimulationSpace space, float expectedX)
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Shape = ParticleShape.None;
            p.StartSpeed = new ParticleRange(0f);
            p.SimulationSpace = space;
        });
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5, 0, 0);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        Assert.Equal(expectedX, ps.WorldPosition(buffer[0]).X, 4);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_follow_the_age()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetime = new ParticleRange(1f);
            p.StartSize = new ParticleRange(2f);
            p.ColorOverLifetimeEnabled = true;
            p.ColorOverLifetime = new ColorGradient { Keys = { new GradientKey { Time = 0, Color = Color.White }, new GradientKey { Time = 1, Color = Color.Clear } } };
            p.SizeOverLifetimeEnabled = true;
            p.SizeOverLifetime = new FloatCurve { Keys = { new Keyframe { Time = 0, Value = 1 }, new Keyframe { Time = 1, Value = 0 } } };
        });
        ps.Emit(1);
        // Four frames are half of the 1 s lifetime. Alpha is then midway between 1 and 0, and the
        // size is the start size 2 times the curve's 0.5, which is 1.
        host.RunFrames(4);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        Assert.Equal(0.5f, buffer[0].AgeFraction, 4);
        Assert.Equal(0.5f, ps.CurrentColor(buffer[0]).A, 4);
        Assert.Equal(1f, ps.CurrentSize(buffer[0]), 4);
    }

    [Fact]
    public void Stop_keeps_or_clears_particles_and_reenabling_replays()
    {
        var ps = Make(p => p.StartLifetime = new ParticleRange(10f));
        host.RunFrames(4);
        var n = ps.ParticleCount;
        Assert.True(n > 0);

        // Without clear, only emission ends. The particles live for 10 s, so their number holds
        // and the system still counts as playing.
        ps.Stop();
        host.RunFrames(4);
        Assert.Equal(n, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);

        // Switching the object off and on restarts the system: four frames must again give n, the
        // count the first four frames gave.
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsEmitting);
        host.RunFrames(4);
        Assert.Equal(n, ps.ParticleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_scaled_system()
    {
        var ps = Make(p => p.StartLifetime = new ParticleRange(10f));
        // The same settings emit within four frames at normal speed, as the test above shows, so a
        // count of zero here comes from the frozen clock.
        host.World.Time.TimeScale = 0f;
        host.RunFrames(4);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_draw_as_one_quad_each_through_the_draw_list()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Shape = ParticleShape.None;
            p.StartSpeed = new ParticleRange(0f);
            p.StartSize = new ParticleRange(1f);
            p.StartColor = new ColorRange(Color.Red);
        });
        ps.Transform.Position = new Vector3(2, 3, 0);
        ps.Emit(3);
        var list = new DrawList();
        list.Clear(540, 960);

        // 100 pixels per unit, origin at the screen centre.
        ps.AppendQuads(list, Matrix3x2.CreateScale(100f) * Matrix3x2.CreateTranslation(270, 480));

        // Three particles share one entry in the list, with 4 vertices and 6 indices per quad: 12
        // and 18.
        Assert.Equal(1, list.Count);
        Assert.Equal(12, list.Vertices.Length);
        Assert.Equal(18, list.Indices.Length);
        Assert.Same(ps, list[0].Source);
        // The centre (2, 3) maps to (2 × 100 + 270, 3 × 100 + 480) = (470, 780). Size 1 reaches 50
        // pixels to each side, so vertices 0 and 2 are the opposite corners (420, 730) and (520,
        // 830).
        Assert.Equal(new Vector2(420, 730), list.Vertices[0].Position);
        Assert.Equal(new Vector2(520, 830), list.Vertices[2].Position);
        Assert.Equal(Color.Red.ToPackedRgba(), list.Vertices[0].Color);
    }

    /// <summary>
    /// The object is inactive while setUp runs, so playback starts on activation with the settings
    /// already in place. A burst at time 0 depends on this order.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setUp)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setUp(ps);
        go.SetActive(true);
        return ps;
    }
}
