namespace Service;

/// <summary>One face weight and the property name it is offered under.</summary>
public readonly record struct NamedWeight(string Name, float Value);

/// <summary>
/// Face weights offered by name, in declaration order, as the face appliers read them. The name tables are written
/// out (no run-time reflection); a test checks them against the message descriptors.
/// </summary>
public interface INamedWeights
{
    /// <summary>The number of weights.</summary>
    int WeightCount { get; }

    /// <summary>The property name of weight <paramref name="index"/>.</summary>
    string GetWeightName(int index);

    /// <summary>The value of weight <paramref name="index"/>.</summary>
    float GetWeight(int index);
}

public static class NamedWeightsExtensions
{
    /// <summary>Every weight with its name, in declaration order.</summary>
    public static IEnumerable<NamedWeight> GetNamedWeights(this INamedWeights weights)
    {
        for (var i = 0; i < weights.WeightCount; i++)
        {
            yield return new NamedWeight(weights.GetWeightName(i), weights.GetWeight(i));
        }
    }

    /// <summary>Copies every weight into <paramref name="destination"/> without allocating.</summary>
    public static void CopyWeightsTo(this INamedWeights weights, Span<float> destination)
    {
        if (destination.Length < weights.WeightCount)
        {
            throw new ArgumentException($"Destination holds {destination.Length} weights; {weights.WeightCount} are needed.", nameof(destination));
        }

        for (var i = 0; i < weights.WeightCount; i++)
        {
            destination[i] = weights.GetWeight(i);
        }
    }
}
