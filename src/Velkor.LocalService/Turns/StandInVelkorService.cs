/*
 * Serves conversation turns and reply feedback over gRPC, with faults that can be set per
 * character. A turn passes through a TurnReader for its configuration and input, then the key
 * check, then any stalls or forced failure, and at last a ReplyStream whose replies are written
 * one by one. Feedback takes the same fault step but gets a single answer. Both handlers link the
 * client's cancellation with the server's stopping token, so either one ends a wait. Refusals
 * travel as RpcException, and a stopping server answers Unavailable.
 */
using Google.Protobuf;
using Grpc.Core;
using Service;
using Velkor.LocalService.Faults;
using Velkor.LocalService.Recording;

namespace Velkor.LocalService.Turns;

/// <summary>The <c>service.VelkorService</c> handlers: conversation turns and reply feedback.</summary>
internal sealed class StandInVelkorService : VelkorService.VelkorServiceBase
{
    /// <summary>
    /// Encoded once and merged into replies when the UnknownFields fault is on; the bytes are only
    /// read after that.
    /// </summary>
    private static readonly byte[] UnknownFieldBytes = EncodeUnknownFields();

    /// <summary>How long a dropped call waits for its written replies to reach the client before the reset.</summary>
    private static readonly TimeSpan ResetDelay = TimeSpan.FromMilliseconds(250);

    private readonly ServiceContext _context;
    private readonly ILogger<StandInVelkorService> _log;

    public StandInVelkorService(ServiceContext context, ILogger<StandInVelkorService> log)
    {
        _context = context;
        _log = log;
    }

    private LocalServiceOptions Options => _context.Options;

    /// <summary>
    /// Runs one turn from the first message to the last reply. The catch order matters: a server
    /// stop is tested before a client cancel, so a stop is reported as Unavailable even when both
    /// tokens have fired.
    /// </summary>
    public override async Task GetResponse(IAsyncStreamReader<GetResponseRequest> requestStream,
        IServerStreamWriter<GetResponseResponse> responseStream, ServerCallContext context)
    {
        var reader = new TurnReader(requestStream, Record(context), Options.IdleCallTimeout);
        using var cancellation = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, _context.Stopping);
        var cancellationToken = cancellation.Token;
        try
        {
            var config = await reader.ReadConfigAsync(cancellationToken);
            // The key arrives in the first message, so a wrong key is refused before any input is
            // read, though that message is already recorded.
            if (!_context.ApiKey.Accepts(config.ApiKey))
            {
                throw new RpcException(new Status(StatusCode.Unauthenticated,
                    "The api_key of get_response_config is missing or wrong; use the key the local service was started with."));
            }

            var turn = await reader.ReadInputAsync(config, cancellationToken);
            var faults = Options.Faults.For(config.CharacterId);
            // This stall adds to the one in PlayPreReplyFaultsAsync: 2 s here and 3 s there hold
            // the first reply back for 5 s. A configuration without AudioConfig does not count as
            // audio disabled.
            if (config.AudioConfig?.DisableAudio == true && faults.StallWhenAudioDisabled != TimeSpan.Zero)
            {
                await Task.Delay(faults.StallWhenAudioDisabled, cancellationToken);
            }

            await PlayPreReplyFaultsAsync(faults, cancellationToken);

            // Both "-1" and an empty id ask for a new session; any other id is kept as sent. The
            // interaction id is new for each turn.
            var sessionId = config.SessionId is "-1" or "" ? Options.Ids.NewId("session") : config.SessionId;
            var interactionId = Options.Ids.NewId("interaction");
            var replies = new ReplyStream(turn, ReplyScript.For(turn, Options.Narrative), sessionId, interactionId,
                _context.Voice, faults, Options.MaxAudioChunkLength);
            var written = await WriteRepliesAsync(replies, responseStream, faults, context, cancellationToken);
            _log.TurnServed(turn.Kind, config.CharacterId, sessionId, interactionId, written, replies.AudioChunks,
                faults.DropAfterReplies <= written ? ", then dropped" : "", config);
        }
        catch (OperationCanceledException) when (_context.Stopping.IsCancellationRequested)
        {
            throw Stopping();
        }
        catch (Exception) when (context.CancellationToken.IsCancellationRequested)
        {
            // The client ended the call (an interrupted reply): nobody is left to tell, and nothing went wrong here.
            _log.TurnCancelled();
        }
        catch (RpcException exception)
        {
            // Covers refusals from the reader, the key check and a FailWith fault alike; the
            // rethrow carries the status to the client.
            _log.TurnFailed(exception.StatusCode, exception.Status.Detail);
            throw;
        }
    }

    public override async Task<FeedbackResponse> SubmitFeedback(FeedbackRequest request, ServerCallContext context)
    {
        // Recorded before the faults and the id check, so refused feedback is on record too.
        Record(context).Add(request);
        using var cancellation = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, _context.Stopping);
        try
        {
            // Faults play before the id check, so a FailWith status wins over the InvalidArgument
            // for an empty id.
            await PlayPreReplyFaultsAsync(Options.Faults.For(request.CharacterId), cancellation.Token);
        }
        catch (OperationCanceledException) when (_context.Stopping.IsCancellationRequested)
        {
            throw Stopping();
        }

        if (request.InteractionId.Length == 0)
        {
            throw new RpcException(new Status(StatusCode.InvalidArgument,
                "interaction_id is empty; rate a reply by the interaction id the service sent with it."));
        }

        // Feedback without TextFeedback counts as thumbs down.
        var rating = request.TextFeedback?.ThumbsUp == true ? "thumbs up" : "thumbs down";
        _log.FeedbackReceived(request.CharacterId, request.InteractionId, rating);
        return new FeedbackResponse { FeedbackResponse_ = $"Thank you for the {rating} on {request.InteractionId}." };
    }

    private static RpcException Stopping() =>
        new(new Status(StatusCode.Unavailable, "The local service is stopping; start it again to go on."));

    /// <summary>
    /// Binary headers are recorded as Base64, because reading Value on a binary metadata entry
    /// throws.
    /// </summary>
    private RecordedRequest Record(ServerCallContext context) =>
        Options.Requests.Begin(context.Method, context.RequestHeaders.Select(header =>
            KeyValuePair.Create(header.Key, header.IsBinary ? Convert.ToBase64String(header.ValueBytes) : header.Value)));

    /// <summary>
    /// Stalls first and fails second, so with both set the client gets the status only after the
    /// wait.
    /// </summary>
    private static async Task PlayPreReplyFaultsAsync(CallFaults faults, CancellationToken cancellationToken)
    {
        if (faults.StallBeforeReplies != TimeSpan.Zero)
        {
            await Task.Delay(faults.StallBeforeReplies, cancellationToken);
        }

        if (faults.FailWith is { } status)
        {
            throw new RpcException(status);
        }
    }

    private static async Task<int> WriteRepliesAsync(ReplyStream replies, IServerStreamWriter<GetResponseResponse> stream,
        CallFaults faults, ServerCallContext context, CancellationToken cancellationToken)
    {
        var written = 0;
        await foreach (var reply in replies.ProduceAsync(cancellationToken))
        {
            // Tested before the write: a limit of 0 sends nothing, and a limit of 2 stops when the
            // third reply has been produced but not written.
            if (faults.DropAfterReplies <= written)
            {
                break;
            }

            if (faults.UnknownFields)
            {
                // Merging keeps the reply's own fields and adds the two unknown ones, which
                // protobuf retains and writes out again.
                reply.MergeFrom(UnknownFieldBytes);
            }

            await stream.WriteAsync(reply, cancellationToken);
            written++;
        }

        // Tested again after the loop, since the replies may also run out exactly at the limit;
        // the call is dropped then too.
        if (faults.DropAfterReplies <= written)
        {
            // A reset stream, not a status: what the client sees when the connection breaks mid-reply. A reset
            // discards whatever the server still holds for the stream, so the written replies go out first.
            await Task.Delay(ResetDelay, CancellationToken.None);
            context.GetHttpContext().Abort();
        }

        return written;
    }

    /// <summary>Field numbers the schema does not use: a varint (1000) and a length-delimited text (1001).</summary>
    private static byte[] EncodeUnknownFields()
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        // A tag is the field number times 8 plus the wire type, here 8000 and then 8010; each tag
        // must come right before its value.
        output.WriteTag(1000, WireFormat.WireType.Varint);
        output.WriteInt32(42);
        output.WriteTag(1001, WireFormat.WireType.LengthDelimited);
        output.WriteString("unknown to the schema");
        // The coded stream holds bytes in its own buffer, so without the flush the array would
        // lack them.
        output.Flush();
        return buffer.ToArray();
    }
}
