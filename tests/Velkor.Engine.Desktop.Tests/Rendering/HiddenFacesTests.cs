/*
 * Checks which side of a mesh the renderer may treat as hidden, using shapes derived from a box
 * and a sphere. Each case name selects a vertex and index list, and the side found is compared by
 * name. A gap, a turned triangle or a doubled face must each give no hidden side.
 */
using System.Numerics;
using Velkor.Engine.Desktop.Rendering;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Desktop.Tests.Rendering;

public sealed class HiddenFacesTests
{
    // The side by name: the type is the renderer's own.
    public static TheoryData<string, string> Meshes => new()
    {
        { "box", nameof(HiddenSide.Front) },
        { "sphere", nameof(HiddenSide.Front) }, // its seam and poles close once welded
        { "box wound inwards", nameof(HiddenSide.Back) },
        { "box without its last triangle", nameof(HiddenSide.None) },
        { "box with one triangle turned", nameof(HiddenSide.None) },
        { "quad", nameof(HiddenSide.None) },
        { "box with a face twice", nameof(HiddenSide.None) },
        { "nothing", nameof(HiddenSide.None) },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_a_closed_mesh_wound_one_way_has_a_hidden_side(string name, string expected)
    {
        var box = PrimitiveMeshes.Box("box", Vector3.One);
        // Three indices make a triangle, so cutting three removes one and the first six form a
        // single face of two triangles. The plain box takes the default arm.
        var (vertices, triangles) = name switch
        {
            "sphere" => Of(PrimitiveMeshes.Sphere("sphere", 0.5f)),
            "box wound inwards" => (box.Vertices.ToArray(), Turned(box.Triangles.ToArray(), all: true)),
            "box without its last triangle" => (box.Vertices.ToArray(), box.Triangles[..^3].ToArray()),
            "box with one triangle turned" => (box.Vertices.ToArray(), Turned(box.Triangles.ToArray(), all: false)),
            "quad" => (box.Vertices.ToArray(), box.Triangles[..6].ToArray()),
            "box with a face twice" => (box.Vertices.ToArray(), [.. box.Triangles, .. box.Triangles[..6]]),
            "nothing" => ([], []),
            _ => Of(box),
        };

        Assert.Equal(expected, HiddenFaces.Find(vertices, triangles).ToString());
    }

    private static (Vector3[], int[]) Of(Mesh mesh) => (mesh.Vertices.ToArray(), mesh.Triangles.ToArray());

    /// <summary>
    /// Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1. Without the all
    /// flag only the first triangle is turned. The array is changed in place, so callers pass a
    /// copy.
    /// </summary>
    private static int[] Turned(int[] triangles, bool all)
    {
        for (int t = 0; t < (all ? triangles.Length : 3); t += 3)
        {
            (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        }

        return triangles;
    }
}
