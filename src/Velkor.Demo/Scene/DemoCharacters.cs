using System.Numerics;
using Service;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Audio;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Navigation;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Demo;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.EyeBlinking;
using Velkor.Scripts.Features.HeadTracking;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Demo.Scene;


/// <summary>One character of the demo: who it is, where it stands and which face rig it has.</summary>
internal sealed record CharacterProfile(string Name, string Id, string Bio, Vector3 Position, float YawDegrees, FaceRig Face = FaceRig.Ovr);

/// <summary>The demo's characters: each a rigged humanoid with the character component and its companions.</summary>
internal static class DemoCharacters
{
    /// <summary>
    /// The characters, facing the player's start: the middle one within talking reach of it, the two beside him
    /// farther back, so that all three stand whole in the first view, clear of the chat box at the bottom left.
    /// </summary>
    public static readonly CharacterProfile[] Profiles =
    [
        new("Ava", "ava", "A cheerful guide who knows this room well.", new Vector3(-1f, 0f, 3.4f), 164f, FaceRig.FaceShapes),
        new("Bram", "bram", "A calm librarian who loves old books.", new Vector3(0f, 0f, 1.7f), 180f, FaceRig.Reallusion),
        new("Cleo", "cleo", "A curious gardener who likes to walk around.", new Vector3(1f, 0f, 3.4f), 196f, FaceRig.ARKit),
        new("Dara", "dara", "A retired sailor who tells stories of the sea.", new Vector3(2.5f, 0f, 4.2f), 145f, FaceRig.Ovr),
        new("Emil", "emil", "A young fisherman who asks a lot of questions.", new Vector3(4.2f, 0f, 2.5f), 305f, FaceRig.Ovr),
    ];

    // The ARKit rig turns no bones: its lip moves only by shapes, which ease toward the frames, so it is driven harder.
    private const float ARKitWeightMultiplier = 5f;

    /// <summary>The index of the character that walks between two points when asked to.</summary>
    public const int WalkerIndex = 2;

    public static readonly Vector3[] WalkPoints = [new(3.5f, 0f, -2.5f), new(1f, 0f, 3.4f)];

    /// <summary>The page the "Open Web Page" action opens.</summary>
    public const string WebPageAddress = "https://example.org/";

    /// <summary>The child of each room character that keeps the player from walking into it.</summary>
    public const string PlayerBlockerName = "Player Blocker";

    /// <summary>Builds a character that follows <paramref name="gazeTarget"/> (the player's camera) with its head and eyes.</summary>
    public static DemoCharacter Build(World world, CharacterProfile profile, int index, Transform gazeTarget)
    {
        var root = world.CreateObject(profile.Name);
        root.Transform.Position = profile.Position;
        root.Transform.Rotation = Rotations.FromEuler(0f, profile.YawDegrees, 0f);

        // The capsule is the body that moves and collides.
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, HumanoidRig.Height / 2f, 0f);
        body.Height = HumanoidRig.Height;
        body.Radius = 0.3f;

        var animator = root.AddComponent<Animator>();
        animator.ApplyRootMotion = false;
        animator.Controller = CharacterAnimations.Create();
        root.AddComponent<AudioSource>();
        var rig = HumanoidRig.Build(root, animator, DemoPalette.Shirts[index % DemoPalette.Shirts.Length], profile.Face);
        AddSelectionBox(root);

        var npc = VelkorSceneSetup.AddCharacter(root, npc =>
        {
            npc.characterName = profile.Name;
            npc.characterID = profile.Id;
            npc.LipSync = true;
            npc.IncludeActionsHandler = true;
            npc.HeadEyeTracking = true;
            npc.EyeBlinking = true;
            npc.VelkorGroupNPCController = DemoConversation.Includes(profile.Id);
            npc.NarrativeDesignManager = profile.Name == DemoStory.CharacterName;
        });
        // Inside the scene build nothing is created yet, so the lip sync can still be fitted to the rig.
        FitLipSync(npc.GetComponent<VelkorLipSync>()!, rig, profile.Face);

        // Inside the scene build the companions are created only after it, so their scene data can still be set.
        var actions = root.GetComponent<VelkorActionsHandler>()!;
        actions.actionMethods =
        [
            .. VelkorActionsHandler.DefaultActionMethods(),
            new ActionMethod("Crouch", null, ActionChoice.Crouch),
            new ActionMethod("Open Web Page", null, ActionChoice.OpenWeb),
        ];
        actions.webPageAddress = WebPageAddress;
        root.AddComponent<CarriedItemView>().hand = rig.RightHand;
        root.GetComponent<VelkorHeadTracking>()!.TargetObject = gazeTarget;
        // The face mesh hangs below the head bone, deeper than the blinking's own search looks.
        root.GetComponent<VelkorBlinkingHandler>()!.faceSkinnedMeshRenderer = rig.Head;

        NPCBehaviorController? walker = null;
        if (index == WalkerIndex)
        {
            walker = root.AddComponent<NPCBehaviorController>();
            walker.moveSpeed = 1.2f;
        }

        return new DemoCharacter(profile, npc, animator, rig, walker);
    }

    /// <summary>
    /// What the look ray and the crosshair hit: a trigger box around the whole visible body at rest, head and arms
    /// included (the capsule's rounded top leaves the head out), so that looking at any of it picks the character.
    /// Being a trigger, it blocks nothing; a crouched body stays inside it.
    /// </summary>
    private static void AddSelectionBox(SceneObject root)
    {
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in root.GetComponentsInChildren<Renderer>())
        {
            var bounds = renderer.LocalBounds.Transformed(renderer.WorldMatrix * toRoot);
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
        }

        var body = Bounds.FromMinMax(min - new Vector3(SelectionMargin), max + new Vector3(SelectionMargin));
        var selection = root.AddComponent<BoxCollider>();
        selection.IsTrigger = true;
        selection.Center = body.Center;
        selection.Size = body.Size;
    }

    private const float SelectionMargin = 0.02f;

    /// <summary>Fits the lip sync to the character's face rig; the face-shape applier is assigned here, as only code can.</summary>
    private static void FitLipSync(VelkorLipSync lipSync, HumanoidRig rig, FaceRig face)
    {
        lipSync.HeadSkinnedMeshRenderer = rig.Head;
        lipSync.TeethSkinnedMeshRenderer = rig.Teeth;
        lipSync.jawBone = rig.Jaw;
        lipSync.tongueBone = rig.Tongue;
        switch (face)
        {
            case FaceRig.Ovr:
                lipSync.BlendshapeType = LipSyncBlendshapeType.OVR;
                lipSync.firstIndex = FaceShapes.TeethFirstViseme;
                break;
            case FaceRig.Reallusion:
                lipSync.BlendshapeType = LipSyncBlendshapeType.ReallusionPlus;
                break;
            case FaceRig.ARKit:
                lipSync.BlendshapeType = LipSyncBlendshapeType.ARKit;
                lipSync.WeightMultiplier = ARKitWeightMultiplier;
                break;
            case FaceRig.FaceShapes:
                lipSync.BlendshapeType = LipSyncBlendshapeType.None;
                lipSync.faceModel = FaceModel.A2XModelName;
                lipSync.VelkorLipSyncApplicationBase = lipSync.SceneObject.AddComponent<VelkorBlendShapeLipSync>();
                break;
        }
    }

    /// <summary>
    /// Lets a character of the room act out moves: a rigid body that the jump pushes up, and a navigation agent that
    /// walks it to what it is asked to go to.
    /// </summary>
    public static void AddMovingParts(DemoCharacter character)
    {
        character.Object.AddComponent<Rigidbody>();
        var body = character.Object.GetComponent<CapsuleCollider>()!;
        var agent = character.Object.AddComponent<NavMeshAgent>();
        agent.Speed = 1.4f;
        agent.Radius = body.Radius;
        AddPlayerBlocker(character.Object, body);
    }

    /// <summary>
    /// The rigid body makes the character's capsule a moving body, which the player's controller passes through; a
    /// kinematic copy of the capsule keeps the player out. It is left out of ray casts, so what the look ray and the
    /// crosshair see stays the character's own capsule.
    /// </summary>
    private static void AddPlayerBlocker(SceneObject character, CapsuleCollider body)
    {
        var blocker = character.World.CreateObject(PlayerBlockerName, character);
        blocker.Layer = LayerMasks.IgnoreRaycastLayer;
        var capsule = blocker.AddComponent<CapsuleCollider>();
        capsule.Center = body.Center;
        capsule.Height = body.Height;
        capsule.Radius = body.Radius;
        blocker.AddComponent<Rigidbody>().IsKinematic = true;
    }

}

/// <summary>A built character and its parts that the rest of the scene wires up.</summary>
internal sealed record DemoCharacter(CharacterProfile Profile, VelkorNPC Npc, Animator Animator, HumanoidRig Rig, NPCBehaviorController? Walker)
{
    public SceneObject Object => Npc.SceneObject;
}
