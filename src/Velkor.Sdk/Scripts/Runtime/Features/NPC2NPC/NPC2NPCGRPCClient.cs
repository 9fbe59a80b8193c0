using Grpc.Core;
using Grpc.Net.Client;
using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;
using static Service.GetResponseRequest.Types;
using static Service.VelkorService;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// Carries the turns of one group conversation: each turn of the current speaker is one text turn on a new call,
/// whose replies play on that speaker, and whose end marker reaches the speaker's controller on the main thread. One
/// token serves every turn of the conversation; destroying the component cancels it. Turns start on the main thread;
/// their receive loops run on worker threads.
/// </summary>
public sealed class NPC2NPCGRPCClient : Behaviour
{
    private readonly CancellationTokenSource _cancellationTokenSource = new();

    /// <summary>Held while a reply's audio is queued, so that <see cref="CancelTurns"/> can wait for it; nothing else runs under it.</summary>
    private readonly Lock _turnGate = new();
    private string _apiKey = "";
    private VelkorServiceClient? _client;
    private NPCGroup? _npcGroup;
    private GrpcChannel? _channel;

    public void Initialize(string apiKey, VelkorServiceClient client, NPCGroup group)
    {
        _apiKey = apiKey;
        _client = client;
        _npcGroup = group;
    }

    /// <summary>
    /// One text turn: the configuration, the text, the request stream completed, then the replies read until the
    /// stream ends. Ends normally when the conversation is over (its token cancelled, or this component destroyed); any
    /// other failure fails the task.
    /// </summary>
    public async Task SendTextData(string userText, string characterID, string sessionID, bool isLipSyncActive, FaceModel faceModel)
    {
        if (IsDestroyed)
        {
            return;
        }

        var token = _cancellationTokenSource.Token;
        using var call = GetAsyncDuplexStreamingCallOptions();
        var config = CreateGetResponseRequest(characterID, sessionID, isLipSyncActive, faceModel, false, null);
        try
        {
            await call.RequestStream.WriteAsync(config).ConfigureAwait(false);
            await call.RequestStream.WriteAsync(new GetResponseRequest
            {
                GetResponseData = new GetResponseData { TextData = userText },
            }).ConfigureAwait(false);
            await call.RequestStream.CompleteAsync().ConfigureAwait(false);
            await Task.Run(() => ReceiveResultFromServer(call, token), token).ConfigureAwait(false);
        }
        catch (Exception e) when (token.IsCancellationRequested && e is OperationCanceledException or RpcException)
        {
            // The conversation ended: its turns stop without a word.
        }
    }

    /// <summary>Opens a <c>GetResponse</c> call with only the turn headers: no deadline, no token.</summary>
    public AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> GetAsyncDuplexStreamingCallOptions()
    {
        var client = _client ?? throw new InvalidOperationException(
            "The group stream client has no service client yet; the conversation manager initializes it.");
        return client.GetResponse(new CallOptions(headers: TurnHeaders.Create()));
    }

    /// <summary>A group turn's first message: no sample rate, and an action configuration only when asked for.</summary>
    public GetResponseRequest CreateGetResponseRequest(string characterID, string sessionID, bool isLipSyncActive,
        FaceModel faceModel, bool isActionActive, ActionConfig? actionConfig)
    {
        var config = new GetResponseConfig
        {
            CharacterId = characterID,
            ApiKey = _apiKey,
            SessionId = sessionID,
            AudioConfig = new AudioConfig { EnableFacialData = isLipSyncActive, FaceModel = faceModel },
        };
        if (isActionActive && actionConfig is not null)
        {
            config.ActionConfig = actionConfig;
        }

        return new GetResponseRequest { GetResponseConfig = config };
    }

    /// <summary>
    /// Reads one turn's replies on a worker thread and plays their audio on the character that was the speaker when
    /// the loop started. Each end-of-reply marker is posted to the main thread for the speaker of that moment. Ends
    /// when the stream ends or the token is found cancelled; fails when a read fails.
    /// </summary>
    public async Task ReceiveResultFromServer(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        CancellationToken cancellationToken)
    {
        Logger.Info("Receiving response from server", Logger.LogCategory.Character);
        var group = _npcGroup ?? throw new InvalidOperationException("The group stream client has no group yet.");
        var speaker = group.CurrentSpeaker ?? throw new InvalidOperationException("The group has no current speaker.");
        var npc = speaker.VelkorNPC ?? throw new InvalidOperationException($"{speaker.Name} has no VelkorNPC to play the reply.");
        speaker.CanRelayMessage = true;
        var audio = new AudioReplyRouter(() => npc);
        while (!cancellationToken.IsCancellationRequested)
        {
            if (!await call.ResponseStream.MoveNext(cancellationToken).ConfigureAwait(false))
            {
                break;
            }

            try
            {
                Route(call.ResponseStream.Current, audio, group, cancellationToken);
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
            {
                Logger.Error(e, Logger.LogCategory.Character);
            }
            catch (Exception e) when (e is not RpcException)
            {
                Logger.DebugLog(e, Logger.LogCategory.Character);
            }
        }
    }

    /// <summary>
    /// Cancels the conversation's turns and waits for a reply being queued right now, so that nothing of them reaches
    /// a character after this returns; main thread.
    /// </summary>
    public void CancelTurns()
    {
        _cancellationTokenSource.Cancel();
        _turnGate.Enter();
        _turnGate.Exit();
    }

    /// <summary>The channel under the service client, released with this component.</summary>
    internal void OwnChannel(GrpcChannel channel) => _channel = channel;

    protected override void OnDestroy()
    {
        CancelTurns();
        _cancellationTokenSource.Dispose();
        _channel?.Dispose();
    }

    private void Route(GetResponseResponse result, AudioReplyRouter audio, NPCGroup group, CancellationToken cancellationToken)
    {
        if (result.AudioResponse is not { } reply)
        {
            return;
        }

        lock (_turnGate)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                return;
            }

            audio.Route(result, reply);
        }

        if (reply.EndOfResponse)
        {
            var dispatcher = MainThreadDispatcher.Instance ?? throw new InvalidOperationException(
                "No MainThreadDispatcher exists yet, so the end of the group reply cannot reach the main thread.");
            dispatcher.RunOnMainThread(() => group.CurrentSpeaker?.EndOfResponseReceived());
        }
    }
}
