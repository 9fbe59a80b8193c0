namespace Velkor.Engine.Physics;

/// <summary>
/// A collider shaped as a capsule standing along the object's up axis: total <see cref="Height"/> (caps included, never
/// less than the diameter) around <see cref="RoundCollider.Center"/>. Height and centre may change at any time, for
/// example to crouch.
/// </summary>
public abstract class UprightCapsuleCollider : RoundCollider
{
    private float _height = 2f;

    public float Height
    {
        get => _height;
        set
        {
            _height = NonNegative(value, nameof(Height));
            ShapeChanged();
        }
    }

    private protected sealed override WorldShape BuildShape() => UprightCapsule(Center, Radius, _height);
}
