using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>A collider with a rounded shape: a <see cref="Radius"/> around a <see cref="Center"/> in local space.</summary>
public abstract class RoundCollider : Collider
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
}
