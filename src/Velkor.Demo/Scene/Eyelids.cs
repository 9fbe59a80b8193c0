using System.Numerics;
using Velkor.Engine.Rendering;

namespace Velkor.Demo.Scene;

/// <summary>
/// The eyelid shapes of the demo heads: at full weight the skin over each eye comes forward past the eyeball, so a
/// blink visibly closes the eye.
/// </summary>
internal static class Eyelids
{
    public const string Left = "eyeBlinkLeft";
    public const string Right = "eyeBlinkRight";

    // How far in front of the eyeball the closed lid reaches, and how far round the eye it takes the skin along.
    private const float LidClearance = 0.02f;
    private const float LidReach = 0.035f;

    public static bool IsEyelid(string shapeName) => shapeName is Left or Right;

    /// <summary>The offsets of one eyelid shape on a head mesh centred at <see cref="HumanoidRig.HeadCentre"/>.</summary>
    public static Vector3[] Offsets(Mesh head, string shapeName)
    {
        var eye = (shapeName == Left ? HumanoidRig.LeftEyeCentre : HumanoidRig.RightEyeCentre) - HumanoidRig.HeadCentre;
        float lidFront = eye.Z + HumanoidRig.EyeballRadius + LidClearance;
        var vertices = head.Vertices;
        var normals = head.Normals;
        var offsets = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            float aside = new Vector2(v.X - eye.X, v.Y - eye.Y).Length();
            if (v.Z <= 0f || aside >= LidReach)
            {
                continue;
            }

            // Over the eye's middle the lid comes furthest forward; at the edge of its reach it lies on the skin.
            float forward = MathF.Max(0f, lidFront - v.Z) * (1f - aside / LidReach);
            offsets[i] = new Vector3(0f, 0f, forward);
        }

        return offsets;
    }
}
