using Service;
using Velkor.Engine;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Replies;
using Velkor.Scripts.Utils;
using AudioResponse = Service.GetResponseResponse.Types.AudioResponse;

namespace Velkor.Scripts;

/// <summary>
/// Hands one reply stream's audio chunks and face frames to a character: straight to its reply queue without lip sync,
/// otherwise through lip-sync batches in opening order, which release each chunk once enough of its face frames have
/// arrived. One per receive loop, used only by that loop's worker thread.
/// </summary>
internal sealed class AudioReplyRouter(Func<VelkorNPC> receiver)
{
    private const float FaceFramesPerSecond = 30f;
    private const float SilenceMarker = -2.0f;

    private readonly Queue<LipSyncBlendFrameData> _lipSyncBlendFrameQueue = new();
    private bool _firstSilFound;

    internal int OpenBatchCount => _lipSyncBlendFrameQueue.Count;

    /// <summary>Routes the audio chunk (47 bytes or more), then the viseme or face-shape frame of one audio reply.</summary>
    public void Route(AudioResponse audio)
    {
        var chunk = ReplyDecoder.Decode(audio);
        if (chunk.CarriesAudio)
        {
            OpenOrQueueAudio(chunk, audio.TextData);
        }

        if (audio.VisemesData is { } visemes && receiver().velkorLipSync.IsAlive())
        {
            RouteVisemeFrame(audio, visemes);
        }

        if (audio.BlendshapesFrame is { } frame && receiver().velkorLipSync.IsAlive())
        {
            RouteFaceShapeFrame(audio, frame);
        }
    }

    private void OpenOrQueueAudio(ReplyChunk chunk, string transcript)
    {
        var npc = receiver();
        if (!npc.velkorLipSync.IsAlive())
        {
            Logger.DebugLog("Enqueuing responses: " + transcript, Logger.LogCategory.LipSync);
            npc.EnqueueReply(chunk);
            return;
        }

        int totalFrames = (int)(chunk.DurationSeconds * FaceFramesPerSecond);
        var frameType = npc.velkorLipSync.faceModel == FaceModel.OvrModelName
            ? LipSyncBlendFrameData.FrameType.Visemes
            : LipSyncBlendFrameData.FrameType.Blendshape;
        _lipSyncBlendFrameQueue.Enqueue(new LipSyncBlendFrameData(totalFrames, chunk, frameType));
    }

    private void RouteVisemeFrame(AudioResponse audio, VisemesData visemes)
    {
        if (visemes.Visemes?.Sil == SilenceMarker || audio.EndOfResponse)
        {
            if (_firstSilFound)
            {
                _lipSyncBlendFrameQueue.Dequeue().Process(receiver());
            }

            _firstSilFound = true;
            return;
        }

        _lipSyncBlendFrameQueue.Peek().Enqueue(visemes);
    }

    private void RouteFaceShapeFrame(AudioResponse audio, BlendshapeFrame frame)
    {
        var oldest = _lipSyncBlendFrameQueue.Peek();
        if (oldest.CanProcess() || audio.EndOfResponse)
        {
            _lipSyncBlendFrameQueue.Dequeue().Process(receiver());
            return;
        }

        oldest.Enqueue(frame);
        if (oldest.CanPartiallyProcess())
        {
            oldest.ProcessPartially(receiver());
        }
    }
}
