/*
 * Builds box and sphere geometry by arithmetic, gathering positions, normals and UVs in parallel
 * lists, so one list position describes one vertex and the triangle indices refer to it. Both
 * shapes finish in a shared helper that fills a new mesh in the order its checks need. In both,
 * the cross product of a triangle's edges from its first corner to its second and third points
 * outward.
 */
using System.Numerics;
namespace Velkor.Engine.Rendering;

/// <summary>Simple meshes for scenes built in code, centred on their object's origin, with normals and UVs.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A box of <paramref name="size"/> with flat faces (four vertices per face, normals outward).</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var half = size / 2f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var normal in normals)
        {
            // Two axes across the face, chosen so that the corners run counter-clockwise seen from outside.
            var across = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var side = Vector3.Cross(normal, across);
            int first = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Multiplies per component: for size (2, 4, 6), the first corner of the +X face is
                // (1, -1, -1) * (1, 2, 3) = (1, -2, -3).
                vertices.Add((normal + side * a + across * b) * half);
                faceNormals.Add(normal);
                uvs.Add(new Vector2((a + 1f) / 2f, (b + 1f) / 2f));
            }

            // Splits the face along one diagonal, taking the corners in reverse of the order they
            // were added.
            triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }

        return Build(name, vertices, faceNormals, uvs, triangles);
    }

    /// <summary>A sphere of <paramref name="radius"/> with <paramref name="rings"/> bands and <paramref name="segments"/> slices.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 12, int segments = 16)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float polar = MathF.PI * ring / rings;
            // Runs one step past the last slice: that column repeats the first one's positions but
            // needs u = 1 instead of 0, or the texture would run backwards across the seam.
            for (int segment = 0; segment <= segments; segment++)
            {
                float azimuth = 2f * MathF.PI * segment / segments;
                var normal = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                vertices.Add(normal * radius);
                normals.Add(normal);
                uvs.Add(new Vector2((float)segment / segments, (float)ring / rings));
            }
        }

        int stride = segments + 1;
        for (int ring = 0; ring < rings; ring++)
        {
            for (int segment = 0; segment < segments; segment++)
            {
                // With 16 segments a row holds 17 vertices, so ring 1, segment 2 gives a = 19 and
                // b = 36, one row further from the +Y pole.
                int a = ring * stride + segment;
                int b = a + stride;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return Build(name, vertices, normals, uvs, triangles);
    }

    /// <summary>
    /// Vertices must go in first: the other setters check against their count, and changing that
    /// count clears normals, UVs and triangles.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([.. vertices]);
        mesh.SetNormals([.. normals]);
        mesh.SetUVs(0, [.. uvs]);
        mesh.SetTriangles([.. triangles]);
        return mesh;
    }
}
