using System.Numerics;

namespace Engine2D;

/// <summary>One live particle, as <see cref="ParticleSystem.GetParticles"/> hands it out and SetParticles takes it back.</summary>
public struct Particle
{
    /// <summary>In world units; world space or the system's local space, as its simulation space says.</summary>
    public Vector3 Position;

    /// <summary>Units per second, in the same space as <see cref="Position"/>.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds left to live; the particle dies when it reaches 0.</summary>
    public float RemainingLifetime;

    public float StartLifetime;

    public float StartSize;

    public Color StartColor;

    /// <summary>Degrees about z.</summary>
    public float Rotation;

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity;

    /// <summary>How far through its life the particle is, 0 at birth to 1 at death.</summary>
    public readonly float AgeFraction => StartLifetime <= 0f ? 1f : Math.Clamp(1f - (RemainingLifetime / StartLifetime), 0f, 1f);
}

/// <summary>A constant (Min equal to Max) or a value picked at random between two.</summary>
[Serializable]
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float constant)
    {
        Min = Max = constant;
    }

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Pick(IRandomSource random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A constant colour or one picked at random between two (channel by channel along one random fraction).</summary>
[Serializable]
public struct ColorRange
{
    public Color Min;
    public Color Max;

    public ColorRange(Color constant)
    {
        Min = Max = constant;
    }

    public ColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public readonly Color Pick(IRandomSource random) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, random.Value);
}

[Serializable]
public sealed class GradientKey
{
    public float Time;
    public Color Color = Color.White;
}

/// <summary>Colour keys over 0..1, linearly blended; white when empty.</summary>
[Serializable]
public sealed class ColorGradient
{
    public List<GradientKey> Keys = new();

    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return Color.White;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (t < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
            }
        }

        return keys[^1].Color;
    }
}

/// <summary>Values over 0..1, linearly interpolated; 1 when empty.</summary>
[Serializable]
public sealed class FloatCurve
{
    public List<Keyframe> Keys = new();

    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return 1f;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (t < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Value : a.Value + ((b.Value - a.Value) * ((t - a.Time) / span));
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A number of particles emitted at a time of the system's cycle, repeated <see cref="Cycles"/> times.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;
    public int MinCount = 30;
    public int MaxCount = 30;
    public int Cycles = 1;
    public float Interval = 0.01f;
}

public enum ParticleShape
{
    /// <summary>From the system's position, straight up its local y.</summary>
    None,

    /// <summary>From a random point of a disc (or its edge), outwards.</summary>
    Circle,

    /// <summary>From a line across the base, fanning up local y within the cone's angle.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,

    /// <summary>Particles stay where they were born when the object moves.</summary>
    World,
}
