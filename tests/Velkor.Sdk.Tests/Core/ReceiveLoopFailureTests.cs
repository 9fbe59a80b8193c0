/*
 * Drives the receive loop and the session-id request with hand-written stream readers, to see
 * which failures end them and which are only logged. Failures in handling are injected by a
 * subscriber to OnResultReceived, which the loop raises while it handles a reply; a second reply
 * then shows whether the loop went on. Failures in reading come from the readers themselves or
 * from a cancelled token. The results are read from the reply queue, the log, the thrown exception
 * and the recorded end of the request stream.
 */
using Grpc.Core;
using Service;
using Velkor.Engine.Logging;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

/// <summary>The receive loop's and the session-id request's error paths, on scripted calls.</summary>
[Collection(SdkCollection.Name)]
public sealed class ReceiveLoopFailureTests
{
    /// <summary>
    /// Limits each awaited call, so a loop that hangs fails its test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly ConversationScene _road = new();

    /// <summary>
    /// The loop goes on after both, but logs them differently: a Cancelled RPC status as an error,
    /// another kind of exception as a normal debug line.
    /// </summary>
    public static TheoryData<Exception, LogSeverity, string> HandlingFailuresThatTheLoopSurvives => new()
    {
        { new RpcException(new Status(StatusCode.Cancelled, "listener call cancelled")), LogSeverity.Error, "[Error][Character]: Grpc.Core.RpcException" },
        { new InvalidOperationException("listener broke"), LogSeverity.Normal, "[Debug][Character]: System.InvalidOperationException" },
    };

    [Theory]
    [MemberData(nameof(HandlingFailuresThatTheLoopSurvives))]
    public async Task A_failure_while_a_reply_is_handled_is_logged_and_the_next_reply_is_routed(Exception failure, LogSeverity severity, string line)
    {
        var ava = Active();
        FailFirstReply(failure);
        // The transcript takes the injected failure. The audio reply behind it is long enough to
        // be queued, so a queue count of 1 proves the loop reached it.
        using var call = ReplyCalls.Of(new ScriptedReplies(Replies.Transcript("hi"), Replies.Audio(100)));

        await _road.Session.ReceiveResultFromServer(call, CancellationToken.None).WaitAsync(Timeout);

        Assert.Contains(_road.Scene.Lines(severity), entry => entry.Contains(line, StringComparison.Ordinal));
        Assert.Equal(1, ava.QueuedResponseCount);
    }

    /// <summary>
    /// The status code decides. Cancelled is survived in the test above, while Internal leaves the
    /// loop as an exception, and the audio reply behind it is not routed.
    /// </summary>
    [Fact]
    public async Task Another_rpc_error_while_a_reply_is_handled_fails_the_loop()
    {
        var ava = Active();
        FailFirstReply(new RpcException(new Status(StatusCode.Internal, "broken")));
        using var call = ReplyCalls.Of(new ScriptedReplies(Replies.Transcript("hi"), Replies.Audio(100)));

        var error = await Assert.ThrowsAsync<RpcException>(() => _road.Session.ReceiveResultFromServer(call, CancellationToken.None).WaitAsync(Timeout));

        Assert.Equal(StatusCode.Internal, error.StatusCode);
        Assert.Equal(0, ava.QueuedResponseCount);
    }

    [Fact]
    public async Task A_token_cancelled_between_replies_ends_the_loop_and_completes_the_request_stream()
    {
        var ava = Active();
        using var turn = new CancellationTokenSource();
        // Cancels while the first reply is being handled, so no read is pending when the loop next
        // looks at the token.
        _road.Session.OnResultReceived += _ => turn.Cancel();
        var requests = new RecordingRequestStream();
        var replies = new ScriptedReplies(Replies.Audio(100), Replies.Audio(100));
        using var call = ReplyCalls.Of(replies, requests);

        await _road.Session.ReceiveResultFromServer(call, turn.Token).WaitAsync(Timeout);

        Assert.True(requests.Completed);
        // The second reply was available but not asked for, so the token is checked before the
        // next read.
        Assert.Equal(1, replies.Reads);
    }

    [Fact]
    public async Task A_token_cancelled_during_a_read_fails_the_loop_and_completes_nothing()
    {
        Active();
        using var turn = new CancellationTokenSource();
        var requests = new RecordingRequestStream();
        using var call = ReplyCalls.Of(new NeverReplying(), requests);

        // Started without awaiting, so that the token can be cancelled while the read is still
        // pending.
        var loop = _road.Session.ReceiveResultFromServer(call, turn.Token);
        await turn.CancelAsync();

        // ThrowsAny is needed because a cancelled Task.Delay throws TaskCanceledException, which
        // derives from the type named here.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => loop.WaitAsync(Timeout));
        Assert.False(requests.Completed);
    }

    /// <summary>
    /// Three ways to get no id: the stream ends after a reply without an id and one with an empty
    /// id, the read itself fails, or there is no client. A null reader stands for the last and
    /// makes the test pass a null client.
    /// </summary>
    public static TheoryData<IAsyncStreamReader<GetResponseResponse>?, string> SessionIdFailures => new()
    {
        { new ScriptedReplies(Replies.Transcript("no id here"), new GetResponseResponse { SessionId = "" }), "SessionID Initialization FAILED for: Ava" },
        { new FailingReplies(new RpcException(new Status(StatusCode.Unknown, "service fell over"))), "Unknown error from server: service fell over" },
        { null, "gRPC client is not initialized." },
    };

    [Theory]
    [MemberData(nameof(SessionIdFailures))]
    public async Task A_session_id_request_that_gets_no_id_gives_none_and_says_why(IAsyncStreamReader<GetResponseResponse>? replies, string line)
    {
        var client = replies is null ? null : new ScriptedClient(replies);

        var id = await VelkorGRPCAPI.InitializeSessionIDAsync("Ava", client, "ava", "-1").WaitAsync(Timeout);

        Assert.Null(id);
        Assert.Contains(_road.Scene.Lines(LogSeverity.Error), entry => entry.Contains(line, StringComparison.Ordinal));
    }

    private Velkor.Scripts.VelkorNPC Active()
    {
        var ava = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(ava);
        return ava;
    }

    private void FailFirstReply(Exception failure)
    {
        bool failed = false;
        _road.Session.OnResultReceived += _ =>
        {
            if (!failed)
            {
                // Set before the throw; otherwise the second reply would fail too.
                failed = true;
                throw failure;
            }
        };
    }

    /// <summary>
    /// Reads counts calls to MoveNext, including the one that finds the end: two replies give true,
    /// true, false and leave Reads at 3. Current is valid only after a call that returned true,
    /// because it indexes with Reads - 1. The token is ignored, so stopping early is left to the
    /// loop.
    /// </summary>
    private sealed class ScriptedReplies(params GetResponseResponse[] replies) : IAsyncStreamReader<GetResponseResponse>
    {
        public int Reads { get; private set; }

        public GetResponseResponse Current => replies[Reads - 1];

        public Task<bool> MoveNext(CancellationToken cancellationToken) => Task.FromResult(++Reads <= replies.Length);
    }

    private sealed class FailingReplies(Exception failure) : IAsyncStreamReader<GetResponseResponse>
    {
        public GetResponseResponse Current => throw new InvalidOperationException("No reply was read.");

        /// <summary>
        /// Returns a faulted task instead of throwing, so the error surfaces where the read is
        /// awaited.
        /// </summary>
        public Task<bool> MoveNext(CancellationToken cancellationToken) => Task.FromException<bool>(failure);
    }

    /// <summary>A read that waits until it is cancelled, as a gRPC read does.</summary>
    private sealed class NeverReplying : IAsyncStreamReader<GetResponseResponse>
    {
        public GetResponseResponse Current => throw new InvalidOperationException("No reply was read.");

        public async Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            // Written with its namespace because Timeout alone means the TimeSpan field of the
            // enclosing class.
            await Task.Delay(System.Threading.Timeout.Infinite, cancellationToken);
            return false;
        }
    }

    private sealed class ScriptedClient(IAsyncStreamReader<GetResponseResponse> replies) : VelkorService.VelkorServiceClient
    {
        /// <summary>
        /// The generated client's overload with separate headers and deadline calls this one, so
        /// overriding it covers both. Repeated calls share the one reader and continue where it
        /// stands.
        /// </summary>
        public override AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> GetResponse(CallOptions options) =>
            ReplyCalls.Of(replies);
    }
}
