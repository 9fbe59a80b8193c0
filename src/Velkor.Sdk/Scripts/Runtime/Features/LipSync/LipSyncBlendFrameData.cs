using Service;
using Velkor.Engine;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// The face frames of one reply audio chunk, held until the receive loop releases them: releasing puts the chunk's
/// audio on the character's reply queue, hands the frames to the face applier and lets playback go on. Touched only
/// by the receive loop that made it.
/// </summary>
public sealed class LipSyncBlendFrameData
{
    public enum FrameType
    {
        Visemes = 0,
        Blendshape = 1,
    }

    private readonly int _totalFrames;
    private readonly Queue<BlendshapeFrame> _blendShapeFrames = new();
    private readonly Queue<VisemesData> _visemesFrames = new();
    private readonly GetResponseResponse _getResponseResponse;
    private readonly FrameType _frameType;
    private int _framesCaptured;
    private bool _partiallyProcessed;

    public LipSyncBlendFrameData(int totalFrames, GetResponseResponse response, FrameType frameType)
    {
        _totalFrames = totalFrames;
        _getResponseResponse = response;
        _frameType = frameType;
    }

    public void Enqueue(BlendshapeFrame blendShapeFrame)
    {
        _blendShapeFrames.Enqueue(blendShapeFrame);
        _framesCaptured++;
    }

    /// <summary>Viseme frames are held but not counted: their batches are released by the stream's own markers.</summary>
    public void Enqueue(VisemesData visemesData) => _visemesFrames.Enqueue(visemesData);

    public bool CanProcess() => _framesCaptured == _totalFrames;

    public bool CanPartiallyProcess() => MathF.Min(_totalFrames * 0.7f, 21f) < _framesCaptured;

    /// <summary>Releases the batch in full: audio (unless a partial release queued it), every held frame as one chunk.</summary>
    public void Process(VelkorNPC npc)
    {
        if (!_partiallyProcessed)
        {
            npc.EnqueueResponse(_getResponseResponse);
        }

        var applier = FaceApplier(npc);
        if (applier is not null)
        {
            switch (_frameType)
            {
                case FrameType.Blendshape:
                    applier.EnqueueQueue(new Queue<BlendshapeFrame>(_blendShapeFrames));
                    break;
                case FrameType.Visemes:
                    applier.EnqueueQueue(new Queue<VisemesData>(_visemesFrames));
                    break;
            }
        }

        npc.AudioManager.SetWaitForCharacterLipSync(false);
    }

    /// <summary>Releases the frames held so far; the first call also queues the audio and lets playback go on.</summary>
    public void ProcessPartially(VelkorNPC npc)
    {
        if (!_partiallyProcessed)
        {
            _partiallyProcessed = true;
            npc.EnqueueResponse(_getResponseResponse);
            npc.AudioManager.SetWaitForCharacterLipSync(false);
        }

        var applier = FaceApplier(npc);
        switch (_frameType)
        {
            case FrameType.Blendshape:
                while (_blendShapeFrames.TryDequeue(out var frame))
                {
                    applier?.EnqueueFrame(frame);
                }

                break;
            case FrameType.Visemes:
                while (_visemesFrames.TryDequeue(out var frame))
                {
                    applier?.EnqueueFrame(frame);
                }

                break;
        }
    }

    /// <summary>The character's face applier; none without a live lip-sync component or applier (frames are then dropped).</summary>
    private static VelkorLipSyncApplicationBase? FaceApplier(VelkorNPC npc) =>
        npc.velkorLipSync.IsAlive() && npc.velkorLipSync.VelkorLipSyncApplicationBase is { } applier && applier.IsAlive()
            ? applier
            : null;
}
