using Service;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Turns;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// Routes one group turn's replies: only audio replies count; their audio and face frames go to the speaker of the
/// loop's start, under the turn gate, and each end marker reaches the speaker of that moment on the main thread.
/// Transcripts, sections, actions and session ids play no part. Made and used on the receive loop's worker thread.
/// </summary>
internal sealed class GroupReplyRouter : IReplyRouter
{
    private readonly NPCGroup _group;
    private readonly TurnGate _gate;
    private readonly CancellationToken _turnToken;
    private readonly AudioReplyRouter _audio;

    private GroupReplyRouter(NPCGroup group, TurnGate gate, VelkorNPC speaker, CancellationToken turnToken)
    {
        _group = group;
        _gate = gate;
        _turnToken = turnToken;
        _audio = new AudioReplyRouter(() => speaker);
    }

    /// <summary>Reads the group's speaker once, for the whole loop, and lets it relay once its reply has ended.</summary>
    public static GroupReplyRouter Open(NPCGroup group, TurnGate gate, CancellationToken turnToken)
    {
        Logger.Info("Receiving response from server", Logger.LogCategory.Character);
        var speaker = group.CurrentSpeaker ?? throw new InvalidOperationException("The group has no current speaker.");
        var npc = speaker.VelkorNPC ?? throw new InvalidOperationException($"{speaker.Name} has no VelkorNPC to play the reply.");
        speaker.CanRelayMessage = true;
        return new GroupReplyRouter(group, gate, npc, turnToken);
    }

    public void Route(GetResponseResponse reply)
    {
        if (reply.AudioResponse is not { } audio)
        {
            return;
        }

        _gate.QueueUnlessEnded((Router: _audio, Audio: audio), static turn => turn.Router.Route(turn.Audio), _turnToken);
        if (audio.EndOfResponse)
        {
            var dispatcher = MainThreadDispatcher.Instance ?? throw new InvalidOperationException(
                "No MainThreadDispatcher exists yet, so the end of the group reply cannot reach the main thread.");
            var group = _group;
            dispatcher.RunOnMainThread(() => group.CurrentSpeaker?.EndOfResponseReceived());
        }
    }
}
