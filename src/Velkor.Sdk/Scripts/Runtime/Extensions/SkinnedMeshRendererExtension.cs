using Velkor.Engine.Rendering;

namespace Velkor.Scripts.Extensions;

public static class SkinnedMeshRendererExtension
{
    /// <summary>Moves blend shape <paramref name="index"/> toward <paramref name="value"/> by clamp01(weight) of the gap.</summary>
    public static void SetBlendShapeWeightInterpolate(this SkinnedMeshRenderer renderer, int index, float value, float weight)
    {
        float current = renderer.GetBlendShapeWeight(index);
        float t = Math.Clamp(weight, 0f, 1f);
        renderer.SetBlendShapeWeight(index, current + t * (value - current));
    }
}
