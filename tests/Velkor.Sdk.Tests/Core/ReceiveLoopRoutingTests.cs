/*
 * Checks where each kind of reply ends up: the character's reply queue, a lip-sync batch, the
 * session id, the chat or the log. Most tests build a ReplyRouter over the scene's session and
 * hand it replies one by one. Without lip sync, audio goes straight to the reply queue; with it,
 * audio opens a batch that gathers face frames, and releasing the batch queues the audio and hands
 * the frames to the applier, here a RecordingApplier that counts them. One test runs the whole
 * receive loop to cover an interruption during a read.
 */
using System.Diagnostics.CodeAnalysis;
using Grpc.Core;
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

/// <summary>The receive loop's handling of each reply, driven message by message without a network.</summary>
[Collection(SdkCollection.Name)]
public sealed class ReceiveLoopRoutingTests
{
    private readonly ConversationScene _road = new();

    /// <summary>
    /// Open batches and the armed silence marker live in the router between calls, so a test has to
    /// send its whole sequence through the one returned here.
    /// </summary>
    private VelkorGRPCAPI.ReplyRouter ActiveRouter(VelkorNPC npc)
    {
        _road.Selector.SetActiveVelkorNPC(npc);
        return new VelkorGRPCAPI.ReplyRouter(_road.Session);
    }

    /// <summary>
    /// The applier is created inside the callback and captured from there, which is why it is
    /// declared nullable and returned with a null-forgiving mark.
    /// </summary>
    private (VelkorNPC Npc, RecordingApplier Applier) CharacterWithLipSync(FaceModel faceModel)
    {
        RecordingApplier? applier = null;
        var npc = _road.AddCharacter("Ava", "ava", before: sceneObject =>
        {
            var lipSync = sceneObject.AddComponent<VelkorLipSync>();
            lipSync.faceModel = faceModel;
            lipSync.BlendshapeType = LipSyncBlendshapeType.None; // keep the applier assigned here
            applier = sceneObject.AddComponent<RecordingApplier>();
            lipSync.VelkorLipSyncApplicationBase = applier;
        });
        // Gives the new components a frame to start before replies are routed to them.
        _road.Scene.Step();
        return (npc, applier!);
    }

    /// <summary>
    /// A 46-byte chunk already holds one sample after its 44-byte header, so the limit of 47 is a
    /// rule of the router and not of the clip conversion.
    /// </summary>
    [Theory]
    [InlineData(46, false)]
    [InlineData(47, true)]
    public void Audio_of_47_bytes_or_more_is_queued_and_46_is_not(int bytes, bool queued)
    {
        var npc = _road.AddCharacter("Ava", "ava");
        var router = ActiveRouter(npc);

        router.Route(Replies.Audio(bytes));

        Assert.Equal(queued ? 1 : 0, npc.QueuedResponseCount);
    }

    /// <summary>
    /// The size limit is the same as without lip sync, but the reply queue stays empty because the
    /// audio is held in the batch until its release.
    /// </summary>
    [Theory]
    [InlineData(46, 0)]
    [InlineData(47, 1)]
    public void With_lip_sync_audio_of_47_bytes_or_more_opens_a_batch_instead(int bytes, int batches)
    {
        var (npc, _) = CharacterWithLipSync(FaceModel.OvrModelName);
        var router = ActiveRouter(npc);

        router.Route(Replies.Audio(bytes));

        Assert.Equal(batches, router.OpenBatchCount);
        Assert.Equal(0, npc.QueuedResponseCount);
    }

    [Fact]
    public void A_half_second_chunk_opens_a_batch_of_15_face_frames()
    {
        var (npc, applier) = CharacterWithLipSync(FaceModel.A2FModelName);
        var router = ActiveRouter(npc);
        router.Route(Replies.Audio(44 + 22050)); // 16-bit mono at 22050 Hz: 0.5 s

        // Fifteen frames for 0.5 s means 30 a second. Receiving the last of them fills the batch
        // but does not release it, so it is still open after the loop.
        for (int i = 0; i < 15; i++)
        {
            router.Route(Replies.FaceShape());
        }

        Assert.Equal(1, router.OpenBatchCount);
        router.Route(Replies.FaceShape()); // the batch is complete: this frame releases it and is dropped

        Assert.Equal(0, router.OpenBatchCount);
        Assert.Equal(1, npc.QueuedResponseCount);
        // Sixteen frames were routed, and 15 arrive because the one that triggered the release is
        // not passed on.
        Assert.Equal(15, applier.FramesReceived);
    }

    [Fact]
    public void A_face_shape_frame_with_end_of_response_releases_an_incomplete_batch()
    {
        var (npc, _) = CharacterWithLipSync(FaceModel.A2FModelName);
        var router = ActiveRouter(npc);
        router.Route(Replies.Audio(44 + 22050));
        router.Route(Replies.FaceShape());

        // The batch has room for 15 frames and is far from full, so the end flag alone causes the
        // release.
        router.Route(Replies.FaceShape(endOfResponse: true));

        Assert.Equal(0, router.OpenBatchCount);
        Assert.Equal(1, npc.QueuedResponseCount);
    }

    [Fact]
    public void The_first_silence_marker_only_arms_the_release_and_each_later_one_releases_the_oldest_batch()
    {
        var (npc, applier) = CharacterWithLipSync(FaceModel.OvrModelName);
        var router = ActiveRouter(npc);

        // There is no batch yet, so this marker has nothing to release and only arms the router.
        router.Route(Replies.Viseme(-2f));
        router.Route(Replies.Audio(47, "first"));
        // Joins the first batch, the only one open at this point. That one frame is the chunk size
        // of 1 expected at the end.
        router.Route(Replies.Viseme(0.5f));
        router.Route(Replies.Audio(47, "second"));
        Assert.Equal(2, router.OpenBatchCount);

        // Already armed, so this marker releases the older batch: "first" moves to the reply queue
        // with its frame while "second" stays open.
        router.Route(Replies.Viseme(-2f));

        Assert.Equal(1, router.OpenBatchCount);
        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal([1], applier.ChunkSizes);
    }

    [Fact]
    public void Face_frames_change_nothing_for_a_character_without_lip_sync()
    {
        var npc = _road.AddCharacter("Ava", "ava");
        var router = ActiveRouter(npc);
        router.Route(Replies.Audio(47));

        // Two markers, because the first would only arm the release; a batch opened by mistake
        // would be let go by the second and show up in the counts.
        router.Route(Replies.Viseme(-2f));
        router.Route(Replies.Viseme(-2f));
        router.Route(Replies.FaceShape(endOfResponse: true));

        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal(0, router.OpenBatchCount);
    }

    /// <summary>
    /// "-1" is the value of a missing id. A transcript's id and an empty id leave it in place, the
    /// first audio reply with an id replaces it, and a later id does not overwrite that.
    /// </summary>
    [Fact]
    public void The_first_audio_reply_with_a_session_id_fills_a_missing_one_and_nothing_else_does()
    {
        var npc = _road.AddCharacter("Ava", "ava");
        var router = ActiveRouter(npc);

        router.Route(new GetResponseResponse { SessionId = "from-transcript", UserQuery = new() { TextData = "hi" } });
        Assert.Equal("-1", npc.sessionID);

        router.Route(Replies.Audio(47, sessionId: ""));
        Assert.Equal("-1", npc.sessionID);
        router.Route(Replies.Audio(47, sessionId: "first"));
        router.Route(Replies.Audio(47, sessionId: "later"));

        Assert.Equal("first", npc.sessionID);
    }

    [Fact]
    public void A_reply_with_no_active_character_is_still_published_and_its_transcript_still_queued()
    {
        var router = new VelkorGRPCAPI.ReplyRouter(_road.Session);
        var published = new List<GetResponseResponse>();
        _road.Session.OnResultReceived += published.Add;

        router.Route(Replies.Transcript("hello there"));
        // With no character to take the audio the call throws, yet the count of 2 below includes
        // this reply, so publishing comes before the character is looked up.
        Assert.ThrowsAny<InvalidOperationException>(() => router.Route(Replies.Audio(47)));

        Assert.Equal(2, published.Count);
        _road.Scene.Step(2, dt: 0.02f);
        Assert.Equal(["Player: hello there"], _road.ChatView.Lines);
    }

    [Fact]
    public void Transcripts_reach_the_chat_one_per_fixed_step_in_arrival_order()
    {
        var router = ActiveRouter(_road.AddCharacter("Ava", "ava"));
        router.Route(Replies.Transcript("hel"));
        router.Route(Replies.Transcript("hello"));

        // One step of 0.02 s delivers one transcript. Both were routed before it, so the second
        // has to wait for the next step, and the partial text is shown as a line of its own.
        _road.Scene.Step(1, dt: 0.02f);
        Assert.Equal(["Player: hel"], _road.ChatView.Lines);
        _road.Scene.Step(1, dt: 0.02f);
        Assert.Equal(["Player: hel", "Player: hello"], _road.ChatView.Lines);
    }

    [Fact]
    public async Task A_reply_read_as_the_turn_is_interrupted_is_dropped_and_the_loop_ends()
    {
        var npc = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(npc);
        var published = new List<GetResponseResponse>();
        _road.Session.OnResultReceived += published.Add;
        using var turn = new CancellationTokenSource();
        // The stream cancels the token inside the read and still returns a reply, so the loop has
        // to check the token again after the read for the assertions below to hold.
        var replies = new InterruptingReplyStream(Replies.Audio(100), turn);
        // The remaining arguments are inert: empty headers and trailers, a successful status and a
        // dispose action that does nothing.
        using var call = new AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>(new NullRequestStream(), replies,
            Task.FromResult(new Metadata()), () => Status.DefaultSuccess, () => [], () => { });

        await _road.Session.ReceiveResultFromServer(call, turn.Token).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(published);
        Assert.Equal(0, npc.QueuedResponseCount);
        Assert.Equal(1, replies.Reads);
    }

    /// <summary>Hands out one reply, with the turn interrupted while it was being read.</summary>
    private sealed class InterruptingReplyStream(GetResponseResponse reply, CancellationTokenSource turn) : IAsyncStreamReader<GetResponseResponse>
    {
        public int Reads { get; private set; }

        public GetResponseResponse Current => reply;

        [SuppressMessage("Usage", "VSTHRD103:Call async methods when in an async method",
            Justification = "The interruption lands inside the read, before it returns, as another thread's would.")]
        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            Reads++;
            turn.Cancel();
            // True on the first read despite the cancellation, so the loop holds a valid reply
            // that it must drop. A second read would return false, and Reads would show it.
            return Task.FromResult(Reads == 1);
        }
    }

    /// <summary>
    /// Accepts writes and completion at once and records nothing, for a test that looks only at the
    /// reply side.
    /// </summary>
    private sealed class NullRequestStream : IClientStreamWriter<GetResponseRequest>
    {
        public WriteOptions? WriteOptions { get; set; }

        public Task WriteAsync(GetResponseRequest message) => Task.CompletedTask;

        public Task CompleteAsync() => Task.CompletedTask;
    }

    [Fact]
    public void A_section_id_is_logged_even_without_a_narrative_design_manager()
    {
        var router = ActiveRouter(_road.AddCharacter("Ava", "ava"));

        // The id is logged before the missing manager matters, and the missing manager gives a
        // normal log line, not an error or an exception.
        router.Route(new GetResponseResponse { BtResponse = new() { NarrativeSectionId = "section-2" } });

        Assert.Contains("Narrative Design SectionID: section-2", _road.Scene.Lines(LogSeverity.Normal));
        Assert.Contains("NarrativeDesignManager component not found in the active NPC", _road.Scene.Lines(LogSeverity.Normal));
    }
}

/// <summary>A face applier that counts what the batches hand it.</summary>
internal sealed class RecordingApplier : VelkorLipSyncApplicationBase
{
    /// <summary>
    /// One entry for each queue handed over, in order of arrival, so a released batch can be
    /// recognised by its size.
    /// </summary>
    public List<int> ChunkSizes { get; } = [];

    /// <summary>
    /// Sums the frames from queues and the frames given singly.
    /// </summary>
    public int FramesReceived { get; private set; }

    public override void UpdateBlendShape()
    {
    }

    public override void PurgeExcessBlendShapeFrames()
    {
    }

    /// <summary>
    /// Leaves the counts alone, so they remain totals since the applier was created even if the
    /// character is reset.
    /// </summary>
    public override void ClearQueue()
    {
    }

    /// <summary>
    /// Reads the size at the moment of the call and takes nothing out of the queue.
    /// </summary>
    public override void EnqueueQueue(Queue<BlendshapeFrame> frames, AudioClip? clip = null)
    {
        ChunkSizes.Add(frames.Count);
        FramesReceived += frames.Count;
    }

    public override void EnqueueQueue(Queue<VisemesData> frames, AudioClip? clip = null)
    {
        ChunkSizes.Add(frames.Count);
        FramesReceived += frames.Count;
    }

    /// <summary>
    /// A single frame raises the total but adds no chunk size, so ChunkSizes keeps to whole queues.
    /// </summary>
    public override void EnqueueFrame(BlendshapeFrame frame, AudioClip? clip = null) => FramesReceived++;

    public override void EnqueueFrame(VisemesData frame, AudioClip? clip = null) => FramesReceived++;
}
