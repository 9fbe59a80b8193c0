using Grpc.Core;
using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Turns;
using static Service.GetResponseRequest.Types;
using static Service.VelkorService;

namespace Velkor.Scripts.Utils;

public sealed partial class VelkorGRPCAPI
{
    /// <summary>The fixed text of the session-id request.</summary>
    public const string SessionIdRequestText = "Repeat the following exactly as it is: [Hii]";

    /// <summary>
    /// Asks the service for a conversation session id with a short call that wants no audio; the first reply that
    /// carries an id ends it. None when no id came. Start on the main thread.
    /// </summary>
    public static async Task<string?> InitializeSessionIDAsync(string characterName, VelkorServiceClient? client,
        string characterID, string sessionID)
    {
        Logger.DebugLog("Initializing SessionID for character: " + characterName, Logger.LogCategory.Character);
        if (client is null)
        {
            Logger.Error("gRPC client is not initialized.", Logger.LogCategory.Character);
            return null;
        }

        // Started on a worker: the first call of the run sets up the HTTP/2 stack, which the frame would wait for.
        using var call = await Task.Run(() => client.GetResponse(new CallOptions()));
        var session = Instance ?? throw new InvalidOperationException(
            "The scene has no VelkorGRPCAPI, whose API key a session-id request needs.");
        var config = new GetResponseRequest
        {
            GetResponseConfig = new GetResponseConfig
            {
                CharacterId = characterID,
                ApiKey = session._apiKey,
                SessionId = sessionID,
                AudioConfig = new AudioConfig { DisableAudio = true },
            },
        };

        try
        {
            await call.RequestStream.WriteAsync(config);
            await call.RequestStream.WriteAsync(TurnMessages.Text(SessionIdRequestText));
            await call.RequestStream.CompleteAsync();
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
                var id = call.ResponseStream.Current.SessionId;
                if (!string.IsNullOrEmpty(id))
                {
                    Logger.DebugLog("SessionID Initialization SUCCESS for: " + characterName, Logger.LogCategory.Character);
                    return id;
                }
            }

            Logger.Exception("SessionID Initialization FAILED for: " + characterName, Logger.LogCategory.Character);
            return null;
        }
        // A connection not set up in time ends as Cancelled too; like every other unreachable service it goes to the caller.
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled && !ServiceFailure.Matches(e))
        {
            Logger.Exception(e, Logger.LogCategory.Character);
            return null;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unknown)
        {
            Logger.Error("Unknown error from server: " + e.Status.Detail, Logger.LogCategory.Character);
            return null;
        }
        catch (Exception e) when (e is not RpcException)
        {
            Logger.Exception(e, Logger.LogCategory.Character);
            return null;
        }
    }

    /// <summary>
    /// Rates one reply over the unary feedback call, for the active character's session, under the current turn
    /// token. RPC failures are logged and swallowed.
    /// </summary>
    public async Task SendFeedback(bool thumbsUp, string interactionID, string feedbackText)
    {
        var npc = ActiveNPC.IsAlive() ? ActiveNPC : throw new InvalidOperationException("No character is active to rate a reply of.");
        var request = new FeedbackRequest
        {
            InteractionId = interactionID,
            CharacterId = npc.characterID,
            SessionId = npc.sessionID,
            TextFeedback = new FeedbackRequest.Types.Feedback { FeedbackText = feedbackText, ThumbsUp = thumbsUp },
        };
        var client = npc.GetClient() ?? throw new InvalidOperationException(
            $"{npc.characterName} has no stream client yet; feedback can be sent once the character has started.");

        try
        {
            var reply = await client.SubmitFeedbackAsync(request, headers: null, deadline: null, cancellationToken: CurrentTurnToken());
            Logger.Info(reply.FeedbackResponse_, Logger.LogCategory.Character);
        }
        catch (RpcException e)
        {
            Logger.Exception(e, Logger.LogCategory.Character);
        }
    }
}
