using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Replies;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Character;

/// <summary>
/// The character's reply timer: every 0.01 s, while the character is active or in a group conversation, it takes at
/// most one reply from the reply queue and hands its playback entry to the audio manager. A character that is neither
/// keeps its replies queued. Receive loops fill the queue on their workers; the poll runs on the main thread.
/// </summary>
internal sealed class ReplyPoll(VelkorNPC npc, MainThreadInbox<ReplyChunk> replies)
{
    public const float PeriodSeconds = 0.01f;

    public void ProcessResponse()
    {
        if (!npc.isCharacterActive && !npc.IsInConversationWithAnotherNPC)
        {
            return;
        }

        // The chunk was decoded on the worker that queued it: the poll only hands its entry to playback.
        if (!replies.TryTake(out var reply) || reply.Playback is not { } entry)
        {
            return;
        }

        if (entry.IsFinal)
        {
            Logger.DebugLog("We have received end of response", Logger.LogCategory.LipSync);
        }

        npc.AudioManager.AddResponseAudio(entry);
    }
}
