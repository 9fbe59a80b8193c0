namespace Velkor.Engine.Application;

/// <summary>Random ranges from a seedable generator, so runs with the same seed repeat exactly. Not thread-safe.</summary>
public sealed class RandomRange
{
    // 2^24 steps make every float in [0, 1] that a float's 24-bit mantissa can tell apart reachable, both ends included.
    private const int FloatSteps = 1 << 24;

    private readonly Random _random;

    public RandomRange(int? seed = null)
    {
        _random = seed is { } value ? new Random(value) : new Random();
    }

    /// <summary>A float in [min, max], both ends included; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        var unit = _random.Next(FloatSteps + 1) / (double)FloatSteps;
        return (float)(min + ((double)max - min) * unit);
    }

    /// <summary>An int in [min, max): max itself is never returned; when max is not above min, min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
