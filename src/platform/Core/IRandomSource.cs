namespace Sleight.Platform;

/// <summary>The engine's random source; seeded so scripts and tests replay exactly.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}
