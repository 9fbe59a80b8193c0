using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Rendering;

namespace Velkor.Demo.Scene;


/// <summary>
/// A humanoid made of simple meshes under one character object (feet at its origin, facing +z): hips, spine, chest,
/// neck and head bones with arms and legs, a head mesh with the face shapes of its rig, eyes, and a mouth (see
/// <see cref="Mouth"/>). The bones are registered with the animator for the look-at pass.
/// </summary>
internal sealed class HumanoidRig
{
    public const string HipsPath = "Hips";
    public const string SpinePath = "Hips/Spine";
    public const string ChestPath = "Hips/Spine/Chest";
    public const string NeckPath = "Hips/Spine/Chest/Neck";
    public const string HeadPath = "Hips/Spine/Chest/Neck/Head";
    public const string LeftArmPath = "Hips/Spine/Chest/LeftArm";
    public const string RightArmPath = "Hips/Spine/Chest/RightArm";
    public const string LeftLegPath = "Hips/LeftLeg";
    public const string RightLegPath = "Hips/RightLeg";

    public const float HeadRadius = 0.13f;
    public const float ArmLength = 0.6f;
    public const float ArmThickness = 0.09f;
    public const float Height = 1.75f;

    public static readonly Vector3 HipsRest = new(0f, 0.9f, 0f);

    /// <summary>Where the eyeballs' centres sit on the head bone (set into the head, only their fronts showing), and their radius.</summary>
    public static readonly Vector3 LeftEyeCentre = new(-0.045f, HeadRadius + 0.03f, HeadRadius * 0.84f);
    public static readonly Vector3 RightEyeCentre = new(0.045f, HeadRadius + 0.03f, HeadRadius * 0.84f);
    public const float EyeballRadius = 0.022f;

    /// <summary>Where the head sphere's centre sits on the head bone.</summary>
    public static readonly Vector3 HeadCentre = new(0f, HeadRadius, 0f);

    private HumanoidRig(SkinnedMeshRenderer head, SkinnedMeshRenderer teeth, SceneObject jaw, SceneObject tongue, MeshRenderer[] shirt,
        Transform rightHand)
    {
        Shirt = shirt;
        RightHand = rightHand;
        Head = head;
        Teeth = teeth;
        Jaw = jaw;
        Tongue = tongue;
    }

    /// <summary>The parts in the shirt's colour: torso and arms.</summary>
    public IReadOnlyList<MeshRenderer> Shirt { get; }

    /// <summary>The head mesh with the face shapes of its rig.</summary>
    public SkinnedMeshRenderer Head { get; }

    /// <summary>The lower lip, named "{name}_Teeth", with the jaw shapes and the 15 visemes.</summary>
    public SkinnedMeshRenderer Teeth { get; }

    public SceneObject Jaw { get; }

    public SceneObject Tongue { get; }

    /// <summary>The end of the right arm, which moves with it: where a carried thing is held.</summary>
    public Transform RightHand { get; }

    public static HumanoidRig Build(SceneObject character, Animator animator, Color shirt, FaceRig face)
    {
        var world = character.World;
        var hips = Bone(world, "Hips", character, HipsRest);
        var spine = Bone(world, "Spine", hips, new Vector3(0f, 0.1f, 0f));
        var chest = Bone(world, "Chest", spine, new Vector3(0f, 0.22f, 0f));
        var neck = Bone(world, "Neck", chest, new Vector3(0f, 0.25f, 0f));
        var headBone = Bone(world, "Head", neck, new Vector3(0f, 0.08f, 0f));
        Part(world, "NeckMesh", neck, new Vector3(0f, -0.01f, 0f), PrimitiveMeshes.Box("neck", new Vector3(0.09f, 0.16f, 0.09f)), DemoPalette.Skin);

        var torso = Part(world, "Torso", spine, new Vector3(0f, 0.18f, 0f), PrimitiveMeshes.Box("torso", new Vector3(0.38f, 0.5f, 0.22f)), shirt);
        Part(world, "Pelvis", hips, new Vector3(0f, -0.02f, 0f), PrimitiveMeshes.Box("pelvis", new Vector3(0.34f, 0.16f, 0.2f)), DemoPalette.Trousers);
        var leftArm = Limb(world, "LeftArm", chest, new Vector3(-0.23f, 0.2f, 0f), ArmLength, ArmThickness, shirt);
        var rightArm = Limb(world, "RightArm", chest, new Vector3(0.23f, 0.2f, 0f), ArmLength, ArmThickness, shirt);
        var rightHand = Bone(world, "RightHand", rightArm.SceneObject.Parent!, new Vector3(0f, -ArmLength, 0f));
        Limb(world, "LeftLeg", hips, new Vector3(-0.1f, -0.08f, 0f), 0.82f, 0.13f, DemoPalette.Trousers);
        Limb(world, "RightLeg", hips, new Vector3(0.1f, -0.08f, 0f), 0.82f, 0.13f, DemoPalette.Trousers);

        var headMesh = PrimitiveMeshes.Sphere(character.Name + " head", HeadRadius);
        FaceShapes.AddHeadShapes(headMesh, HeadRadius, face);
        var head = SkinnedPart(world, FaceShapes.HeadName(character.Name, face), headBone, HeadCentre, headMesh, DemoPalette.Skin);

        var leftEye = Bone(world, "LeftEye", headBone, LeftEyeCentre);
        var rightEye = Bone(world, "RightEye", headBone, RightEyeCentre);
        Part(world, "LeftEyeball", leftEye, Vector3.Zero, PrimitiveMeshes.Sphere("eye", EyeballRadius, 6, 8), DemoPalette.Eye);
        Part(world, "RightEyeball", rightEye, Vector3.Zero, PrimitiveMeshes.Sphere("eye", EyeballRadius, 6, 8), DemoPalette.Eye);

        var (jaw, teeth, tongue) = Mouth.Build(character, headBone, HeadCentre);
        animator.SetBone(HumanBone.Spine, spine.Transform);
        animator.SetBone(HumanBone.Chest, chest.Transform);
        animator.SetBone(HumanBone.Neck, neck.Transform);
        animator.SetBone(HumanBone.Head, headBone.Transform);
        animator.SetBone(HumanBone.LeftEye, leftEye.Transform);
        animator.SetBone(HumanBone.RightEye, rightEye.Transform);
        return new HumanoidRig(head, teeth, jaw, tongue, [torso, leftArm, rightArm], rightHand.Transform);
    }

    internal static SceneObject Bone(World world, string name, SceneObject parent, Vector3 localPosition)
    {
        var bone = world.CreateObject(name, parent);
        bone.Transform.LocalPosition = localPosition;
        return bone;
    }

    /// <summary>An arm or leg hanging down from its joint.</summary>
    private static MeshRenderer Limb(World world, string name, SceneObject parent, Vector3 joint, float length, float thickness, Color color)
    {
        var bone = Bone(world, name, parent, joint);
        return Part(world, name + "Mesh", bone, new Vector3(0f, -length / 2f, 0f),
            PrimitiveMeshes.Box(name, new Vector3(thickness, length, thickness)), color);
    }

    internal static MeshRenderer Part(World world, string name, SceneObject parent, Vector3 localPosition, Mesh mesh, Color color)
    {
        var part = Bone(world, name, parent, localPosition);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        return renderer;
    }

    internal static SkinnedMeshRenderer SkinnedPart(World world, string name, SceneObject parent, Vector3 localPosition, Mesh mesh, Color color)
    {
        var part = Bone(world, name, parent, localPosition);
        var renderer = part.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Material.Color = color;
        return renderer;
    }
}
