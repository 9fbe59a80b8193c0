/*
 * Holds an immutable world-space box or capsule and answers ray and overlap queries on it. Shapes
 * are made through Box and Capsule, and the constructor works out the bounds that serve as a cheap
 * first test. Raycast picks the routine for its own kind, while Penetration picks one for the pair
 * of kinds. Capsule tests reduce to closest points compared with a radius, and two boxes are
 * compared along separating axes. Normals from the pair tests point from the second shape towards
 * the first.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Physics;

/// <summary>
/// A collider's shape placed in the world: an oriented box, or a capsule (a segment swept by a radius; a sphere is a
/// capsule whose segment is a point). All queries between shapes go through here.
/// </summary>
internal readonly struct WorldShape
{
    /// <summary>
    /// Fixed number of refinement rounds in CapsuleBox. The closest points are an approximation
    /// whose accuracy depends on this count.
    /// </summary>
    private const int ClosestPointIterations = 6;

    private WorldShape(bool isBox, Vector3 center, Quaternion rotation, Vector3 halfExtents, Vector3 a, Vector3 b, float radius)
    {
        IsBox = isBox;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
        A = a;
        B = b;
        Radius = radius;
        // A box is bounded at the origin, then rotated, then moved; with row vectors the left
        // matrix applies first, so the order matters. A capsule's bounds are its end points grown
        // by the radius: ends (0, 0, 0) and (0, 2, 0) with radius 0.5 span (-0.5, -0.5, -0.5) to
        // (0.5, 2.5, 0.5).
        Bounds = isBox
            ? new Bounds(Vector3.Zero, halfExtents).Transformed(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center))
            : Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
    }

    /// <summary>
    /// Decides which properties carry meaning: Rotation and HalfExtents for a box, A, B and Radius
    /// for a capsule. The others hold neutral values.
    /// </summary>
    public bool IsBox { get; }

    public Vector3 Center { get; }

    public Quaternion Rotation { get; }

    public Vector3 HalfExtents { get; }

    public Vector3 A { get; }

    public Vector3 B { get; }

    public float Radius { get; }

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public Bounds Bounds { get; }

    /// <summary>
    /// Negative half extents, as a mirrored scale can give, are made positive, because the clamps
    /// to -h and h further down need a lower limit that does not exceed the upper.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new(true, center, rotation, Vector3.Abs(halfExtents), default, default, 0f);

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(false, (a + b) * 0.5f, Quaternion.Identity, default, a, b, MathF.Abs(radius));

    /// <summary>
    /// Goes through the factories so that Bounds is worked out again for the new place.
    /// </summary>
    public WorldShape Moved(Vector3 offset) => IsBox
        ? Box(Center + offset, Rotation, HalfExtents)
        : Capsule(A + offset, B + offset, Radius);

    /// <summary>The distance along a ray (unit direction) to where it enters the shape; none when it starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        return IsBox
            ? RaycastBox(origin, direction, maxDistance, out distance, out normal)
            : RaycastCapsule(origin, direction, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Whether this shape overlaps <paramref name="other"/>; if so, the unit <paramref name="normal"/> along which this
    /// shape must move by <paramref name="depth"/> to only touch it.
    /// </summary>
    public bool Penetration(in WorldShape other, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        // Normal and depth are meaningful only when the result is true; the pair tests may leave
        // partial values in them on a miss.
        if (!Bounds.Intersects(other.Bounds))
        {
            return false;
        }

        if (!IsBox && !other.IsBox)
        {
            return CapsuleCapsule(this, other, out normal, out depth);
        }

        if (!IsBox)
        {
            return CapsuleBox(this, other, out normal, out depth);
        }

        if (!other.IsBox)
        {
            bool hit = CapsuleBox(other, this, out normal, out depth);
            // The call had the roles swapped, so its normal moves the capsule out of the box. Here
            // the box is the one to move, hence the opposite direction.
            normal = -normal;
            return hit;
        }

        return BoxBox(this, other, out normal, out depth);
    }

    private bool RaycastBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // For a unit quaternion the conjugate is the inverse. In the box's own frame it is
        // axis-aligned around the origin, and since rotation keeps lengths, the distance found
        // there holds in the world too.
        var toLocal = Quaternion.Conjugate(Rotation);
        var localOrigin = Vector3.Transform(origin - Center, toLocal);
        var localDirection = Vector3.Transform(direction, toLocal);
        var local = new Bounds(Vector3.Zero, HalfExtents);
        normal = default;
        if (local.Contains(localOrigin) || !local.IntersectRay(localOrigin, localDirection, maxDistance, out distance))
        {
            distance = 0f;
            return false;
        }

        // The face entered is the one whose coordinate is at its limit at the hit point.
        var point = localOrigin + localDirection * distance;
        // A flat side (zero extent) is always at its limit, on the side the ray comes from.
        var scaled = new Vector3(
            HalfExtents.X > 0f ? point.X / HalfExtents.X : -MathF.Sign(localDirection.X),
            HalfExtents.Y > 0f ? point.Y / HalfExtents.Y : -MathF.Sign(localDirection.Y),
            HalfExtents.Z > 0f ? point.Z / HalfExtents.Z : -MathF.Sign(localDirection.Z));
        // Dividing by the half extents makes the sides comparable. With half extents (4, 1, 1) and
        // hit point (2, 1, 0), X is the largest raw coordinate, but the scaled values (0.5, 1, 0)
        // rightly choose the Y face. On an edge or corner, X wins over Y and Y over Z.
        var abs = Vector3.Abs(scaled);
        var localNormal = abs.X >= abs.Y && abs.X >= abs.Z ? new Vector3(MathF.Sign(scaled.X), 0f, 0f)
            : abs.Y >= abs.Z ? new Vector3(0f, MathF.Sign(scaled.Y), 0f)
            : new Vector3(0f, 0f, MathF.Sign(scaled.Z));
        normal = Vector3.Transform(localNormal, Rotation);
        return true;
    }

    private bool RaycastCapsule(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        float r2 = Radius * Radius;
        // A start inside or exactly on the surface gives no hit.
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(A, B, origin)) <= r2)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        var axis = B - A;
        float axisLengthSq = axis.LengthSquared();
        if (axisLengthSq > 1e-12f)
        {
            // The side of the cylinder, in coordinates along and across its axis.
            var oa = origin - A;
            float bard = Vector3.Dot(axis, direction);
            float baoa = Vector3.Dot(axis, oa);
            // Terms of a quadratic in the ray distance, multiplied by the squared axis length so
            // the axis need not be normalized. qa falls to zero when the ray runs parallel to the
            // axis, and then only the end spheres can be entered. For ends (0, 0, 0) and (0, 2,
            // 0), radius 0.5 and a ray from (-3, 1, 0) along +X: qa = 4, qb = -12, qc = 35, h = 4,
            // so t = 2.5.
            float qa = axisLengthSq - bard * bard;
            float qb = axisLengthSq * Vector3.Dot(direction, oa) - baoa * bard;
            float qc = axisLengthSq * oa.LengthSquared() - baoa * baoa - r2 * axisLengthSq;
            float h = qb * qb - qa * qc;
            if (qa > 1e-12f && h >= 0f)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                float along = baoa + t * bard;
                // The position along the axis is also scaled: 0 at A and axisLengthSq at B. Beyond
                // these limits the endless cylinder was met where the capsule has no side.
                if (t >= 0f && along > 0f && along < axisLengthSq)
                {
                    best = t;
                }
            }
        }

        // The end spheres are tried only without a side hit. They lie within the endless cylinder,
        // so a ray cannot reach a cap before a valid side hit.
        if (float.IsPositiveInfinity(best))
        {
            best = MathF.Min(RaySphere(origin, direction, A, r2), RaySphere(origin, direction, B, r2));
        }

        if (!(best <= maxDistance))
        {
            return false;
        }

        distance = best;
        var point = origin + direction * best;
        var fromAxis = point - ClosestOnSegment(A, B, point);
        // With a zero radius the hit point lies on the axis itself and gives no outward direction,
        // so the normal faces back along the ray.
        normal = fromAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(fromAxis) : -direction;
        return true;
    }

    /// <summary>
    /// Needs a unit direction, which makes the leading factor of the quadratic 1. From (-3, 0, 0)
    /// along +X to a unit sphere at the origin: b = -3, c = 8, h = 1, t = 2. A start inside makes t
    /// negative and yields infinity, so the caller's minimum prefers the other sphere.
    /// </summary>
    private static float RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radiusSq)
    {
        var oc = origin - center;
        float b = Vector3.Dot(oc, direction);
        float c = oc.LengthSquared() - radiusSq;
        float h = b * b - c;
        if (h < 0f)
        {
            return float.PositiveInfinity;
        }

        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : float.PositiveInfinity;
    }

    private static bool CapsuleCapsule(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        ClosestBetweenSegments(a.A, a.B, b.A, b.B, out var onA, out var onB);
        return FromClosestPoints(onA, onB, a.Radius + b.Radius, out normal, out depth);
    }

    private static bool CapsuleBox(in WorldShape capsule, in WorldShape box, out Vector3 normal, out float depth)
    {
        var toLocal = Quaternion.Conjugate(box.Rotation);
        var a = Vector3.Transform(capsule.A - box.Center, toLocal);
        var b = Vector3.Transform(capsule.B - box.Center, toLocal);
        var h = box.HalfExtents;

        // Alternate projections between the segment and the box converge on their closest points.
        var onSegment = (a + b) * 0.5f;
        var onBox = Vector3.Clamp(onSegment, -h, h);
        for (int i = 0; i < ClosestPointIterations; i++)
        {
            onSegment = ClosestOnSegment(a, b, onBox);
            onBox = Vector3.Clamp(onSegment, -h, h);
        }

        Vector3 localNormal;
        var gap = onSegment - onBox;
        float distance = gap.Length();
        if (distance > 1e-6f)
        {
            // Negative when the gap is wider than the radius, which the final test turns into no
            // overlap.
            depth = capsule.Radius - distance;
            localNormal = gap / distance;
        }
        else
        {
            // The segment reaches inside the box: leave through the nearest face.
            var room = h - Vector3.Abs(onSegment);
            // The nearest face is the one with the least room, and the radius must clear it too.
            // For half extents of 1, a point at (0.2, 0.9, 0) and radius 0.5, the room is (0.8,
            // 0.1, 1), so the push is 0.6 along +Y.
            if (room.X <= room.Y && room.X <= room.Z)
            {
                localNormal = new Vector3(onSegment.X >= 0f ? 1f : -1f, 0f, 0f);
                depth = room.X + capsule.Radius;
            }
            else if (room.Y <= room.Z)
            {
                localNormal = new Vector3(0f, onSegment.Y >= 0f ? 1f : -1f, 0f);
                depth = room.Y + capsule.Radius;
            }
            else
            {
                localNormal = new Vector3(0f, 0f, onSegment.Z >= 0f ? 1f : -1f);
                depth = room.Z + capsule.Radius;
            }
        }

        normal = Vector3.Transform(localNormal, box.Rotation);
        return depth >= 0f;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        Span<Vector3> axesA = [Axis(Vector3.UnitX, a.Rotation), Axis(Vector3.UnitY, a.Rotation), Axis(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Axis(Vector3.UnitX, b.Rotation), Axis(Vector3.UnitY, b.Rotation), Axis(Vector3.UnitZ, b.Rotation)];
        var offset = a.Center - b.Center;
        depth = float.PositiveInfinity;
        normal = Vector3.UnitY;
        // The candidate axes are three face normals of each box and the nine cross products of
        // their edges. Two boxes are apart exactly when a gap shows on one of these, so a single
        // gap ends the test.
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis = i < 3 ? axesA[i] : i < 6 ? axesB[i - 3] : Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
            float lengthSq = axis.LengthSquared();
            // Nearly parallel edges give a cross product close to zero that cannot be normalized;
            // the face axes cover that case.
            if (lengthSq < 1e-8f)
            {
                continue;
            }

            axis /= MathF.Sqrt(lengthSq);
            float reach = Reach(axesA, a.HalfExtents, axis) + Reach(axesB, b.HalfExtents, axis);
            float separation = Vector3.Dot(offset, axis);
            float overlap = reach - MathF.Abs(separation);
            if (overlap < 0f)
            {
                return false;
            }

            // Edge axes only win clearly, so resting boxes are pushed out along a face.
            float ranked = i < 6 ? overlap : overlap * 1.05f + 1e-4f;
            // A face overlap of 0.1 beats an edge overlap of 0.096, which ranks as 0.1009, but
            // loses to an edge overlap of 0.09, which ranks as 0.0946. On a tie the earlier axis
            // stays.
            if (ranked < depth)
            {
                depth = ranked;
                normal = separation >= 0f ? axis : -axis;
            }
        }

        // Until here depth held a ranking value that may be inflated for an edge axis, so the true
        // overlap is measured again along the chosen normal.
        depth = PenetrationAlong(axesA, a.HalfExtents, axesB, b.HalfExtents, offset, normal);
        return true;
    }

    private static Vector3 Axis(Vector3 unit, Quaternion rotation) => Vector3.Transform(unit, rotation);

    private static float PenetrationAlong(ReadOnlySpan<Vector3> axesA, Vector3 halfA, ReadOnlySpan<Vector3> axesB,
        Vector3 halfB, Vector3 offset, Vector3 normal) =>
        Reach(axesA, halfA, normal) + Reach(axesB, halfB, normal) - MathF.Abs(Vector3.Dot(offset, normal));

    /// <summary>
    /// Half the length of the box's shadow on a direction, which must be of unit length for the
    /// result to be a distance. A cube with half extents of 1 reaches 1 along a face normal and
    /// about 1.414 along the diagonal of a face.
    /// </summary>
    private static float Reach(ReadOnlySpan<Vector3> axes, Vector3 half, Vector3 along) =>
        MathF.Abs(Vector3.Dot(axes[0], along)) * half.X + MathF.Abs(Vector3.Dot(axes[1], along)) * half.Y +
        MathF.Abs(Vector3.Dot(axes[2], along)) * half.Z;

    private static bool FromClosestPoints(Vector3 onMoving, Vector3 onOther, float radii, out Vector3 normal, out float depth)
    {
        var gap = onMoving - onOther;
        float distance = gap.Length();
        depth = radii - distance;
        // Coinciding points give no direction, so up is used; the depth is then the full sum of
        // the radii.
        normal = distance > 1e-6f ? gap / distance : Vector3.UnitY;
        return depth >= 0f;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var ab = b - a;
        float lengthSq = ab.LengthSquared();
        if (lengthSq < 1e-12f)
        {
            return a;
        }

        // Clamping keeps the point between the ends. For a segment from 0 to 4 on X and a point at
        // X = 6, the raw value is 24 / 16 = 1.5, so the end at 4 is returned.
        float t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Finds the fractions s on the first segment and t on the second, both within 0 to 1, where
    /// the two come closest. Segments of almost no length are treated as points first, because the
    /// general case divides by both squared lengths.
    /// </summary>
    private static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                // The denominator vanishes for parallel segments. Any s then serves as a start, so
                // 0 is taken and t is derived from it.
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its range it is fixed at that end, and s must be solved again for
                // that end point; keeping the old s could miss the closest point.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
