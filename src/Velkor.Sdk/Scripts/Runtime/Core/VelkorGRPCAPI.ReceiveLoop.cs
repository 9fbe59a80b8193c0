using Grpc.Core;
using Service;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Turns;

namespace Velkor.Scripts.Utils;

public sealed partial class VelkorGRPCAPI
{
    /// <summary>The smallest audio chunk that is played: a 44-byte WAV header and more than one byte of samples.</summary>
    public const int MinimumAudioChunkBytes = 47;

    /// <summary>
    /// Reads one turn's replies on a worker thread and routes each to the character active when it arrives. Ends when
    /// the reply stream ends or the token is found cancelled between replies (then the request stream is completed);
    /// fails when a read fails, a cancelled read included. A reply read as the turn is interrupted is dropped, and
    /// nothing of an interrupted turn is queued after its queues were cleared (see <see cref="ReplyRouter"/>).
    /// </summary>
    public Task ReceiveResultFromServer(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        CancellationToken cancellationToken) =>
        ReceiveLoop.RunAsync(call, new ReplyRouter(this, cancellationToken), ReceiveLoop.WhenCancelled.CompleteRequests, cancellationToken);

    /// <summary>Forwards a reported narrative section to the active character's narrative design, on the main thread.</summary>
    public void TriggerNarrativeSection(GetResponseResponse result)
    {
        if (result.BtResponse is not { } bt)
        {
            return;
        }

        VelkorRuntime.WriteEngineLog(LogSeverity.Normal, "Narrative Design SectionID: " + bt.NarrativeSectionId);
        var manager = ActiveNPC?.narrativeDesignManager;
        if (manager.IsAlive())
        {
            var sectionID = bt.NarrativeSectionId;
            var dispatcher = MainThreadDispatcher.Instance ?? throw new InvalidOperationException(
                "No MainThreadDispatcher exists yet, so the narrative section change cannot reach the main thread.");
            dispatcher.RunOnMainThread(() => manager.UpdateCurrentSection(sectionID));
        }
        else
        {
            VelkorRuntime.WriteEngineLog(LogSeverity.Normal, "NarrativeDesignManager component not found in the active NPC");
        }
    }

    /// <summary>
    /// The per-loop routing state: the audio and face frames go through an <see cref="AudioReplyRouter"/> to the
    /// character active at each use. Listeners, the transcript and the section change are handled first and without
    /// the turn gate, since they may wait for the main thread; the action and the audio are queued under it, and not at
    /// all once the turn token is cancelled, so that they are atomic with an interruption's clearing of the queues. A
    /// reply read once the token is cancelled is dropped whole.
    /// </summary>
    internal sealed class ReplyRouter(VelkorGRPCAPI session, CancellationToken turnToken = default) : IReplyRouter
    {
        private readonly AudioReplyRouter _audio = new(() => ActiveOf(session));

        internal int OpenBatchCount => _audio.OpenBatchCount;

        /// <summary>Handles one reply; the character is the session's active one, read again at each use.</summary>
        public void Route(GetResponseResponse result)
        {
            if (turnToken.IsCancellationRequested)
            {
                // Read as the turn was interrupted: the loop ends at its next check.
                return;
            }

            if (result.InteractionId.Length > 0)
            {
                session.ActiveNPC?.SetLastInteractionId(result.InteractionId);
            }

            session.OnResultReceived?.Invoke(result);
            if (result.UserQuery is { } transcript && Volatile.Read(ref session._chatUIHandler).IsAlive())
            {
                session._stringUserText.Add(transcript.TextData);
            }

            if (result.BtResponse is not null)
            {
                session.TriggerNarrativeSection(result);
            }

            session._turnGate.QueueUnlessEnded((Router: this, Reply: result),
                static turn => turn.Router.QueueActionAndAudio(turn.Reply), turnToken);
        }

        private void QueueActionAndAudio(GetResponseResponse result)
        {
            if (result.ActionResponse is { } action && Npc.actionsHandler.IsAlive())
            {
                Npc.actionsHandler.AddActionResponse(action.Action);
            }

            if (result.AudioResponse is not { } audio)
            {
                return;
            }

            _audio.Route(audio);
            Npc.TrySetFirstSessionID(result.SessionId);
        }

        private VelkorNPC Npc => ActiveOf(session);

        /// <summary>The active character; routing a reply for none fails that reply (the loop logs it).</summary>
        private static VelkorNPC ActiveOf(VelkorGRPCAPI session) =>
            session.ActiveNPC ?? throw new InvalidOperationException("No character is active to take this reply.");
    }
}
