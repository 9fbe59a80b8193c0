using Service;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Scripts.Replies;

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
    private readonly ReplyChunk? _reply;
    private readonly FrameType _frameType;
    private int _framesCaptured;
    private bool _partiallyProcessed;

    /// <summary>A batch for <paramref name="response"/>'s audio, decoded here; a reply without audio releases nothing to play.</summary>
    public LipSyncBlendFrameData(int totalFrames, GetResponseResponse response, FrameType frameType)
        : this(totalFrames, response.AudioResponse is { } audio ? ReplyDecoder.Decode(audio) : null, frameType)
    {
    }

    /// <summary>A batch for a chunk the receive loop has already decoded.</summary>
    internal LipSyncBlendFrameData(int totalFrames, ReplyChunk? reply, FrameType frameType)
    {
        _totalFrames = totalFrames;
        _reply = reply;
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
            QueueAudio(npc);
        }

        var applier = FaceApplier(npc);
        if (applier is not null)
        {
            switch (_frameType)
            {
                case FrameType.Blendshape:
                    applier.EnqueueQueue(new Queue<BlendshapeFrame>(_blendShapeFrames), Clip);
                    break;
                case FrameType.Visemes:
                    applier.EnqueueQueue(new Queue<VisemesData>(_visemesFrames), Clip);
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
            QueueAudio(npc);
            npc.AudioManager.SetWaitForCharacterLipSync(false);
        }

        var applier = FaceApplier(npc);
        switch (_frameType)
        {
            case FrameType.Blendshape:
                while (_blendShapeFrames.TryDequeue(out var frame))
                {
                    applier?.EnqueueFrame(frame, Clip);
                }

                break;
            case FrameType.Visemes:
                while (_visemesFrames.TryDequeue(out var frame))
                {
                    applier?.EnqueueFrame(frame, Clip);
                }

                break;
        }
    }

    /// <summary>The clip the chunk's audio plays as: the applier paces the frames by it and keeps them with it.</summary>
    private AudioClip? Clip => _reply?.Playback?.AudioClip;

    private void QueueAudio(VelkorNPC npc)
    {
        if (_reply is not null)
        {
            npc.EnqueueReply(_reply);
        }
    }

    /// <summary>The character's face applier; none without a live lip-sync component or applier (frames are then dropped).</summary>
    private static VelkorLipSyncApplicationBase? FaceApplier(VelkorNPC npc) =>
        npc.velkorLipSync.IsAlive() && npc.velkorLipSync.VelkorLipSyncApplicationBase is { } applier && applier.IsAlive()
            ? applier
            : null;
}
