using System.Runtime.CompilerServices;

namespace Engine2D;

/// <summary>
/// Installs the motion subsystems into a world: 2D physics (<see cref="FramePhase.Physics"/>), tweens
/// (<see cref="FramePhase.Tweens"/>), then animators and particles (<see cref="FramePhase.Animators"/>). Hosts call
/// <see cref="Install"/> once at start-up so the systems take their place in each phase in a known order;
/// the first use of a subsystem in a world that was not set up installs them too.
/// </summary>
public static class MotionSystems
{
    private static readonly ConditionalWeakTable<World, MotionContext> Contexts = new();

    /// <summary>Adds the motion systems to the world; calling it again does nothing.</summary>
    public static void Install(World world) => For(world);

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
        if (Contexts.TryGetValue(world, out var context))
        {
            return context;
        }

        lock (Contexts)
        {
            if (!Contexts.TryGetValue(world, out context))
            {
                context = new MotionContext(world);
                Contexts.Add(world, context);
                context.Register();
            }
        }

        return context;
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
