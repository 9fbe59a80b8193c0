/*
 * Offers the viseme weights by index through a name table and a matching switch, without
 * reflection.
 */
namespace Service;

/// <summary>The 15 viseme weights by name, from <c>Sil</c> to <c>Ou</c>.</summary>
public sealed partial class Viseme : INamedWeights
{
    /// <summary>
    /// The order must match the switch in GetWeight: index 10 is named Aa here and reads Aa there.
    /// A change to one needs the same change in the other.
    /// </summary>
    private static readonly string[] WeightNames =
    [
        nameof(Sil),
        nameof(Pp),
        nameof(Ff),
        nameof(Th),
        nameof(Dd),
        nameof(Kk),
        nameof(Ch),
        nameof(Ss),
        nameof(Nn),
        nameof(Rr),
        nameof(Aa),
        nameof(E),
        nameof(Ih),
        nameof(Oh),
        nameof(Ou),
    ];

    /// <summary>The property names of the weights, in declaration order.</summary>
    public static IReadOnlyList<string> Names => WeightNames;

    /// <summary>
    /// Taken from the table, so loops over the weights end where the names do.
    /// </summary>
    public int WeightCount => WeightNames.Length;

    public string GetWeightName(int index) => WeightNames[index];

    /// <summary>
    /// An index outside 0 to 14 throws.
    /// </summary>
    public float GetWeight(int index) => index switch
    {
        0 => Sil,
        1 => Pp,
        2 => Ff,
        3 => Th,
        4 => Dd,
        5 => Kk,
        6 => Ch,
        7 => Ss,
        8 => Nn,
        9 => Rr,
        10 => Aa,
        11 => E,
        12 => Ih,
        13 => Oh,
        14 => Ou,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"Viseme has {WeightNames.Length} weights."),
    };
}
