namespace Velkor.Engine.Physics;

/// <summary>A plain capsule collider (see <see cref="UprightCapsuleCollider"/>).</summary>
public sealed class CapsuleCollider : UprightCapsuleCollider
{
}
