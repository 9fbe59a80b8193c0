using System.Numerics;
using Service;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Sdk.Tests.Features.LipSync;

/// <summary>
/// A character with lip sync on a one-vertex head and teeth whose shapes have the given names, and jaw and tongue
/// bones; the lip-sync component is set up by <c>configure</c> before the character starts. With manual ticks the
/// applier's timer is stopped, so a test ticks it itself.
/// </summary>
internal sealed class FaceRig
{
    public FaceRig(string[] headShapes, string[]? teethShapes = null, Action<VelkorLipSync>? configure = null,
        bool bones = true, bool manualTicks = true)
    {
        Road = new ConversationScene();
        Npc = Road.AddCharacter("Ava", "ava", before: character =>
        {
            Head = Skinned(character, "Ava_Head", headShapes);
            Teeth = teethShapes is null ? null : Skinned(character, "Ava_Teeth", teethShapes);
            if (bones)
            {
                Jaw = Road.World.CreateObject("Jaw", character);
                Tongue = Road.World.CreateObject("Tongue", character);
            }

            LipSync = character.AddComponent<VelkorLipSync>();
            LipSync.jawBone = Jaw;
            LipSync.tongueBone = Tongue;
            configure?.Invoke(LipSync);
        });
        if (manualTicks)
        {
            LipSync.VelkorLipSyncApplicationBase?.StopAllRepeating();
        }
    }

    public ConversationScene Road { get; }

    public VelkorNPC Npc { get; }

    public VelkorLipSync LipSync { get; private set; } = null!;

    public SkinnedMeshRenderer Head { get; private set; } = null!;

    public SkinnedMeshRenderer? Teeth { get; private set; }

    public SceneObject? Jaw { get; private set; }

    public SceneObject? Tongue { get; private set; }

    public VelkorLipSyncApplicationBase Applier => LipSync.VelkorLipSyncApplicationBase!;

    public float HeadWeight(string shape) => Head.GetBlendShapeWeight(Head.GetBlendShapeIndex(shape));

    public float TeethWeight(string shape) => Teeth!.GetBlendShapeWeight(Teeth.GetBlendShapeIndex(shape));

    /// <summary>The bone's angle about its z axis in degrees, in (-180, 180].</summary>
    public static float ZAngle(SceneObject bone)
    {
        float z = bone.Transform.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>Shows <paramref name="frame"/> for one tick and one rendered frame of <paramref name="dt"/>.</summary>
    public void Show(Viseme frame, float dt = 0.005f)
    {
        Applier.ClearQueue();
        Applier.EnqueueQueue(new Queue<VisemesData>([new VisemesData { Visemes = frame }]));
        Npc.SetCharacterTalking(true);
        Applier.UpdateBlendShape();
        Road.Scene.Step(1, dt);
    }

    /// <summary>Gives the object lip sync with <paramref name="applier"/>, which the creation step then keeps.</summary>
    public static VelkorLipSync Assign(SceneObject character, VelkorLipSyncApplicationBase applier)
    {
        var lipSync = character.GetComponent<VelkorLipSync>() ?? character.AddComponent<VelkorLipSync>();
        lipSync.BlendshapeType = LipSyncBlendshapeType.None;
        lipSync.VelkorLipSyncApplicationBase = applier;
        return lipSync;
    }

    public static SkinnedMeshRenderer Skinned(SceneObject parent, string name, string[] shapes)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([Vector3.Zero]);
        foreach (var shape in shapes)
        {
            mesh.AddBlendShape(shape, [Vector3.UnitY]);
        }

        var renderer = parent.World.CreateObject(name, parent).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }
}
