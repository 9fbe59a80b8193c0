using System.Numerics;
using System.Text.RegularExpressions;
using Service;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Rendering;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// A face applier: takes the frame chunks that lip-sync batches release and shows them on the face meshes and bones
/// that its <see cref="VelkorLipSync"/> names. What it needs is copied once, at <see cref="Initialize"/>; until then
/// it is inert. Appliers ignore frames of the kind they do not show.
/// </summary>
public abstract class VelkorLipSyncApplicationBase : Behaviour
{
    private const int PurgeBelowFrames = 10;

    protected Dictionary<string, int>? _headMapping;
    protected SkinnedMeshRenderer? _headSkinMeshRenderer;
    protected SkinnedMeshRenderer? _teethSkinMeshRenderer;
    protected SceneObject? _jawBone;
    protected SceneObject? _tongueBone;
    protected VelkorNPC? _velkorNPC;

    /// <summary>The character's audio source, whose heard position paces the chunks released with their clips.</summary>
    protected AudioSource? _voice;

    /// <summary>The component's weight multiplier as it was at initialisation.</summary>
    protected float _weightMultiplier { get; private set; } = 1f;

    public bool HasHeadSkinnedMeshRenderer { get; private set; }

    public bool HasTeethSkinnedMeshRenderer { get; private set; }

    public bool HasJawBone { get; private set; }

    public bool HasTongueBone { get; private set; }

    /// <summary>Copies the meshes, bones and weight multiplier and maps the head's shapes; presence is fixed here.</summary>
    public virtual void Initialize(VelkorLipSync? velkorLipSync, VelkorNPC? velkorNPC)
    {
        _headSkinMeshRenderer = velkorLipSync?.HeadSkinnedMeshRenderer;
        _teethSkinMeshRenderer = velkorLipSync?.TeethSkinnedMeshRenderer;
        _jawBone = velkorLipSync?.jawBone;
        _tongueBone = velkorLipSync?.tongueBone;
        HasHeadSkinnedMeshRenderer = _headSkinMeshRenderer.IsAlive();
        HasTeethSkinnedMeshRenderer = _teethSkinMeshRenderer.IsAlive();
        HasJawBone = _jawBone.IsAlive();
        HasTongueBone = _tongueBone.IsAlive();
        _velkorNPC = velkorNPC;
        _voice = velkorNPC?.GetComponent<AudioSource>();
        _weightMultiplier = velkorLipSync?.WeightMultiplier ?? 1f;
        if (HasHeadSkinnedMeshRenderer)
        {
            _headMapping = SetupMapping(GetHeadRegexMapping, _headSkinMeshRenderer!);
        }
    }

    /// <summary>Frame key to the regular expression that finds its head shape; none here.</summary>
    public virtual Dictionary<string, string> GetHeadRegexMapping() => [];

    /// <summary>The frame tick: advances the shown frame.</summary>
    public abstract void UpdateBlendShape();

    /// <summary>Drops the oldest chunk when it is a short remainder, as a clip ends.</summary>
    public abstract void PurgeExcessBlendShapeFrames();

    /// <summary>Drops every chunk and shows the neutral face.</summary>
    public abstract void ClearQueue();

    /// <summary>Appends a chunk; with the <paramref name="clip"/> it is heard with, to that clip's chunk when one is queued.</summary>
    /// <remarks>
    /// The enqueue operations run on a receive loop's worker thread under the turn gate: they take no lock but the
    /// applier's own chunk lock and never wait for the main thread.
    /// </remarks>
    public virtual void EnqueueQueue(Queue<BlendshapeFrame> frames, AudioClip? clip = null)
    {
    }

    /// <inheritdoc cref="EnqueueQueue(Queue{BlendshapeFrame}, AudioClip?)"/>
    public virtual void EnqueueQueue(Queue<VisemesData> frames, AudioClip? clip = null)
    {
    }

    /// <summary>Adds a frame to the chunk of <paramref name="clip"/>, or without one to the oldest chunk.</summary>
    /// <inheritdoc cref="EnqueueQueue(Queue{BlendshapeFrame}, AudioClip?)" path="/remarks"/>
    public virtual void EnqueueFrame(BlendshapeFrame frame, AudioClip? clip = null)
    {
    }

    /// <inheritdoc cref="EnqueueFrame(BlendshapeFrame, AudioClip?)"/>
    public virtual void EnqueueFrame(VisemesData frame, AudioClip? clip = null)
    {
    }

    /// <summary>
    /// Each key of the table maps to the lowest-indexed shape of the mesh whose name its pattern matches (anywhere in
    /// the name, case-sensitive); keys that match none are left out. A renderer without a mesh maps nothing.
    /// </summary>
    public static Dictionary<string, int> SetupMapping(Func<Dictionary<string, string>> finder, SkinnedMeshRenderer skinnedMeshRenderer)
    {
        var mapping = new Dictionary<string, int>();
        int shapeCount = skinnedMeshRenderer.BlendShapeCount;
        foreach (var (key, pattern) in finder())
        {
            var regex = new Regex(pattern);
            for (int index = 0; index < shapeCount; index++)
            {
                if (regex.IsMatch(skinnedMeshRenderer.GetBlendShapeName(index)))
                {
                    mapping.TryAdd(key, index);
                    break;
                }
            }
        }

        return mapping;
    }

    /// <summary>Sets the jaw bone's local Euler angles (degrees), when the rig has one.</summary>
    public void UpdateJawBoneRotation(Vector3 newRotation)
    {
        if (HasJawBone)
        {
            _jawBone!.Transform.LocalEulerAngles = newRotation;
        }
    }

    /// <summary>Sets the tongue bone's local Euler angles (degrees), when the rig has one.</summary>
    public void UpdateTongueBoneRotation(Vector3 newRotation)
    {
        if (HasTongueBone)
        {
            _tongueBone!.Transform.LocalEulerAngles = newRotation;
        }
    }

    /// <summary>Whether a chunk is short enough to be dropped when its clip ends.</summary>
    public static bool CanPurge<T>(Queue<T> queue) => queue.Count < PurgeBelowFrames;
}
