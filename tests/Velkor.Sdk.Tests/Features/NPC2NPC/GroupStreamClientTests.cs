using Grpc.Core;
using Service;
using Velkor.Sdk.Tests.Core;
using static Service.VelkorService;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>The group stream client on scripted reply streams: what it sends and when, whom it feeds, and how it stops.</summary>
[Collection(SdkCollection.Name)]
public sealed class GroupStreamClientTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ConversationScene _road = new();
    private readonly GroupRoad _group;

    public GroupStreamClientTests()
    {
        _group = new GroupRoad(_road);
        _group.AddManager();
        _group.Group.CurrentSpeaker = _group.Ava;
    }

    [Fact]
    public void Ending_the_conversation_stops_its_turn_before_the_queues_are_cleared_so_nothing_of_it_plays_after()
    {
        var invoker = UseScript(() => new EndlessReplies());
        _road.OnMainThread(() => _group.Ava.SendTextDataNPC2NPC("Hello"));
        // More than 50 queued replies prove that the stream is in full flow, so the end of the
        // conversation really has to interrupt it.
        _road.Scene.StepUntil(() => _group.Ava.VelkorNPC!.QueuedResponseCount > 50, Limit);

        _group.Manager.EndConversation(_group.Ava);
        // Without this pause a reply queued just after the clearing could arrive later than the
        // assertion and go unnoticed.
        Thread.Sleep(100); // the receive loop's worker thread gets every chance to queue more

        Assert.Equal(0, _group.Ava.VelkorNPC!.QueuedResponseCount);
        // A single recorded call shows that ending the conversation opened no further turn.
        Assert.Single(invoker.Requests);
    }

    [Fact]
    public async Task A_reply_read_as_the_conversation_ends_reaches_no_character()
    {
        using var reading = new ManualResetEventSlim();
        using var ended = new ManualResetEventSlim();
        UseScript(() => new ScriptedReplies(ended, Replies.Audio(100, "Too late.")) { Reading = reading });
        var turn = _group.Client!.SendTextData("Hello", "ava", "-1", false, FaceModel.OvrModelName);
        Assert.True(reading.Wait(Limit), "The turn's receive loop did not start.");

        _group.Manager.EndConversation(_group.Ava);
        ended.Set(); // the read hands out its reply after the conversation's turns were cancelled
        await turn.WaitAsync(Limit);

        Assert.Equal(0, _group.Ava.VelkorNPC!.QueuedResponseCount);
    }

    [Fact]
    public void A_relay_to_a_speaker_whose_turn_is_still_being_sent_sends_no_second_prompt()
    {
        var invoker = UseScript(() => new ScriptedReplies());
        const string line = "The boats are back.";

        // Ava speaks and the player, at the origin, is near her. The first relay sends after half a second, and its
        // turn's call opens half a second later; the second relay comes due in between.
        _group.Manager.RelayMessage(line, _group.Ava, false);
        _road.Scene.Step(6, 0.05f);
        _group.Manager.RelayMessage(line, _group.Ava, false);
        _road.Scene.Step(40, 0.05f);

        var (_, requests) = Assert.Single(invoker.Calls);
        Assert.Contains(line, requests.Written[1].GetResponseData.TextData);
    }

    [Fact]
    public async Task A_turn_sends_the_configuration_and_the_text_with_the_turn_headers_and_no_action_or_sample_rate()
    {
        var invoker = UseScript(() => new ScriptedReplies(Replies.Audio(100, "Hi.", endOfResponse: true)));
        // Set to the same id that is passed to the call below, so the character and the request
        // agree on the session.
        _group.Ava.VelkorNPC!.sessionID = "session-ava";

        await _group.Client!.SendTextData("Talk about the harbour.", "ava", "session-ava", true, FaceModel.OvrModelName).WaitAsync(Limit);

        var (headers, requests) = Assert.Single(invoker.Calls);
        Assert.Equal(["source=Velkor Engine", "version=3.0.0"], headers);
        var config = requests.Written[0].GetResponseConfig;
        // A protobuf number that was never set reads as 0 and an unset message as null, which is
        // how the missing sample rate and action configuration show here.
        Assert.Equal(("ava", "session-ava", 0, true, false), (config.CharacterId, config.SessionId,
            config.AudioConfig.SampleRateHertz, config.AudioConfig.EnableFacialData, config.ActionConfig is not null));
        Assert.Equal("Talk about the harbour.", requests.Written[1].GetResponseData.TextData);
        // The client must also close its request side; otherwise a real service would keep waiting
        // for more input.
        Assert.True(requests.Completed);
    }

    [Fact]
    public async Task Replies_keep_going_to_the_speaker_of_the_loop_s_start_and_never_change_its_session()
    {
        // Holds back both replies until the speaker has been changed, which makes the order of
        // events certain instead of a matter of timing.
        using var gate = new ManualResetEventSlim();
        UseScript(() => new ScriptedReplies(gate, Replies.Audio(100, "One."), Replies.Audio(100, "Two.", endOfResponse: true)));
        // Cleared first, so that the true awaited below can only have been set by this turn.
        _group.Ava.CanRelayMessage = false;
        var turn = _group.Client!.SendTextData("Hello", "ava", "-1", false, FaceModel.OvrModelName);
        SpinWait.SpinUntil(() => _group.Ava.CanRelayMessage, Limit); // the loop has started and taken its speaker
        _group.Group.CurrentSpeaker = _group.Bram; // the speaker changes while the reply streams
        gate.Set();
        await turn.WaitAsync(Limit);

        // Both replies go to Ava, although Bram was already the current speaker when the first one
        // was released.
        Assert.Equal(2, _group.Ava.VelkorNPC!.QueuedResponseCount);
        Assert.Equal(0, _group.Bram.VelkorNPC!.QueuedResponseCount);
        Assert.Equal("-1", _group.Ava.VelkorNPC.sessionID); // a group turn never takes the reply's session id
        Assert.True(_group.Ava.CanRelayMessage);
    }

    [Fact]
    public async Task Destroying_the_client_mid_reply_ends_the_turn_normally()
    {
        UseScript(() => new EndlessReplies());
        var turn = _group.Client!.SendTextData("Hello", "ava", "-1", false, FaceModel.OvrModelName);
        // Waits for a few replies so that the destruction falls in the middle of the stream, not
        // before it.
        _road.Scene.StepUntil(() => _group.Ava.VelkorNPC!.QueuedResponseCount > 5, Limit);

        _group.Client.SceneObject.Destroy();
        // The step lets the scene process the destruction before the turn is awaited.
        _road.Scene.Step();

        // Awaiting the turn is the assertion: a cancellation that leaked out of it, or a turn
        // still running after ten seconds, would throw here.
        await turn.WaitAsync(Limit);
    }

    [Fact]
    public async Task A_failing_reply_stream_fails_the_turn_so_that_the_character_reports_it()
    {
        UseScript(() => new ScriptedReplies(new RpcException(new Status(StatusCode.Unavailable, "The service went away."))));

        var turn = _group.Client!.SendTextData("Hello", "ava", "-1", false, FaceModel.OvrModelName);

        // If the turn hung, WaitAsync would throw a TimeoutException, which is not an
        // RpcException, so the test would still fail.
        var error = await Assert.ThrowsAsync<RpcException>(() => turn.WaitAsync(Limit));
        Assert.Equal(StatusCode.Unavailable, error.StatusCode);
        Assert.True(_group.Ava.CanRelayMessage); // the reply stream did start
    }

    /// <summary>
    /// Takes a factory, not a reader, because a reader can be played only once and each call needs
    /// a fresh one.
    /// </summary>
    private ScriptedInvoker UseScript(Func<IAsyncStreamReader<GetResponseResponse>> replies)
    {
        var invoker = new ScriptedInvoker(replies);
        // Initialises the client that the manager already created, so the rest of the scene uses
        // the scripted service without knowing it.
        _group.Client!.Initialize("", new VelkorServiceClient(invoker), _group.Group);
        return invoker;
    }

    /// <summary>Opens every duplex call on a new scripted reply stream and keeps its headers and requests.</summary>
    private sealed class ScriptedInvoker(Func<IAsyncStreamReader<GetResponseResponse>> replies) : DuplexCallInvoker
    {
        public List<(string[] Headers, RecordingRequestStream Requests)> Calls { get; } = [];

        public IEnumerable<RecordingRequestStream> Requests => Calls.Select(call => call.Requests);

        public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(
            Method<TRequest, TResponse> method, string? host, CallOptions options)
        {
            var requests = new RecordingRequestStream();
            Calls.Add(((options.Headers ?? []).Select(entry => $"{entry.Key}={entry.Value}").ToArray(), requests));
            return (AsyncDuplexStreamingCall<TRequest, TResponse>)(object)ReplyCalls.Of(replies(), requests);
        }
    }

    /// <summary>One audio reply after another, as fast as they are read, until the read is cancelled.</summary>
    private sealed class EndlessReplies : IAsyncStreamReader<GetResponseResponse>
    {
        public GetResponseResponse Current { get; } = Replies.Audio(100);

        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            // The only way out of this stream: the read throws once the token is cancelled, and
            // until then it completes at once.
            cancellationToken.ThrowIfCancellationRequested();
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// The given replies once the gate opens, then the end of the stream, or the given failure at the first read. A
    /// read waiting at the gate hands out its reply even when the turn ended meanwhile, as one that had arrived would.
    /// </summary>
    private sealed class ScriptedReplies : IAsyncStreamReader<GetResponseResponse>
    {
        private readonly ManualResetEventSlim? _gate;
        private readonly GetResponseResponse[] _replies;
        private readonly Exception? _failure;
        private int _next = -1;

        public ScriptedReplies(params GetResponseResponse[] replies) => _replies = replies;

        public ScriptedReplies(ManualResetEventSlim gate, params GetResponseResponse[] replies) => (_gate, _replies) = (gate, replies);

        public ScriptedReplies(Exception failure) => (_replies, _failure) = ([], failure);

        /// <summary>Set when a read begins.</summary>
        public ManualResetEventSlim? Reading { get; init; }

        public GetResponseResponse Current => _replies[_next];

        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            Reading?.Set();
            _gate?.Wait(Limit, CancellationToken.None);
            return _failure is not null ? Task.FromException<bool>(_failure) : Task.FromResult(++_next < _replies.Length);
        }
    }
}
