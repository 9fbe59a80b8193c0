namespace Velkor.Engine.Physics;

/// <summary>Bit masks over <see cref="SceneObject.Layer"/>: bit n selects layer n.</summary>
public static class LayerMasks
{
    /// <summary>Objects on this layer are left out of <see cref="DefaultRaycast"/> casts.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int All = ~0;

    public const int DefaultRaycast = All & ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask selecting exactly <paramref name="layers"/>.</summary>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "A layer is a number from 0 to 31.");
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    public static bool Includes(int mask, int layer) => (mask & (1 << layer)) != 0;
}
