using Grpc.Core;
using Grpc.Net.Client;
using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Turns;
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

    /// <summary>Held while a reply's audio is queued, so that <see cref="CancelTurns"/> can wait for it.</summary>
    private readonly TurnGate _turnGate = new();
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
        using var turn = TurnCall.Open(RequireClient(), () => CreateGetResponseRequest(characterID, sessionID, isLipSyncActive, faceModel, false, null));
        try
        {
            await turn.RunOneInputAsync(TurnMessages.Text(userText), ReceiveResultFromServer, token).ConfigureAwait(false);
        }
        catch (Exception e) when (token.IsCancellationRequested && e is OperationCanceledException or RpcException)
        {
            // The conversation ended: its turns stop without a word.
        }
    }

    /// <summary>Opens a <c>GetResponse</c> call with only the turn headers: no deadline, no token.</summary>
    public AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> GetAsyncDuplexStreamingCallOptions() =>
        TurnCall.OpenCall(RequireClient());

    /// <summary>A group turn's first message: no sample rate, and an action configuration only when asked for.</summary>
    public GetResponseRequest CreateGetResponseRequest(string characterID, string sessionID, bool isLipSyncActive,
        FaceModel faceModel, bool isActionActive, ActionConfig? actionConfig) =>
        TurnMessages.Config(characterID, _apiKey, sessionID, 0, isLipSyncActive, faceModel, isActionActive ? actionConfig : null);

    /// <summary>
    /// Reads one turn's replies on a worker thread and plays their audio on the character that was the speaker when
    /// the loop started. Each end-of-reply marker is posted to the main thread for the speaker of that moment. Ends
    /// when the stream ends or the token is found cancelled; fails when a read fails.
    /// </summary>
    public async Task ReceiveResultFromServer(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        CancellationToken cancellationToken)
    {
        var group = _npcGroup ?? throw new InvalidOperationException("The group stream client has no group yet.");
        var router = GroupReplyRouter.Open(group, _turnGate, cancellationToken);
        await ReceiveLoop.RunAsync(call, router, ReceiveLoop.WhenCancelled.Stop, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Cancels the conversation's turns and waits for a reply being queued right now, so that nothing of them reaches
    /// a character after this returns; main thread.
    /// </summary>
    public void CancelTurns()
    {
        _cancellationTokenSource.Cancel();
        _turnGate.WaitForQueuedReply();
    }

    /// <summary>The channel under the service client, released with this component.</summary>
    internal void OwnChannel(GrpcChannel channel) => _channel = channel;

    protected override void OnDestroy()
    {
        CancelTurns();
        _cancellationTokenSource.Dispose();
        _channel?.Dispose();
    }

    private VelkorServiceClient RequireClient() => _client ?? throw new InvalidOperationException(
        "The group stream client has no service client yet; the conversation manager initializes it.");
}
