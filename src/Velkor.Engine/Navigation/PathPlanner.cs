using System.Numerics;
using Velkor.Engine.Physics;

namespace Velkor.Engine.Navigation;

/// <summary>
/// Routes on the ground plane around static box colliders: each box that stands in the agent's height band blocks
/// its world-space footprint grown by the agent's radius. The route is the shortest way through the corners of
/// those footprints (a visibility graph), or the straight line when nothing is in the way.
/// </summary>
internal static class PathPlanner
{
    // Corners sit this far outside the grown footprint, so legs along an edge do not count as crossing it.
    private const float CornerMargin = 0.05f;

    public static void Plan(IReadOnlyList<Collider> colliders, NavMeshAgent agent, Vector3 start, Vector3 goal, List<Vector3> route)
    {
        var from = Flat(start);
        var to = Flat(goal);
        // A footprint the agent starts in or walks into cannot be gone around; it is left out rather than blocking all.
        var blocks = Blocks(colliders, agent, start.Y);
        blocks.RemoveAll(block => block.ContainsStrictly(from) || block.ContainsStrictly(to));
        if (IsClear(from, to, blocks))
        {
            route.Add(goal);
            return;
        }

        var nodes = new List<Vector2> { from, to };
        foreach (var block in blocks)
        {
            var low = block.Min - new Vector2(CornerMargin);
            var high = block.Max + new Vector2(CornerMargin);
            foreach (var corner in new[] { low, new Vector2(high.X, low.Y), high, new Vector2(low.X, high.Y) })
            {
                if (!blocks.Any(b => b.ContainsStrictly(corner)))
                {
                    nodes.Add(corner);
                }
            }
        }

        var previous = ShortestPaths(nodes, blocks);
        if (previous[1] < 0)
        {
            route.Add(goal);
            return;
        }

        var reversed = new List<int>();
        for (int node = 1; node != 0; node = previous[node])
        {
            reversed.Add(node);
        }

        for (int i = reversed.Count - 1; i >= 0; i--)
        {
            var point = nodes[reversed[i]];
            route.Add(reversed[i] == 1 ? goal : new Vector3(point.X, start.Y, point.Y));
        }
    }

    /// <summary>Dijkstra from node 0 over the legs that cross no footprint; the previous node of each, -1 when unreached.</summary>
    private static int[] ShortestPaths(List<Vector2> nodes, List<Rect> blocks)
    {
        int count = nodes.Count;
        var distance = Enumerable.Repeat(float.PositiveInfinity, count).ToArray();
        var previous = Enumerable.Repeat(-1, count).ToArray();
        var done = new bool[count];
        distance[0] = 0f;
        for (int round = 0; round < count; round++)
        {
            int current = -1;
            for (int i = 0; i < count; i++)
            {
                if (!done[i] && (current < 0 || distance[i] < distance[current]))
                {
                    current = i;
                }
            }

            if (current < 0 || float.IsPositiveInfinity(distance[current]) || current == 1)
            {
                break;
            }

            done[current] = true;
            for (int next = 0; next < count; next++)
            {
                if (done[next] || !IsClear(nodes[current], nodes[next], blocks))
                {
                    continue;
                }

                float through = distance[current] + Vector2.Distance(nodes[current], nodes[next]);
                if (through < distance[next])
                {
                    distance[next] = through;
                    previous[next] = current;
                }
            }
        }

        return previous;
    }

    private static List<Rect> Blocks(IReadOnlyList<Collider> colliders, NavMeshAgent agent, float footY)
    {
        var blocks = new List<Rect>();
        foreach (var collider in colliders)
        {
            if (collider is not BoxCollider || collider.IsTrigger || agent.IsOwn(collider) ||
                collider.AttachedRigidbody is { IsKinematic: false })
            {
                continue;
            }

            var bounds = collider.Bounds;
            if (bounds.Max.Y <= footY + NavMeshAgent.StepHeight || bounds.Min.Y >= footY + agent.Height)
            {
                continue;
            }

            var grow = new Vector2(agent.Radius);
            blocks.Add(new Rect(new Vector2(bounds.Min.X, bounds.Min.Z) - grow, new Vector2(bounds.Max.X, bounds.Max.Z) + grow));
        }

        return blocks;
    }

    private static bool IsClear(Vector2 from, Vector2 to, List<Rect> blocks)
    {
        foreach (var block in blocks)
        {
            if (block.Crosses(from, to))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2 Flat(Vector3 value) => new(value.X, value.Z);

    private readonly record struct Rect(Vector2 Min, Vector2 Max)
    {
        public bool ContainsStrictly(Vector2 point) =>
            point.X > Min.X && point.X < Max.X && point.Y > Min.Y && point.Y < Max.Y;

        /// <summary>Whether the segment passes through the inside (touching the edge does not count).</summary>
        public bool Crosses(Vector2 from, Vector2 to)
        {
            var delta = to - from;
            float enter = 0f, exit = 1f;
            for (int axis = 0; axis < 2; axis++)
            {
                float origin = axis == 0 ? from.X : from.Y;
                float step = axis == 0 ? delta.X : delta.Y;
                float min = axis == 0 ? Min.X : Min.Y;
                float max = axis == 0 ? Max.X : Max.Y;
                if (MathF.Abs(step) < 1e-9f)
                {
                    if (origin <= min || origin >= max)
                    {
                        return false;
                    }

                    continue;
                }

                float t1 = (min - origin) / step, t2 = (max - origin) / step;
                enter = MathF.Max(enter, MathF.Min(t1, t2));
                exit = MathF.Min(exit, MathF.Max(t1, t2));
            }

            return exit - enter > 1e-6f;
        }
    }
}
