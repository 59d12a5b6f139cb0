/*
 * Births particles for a playing system, both at a steady rate and in timed bursts. Simulate calls
 * EmitOverTime after ageing the live particles; it clips the step to the cycle, has FireBursts run
 * the bursts due in that stretch, then emits by rate. Each new particle comes from Spawn and goes
 * into the next free slot of the shared array, which EnsureBuffer must already have sized to
 * maxParticles.
 */
using System.Numerics;

namespace Engine2D;

public sealed partial class ParticleSystem
{
    private void EmitOverTime(float dt)
    {
        var random = GameObject.World.Random;
        var start = cycleTime;
        var end = cycleTime + dt;
        // A mismatch means the list grew or shrank since the last reset; FireBursts indexes both
        // by the same number.
        if (burstCycles.Length != bursts.Count)
        {
            ResetBursts();
        }

        var cycleEnd = MathF.Min(end, duration);
        FireBursts(start, cycleEnd, random);
        // The fraction carries over between frames: at rate 10 and steps of 0.016 s each adds
        // 0.16, so the seventh releases a particle.
        emitAccumulator += rateOverTime * (cycleEnd - start);
        while (emitAccumulator >= 1f)
        {
            // Spent even when the system is full, so no backlog bursts out once slots free up.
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
            // Capping at one duration limits this to a single nested call: with duration 5 and
            // rest 7, it runs 5 and drops 2.
            EmitOverTime(MathF.Min(rest, duration));
        }
    }

    private void FireBursts(float from, float to, IRandomSource random)
    {
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            // Cycles below 1 still fire once. With Time 1, Interval 0.5 and Cycles 3, the repeats
            // fall at 1, 1.5 and 2.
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
                // Particles over the cap are lost, since the repeat is already counted as fired.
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
                    // The square root spreads points evenly by area: a draw of 0.25 gives half the
                    // radius, which encloses a quarter of the disc.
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

        // Keeps StartLifetime above zero, as AgeFraction divides by it.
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

        // World particles are converted once, at birth; local ones stay relative to the object.
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformVector(p.Velocity);
        }

        return p;
    }
}
