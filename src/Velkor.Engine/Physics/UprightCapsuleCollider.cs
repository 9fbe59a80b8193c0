using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>
/// A collider shaped as a capsule standing along the object's up axis: total <see cref="Height"/> (caps included, never
/// less than the diameter) around <see cref="Center"/>. Height and centre may change at any time, for example to crouch.
/// </summary>
public abstract class UprightCapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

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

    public float Height
    {
        get => _height;
        set
        {
            _height = NonNegative(value, nameof(Height));
            ShapeChanged();
        }
    }

    private protected sealed override WorldShape BuildShape() => UprightCapsule(_center, _radius, _height);
}
