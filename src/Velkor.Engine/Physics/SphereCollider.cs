using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (local space); the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite(value, nameof(Center));
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = NonNegative(value, nameof(Radius));
            ShapeChanged();
        }
    }

    private protected override WorldShape BuildShape()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var center = Transform.TransformPoint(_center);
        return WorldShape.Capsule(center, center, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
