using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMesh = Velkor.Engine.Rendering.Mesh;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>Which side of a mesh's triangles, in the graphics library's terms, can never be seen from outside it.</summary>
internal enum HiddenSide
{
    /// <summary>The mesh is open or wound both ways: both sides are drawn.</summary>
    None,
    Front,
    Back,
}

/// <summary>
/// Finds the triangles' side that cannot be seen from outside a closed mesh, so the driver can drop those triangles
/// before rasterising (about half of them). Meshes may be wound either way, so only a mesh whose surface is closed
/// and wound one way throughout qualifies: vertices at the same place, to a hundredth of a millimetre, count as one
/// (a sphere's seam and poles), and triangles without area are left out. The answer is kept per mesh until the mesh
/// changes. Main thread.
/// </summary>
internal sealed class HiddenFaces
{
    private readonly ConditionalWeakTable<EngineMesh, Entry> _byMesh = [];

    public HiddenSide Of(EngineMesh mesh)
    {
        if (_byMesh.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            return entry.Side;
        }

        entry = new Entry(mesh.Version, Find(mesh.Vertices, mesh.Triangles));
        _byMesh.AddOrUpdate(mesh, entry);
        return entry.Side;
    }

    /// <summary>
    /// The hidden side of the triangles over <paramref name="vertices"/> (in the engine's space) once drawn in the
    /// library's space, whose z axis is mirrored.
    /// </summary>
    internal static HiddenSide Find(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var places = new Dictionary<(long, long, long), int>();
        var welded = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var place = Place(vertices[i]);
            if (!places.TryGetValue(place, out welded[i]))
            {
                welded[i] = places.Count;
                places[place] = welded[i];
            }
        }

        // Closed and wound one way: every edge is walked once each way.
        var edges = new Dictionary<(int From, int To), int>();
        float volume = 0f;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = welded[triangles[t]], b = welded[triangles[t + 1]], c = welded[triangles[t + 2]];
            if (a == b || b == c || c == a)
            {
                continue;
            }

            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
            {
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }

            var (p, q, r) = (Mirrored(vertices[triangles[t]]), Mirrored(vertices[triangles[t + 1]]), Mirrored(vertices[triangles[t + 2]]));
            volume += Vector3.Dot(p, Vector3.Cross(q, r));
        }

        if (edges.Count == 0)
        {
            return HiddenSide.None;
        }

        foreach (var ((from, to), count) in edges)
        {
            if (count != 1 || edges.GetValueOrDefault((to, from)) != 1)
            {
                return HiddenSide.None;
            }
        }

        // A positive volume: the triangles turn counter-clockwise seen from outside, the library's front.
        return volume > 0f ? HiddenSide.Back : volume < 0f ? HiddenSide.Front : HiddenSide.None;
    }

    // A sphere's seam is built from sines of 0 and 2π, which are not exactly equal.
    private static (long, long, long) Place(Vector3 v) => ((long)MathF.Round(v.X * 1e5f), (long)MathF.Round(v.Y * 1e5f), (long)MathF.Round(v.Z * 1e5f));

    private static Vector3 Mirrored(Vector3 engine) => RaylibConversions.ToRaylib(engine);

    private sealed record Entry(long Version, HiddenSide Side);
}
