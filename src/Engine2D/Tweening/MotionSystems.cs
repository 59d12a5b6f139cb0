namespace Engine2D;

/// <summary>
/// Installs the motion subsystems into a world: 2D physics (<see cref="FramePhase.Physics"/>), tweens
/// (<see cref="FramePhase.Tweens"/>), then animators and particles (<see cref="FramePhase.Animators"/>). Hosts call
/// <see cref="Install"/> once at start-up so the systems take their place in each phase in a known order;
/// using one in a world that never installed them fails with an error that names the call.
/// </summary>
public static class MotionSystems
{
    /// <summary>Adds the motion systems to the world; calling it again does nothing.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.MotionOrNull != null)
        {
            return;
        }

        var context = new MotionContext(world);
        world.MotionOrNull = context;
        context.Register();
    }

    /// <summary>The 2D physics of a world.</summary>
    public static PhysicsWorld2D Physics(World world) => For(world).Physics;

    /// <summary>The animators of a world.</summary>
    public static AnimatorSystem Animators(World world) => For(world).Animators;

    /// <summary>The particle systems of a world (the renderer draws them from here).</summary>
    public static ParticleSystemRunner Particles(World world) => For(world).Particles;

    /// <summary>The tween engine of a world.</summary>
    public static TweenEngine Tweens(World world) => For(world).Tweens;

    internal static MotionContext For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Motion;
    }
}

/// <summary>The motion subsystems of one world.</summary>
internal sealed class MotionContext
{
    public MotionContext(World world)
    {
        World = world;
        Tweens = new TweenEngine(world);
        Physics = new PhysicsWorld2D(world);
        Animators = new AnimatorSystem();
        Particles = new ParticleSystemRunner(Physics);
    }

    public World World { get; }

    public TweenEngine Tweens { get; }

    public PhysicsWorld2D Physics { get; }

    public AnimatorSystem Animators { get; }

    public ParticleSystemRunner Particles { get; }

    public void Register()
    {
        World.AddSystem(FramePhase.Physics, Physics);
        World.AddSystem(FramePhase.Tweens, Tweens);
        World.AddSystem(FramePhase.Animators, Animators);
        World.AddSystem(FramePhase.Animators, Particles);
    }
}
