/*
 * Feeds replies to the router one at a time and checks where each part ends up: audio in the
 * character's queue or in an open lip sync batch, face frames in the batch, transcripts in the
 * chat. Without lip sync, audio is queued directly. With it, audio opens a batch that is queued
 * once its frames are complete, an end flag arrives or a silence marker releases it. The remaining
 * tests interrupt a turn at chosen moments, using a stream that cancels during its own read and an
 * applier that can hold a hand-over. That applier also records chunks and clears in order, across
 * threads.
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
    /// <summary>
    /// Upper bound for waits on other threads, in real time, so that a deadlock fails the test
    /// rather than hanging the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>How long a reply is held inside its queue step while the main thread interrupts.</summary>
    private static readonly TimeSpan HoldTime = TimeSpan.FromMilliseconds(300);

    private readonly ConversationScene _road = new();

    /// <summary>
    /// The character is made active before the router exists, so every reply routed through it
    /// finds an active character.
    /// </summary>
    private VelkorGRPCAPI.ReplyRouter ActiveRouter(VelkorNPC npc)
    {
        _road.Selector.SetActiveVelkorNPC(npc);
        return new VelkorGRPCAPI.ReplyRouter(_road.Session);
    }

    /// <summary>
    /// Builds a character whose lip sync hands its frames to a recording applier. The lambda fills
    /// the local while AddCharacter runs, which is why it can be returned as non-null.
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
        // One step lets the new components start before replies are routed to them.
        _road.Scene.Step();
        return (npc, applier!);
    }

    /// <summary>
    /// 47 is the smallest size accepted: the 44-byte header plus three bytes.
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

    [Theory]
    [InlineData(46, 0)]
    [InlineData(47, 1)]
    public void With_lip_sync_audio_of_47_bytes_or_more_opens_a_batch_instead(int bytes, int batches)
    {
        var (npc, _) = CharacterWithLipSync(FaceModel.OvrModelName);
        var router = ActiveRouter(npc);

        router.Route(Replies.Audio(bytes));

        Assert.Equal(batches, router.OpenBatchCount);
        // The audio stays in the batch until its release, so the character's own queue is still
        // empty.
        Assert.Equal(0, npc.QueuedResponseCount);
    }

    [Fact]
    public void A_half_second_chunk_opens_a_batch_of_15_face_frames()
    {
        var (npc, applier) = CharacterWithLipSync(FaceModel.A2FModelName);
        var router = ActiveRouter(npc);
        router.Route(Replies.Audio(44 + 22050)); // 16-bit mono at 22050 Hz: 0.5 s

        // Half a second of audio expects 15 frames, which is 30 per second. The fifteenth fills
        // the batch without releasing it; the release comes with the next frame.
        for (int i = 0; i < 15; i++)
        {
            router.Route(Replies.FaceShape());
        }

        Assert.Equal(1, router.OpenBatchCount);
        router.Route(Replies.FaceShape()); // the batch is complete: this frame releases it and is dropped

        Assert.Equal(0, router.OpenBatchCount);
        Assert.Equal(1, npc.QueuedResponseCount);
        // Sixteen face frames were routed, so a count of 15 shows that the releasing one was not
        // handed on.
        Assert.Equal(15, applier.FramesReceived);
    }

    [Fact]
    public void A_face_shape_frame_with_end_of_response_releases_an_incomplete_batch()
    {
        var (npc, _) = CharacterWithLipSync(FaceModel.A2FModelName);
        var router = ActiveRouter(npc);
        router.Route(Replies.Audio(44 + 22050));
        router.Route(Replies.FaceShape());

        // Only two of the 15 expected frames have come, so it is the end flag, not the count, that
        // closes the batch.
        router.Route(Replies.FaceShape(endOfResponse: true));

        Assert.Equal(0, router.OpenBatchCount);
        Assert.Equal(1, npc.QueuedResponseCount);
    }

    [Fact]
    public void The_first_silence_marker_only_arms_the_release_and_each_later_one_releases_the_oldest_batch()
    {
        var (npc, applier) = CharacterWithLipSync(FaceModel.OvrModelName);
        var router = ActiveRouter(npc);

        // A viseme value of -2 is the silence marker. This first one finds no open batch and only
        // arms the release; without it, the later marker would do the arming and release nothing.
        router.Route(Replies.Viseme(-2f));
        router.Route(Replies.Audio(47, "first"));
        router.Route(Replies.Viseme(0.5f));
        router.Route(Replies.Audio(47, "second"));
        Assert.Equal(2, router.OpenBatchCount);

        router.Route(Replies.Viseme(-2f));

        Assert.Equal(1, router.OpenBatchCount);
        Assert.Equal(1, npc.QueuedResponseCount);
        // The released chunk holds just the 0.5 frame that followed the first audio. The markers
        // themselves are not counted as frames.
        Assert.Equal([1], applier.ChunkSizes);
    }

    [Fact]
    public void Face_frames_change_nothing_for_a_character_without_lip_sync()
    {
        var npc = _road.AddCharacter("Ava", "ava");
        var router = ActiveRouter(npc);
        router.Route(Replies.Audio(47));

        // Two markers, because the first only arms the release. With lip sync the second would
        // release a batch; here the audio was queued at once and stays the only entry.
        router.Route(Replies.Viseme(-2f));
        router.Route(Replies.Viseme(-2f));
        router.Route(Replies.FaceShape(endOfResponse: true));

        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal(0, router.OpenBatchCount);
    }

    /// <summary>
    /// The id -1 means that none is set. A transcript's id and an empty id on audio leave it alone,
    /// the first real id on audio replaces it, and later ones do not overwrite it.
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
        // Publishing comes before the lookup of the active character, so the listener has seen
        // this reply although routing it throws.
        Assert.ThrowsAny<InvalidOperationException>(() => router.Route(Replies.Audio(47)));

        Assert.Equal(2, published.Count);
        // Queued transcripts are shown from the fixed step, so the scene has to be stepped before
        // the chat holds the line.
        _road.Scene.Step(2, dt: 0.02f);
        Assert.Equal(["Player: hello there"], _road.ChatView.Lines);
    }

    [Fact]
    public void Transcripts_reach_the_chat_one_per_fixed_step_in_arrival_order()
    {
        var router = ActiveRouter(_road.AddCharacter("Ava", "ava"));
        router.Route(Replies.Transcript("hel"));
        router.Route(Replies.Transcript("hello"));

        // A frame of 0.02 s runs one fixed step, and each fixed step shows one transcript.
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
        var replies = new InterruptingReplyStream(Replies.Audio(100), turn);
        // The call is assembled by hand from the two fake streams, so the real receive loop runs
        // without a channel.
        using var call = new AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>(new NullRequestStream(), replies,
            Task.FromResult(new Metadata()), () => Status.DefaultSuccess, () => [], () => { });

        await _road.Session.ReceiveResultFromServer(call, turn.Token).WaitAsync(Limit);

        Assert.Empty(published);
        Assert.Equal(0, npc.QueuedResponseCount);
        // The loop must leave after the cancelled read and not ask the stream again.
        Assert.Equal(1, replies.Reads);
    }

    [Fact]
    public void A_reply_whose_turn_is_interrupted_while_its_listeners_run_queues_no_audio()
    {
        var npc = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(npc);
        using var turn = new CancellationTokenSource();
        var router = new VelkorGRPCAPI.ReplyRouter(_road.Session, turn.Token);

        // The interruption lands after the router's own look at the token, before the audio is queued.
        _road.Session.OnResultReceived += _ => turn.Cancel();
        router.Route(Replies.Audio(47));

        Assert.Equal(0, npc.QueuedResponseCount);
    }

    [Fact]
    public async Task An_interruption_waits_for_a_reply_being_queued_so_that_its_face_frames_are_cleared_too()
    {
        var (npc, applier) = CharacterWithLipSync(FaceModel.OvrModelName);
        var router = ActiveRouter(npc);
        // Remembered so that the clear caused by activation is not mistaken for the
        // interruption's.
        int earlierCalls = applier.Calls.Count; // becoming active cleared the face
        using var handingOver = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Runs on the routing thread inside the hand-over. It reports that the batch has been
        // released, then blocks until the test lets go; the time limit frees the thread even if
        // the test fails first.
        applier.Receiving = () =>
        {
            handingOver.Set();
            release.Wait(Limit);
        };
        var routing = Task.Run(() =>
        {
            router.Route(Replies.Audio(47));
            router.Route(Replies.Viseme(-2f));
            router.Route(Replies.Viseme(-2f)); // releases the batch, and its face chunk is held in the hand-over
        });
        Assert.True(handingOver.Wait(Limit), "The batch was not released.");

        // The frame runs on a thread of its own, so that the test sees whether the interruption waits.
        _road.World.Post(() => _road.Session.InterruptCharacterSpeech(npc));
        var frame = new Thread(() => _road.Scene.Step()) { IsBackground = true };
        frame.Start();
        // Join returns false when the time runs out, which is the wanted result: the frame is
        // still waiting for the hand-over to finish.
        bool returnedWhileQueueing = frame.Join(HoldTime);
        release.Set();

        // Checked before the flag, so that neither thread is still running when the recorded calls
        // are read.
        Assert.True(frame.Join(Limit), "The interruption still waits after the reply was queued.");
        await routing.WaitAsync(Limit);
        Assert.False(returnedWhileQueueing, "The interruption returned while a reply was still being queued.");
        var calls = applier.Calls.Skip(earlierCalls).ToList();
        // The held chunk has to be recorded first, since the interruption may clear the face only
        // after the hand-over.
        Assert.Equal("chunk", calls[0]);
        Assert.DoesNotContain("chunk", calls.SkipWhile(call => call != "clear")); // nothing reaches the face once cleared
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
            // The turn is cancelled before the read returns true, so the loop receives a valid
            // reply whose turn is already over. Any further read would return false.
            Reads++;
            turn.Cancel();
            return Task.FromResult(Reads == 1);
        }
    }

    /// <summary>
    /// Accepts writes and discards them, as these tests look only at the receiving side.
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

        router.Route(new GetResponseResponse { BtResponse = new() { NarrativeSectionId = "section-2" } });

        Assert.Contains("Narrative Design SectionID: section-2", _road.Scene.Lines(LogSeverity.Normal));
        Assert.Contains("NarrativeDesignManager component not found in the active NPC", _road.Scene.Lines(LogSeverity.Normal));
    }
}

/// <summary>A face applier that counts what the batches hand it, and when its queue was cleared.</summary>
internal sealed class RecordingApplier : VelkorLipSyncApplicationBase
{
    /// <summary>
    /// Guards the list of calls, because chunks can arrive on the receive loop's thread while
    /// clears come from the main thread.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly List<string> _calls = [];

    public List<int> ChunkSizes { get; } = [];

    public int FramesReceived { get; private set; }

    /// <summary>Runs as a chunk is handed over, before it is counted: a test holds the receive loop there.</summary>
    public Action? Receiving { get; set; }

    /// <summary>"chunk" for each chunk handed over and "clear" for each clearing, in order; any thread.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_lock)
            {
                // A copy, so a caller can go through it while further calls are being recorded.
                return [.. _calls];
            }
        }
    }

    public override void UpdateBlendShape()
    {
    }

    public override void PurgeExcessBlendShapeFrames()
    {
    }

    public override void ClearQueue() => Record("clear");

    public override void EnqueueQueue(Queue<BlendshapeFrame> frames, AudioClip? clip = null) => ReceiveChunk(frames.Count);

    public override void EnqueueQueue(Queue<VisemesData> frames, AudioClip? clip = null) => ReceiveChunk(frames.Count);

    /// <summary>
    /// The hook runs before anything is counted and outside the lock. Were it inside, a clear from
    /// another thread would block on this recorder, and the interruption would seem to wait even if
    /// the session did not make it.
    /// </summary>
    private void ReceiveChunk(int frames)
    {
        Receiving?.Invoke();
        ChunkSizes.Add(frames);
        FramesReceived += frames;
        Record("chunk");
    }

    private void Record(string call)
    {
        lock (_lock)
        {
            _calls.Add(call);
        }
    }

    /// <summary>
    /// Single frames add to the total only; they leave no chunk size and no entry in Calls.
    /// </summary>
    public override void EnqueueFrame(BlendshapeFrame frame, AudioClip? clip = null) => FramesReceived++;

    public override void EnqueueFrame(VisemesData frame, AudioClip? clip = null) => FramesReceived++;
}
