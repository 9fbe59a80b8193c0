using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step.</summary>
    Force,

    /// <summary>An instantaneous change of momentum: the velocity changes at once by the vector divided by the mass.</summary>
    Impulse,
}

/// <summary>
/// Moves its object under gravity and forces in every fixed step and stops it against static colliders (colliders
/// without a moving rigid body of their own). The colliders on its object and below it are its shape. Bodies do not
/// rotate from contacts and do not collide with each other.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _pendingAcceleration;

    /// <exception cref="ArgumentOutOfRangeException">The mass is not a finite number above zero.</exception>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be a finite number above zero.");
            }

            _mass = value;
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by the scene; it counts as a static obstacle for others.</summary>
    public bool IsKinematic { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(World).Remove(this);

    /// <summary>The acceleration from forces added since the last step; reading it clears it.</summary>
    internal Vector3 TakePendingAcceleration()
    {
        var pending = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        return pending;
    }
}
