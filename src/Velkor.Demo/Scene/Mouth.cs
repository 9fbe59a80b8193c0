using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Rendering;

namespace Velkor.Demo.Scene;

/// <summary>
/// A visible mouth on a procedural head: an upper lip fixed to the head and a lower lip hung on the jaw bone, each with
/// a dark piece of the mouth's inside behind it, hidden at rest behind the lips; as the jaw opens the two pieces
/// part and fill the opening. The jaw turns the way the lip-sync appliers turn rig jaws, about its local z
/// axis with -90 degrees at rest and more negative values open; a socket turns that axis to the head's side, so the
/// lower lip drops. The lower lip is the rig's "teeth" mesh, whose jaw shapes open the mouth on rigs without bones.
/// </summary>
internal static class Mouth
{
    public const float JawRestDegrees = -90f;

    // Offsets from the head's centre; the face is at +z. The hinge sits deep inside the head at the mouth's height, so
    // a few degrees of jaw drop the lip by centimetres straight down, and the inside of the mouth comes into view.
    private static readonly Vector3 Hinge = new(0f, -0.05f, -0.06f);
    // The lips sit in the sphere's curve: their middles just proud of the skin, their ends inside it, so no edge of
    // them stands off the face when seen from the side.
    private static readonly Vector3 InsideAt = new(0f, -0.052f, 0.114f);
    private static readonly Vector3 InsideSize = new(0.054f, 0.024f, 0.004f);
    private static readonly Vector3 UpperLipAt = new(0f, -0.044f, 0.12f);
    private static readonly Vector3 LowerLipAt = new(0f, -0.058f, 0.12f);

    public static readonly Vector3 LowerLipSize = new(0.06f, 0.016f, 0.012f);

    /// <summary>Builds the mouth under the head bone; returns the jaw and tongue bones and the lower lip.</summary>
    public static (SceneObject Jaw, SkinnedMeshRenderer LowerLip, SceneObject Tongue) Build(SceneObject character, SceneObject headBone,
        Vector3 headCentre)
    {
        var world = character.World;
        HumanoidRig.Part(world, "UpperInside", headBone, headCentre + InsideAt, PrimitiveMeshes.Box("mouth", InsideSize), DemoPalette.MouthInside);
        HumanoidRig.Part(world, "UpperLip", headBone, headCentre + UpperLipAt, PrimitiveMeshes.Box("lip", new Vector3(0.06f, 0.01f, 0.012f)),
            DemoPalette.Lips);

        // Socket: its z axis points to the character's left, so turning the jaw the applier's way drops the lip.
        var socket = HumanoidRig.Bone(world, "JawSocket", headBone, headCentre + Hinge);
        socket.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        var jaw = HumanoidRig.Bone(world, "Jaw", socket, Vector3.Zero);
        jaw.Transform.LocalEulerAngles = new Vector3(0f, 0f, JawRestDegrees);
        // Undo the rest angle and the socket, so the jaw's parts are placed in the head's own axes.
        var rest = HumanoidRig.Bone(world, "JawRest", jaw, Vector3.Zero);
        rest.Transform.LocalEulerAngles = new Vector3(0f, 0f, -JawRestDegrees);
        var parts = HumanoidRig.Bone(world, "JawParts", rest, Vector3.Zero);
        parts.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        HumanoidRig.Part(world, "LowerInside", parts, InsideAt - Hinge - new Vector3(0f, 0f, 0.001f), PrimitiveMeshes.Box("mouth", InsideSize),
            DemoPalette.MouthInside);
        var lipMesh = PrimitiveMeshes.Box(character.Name + " lower lip", LowerLipSize);
        FaceShapes.AddTeethShapes(lipMesh);
        var lowerLip = HumanoidRig.SkinnedPart(world, character.Name + "_Teeth", parts, LowerLipAt - Hinge, lipMesh, DemoPalette.Lips);
        var tongue = HumanoidRig.Bone(world, "Tongue", parts, LowerLipAt - Hinge + new Vector3(0f, 0.01f, -0.02f));
        return (jaw, lowerLip, tongue);
    }
}
