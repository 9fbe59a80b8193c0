using System.Numerics;
using Service;
using Velkor.Engine.Audio;
using Velkor.Scripts.Extensions;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// Shows 52-shape face frames: keeps the released chunks (filled from receive threads, under one lock), every 1/30 s
/// while the character's voice plays shows the frame of the voice that is heard (<see cref="FaceFrameChunks{TFrame}"/>:
/// 30 frames per second of audio), and each rendered frame moves every head shape named after a
/// weight toward it and sets the jaw and tongue bones. <see cref="VelkorLipSync"/> never picks it by itself: code
/// assigns it, with a face model that asks for face-shape frames.
/// </summary>
public sealed class VelkorBlendShapeLipSync : VelkorLipSyncApplicationBase
{
    public const float A2XFRAMERATE = 0.033333335f;

    // The 52 face-shape properties, in the order the shapes are looked up.
    private static readonly string[] s_shapeKeys =
    [
        nameof(ARKitBlendShapes.TongueOut), nameof(ARKitBlendShapes.NoseSneerRight), nameof(ARKitBlendShapes.NoseSneerLeft),
        nameof(ARKitBlendShapes.CheekSquintRight), nameof(ARKitBlendShapes.CheekSquintLeft), nameof(ARKitBlendShapes.CheekPuff),
        nameof(ARKitBlendShapes.BrowDownLeft), nameof(ARKitBlendShapes.BrowDownRight), nameof(ARKitBlendShapes.BrowInnerUp),
        nameof(ARKitBlendShapes.BrowOuterUpLeft), nameof(ARKitBlendShapes.BrowOuterUpRight),
        nameof(ARKitBlendShapes.EyeBlinkLeft), nameof(ARKitBlendShapes.EyeLookDownLeft), nameof(ARKitBlendShapes.EyeLookInLeft),
        nameof(ARKitBlendShapes.EyeLookOutLeft), nameof(ARKitBlendShapes.EyeLookUpLeft), nameof(ARKitBlendShapes.EyeSquintLeft),
        nameof(ARKitBlendShapes.EyeWideLeft),
        nameof(ARKitBlendShapes.EyeBlinkRight), nameof(ARKitBlendShapes.EyeLookDownRight), nameof(ARKitBlendShapes.EyeLookInRight),
        nameof(ARKitBlendShapes.EyeLookOutRight), nameof(ARKitBlendShapes.EyeLookUpRight), nameof(ARKitBlendShapes.EyeSquintRight),
        nameof(ARKitBlendShapes.EyeWideRight),
        nameof(ARKitBlendShapes.JawForward), nameof(ARKitBlendShapes.JawLeft), nameof(ARKitBlendShapes.JawRight),
        nameof(ARKitBlendShapes.JawOpen),
        nameof(ARKitBlendShapes.MouthClose), nameof(ARKitBlendShapes.MouthFunnel), nameof(ARKitBlendShapes.MouthPucker),
        nameof(ARKitBlendShapes.MouthLeft), nameof(ARKitBlendShapes.MouthRight), nameof(ARKitBlendShapes.MouthSmileLeft),
        nameof(ARKitBlendShapes.MouthSmileRight), nameof(ARKitBlendShapes.MouthFrownLeft), nameof(ARKitBlendShapes.MouthFrownRight),
        nameof(ARKitBlendShapes.MouthDimpleLeft), nameof(ARKitBlendShapes.MouthDimpleRight), nameof(ARKitBlendShapes.MouthStretchLeft),
        nameof(ARKitBlendShapes.MouthStretchRight), nameof(ARKitBlendShapes.MouthRollLower), nameof(ARKitBlendShapes.MouthRollUpper),
        nameof(ARKitBlendShapes.MouthShrugLower), nameof(ARKitBlendShapes.MouthShrugUpper), nameof(ARKitBlendShapes.MouthPressLeft),
        nameof(ARKitBlendShapes.MouthPressRight), nameof(ARKitBlendShapes.MouthLowerDownLeft), nameof(ARKitBlendShapes.MouthLowerDownRight),
        nameof(ARKitBlendShapes.MouthUpperUpLeft), nameof(ARKitBlendShapes.MouthUpperUpRight),
    ];

    // Shown while nothing is queued; never written, so every applier can share it and a tick allocates nothing.
    private static readonly ARKitBlendShapes Neutral = new();

    private readonly FaceFrameChunks<BlendshapeFrame> _blendShapesQueue = new();
    private ARKitBlendShapes? _currentBlendshape;

    public override void Initialize(VelkorLipSync? velkorLipSync, VelkorNPC? velkorNPC)
    {
        base.Initialize(velkorLipSync, velkorNPC);
        StartRepeating(UpdateBlendShape, 0f, A2XFRAMERATE);
    }

    /// <summary>Each face-shape property name to the pattern of its own words (MouthLowerDownLeft: Mouth Lower Down Left).</summary>
    public override Dictionary<string, string> GetHeadRegexMapping() =>
        s_shapeKeys.ToDictionary(key => key, ShapeNamePattern.FromPascalCase);

    /// <summary>
    /// The tick: with no chunk the face turns neutral; an empty oldest chunk is dropped unless its clip still plays;
    /// while the character talks the oldest chunk moves on to the frame of the voice that is heard; otherwise the face
    /// holds still.
    /// </summary>
    public override void UpdateBlendShape()
    {
        switch (_blendShapesQueue.Tick(_velkorNPC is { IsCharacterTalking: true }, _voice, A2XFRAMERATE, out var frame))
        {
            case FaceTick.Neutral:
                _currentBlendshape = Neutral;
                break;
            case FaceTick.Show:
                _currentBlendshape = frame!.Blendshapes ?? Neutral;
                break;
        }
    }

    public override void PurgeExcessBlendShapeFrames()
    {
        if (_blendShapesQueue.PurgeShortOldest() is { } purged)
        {
            Logger.Info("Purging {0} frames", Logger.LogCategory.LipSync, purged);
        }
    }

    public override void ClearQueue()
    {
        _blendShapesQueue.Clear();
        _currentBlendshape = Neutral;
    }

    public override void EnqueueQueue(Queue<BlendshapeFrame> frames, AudioClip? clip = null) => _blendShapesQueue.Add(frames, clip);

    public override void EnqueueFrame(BlendshapeFrame frame, AudioClip? clip = null) => _blendShapesQueue.AddFrame(frame, clip);

    /// <summary>The face weights shown now, for measurements.</summary>
    internal ARKitBlendShapes? CurrentBlendshape => _currentBlendshape;

    /// <summary>Frames in each chunk, oldest first.</summary>
    internal int[] ChunkSizes() => _blendShapesQueue.ChunkSizes();

    protected override void OnUpdate()
    {
        if (_currentBlendshape is not { } face)
        {
            return;
        }

        UpdateJawBoneRotation(new Vector3(0f, 0f, face.JawOpen * -30f + -90f));
        UpdateTongueBoneRotation(new Vector3(0f, 0f, face.TongueOut * -5f));
        if (!HasHeadSkinnedMeshRenderer || _headMapping is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        for (int i = 0; i < face.WeightCount; i++)
        {
            if (_headMapping.TryGetValue(face.GetWeightName(i), out int index))
            {
                _headSkinMeshRenderer!.SetBlendShapeWeightInterpolate(index, face.GetWeight(i) * _weightMultiplier, dt);
            }
        }
    }
}
