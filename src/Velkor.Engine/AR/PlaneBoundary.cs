using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>The geometry of plane boundaries: the explored area of a surface, and points inside a polygon.</summary>
internal static class PlaneBoundary
{
    private const int CircleSegments = 24;

    /// <summary>
    /// The part of a rectangle of <paramref name="size"/> (centred on the origin) within <paramref name="radius"/> of
    /// the centre: a circle clipped to the rectangle, counter-clockwise. Once the circle covers the whole rectangle,
    /// the rectangle itself.
    /// </summary>
    public static Vector2[] Explored(Vector2 size, float radius)
    {
        var half = size / 2f;
        if (radius * radius >= half.LengthSquared())
        {
            return [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        }

        var polygon = new List<Vector2>(CircleSegments);
        for (int i = 0; i < CircleSegments; i++)
        {
            float angle = i * MathF.Tau / CircleSegments;
            polygon.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }

        polygon = Clip(polygon, p => p.X <= half.X, (a, b) => Cross(a, b, half.X, axis: 0));
        polygon = Clip(polygon, p => p.X >= -half.X, (a, b) => Cross(a, b, -half.X, axis: 0));
        polygon = Clip(polygon, p => p.Y <= half.Y, (a, b) => Cross(a, b, half.Y, axis: 1));
        polygon = Clip(polygon, p => p.Y >= -half.Y, (a, b) => Cross(a, b, -half.Y, axis: 1));
        return [.. polygon];
    }

    /// <summary>Whether <paramref name="point"/> lies inside or on the edge of the convex, counter-clockwise <paramref name="polygon"/>.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3)
        {
            return false;
        }

        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            float side = (b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X);
            if (side < -1e-6f)
            {
                return false;
            }
        }

        return true;
    }

    // One step of polygon clipping against a half-plane: keeps the inside corners and adds the crossings.
    private static List<Vector2> Clip(List<Vector2> polygon, Func<Vector2, bool> inside, Func<Vector2, Vector2, Vector2> crossing)
    {
        var kept = new List<Vector2>(polygon.Count + 2);
        for (int i = 0; i < polygon.Count; i++)
        {
            var current = polygon[i];
            var previous = polygon[(i + polygon.Count - 1) % polygon.Count];
            bool currentInside = inside(current);
            if (currentInside != inside(previous))
            {
                kept.Add(crossing(previous, current));
            }

            if (currentInside)
            {
                kept.Add(current);
            }
        }

        return kept;
    }

    private static Vector2 Cross(Vector2 a, Vector2 b, float at, int axis)
    {
        float from = axis == 0 ? a.X : a.Y;
        float to = axis == 0 ? b.X : b.Y;
        return Vector2.Lerp(a, b, (at - from) / (to - from));
    }
}
