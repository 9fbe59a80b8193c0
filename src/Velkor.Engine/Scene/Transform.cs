using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local (relative to its parent) and in the world. Axis convention,
/// Euler order and angle units are those of <see cref="Rotations"/>. World values are computed from the parent chain;
/// the world matrix is kept until a transform of the chain changes. Every object has exactly one transform; it goes with the object and cannot be destroyed alone.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private long _changeStamp = NextStamp();
    private Matrix4x4 _localToWorld;
    private long _localToWorldStamp;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = NormalizeOrIdentity(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.ChildCount;

    public Vector3 Position
    {
        get => Parent is { } parent ? parent.TransformPoint(_localPosition) : _localPosition;
        set => LocalPosition = Parent is { } parent ? parent.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? Quaternion.Normalize(parent.Rotation * _localRotation) : _localRotation;
        set
        {
            var rotation = NormalizeOrIdentity(value);
            LocalRotation = Parent is { } parent ? Quaternion.Inverse(parent.Rotation) * rotation : rotation;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, as the product of the scales along the parent chain (exact without skew).</summary>
    public Vector3 LossyScale => Parent is { } parent ? parent.LossyScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Rotation);

    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);

    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    /// <summary>Scale, then rotation, then translation, for row vectors (System.Numerics order).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Any change along the chain takes a stamp newer than every earlier one, so an equal stamp means no change.
            long stamp = WorldChangeStamp;
            if (stamp != _localToWorldStamp)
            {
                _localToWorld = Parent is { } parent ? LocalMatrix * parent.LocalToWorldMatrix : LocalMatrix;
                _localToWorldStamp = stamp;
            }

            return _localToWorld;
        }
    }

    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>The child (or, for "a/b", descendant) with that name, or none.</summary>
    public Transform? Find(string nameOrPath) => SceneObject.FindChild(nameOrPath)?.Transform;

    /// <inheritdoc cref="SceneObject.SetParent"/>
    public void SetParent(Transform? parent, bool keepWorldPose = true) => SceneObject.SetParent(parent?.SceneObject, keepWorldPose);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        if (Matrix4x4.Invert(LocalToWorldMatrix, out var inverse))
        {
            return Vector3.Transform(worldPoint, inverse);
        }

        // A zero scale has no inverse; undo position and rotation only.
        return Vector3.Transform(worldPoint - Position, Quaternion.Inverse(Rotation));
    }

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => Rotation = Rotations.LookRotation(worldTarget - Position, worldUp);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Rotations.Up);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    /// <exception cref="InvalidOperationException">Always: a transform goes with its object.</exception>
    public override void Destroy() =>
        throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object instead.");

    /// <summary>
    /// A number that grows whenever the world pose of this transform may have changed (its own local pose, an
    /// ancestor's, or its parent). Caches of world-space data compare it with the value they were built at.
    /// </summary>
    internal long WorldChangeStamp
    {
        get
        {
            long newest = _changeStamp;
            for (var ancestor = SceneObject.Parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                newest = Math.Max(newest, ancestor.Transform._changeStamp);
            }

            return newest;
        }
    }

    /// <summary>Marks the local pose or the parent as changed.</summary>
    internal void Touch() => _changeStamp = NextStamp();

    // One counter for all engines: stamps only need to grow, so sharing it keeps every comparison valid.
    private static long _stampCounter;

    private static long NextStamp() => Interlocked.Increment(ref _stampCounter);

    internal WorldPose CaptureWorldPose() => new(Position, Rotation, LossyScale);

    internal void RestoreWorldPose(WorldPose pose)
    {
        Position = pose.Position;
        Rotation = pose.Rotation;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(Divide(pose.Scale.X, parentScale.X), Divide(pose.Scale.Y, parentScale.Y),
            Divide(pose.Scale.Z, parentScale.Z));
    }

    private static float Divide(float value, float by) => by == 0f ? value : value / by;

    private static Quaternion NormalizeOrIdentity(Quaternion value)
    {
        float length = value.Length();
        return length < 1e-6f || float.IsNaN(length) ? Quaternion.Identity : Quaternion.Normalize(value);
    }

    internal readonly record struct WorldPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
