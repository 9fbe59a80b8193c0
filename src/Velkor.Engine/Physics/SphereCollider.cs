using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>A sphere around <see cref="RoundCollider.Center"/> (local space); the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : RoundCollider
{
    private protected override WorldShape BuildShape()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var center = Transform.TransformPoint(Center);
        return WorldShape.Capsule(center, center, Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
