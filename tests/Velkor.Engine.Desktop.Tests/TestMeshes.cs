/*
 * Builds flat grid meshes with any number of vertices, for tests that need a known shape.
 */
using System.Numerics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Desktop.Tests;

internal static class TestMeshes
{
    /// <summary>A flat square of <paramref name="size"/> facing the viewer at -z, as <paramref name="side"/> x <paramref name="side"/> vertices.</summary>
    public static Mesh Grid(int side, float size)
    {
        // The side has to be at least 2, because positions are divided by side - 1.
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
                // Two triangles per cell, wound alike so that both face -z. With side 2 they are
                // 0, 2, 1 and 1, 2, 3.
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
