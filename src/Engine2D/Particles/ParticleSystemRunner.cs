/*
 * Steps a world's particle systems, which add themselves on enable and remove themselves on
 * disable. Removal only blanks the entry, so systems can come and go while Run walks the list; Run
 * compacts it afterwards.
 */
namespace Engine2D;

/// <summary>Simulates every enabled particle system of a world once per frame.</summary>
public sealed class ParticleSystemRunner : IFrameSystem
{
    private readonly List<ParticleSystem?> systems = new();
    private readonly PhysicsWorld2D physics;
    private bool hasHoles;

    internal ParticleSystemRunner(PhysicsWorld2D physics)
    {
        this.physics = physics;
    }

    /// <summary>
    /// Includes blanked entries until the next Run removes them.
    /// </summary>
    public int Count => systems.Count;

    /// <summary>The enabled systems, for the renderer; entries may be null (removed this frame).</summary>
    public IReadOnlyList<ParticleSystem?> Systems => systems;

    public void Run(World world)
    {
        var scaled = world.Time.DeltaTime;
        var unscaled = world.Time.UnscaledDeltaTime;
        var gravity = physics.Gravity;
        // Systems registered during the loop land beyond n and wait for the next frame.
        var n = systems.Count;
        for (var i = 0; i < n; i++)
        {
            var s = systems[i];
            if (s == null || !s.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per system, so one failure does not stop the others.
            try
            {
                s.Simulate(scaled, unscaled, gravity);
            }
            catch (Exception e)
            {
                world.ReportException(e, s, "ParticleSystem");
            }
        }

        if (hasHoles)
        {
            systems.RemoveAll(static s => s == null);
            hasHoles = false;
        }
    }

    internal void Register(ParticleSystem s)
    {
        if (!systems.Contains(s))
        {
            systems.Add(s);
        }
    }

    internal void Unregister(ParticleSystem s)
    {
        var i = systems.IndexOf(s);
        if (i >= 0)
        {
            // Removing here would shift later entries and make a running loop skip one.
            systems[i] = null;
            hasHoles = true;
        }
    }
}
