using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Physics;

/// <summary>
/// A shape that ray casts hit and that moving bodies collide with; as a trigger it only reports what enters it (see
/// <see cref="ITriggerHandler"/>). A collider takes part while it is enabled and its object is active. It belongs to
/// the rigid body on its own object or the nearest one above it.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private bool _shapeDirty = true;
    private long _shapeStamp;
    private WorldShape _shape;
    private long _bodyTransformStamp = -1;
    private long _bodyWorldVersion = -1;
    private Rigidbody? _body;

    /// <summary>A trigger is passed through by everything and reports entries and exits instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigid body this collider moves with: the one on its object or the nearest above it, or none.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            long stamp = Transform.WorldChangeStamp;
            long version = Physics?.BodyVersion ?? 0;
            if (stamp != _bodyTransformStamp || version != _bodyWorldVersion)
            {
                _body = FindBody();
                _bodyTransformStamp = stamp;
                _bodyWorldVersion = version;
            }

            return _body;
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => Shape.Bounds;

    internal PhysicsWorld? Physics { get; private set; }

    internal ref readonly WorldShape Shape
    {
        get
        {
            long stamp = Transform.WorldChangeStamp;
            if (_shapeDirty || stamp != _shapeStamp)
            {
                _shape = BuildShape();
                _shapeStamp = stamp;
                _shapeDirty = false;
            }

            return ref _shape;
        }
    }

    protected internal sealed override void OnEnable()
    {
        Physics = PhysicsWorld.Of(World);
        Physics.Add(this);
    }

    protected internal sealed override void OnDisable() => Physics?.Remove(this);

    private protected abstract WorldShape BuildShape();

    /// <summary>Call after changing a shape setting, so the cached world shape is rebuilt.</summary>
    private protected void ShapeChanged() => _shapeDirty = true;

    private protected static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of zero or more.");
        }

        return value;
    }

    private protected static Vector3 Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite.");
        }

        return value;
    }

    /// <summary>A capsule standing along the object's up axis, scaled like the object.</summary>
    private protected WorldShape UprightCapsule(Vector3 center, float radius, float height)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        float worldRadius = radius * MathF.Max(scale.X, scale.Z);
        float halfHeight = MathF.Max(height * 0.5f * scale.Y, worldRadius);
        var worldCenter = Transform.TransformPoint(center);
        var axis = Transform.Up * (halfHeight - worldRadius);
        return WorldShape.Capsule(worldCenter - axis, worldCenter + axis, worldRadius);
    }

    private Rigidbody? FindBody()
    {
        for (var current = SceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Rigidbody>() is { IsDestroyed: false } body)
            {
                return body;
            }
        }

        return null;
    }
}
