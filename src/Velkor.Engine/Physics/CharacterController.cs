using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>Which sides of a character controller touched something during a <see cref="CharacterController.Move"/>.</summary>
[Flags]
public enum CollisionSides
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along static colliders instead of entering them and
/// knows whether it stands on the ground. Its capsule is also a collider for ray casts and triggers.
/// </summary>
public sealed class CharacterController : UprightCapsuleCollider
{
    /// <summary>How far below the capsule the ground still counts as under the feet.</summary>
    public const float GroundProbeDistance = 0.05f;

    // Contacts whose normal points this much upward are ground; this much downward, a ceiling.
    private const float GroundNormalY = 0.7f;
    private const int ResolveIterations = 4;
    private const int MaxPieces = 64;

    /// <summary>Whether the last <see cref="Move"/> ended on the ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world space), pushed out of every static collider it would enter, and
    /// updates <see cref="IsGrounded"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The controller is disabled or its object inactive.</exception>
    public CollisionSides Move(Vector3 motion)
    {
        Finite(motion, nameof(motion));
        if (!IsActiveAndEnabled || Physics is null)
        {
            throw new InvalidOperationException($"The character controller on \"{Name}\" is disabled or on an inactive object; it cannot move.");
        }

        // Long moves go in pieces shorter than the radius, so the capsule cannot pass through thin walls.
        var sides = CollisionSides.None;
        var start = Transform.Position;
        var shape = Shape;
        float pieceLength = MathF.Max(shape.Radius * 0.5f, 0.01f);
        int pieces = Math.Clamp((int)MathF.Ceiling(motion.Length() / pieceLength), 1, MaxPieces);
        var piece = motion / pieces;
        var moved = Vector3.Zero;
        for (int p = 0; p < pieces; p++)
        {
            shape = shape.Moved(piece);
            moved += piece;
            for (int iteration = 0; iteration < ResolveIterations; iteration++)
            {
                bool pushed = false;
                foreach (var obstacle in Physics.Obstacles(this))
                {
                    if (shape.Penetration(obstacle.Shape, out var normal, out float depth) && depth > 1e-5f)
                    {
                        moved += normal * depth;
                        shape = shape.Moved(normal * depth);
                        sides |= Classify(normal);
                        pushed = true;
                    }
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        if ((sides & CollisionSides.Below) == 0 && motion.Y <= 0f && TouchesGround(shape.Moved(new Vector3(0f, -GroundProbeDistance, 0f))))
        {
            sides |= CollisionSides.Below;
        }

        Transform.Position = start + moved;
        IsGrounded = (sides & CollisionSides.Below) != 0;
        return sides;
    }

    private static CollisionSides Classify(Vector3 normal) =>
        normal.Y >= GroundNormalY ? CollisionSides.Below
        : normal.Y <= -GroundNormalY ? CollisionSides.Above
        : CollisionSides.Sides;

    private bool TouchesGround(WorldShape probe)
    {
        foreach (var obstacle in Physics!.Obstacles(this))
        {
            if (probe.Penetration(obstacle.Shape, out var normal, out _) && normal.Y >= GroundNormalY)
            {
                return true;
            }
        }

        return false;
    }
}
