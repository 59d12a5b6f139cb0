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
public sealed class ParticleSystem : Behaviour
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

    public float Duration
    {
        get => duration;
        set => duration = Math.Max(0.05f, value);
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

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

    public float GravityModifier
    {
        get => gravityModifier;
        set => gravityModifier = value;
    }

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
            count = Math.Min(count, maxParticles);
            EnsureBuffer();
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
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

    /// <summary>The colour a particle shows now: its start colour tinted by the colour over lifetime.</summary>
    public Color CurrentColor(in Particle p) =>
        colorOverLifetimeEnabled ? p.StartColor * colorOverLifetime.Evaluate(p.AgeFraction) : p.StartColor;

    /// <summary>The size a particle shows now: its start size times the size over lifetime.</summary>
    public float CurrentSize(in Particle p) =>
        sizeOverLifetimeEnabled ? p.StartSize * sizeOverLifetime.Evaluate(p.AgeFraction) : p.StartSize;

    /// <summary>A particle's position in world space, whatever the simulation space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>
    /// Adds one quad per live particle to a draw list: centred on the particle, its current size in world units,
    /// turned by its rotation, tinted by its current colour, mapped to back-buffer pixels by <paramref name="worldToScreen"/>.
    /// </summary>
    public void AppendQuads(DrawList drawList, in Matrix3x2 worldToScreen)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        if (count == 0)
        {
            return;
        }

        var texture = sprite?.Texture;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        if (sprite != null && texture != null && texture.Width > 0 && texture.Height > 0)
        {
            // Sprite rectangles count y from the texture's bottom; texture coordinates from its top.
            var r = sprite.Rect;
            uvMin = new Vector2(r.X / texture.Width, 1f - (r.YMax / texture.Height));
            uvMax = new Vector2(r.XMax / texture.Width, 1f - (r.Y / texture.Height));
        }

        var batch = drawList.AddTriangles(texture, count * 4, count * 6, this);
        var vertices = batch.Vertices;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var center = WorldPosition(p);
            var half = CurrentSize(p) * 0.5f;
            var packed = CurrentColor(p).ToPackedRgba();
            var angle = p.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(angle);
            var ax = new Vector2(cos * half, sin * half);
            var ay = new Vector2(-sin * half, cos * half);
            var c = new Vector2(center.X, center.Y);
            var v = i * 4;
            vertices[v] = new DrawVertex(Vector2.Transform(c - ax - ay, worldToScreen), new Vector2(uvMin.X, uvMax.Y), packed);
            vertices[v + 1] = new DrawVertex(Vector2.Transform(c - ax + ay, worldToScreen), new Vector2(uvMin.X, uvMin.Y), packed);
            vertices[v + 2] = new DrawVertex(Vector2.Transform(c + ax + ay, worldToScreen), new Vector2(uvMax.X, uvMin.Y), packed);
            vertices[v + 3] = new DrawVertex(Vector2.Transform(c + ax - ay, worldToScreen), new Vector2(uvMax.X, uvMax.Y), packed);
            batch.AddQuadIndices(i * 6, v, v + 1, v + 2, v + 3);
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

    private void EmitOverTime(float dt)
    {
        var random = GameObject.World.Random;
        var start = cycleTime;
        var end = cycleTime + dt;
        if (burstCycles.Length != bursts.Count)
        {
            ResetBursts();
        }

        var cycleEnd = MathF.Min(end, duration);
        FireBursts(start, cycleEnd, random);
        emitAccumulator += rateOverTime * (cycleEnd - start);
        while (emitAccumulator >= 1f)
        {
            emitAccumulator -= 1f;
            if (count < maxParticles)
            {
                particles[count++] = Spawn(random);
            }
        }

        if (end < duration)
        {
            cycleTime = end;
            return;
        }

        if (!loop)
        {
            cycleTime = duration;
            emitting = false;
            return;
        }

        // Next cycle: carry the remainder over.
        cycleTime = 0f;
        ResetBursts();
        var rest = end - duration;
        if (rest > 0f)
        {
            EmitOverTime(MathF.Min(rest, duration));
        }
    }

    private void FireBursts(float from, float to, IRandomSource random)
    {
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (burstCycles[b] < Math.Max(1, burst.Cycles))
            {
                var at = burst.Time + (burstCycles[b] * burst.Interval);
                var due = from == 0f ? at <= to : at > from && at <= to;
                if (!due && !(from == 0f && at <= 0f))
                {
                    break;
                }

                burstCycles[b]++;
                var n = burst.MinCount >= burst.MaxCount ? burst.MinCount : random.Range(burst.MinCount, burst.MaxCount + 1);
                for (var i = 0; i < n && count < maxParticles; i++)
                {
                    particles[count++] = Spawn(random);
                }
            }
        }
    }

    private Particle Spawn(IRandomSource random)
    {
        Vector2 position;
        Vector2 direction;
        switch (shape)
        {
            case ParticleShape.Circle:
                {
                    var angle = random.Range(0f, MathF.PI * 2f);
                    var r = emitFromEdge ? shapeRadius : shapeRadius * MathF.Sqrt(random.Value);
                    var (sin, cos) = MathF.SinCos(angle);
                    direction = new Vector2(cos, sin);
                    position = direction * r;
                    break;
                }

            case ParticleShape.Cone:
                {
                    var across = random.Range(-1f, 1f);
                    var angle = across * coneAngle * (MathF.PI / 180f);
                    position = new Vector2(across * shapeRadius, 0f);
                    var (sin, cos) = MathF.SinCos(angle);
                    direction = new Vector2(-sin, cos);
                    break;
                }

            default:
                position = Vector2.Zero;
                direction = Vector2.UnitY;
                break;
        }

        var lifetime = Math.Max(0.0001f, startLifetime.Pick(random));
        var p = new Particle
        {
            Position = new Vector3(position, 0f),
            Velocity = new Vector3(direction * startSpeed.Pick(random), 0f),
            RemainingLifetime = lifetime,
            StartLifetime = lifetime,
            StartSize = startSize.Pick(random),
            StartColor = startColor.Pick(random),
            Rotation = startRotation.Pick(random),
        };

        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformVector(p.Velocity);
        }

        return p;
    }
}

/// <summary>
/// Draws the particle system on its object among the world's renderers (sorting layer and order as any renderer).
/// A particle system adds one to its object when it wakes.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? system;

    public override Bounds Bounds => System?.ParticleBounds ?? new Bounds(Transform.Position, Vector3.Zero);

    private ParticleSystem? System => system.IsAlive() ? system : system = GetComponent<ParticleSystem>();

    protected internal override void Render(in RenderFrame frame)
    {
        var s = System;
        if (s != null && s.IsActiveAndEnabled)
        {
            s.AppendQuads(frame.List, frame.WorldToScreen);
        }
    }
}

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

    public int Count => systems.Count;

    /// <summary>The enabled systems, for the renderer; entries may be null (removed this frame).</summary>
    public IReadOnlyList<ParticleSystem?> Systems => systems;

    public void Run(World world)
    {
        var scaled = world.Time.DeltaTime;
        var unscaled = world.Time.UnscaledDeltaTime;
        var gravity = physics.Gravity;
        var n = systems.Count;
        for (var i = 0; i < n; i++)
        {
            var s = systems[i];
            if (s == null || !s.IsActiveAndEnabled)
            {
                continue;
            }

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
            systems[i] = null;
            hasHoles = true;
        }
    }
}
