using System.Numerics;
using Service;
using Velkor.Engine.Rendering;

namespace Velkor.Demo.Scene;

/// <summary>
/// The named face shapes of a character: the 52 ARKit shapes on the head (eyeBlinkLeft and eyeBlinkRight are the
/// eyelid pair), and on the teeth the two ARKit jaw shapes followed by the 15 visemes from <see cref="TeethFirstViseme"/>.
/// The offsets are rough but visible: mouth shapes move the lower front of the head, eye and brow shapes the upper front.
/// </summary>
internal static class FaceShapes
{
    /// <summary>The index of the first viseme shape on the teeth mesh.</summary>
    public const int TeethFirstViseme = 2;

    // The face-shape frames also carry the head's roll, pitch and yaw, which are no shapes.
    public static readonly IReadOnlyList<string> HeadShapeNames = ARKitBlendShapes.Names
        .Where(name => !name.StartsWith("Head", StringComparison.Ordinal))
        .Select(LowerFirst)
        .ToArray();

    public static readonly IReadOnlyList<string> TeethShapeNames =
        ["jawOpen", "jawForward", .. Viseme.Names.Select(name => "viseme_" + name)];

    public static void AddHeadShapes(Mesh head, float radius)
    {
        foreach (var name in HeadShapeNames)
        {
            head.AddBlendShape(name, Offsets(head, radius, name));
        }
    }

    public static void AddTeethShapes(Mesh teeth, float height)
    {
        foreach (var name in TeethShapeNames)
        {
            teeth.AddBlendShape(name, Offsets(teeth, height, name));
        }
    }

    private static Vector3[] Offsets(Mesh mesh, float size, string shapeName)
    {
        if (Eyelids.IsEyelid(shapeName))
        {
            return Eyelids.Offsets(mesh, shapeName);
        }

        var lower = shapeName.Contains("jaw", StringComparison.OrdinalIgnoreCase) ||
                    shapeName.Contains("mouth", StringComparison.OrdinalIgnoreCase) ||
                    shapeName.StartsWith("viseme_", StringComparison.Ordinal) ||
                    shapeName.StartsWith("tongue", StringComparison.Ordinal);
        var upper = shapeName.StartsWith("eye", StringComparison.Ordinal) || shapeName.StartsWith("brow", StringComparison.Ordinal);
        // The character faces +z and its right is +x.
        float side = shapeName.EndsWith("Left", StringComparison.Ordinal) ? -1f : shapeName.EndsWith("Right", StringComparison.Ordinal) ? 1f : 0f;
        var vertices = mesh.Vertices;
        var offsets = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i] / size;
            bool front = v.Z > 0.3f;
            bool onSide = side == 0f || v.X * side > 0f;
            if (!front || !onSide)
            {
                continue;
            }

            if (lower && v.Y < -0.2f)
            {
                offsets[i] = new Vector3(0f, -0.25f * size * (-v.Y), 0.05f * size);
            }
            else if (upper && v.Y > 0.15f)
            {
                offsets[i] = new Vector3(0f, -0.12f * size * v.Y, 0f);
            }
            else if (!lower && !upper)
            {
                offsets[i] = v * (0.05f * size);
            }
        }

        return offsets;
    }

    private static string LowerFirst(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
