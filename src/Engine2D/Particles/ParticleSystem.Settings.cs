/*
 * Exposes the emitter's serialized settings to code, guarding those values that the simulation
 * relies on. Most setters only store the value, which the next spawn or simulation step reads, so
 * changes take effect without restarting. MaxParticles is the exception: it also trims the live
 * particles and resizes the shared buffer at once.
 */
namespace Engine2D;

public sealed partial class ParticleSystem
{
    public float Duration
    {
        get => duration;
        // A cycle of zero length would clip every step in EmitOverTime to nothing, so the rate
        // would emit no particles.
        set => duration = Math.Max(0.05f, value);
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>
    /// Read in OnEnable, so a change on an enabled system waits for the next enable.
    /// </summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>
    /// Picks which delta Simulate uses; a delta of zero or less skips the whole step, ageing
    /// included.
    /// </summary>
    public bool UseUnscaledTime
    {
        get => useUnscaledTime;
        set => useUnscaledTime = value;
    }

    public ParticleRange StartLifetime
    {
        get => startLifetime;
        set => startLifetime = value;
    }

    public ParticleRange StartSpeed
    {
        get => startSpeed;
        set => startSpeed = value;
    }

    public ParticleRange StartSize
    {
        get => startSize;
        set => startSize = value;
    }

    /// <summary>Degrees about z.</summary>
    public ParticleRange StartRotation
    {
        get => startRotation;
        set => startRotation = value;
    }

    public ColorRange StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    /// <summary>
    /// Scales gravity for live particles too, at each step; 0 turns it off and a negative value
    /// reverses it.
    /// </summary>
    public float GravityModifier
    {
        get => gravityModifier;
        set => gravityModifier = value;
    }

    /// <summary>
    /// Set this before particles are born: Spawn stores position and velocity in the chosen space,
    /// and the setter does not convert existing ones.
    /// </summary>
    public ParticleSimulationSpace SimulationSpace
    {
        get => simulationSpace;
        set => simulationSpace = value;
    }

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            // Going from 800 live to a maximum of 500 drops slots 500 to 799. Those are not
            // necessarily the oldest, because UpdateParticles fills gaps with the last particle.
            count = Math.Min(count, maxParticles);
            // Emission checks only maxParticles before writing, so the array must grow now. It is
            // not shrunk for a lower maximum.
            EnsureBuffer();
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
        // A negative rate would drain emitAccumulator and delay later particles.
        set => rateOverTime = Math.Max(0f, value);
    }

    /// <summary>The bursts of each cycle; edit the list before playing.</summary>
    public List<ParticleBurst> Bursts => bursts;

    public ParticleShape Shape
    {
        get => shape;
        set => shape = value;
    }

    public float ShapeRadius
    {
        get => shapeRadius;
        set => shapeRadius = Math.Max(0f, value);
    }

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ConeAngle
    {
        get => coneAngle;
        set => coneAngle = value;
    }

    /// <summary>Circle shape: emit from the rim only.</summary>
    public bool EmitFromEdge
    {
        get => emitFromEdge;
        set => emitFromEdge = value;
    }

    /// <summary>Tint over life, multiplied with the start colour; used while <see cref="ColorOverLifetimeEnabled"/>.</summary>
    public ColorGradient ColorOverLifetime
    {
        get => colorOverLifetime;
        // Null becomes an empty gradient, which evaluates to white and so leaves the tint
        // unchanged.
        set => colorOverLifetime = value ?? new ColorGradient();
    }

    public bool ColorOverLifetimeEnabled
    {
        get => colorOverLifetimeEnabled;
        set => colorOverLifetimeEnabled = value;
    }

    /// <summary>Size multiplier over life; used while <see cref="SizeOverLifetimeEnabled"/>.</summary>
    public FloatCurve SizeOverLifetime
    {
        get => sizeOverLifetime;
        set => sizeOverLifetime = value ?? new FloatCurve();
    }

    public bool SizeOverLifetimeEnabled
    {
        get => sizeOverLifetimeEnabled;
        set => sizeOverLifetimeEnabled = value;
    }

    /// <summary>What each particle is drawn with; null draws plain squares.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}
