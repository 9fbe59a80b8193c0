using System.Numerics;
using Service;
using Velkor.Engine.Rendering;

namespace Velkor.Demo.Scene;

/// <summary>
/// The named face shapes of a character. Heads carry the 52 ARKit shapes (eyeBlinkLeft and eyeBlinkRight are the
/// eyelid pair); a Reallusion head carries its extended mouth visemes first. The lower lip (the rig's teeth mesh)
/// carries the two ARKit jaw shapes, then the 15 visemes from <see cref="TeethFirstViseme"/>. Mouth shapes move the
/// lower front of the head, eye and brow shapes the upper front; the lip's shapes drop it as the mouth opens.
/// </summary>
internal static class FaceShapes
{
    /// <summary>The index of the first viseme shape on the teeth mesh.</summary>
    public const int TeethFirstViseme = 2;

    public const string ReallusionHeadName = "CC_Base_Body";

    // The face-shape frames also carry the head's roll, pitch and yaw, which are no shapes.
    public static readonly IReadOnlyList<string> ARKitHeadShapeNames = ARKitBlendShapes.Names
        .Where(name => !name.StartsWith("Head", StringComparison.Ordinal))
        .Select(LowerFirst)
        .ToArray();

    public static readonly IReadOnlyList<string> ReallusionMouthShapeNames =
    [
        "V_Explosive", "V_Dental_Lip", "V_Tight_O", "V_Lip_Open", "Mouth_Drop_Lower", "Mouth_Drop_Upper", "Mouth_Shrug_Lower",
        "Mouth_Shrug_Upper",
    ];

    public static readonly IReadOnlyList<string> TeethShapeNames =
        ["jawOpen", "jawForward", .. Viseme.Names.Select(name => "viseme_" + name)];

    // How far each viseme opens the mouth, as a share of the jaw-open drop.
    private static readonly Dictionary<string, float> s_visemeOpening = new()
    {
        ["viseme_Aa"] = 1f, ["viseme_Oh"] = 0.8f, ["viseme_E"] = 0.6f, ["viseme_Ih"] = 0.5f, ["viseme_Ou"] = 0.4f,
        ["viseme_Kk"] = 0.4f, ["viseme_Rr"] = 0.3f, ["viseme_Ch"] = 0.3f, ["viseme_Dd"] = 0.3f, ["viseme_Nn"] = 0.25f,
        ["viseme_Ss"] = 0.2f, ["viseme_Th"] = 0.2f, ["viseme_Ff"] = 0.1f,
    };

    // The lower lip's drop at jaw-open weight 1, in metres.
    private const float LipDrop = 0.015f;

    /// <summary>The head mesh's object name: the Reallusion body mesh name, or "{character}_Head".</summary>
    public static string HeadName(string character, FaceRig rig) => rig == FaceRig.Reallusion ? ReallusionHeadName : character + "_Head";

    public static IEnumerable<string> HeadShapeNames(FaceRig rig) =>
        rig == FaceRig.Reallusion ? ReallusionMouthShapeNames.Concat(ARKitHeadShapeNames) : ARKitHeadShapeNames;

    public static void AddHeadShapes(Mesh head, float radius, FaceRig rig)
    {
        foreach (var name in HeadShapeNames(rig))
        {
            head.AddBlendShape(name, HeadOffsets(head, radius, name));
        }
    }

    /// <summary>The lower lip's shapes: each moves the whole lip, down as the mouth opens (and forward for jawForward).</summary>
    public static void AddTeethShapes(Mesh lip)
    {
        foreach (var name in TeethShapeNames)
        {
            var offset = name switch
            {
                "jawOpen" => new Vector3(0f, -LipDrop, -0.004f),
                "jawForward" => new Vector3(0f, -0.6f * LipDrop, 0.006f),
                _ => new Vector3(0f, -LipDrop * s_visemeOpening.GetValueOrDefault(name), 0f),
            };
            lip.AddBlendShape(name, Enumerable.Repeat(offset, lip.VertexCount).ToArray());
        }
    }

    private static Vector3[] HeadOffsets(Mesh mesh, float size, string shapeName)
    {
        if (Eyelids.IsEyelid(shapeName))
        {
            return Eyelids.Offsets(mesh, shapeName);
        }

        var lower = shapeName.Contains("jaw", StringComparison.OrdinalIgnoreCase) ||
                    shapeName.Contains("mouth", StringComparison.OrdinalIgnoreCase) ||
                    shapeName.StartsWith("V_", StringComparison.Ordinal) ||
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
