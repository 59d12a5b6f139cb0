namespace Engine2D;

/// <summary>The world's source of random numbers. Replace it to make shuffles and picks deterministic.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }
}

/// <summary>A seedable random source; the same seed gives the same sequence.</summary>
public sealed class SeededRandom : IRandomSource
{
    private const int FloatSteps = (1 << 24) - 1;
    private Random random;

    public SeededRandom(int seed)
    {
        random = new Random(seed);
    }

    public float Value => random.Next(FloatSteps + 1) / (float)FloatSteps;

    public void Reseed(int seed) => random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive)
        {
            (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        }

        return minInclusive + ((maxInclusive - minInclusive) * Value);
    }
}

/// <summary>Random numbers as the game calls them: a facade over the running world's source.</summary>
public static class GameRandom
{
    public static float Value => World.Current.Random.Value;

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Current.Random.Range(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => World.Current.Random.Range(minInclusive, maxInclusive);

    /// <summary>Reseeds the world's source (a new seeded source replaces any other).</summary>
    public static void InitState(int seed)
    {
        if (World.Current.Random is SeededRandom seeded)
        {
            seeded.Reseed(seed);
        }
        else
        {
            World.Current.Random = new SeededRandom(seed);
        }
    }
}
