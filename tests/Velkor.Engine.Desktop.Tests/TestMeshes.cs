using System.Numerics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Desktop.Tests;

internal static class TestMeshes
{
    /// <summary>A cube of side <paramref name="size"/> around the origin: four vertices per face, with normals and UVs.</summary>
    public static Mesh Cube(float size)
    {
        var half = size / 2f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var normal in normals)
        {
            var u = MathF.Abs(normal.Y) > 0 ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var first = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((normal + u * a + v * b) * half);
                faceNormals.Add(normal);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }

            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        var mesh = new Mesh("cube");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(faceNormals.ToArray());
        mesh.SetUVs(0, uvs.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    /// <summary>A flat square of <paramref name="size"/> facing the viewer at -z, as <paramref name="side"/> x <paramref name="side"/> vertices.</summary>
    public static Mesh Grid(int side, float size)
    {
        var vertices = new Vector3[side * side];
        for (var r = 0; r < side; r++)
        {
            for (var c = 0; c < side; c++)
            {
                vertices[r * side + c] = new Vector3((c / (side - 1f) - 0.5f) * size, (r / (side - 1f) - 0.5f) * size, 0f);
            }
        }

        var triangles = new List<int>();
        for (var r = 0; r + 1 < side; r++)
        {
            for (var c = 0; c + 1 < side; c++)
            {
                var i = r * side + c;
                triangles.AddRange([i, i + side, i + 1, i + 1, i + side, i + side + 1]);
            }
        }

        var mesh = new Mesh("grid");
        mesh.SetVertices(vertices);
        mesh.SetNormals(Enumerable.Repeat(-Vector3.UnitZ, vertices.Length).ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }
}
