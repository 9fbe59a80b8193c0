using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite(value, nameof(Center));
            ShapeChanged();
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">A side is negative or not finite.</exception>
    public Vector3 Size
    {
        get => _size;
        set
        {
            NonNegative(value.X, nameof(Size));
            NonNegative(value.Y, nameof(Size));
            NonNegative(value.Z, nameof(Size));
            _size = value;
            ShapeChanged();
        }
    }

    private protected override WorldShape BuildShape() =>
        WorldShape.Box(Transform.TransformPoint(_center), Transform.Rotation, _size * 0.5f * Vector3.Abs(Transform.LossyScale));
}
