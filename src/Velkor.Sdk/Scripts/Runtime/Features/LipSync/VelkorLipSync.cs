using System.Text.RegularExpressions;
using Service;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Extensions;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// A character's lip sync: its face meshes and bones, the face model asked of the service, and the face applier that
/// shows the frames. The applier is chosen by <see cref="BlendshapeType"/> at creation, or assigned by code before the
/// start step. Its presence on a character makes replies wait for their face frames.
/// </summary>
public sealed partial class VelkorLipSync : Behaviour
{
    /// <summary>
    /// The type of facial blend-shapes in the character. Select OVR for Oculus and ReallusionPlus for Reallusion
    /// Extended visemes.
    /// </summary>
    public LipSyncBlendshapeType BlendshapeType = LipSyncBlendshapeType.OVR;

    /// <summary>Skinned Mesh Renderer Component for the head of the character.</summary>
    public SkinnedMeshRenderer? HeadSkinnedMeshRenderer;

    /// <summary>Skinned Mesh Renderer Component for the teeth of the character, if available. Leave empty if not.</summary>
    public SkinnedMeshRenderer? TeethSkinnedMeshRenderer;

    /// <summary>Skinned Mesh Renderer Component for the tongue of the character, if available. Leave empty if not.</summary>
    public SkinnedMeshRenderer? TongueSkinnedMeshRenderer;

    /// <summary>Game object with the bone of the jaw for the character, if available. Leave empty if not.</summary>
    public SceneObject? jawBone;

    /// <summary>Game object with the bone of the tongue for the character, if available. Leave empty if not.</summary>
    public SceneObject? tongueBone;

    /// <summary>The face model asked of the service; nothing derives it from <see cref="BlendshapeType"/>.</summary>
    public FaceModel faceModel = FaceModel.OvrModelName;

    /// <summary>The index of the first blendshape that will be manipulated.</summary>
    public int firstIndex;

    private VelkorNPC? _velkorNPC;

    /// <summary>This will multiply the weights of the incoming frames to the lipsync.</summary>
    public float WeightMultiplier { get; set; } = 1f;

    /// <summary>The face applier, or none; code may assign one before the start step.</summary>
    public VelkorLipSyncApplicationBase? VelkorLipSyncApplicationBase { get; set; }

    public event Action<bool>? OnCharacterLipSyncing;

    public void StopLipSync() => Applier?.ClearQueue();

    public void PurgeExcessFrames() => Applier?.PurgeExcessBlendShapeFrames();

    public void SetCharacterLipSyncing(bool value) => OnCharacterLipSyncing?.Invoke(value);

    protected override void OnCreate()
    {
        switch (BlendshapeType)
        {
            case LipSyncBlendshapeType.OVR:
                VelkorLipSyncApplicationBase = SceneObject.GetOrAddComponent<VelkorOVRLipsync>();
                break;
            case LipSyncBlendshapeType.ReallusionPlus:
                VelkorLipSyncApplicationBase = SceneObject.GetOrAddComponent<VelkorReallusionLipSync>();
                break;
            case LipSyncBlendshapeType.ARKit:
                VelkorLipSyncApplicationBase = SceneObject.GetOrAddComponent<VelkorARKitLipSync>();
                break;
        }
    }

    protected override void OnStart()
    {
        HeadSkinnedMeshRenderer = LiveOrChild(HeadSkinnedMeshRenderer, HeadName());
        TeethSkinnedMeshRenderer = LiveOrChild(TeethSkinnedMeshRenderer, TeethName());
        TongueSkinnedMeshRenderer = LiveOrChild(TongueSkinnedMeshRenderer, TongueName());
        _velkorNPC = GetComponent<VelkorNPC>();
        if (Applier is not { } applier)
        {
            return;
        }

        applier.Initialize(this, _velkorNPC);
        SetCharacterLipSyncing(true);
    }

    protected override void OnApplicationQuit() => Applier?.ClearQueue();

    [GeneratedRegex("(.*_Head|CC_Base_Body)")]
    private static partial Regex HeadName();

    [GeneratedRegex("(.*_Teeth|CC_Base_Body)")]
    private static partial Regex TeethName();

    [GeneratedRegex("(.*_Tongue|CC_Base_Body)")]
    private static partial Regex TongueName();

    private VelkorLipSyncApplicationBase? Applier => VelkorLipSyncApplicationBase.IsAlive() ? VelkorLipSyncApplicationBase : null;

    /// <summary>The given renderer while it lives, else that of the first direct child whose name matches and has one.</summary>
    private SkinnedMeshRenderer? LiveOrChild(SkinnedMeshRenderer? given, Regex name)
    {
        if (given.IsAlive())
        {
            return given;
        }

        foreach (var child in SceneObject.Children)
        {
            if (name.IsMatch(child.Name) && child.GetComponent<SkinnedMeshRenderer>() is { } renderer)
            {
                return renderer;
            }
        }

        return null;
    }
}
