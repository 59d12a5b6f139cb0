using System.Numerics;

namespace Engine2D;

/// <summary>
/// A 2D particle emitter for taps, sparkles, smoke and confetti. Emits over time and in bursts during a cycle of
/// <see cref="Duration"/> seconds (looping or not), gives each particle a start lifetime, speed, size, colour and
/// rotation (constants or random between two, from the world's random source), pulls it by gravity times
/// <see cref="GravityModifier"/>, and tints and sizes it over its life. Simulated in
/// <see cref="FramePhase.Animators"/>, after the animators. Disabling the object stops and clears it; enabling
/// it again replays it when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    [SerializeField]
    private float duration = 5f;

    [SerializeField]
    private bool loop = true;

    [SerializeField]
    private bool playOnAwake = true;

    [SerializeField]
    private bool useUnscaledTime;

    [SerializeField]
    private ParticleRange startLifetime = new(5f);

    [SerializeField]
    private ParticleRange startSpeed = new(5f);

    [SerializeField]
    private ParticleRange startSize = new(1f);

    [SerializeField]
    private ParticleRange startRotation = new(0f);

    [SerializeField]
    private ColorRange startColor = new(Color.White);

    [SerializeField]
    private float gravityModifier;

    [SerializeField]
    private ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    [SerializeField]
    private int maxParticles = 1000;

    [SerializeField]
    private float rateOverTime = 10f;

    [SerializeField]
    private List<ParticleBurst> bursts = new();

    [SerializeField]
    private ParticleShape shape = ParticleShape.Cone;

    [SerializeField]
    private float shapeRadius = 1f;

    [SerializeField]
    private float coneAngle = 25f;

    [SerializeField]
    private bool emitFromEdge;

    [SerializeField]
    private bool colorOverLifetimeEnabled;

    [SerializeField]
    private ColorGradient colorOverLifetime = new();

    [SerializeField]
    private bool sizeOverLifetimeEnabled;

    [SerializeField]
    private FloatCurve sizeOverLifetime = new();

    [SerializeField]
    private Sprite? sprite;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private int[] burstCycles = Array.Empty<int>();
    private float cycleTime;
    private float emitAccumulator;
    private bool playing;
    private bool emitting;
    private ParticleSystemRunner? runner;

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Played and not yet finished: emitting, or waiting for its last particles to die.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => playing && emitting;

    public bool IsStopped => !playing && count == 0;

    /// <summary>Still emitting or with live particles.</summary>
    public bool IsAlive => IsEmitting || count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (playing && emitting)
        {
            return;
        }

        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitAccumulator = 0f;
        ResetBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear)
        {
            Clear();
        }

        if (count == 0)
        {
            playing = false;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var random = GameObject.World.Random;
        for (var i = 0; i < n && count < maxParticles; i++)
        {
            particles[count++] = Spawn(random);
        }
    }

    /// <summary>Copies the live particles into a caller's array; returns how many it wrote.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(count, buffer.Length);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Copies the live particles into a caller's span; returns how many it wrote.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        var n = Math.Min(count, buffer.Length);
        particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of a caller's array (up to the maximum).</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SetParticles(buffer.AsSpan(0, Math.Clamp(size, 0, buffer.Length)));
    }

    public void SetParticles(ReadOnlySpan<Particle> buffer)
    {
        EnsureBuffer();
        var n = Math.Min(buffer.Length, maxParticles);
        buffer[..n].CopyTo(particles);
        count = n;
        for (var i = count - 1; i >= 0; i--)
        {
            if (particles[i].RemainingLifetime <= 0f)
            {
                particles[i] = particles[--count];
            }
        }
    }

    /// <summary>Moves the system on by one frame; the particle runner calls it.</summary>
    internal void Simulate(float scaledDelta, float unscaledDelta, Vector2 gravity)
    {
        var dt = useUnscaledTime ? unscaledDelta : scaledDelta;
        if (dt <= 0f)
        {
            return;
        }

        UpdateParticles(dt, gravity);
        if (playing && emitting)
        {
            EmitOverTime(dt);
        }

        if (playing && !emitting && count == 0)
        {
            playing = false;
        }
    }

    /// <summary>The world-space box around the live particles (the object's position when there are none).</summary>
    public Bounds ParticleBounds
    {
        get
        {
            if (count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var first = WorldPosition(particles[0]);
            var b = new Bounds(first, Vector3.Zero);
            for (var i = 0; i < count; i++)
            {
                var p = WorldPosition(particles[i]);
                var h = new Vector3(CurrentSize(particles[i]) * 0.5f);
                b.Encapsulate(p - h);
                b.Encapsulate(p + h);
            }

            return b;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<ParticleSystemRenderer>() == null)
        {
            GameObject.AddComponent<ParticleSystemRenderer>();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureBuffer();
        runner = MotionSystems.For(GameObject.World).Particles;
        runner.Register(this);
        if (playOnAwake)
        {
            count = 0;
            playing = false;
            Play();
        }
    }

    protected override void OnDisable()
    {
        runner?.Unregister(this);
        runner = null;
        Stop(clear: true);
        base.OnDisable();
    }

    private void EnsureBuffer()
    {
        if (particles.Length < maxParticles)
        {
            var bigger = new Particle[maxParticles];
            Array.Copy(particles, bigger, count);
            particles = bigger;
        }
    }

    private void ResetBursts()
    {
        if (burstCycles.Length != bursts.Count)
        {
            burstCycles = new int[bursts.Count];
        }

        Array.Clear(burstCycles);
    }

    private void UpdateParticles(float dt, Vector2 gravity)
    {
        var g = new Vector3(gravity * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
        {
            g = Vector3.TransformNormal(g, Transform.WorldToLocalMatrix);
        }

        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }
}
