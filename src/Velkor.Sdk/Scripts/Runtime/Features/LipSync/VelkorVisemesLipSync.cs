using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Extensions;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// The base of the viseme appliers: keeps the released frames as a queue of chunks (filled from receive threads,
/// under one lock) and, every 0.01 s while the character's voice plays, shows the frame of the voice that is heard
/// (<see cref="FaceFrameChunks{TFrame}"/>: 100 frames per second of audio). Each rendered frame a
/// concrete applier writes the shown frame onto its rig, looking up five keys per weight (the weight's upper-case
/// name with each suffix of <see cref="_possibleCombinations"/>).
/// </summary>
public abstract class VelkorVisemesLipSync : VelkorLipSyncApplicationBase
{
    public const float FRAMERATE = 0.01f;

    // The shape indices written in the current rendered frame, per mesh; reused to keep frames allocation-free.
    protected readonly List<int> _headWrittenIndexes = [];
    protected readonly List<int> _teethWrittenIndexes = [];

    private readonly FaceFrameChunks<VisemesData> _visemesDataQueue = new();

    protected Viseme? _currentViseme;
    protected List<string> _possibleCombinations = [];

    /// <summary>The five keys of each of the 15 weights, in field order, built at initialisation.</summary>
    protected string[][] _weightKeys = [];

    /// <summary>The -2 <c>sil</c> weight that marks a chunk boundary; a frame carrying it is never shown.</summary>
    protected const float ChunkMarker = -2f;

    // The single-precision sum 0.1 + 0.2 + 0.15, one step above 0.45f.
    private const float TongueWeightSum = 0.45000002f;

    // Shown while nothing is queued; never written, so every applier can share it and a tick allocates nothing.
    private static readonly Viseme Neutral = new();

    public override void Initialize(VelkorLipSync? velkorLipSync, VelkorNPC? velkorNPC)
    {
        base.Initialize(velkorLipSync, velkorNPC);
        _possibleCombinations = ["", "R", "U", "L", "O"];
        _weightKeys = Viseme.Names
            .Select(name => _possibleCombinations.Select(suffix => name.ToUpperInvariant() + suffix).ToArray())
            .ToArray();
        StartRepeating(UpdateBlendShape, 0f, FRAMERATE);
    }

    /// <summary>
    /// The tick: with no chunk the face turns neutral; an empty oldest chunk is dropped unless its clip still plays
    /// (its successor starts next tick); while the character talks the oldest chunk moves on to the frame of the voice
    /// that is heard; otherwise the face holds still.
    /// </summary>
    public override void UpdateBlendShape()
    {
        switch (_visemesDataQueue.Tick(_velkorNPC is { IsCharacterTalking: true }, _voice, FRAMERATE, out var frame))
        {
            case FaceTick.Neutral:
                _currentViseme = Neutral;
                break;
            case FaceTick.Show:
                _currentViseme = frame!.Visemes ?? Neutral;
                break;
        }
    }

    public override void PurgeExcessBlendShapeFrames()
    {
        if (_visemesDataQueue.PurgeShortOldest() is { } purged)
        {
            Logger.Info("Purging {0} Frames", Logger.LogCategory.LipSync, purged);
        }
    }

    public override void ClearQueue()
    {
        _visemesDataQueue.Clear();
        _currentViseme = Neutral;
    }

    public override void EnqueueQueue(Queue<VisemesData> frames, AudioClip? clip = null) => _visemesDataQueue.Add(frames, clip);

    public override void EnqueueFrame(VisemesData frame, AudioClip? clip = null) => _visemesDataQueue.AddFrame(frame, clip);

    /// <summary>Writes <paramref name="value"/> to the key's shape: the first key of a frame on a shape sets, later ones add.</summary>
    public void FindAndUpdateBlendWeight(SkinnedMeshRenderer renderer, string fieldName, float value, List<int> knownIndexs,
        Dictionary<string, int>? mapping)
    {
        if (mapping is null || !mapping.TryGetValue(fieldName, out int index))
        {
            return;
        }

        bool firstTime = !knownIndexs.Contains(index);
        if (firstTime)
        {
            knownIndexs.Add(index);
        }

        UpdateWeight(renderer, index, value, firstTime);
    }

    /// <summary>
    /// A zero value clears the shape at once; frames shorter than <see cref="FRAMERATE"/> set it; longer frames move it
    /// toward the target by the frame's duration.
    /// </summary>
    public virtual void UpdateWeight(SkinnedMeshRenderer renderer, int index, float value, bool firstTime)
    {
        if (value == 0f)
        {
            renderer.SetBlendShapeWeight(index, 0f);
            return;
        }

        float target = firstTime ? value : renderer.GetBlendShapeWeight(index) + value;
        float dt = Time.DeltaTime;
        if (dt < FRAMERATE)
        {
            renderer.SetBlendShapeWeight(index, target);
        }
        else
        {
            renderer.SetBlendShapeWeightInterpolate(index, target, dt);
        }
    }

    /// <summary>The frame shown now, for measurements.</summary>
    internal Viseme? CurrentViseme => _currentViseme;

    /// <summary>Frames still queued in every chunk, without allocating.</summary>
    internal int QueuedFrameCount => _visemesDataQueue.QueuedFrameCount;

    /// <summary>Frames in each chunk, oldest first.</summary>
    internal int[] ChunkSizes() => _visemesDataQueue.ChunkSizes();

    /// <summary>Multiplier of a key's value; by default the weight's own, whatever the suffix.</summary>
    protected virtual float KeyMultiplier(int weightIndex, string key) => VisemeMultipliers.ByWeight(weightIndex);

    /// <summary>
    /// Writes every key of the current frame onto the head mesh (when there is one), each value being weight x its
    /// multiplier x the component's weight multiplier.
    /// </summary>
    protected void WriteHead(Viseme frame)
    {
        if (!HasHeadSkinnedMeshRenderer)
        {
            return;
        }

        _headWrittenIndexes.Clear();
        for (int w = 0; w < _weightKeys.Length; w++)
        {
            float weight = frame.GetWeight(w);
            foreach (var key in _weightKeys[w])
            {
                FindAndUpdateBlendWeight(_headSkinMeshRenderer!, key, weight * KeyMultiplier(w, key) * _weightMultiplier,
                    _headWrittenIndexes, _headMapping);
            }
        }
    }

    /// <summary>The shown frame's jaw angle in degrees about the bone's z axis: -90 at rest, opening with the open visemes.</summary>
    public float CalculateJawRotation()
    {
        var frame = _currentViseme ?? Neutral;
        float sum = 0.2f * frame.Th + 0.1f * frame.Dd + 0.5f * frame.Kk + 0.2f * frame.Nn + 0.2f * frame.Rr + frame.Aa +
                    0.2f * frame.E + 0.3f * frame.Ih + 0.8f * frame.Oh + 0.3f * frame.Ou;
        return sum / -3.8f * 30f + -90f;
    }

    /// <summary>The shown frame's tongue angle in degrees about the bone's z axis: -5 at rest, lifting with th, nn and rr.</summary>
    public float CalculateTongueRotation()
    {
        var frame = _currentViseme ?? Neutral;
        float sum = 0.1f * frame.Th + 0.2f * frame.Nn + 0.15f * frame.Rr;
        return sum / TongueWeightSum * 80f + -5f;
    }

    /// <summary>Turns the jaw and tongue bones to the shown frame's angles.</summary>
    protected void TurnBones()
    {
        UpdateJawBoneRotation(new Vector3(0f, 0f, CalculateJawRotation()));
        UpdateTongueBoneRotation(new Vector3(0f, 0f, CalculateTongueRotation()));
    }

    /// <summary>Whether there is a frame to show this rendered frame (none before the first tick, none on a chunk marker).</summary>
    protected bool HasFrameToShow([NotNullWhen(true)] out Viseme? frame)
    {
        frame = _currentViseme;
        return frame is not null && frame.Sil != ChunkMarker;
    }
}
