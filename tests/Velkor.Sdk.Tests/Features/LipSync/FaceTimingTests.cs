/*
 * Tests that the face follows the heard voice, for both the viseme applier and the face-shape
 * applier. Most tests stop the applier's timer, queue frames with a clip, set the voice's playback
 * position by hand and tick UpdateBlendShape once or twice. The last one sends a whole scripted
 * reply through the session and lets the scene's frames drive voice and face. Frames carry equal
 * values, so a test keeps each face message it made and finds the shown one by reference.
 */
using Service;
using Velkor.Engine.Audio;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Replies;
using AudioResponse = Service.GetResponseResponse.Types.AudioResponse;

namespace Velkor.Sdk.Tests.Features.LipSync;

/// <summary>Which face frame each applier shows against the voice that is heard, and which clip a chunk goes with.</summary>
[Collection(SdkCollection.Name)]
public sealed class FaceTimingTests
{
    private static readonly string[] Head = ["jawOpen"];

    public static TheoryData<string> Kinds() => ["visemes", "face shapes"];

    /// <summary>
    /// FaceRig runs configure before the character starts, so the face-shape applier is already
    /// assigned by then; the viseme rig keeps the applier that lip sync sets up itself. Here and in
    /// the helpers below, a kind other than "visemes" counts as face shapes.
    /// </summary>
    private static FaceRig Rig(string kind, bool manualTicks) => kind == "visemes"
        ? new FaceRig(Head, manualTicks: manualTicks)
        : new FaceRig(Head, manualTicks: manualTicks, configure: lipSync =>
        {
            FaceRig.Assign(lipSync.SceneObject, lipSync.SceneObject.AddComponent<VelkorBlendShapeLipSync>());
            lipSync.faceModel = FaceModel.A2XModelName;
        });

    /// <summary>
    /// Despite their names, both constants are used as the length of one frame in seconds: the
    /// tests multiply them by a frame index to get a playback time.
    /// </summary>
    private static double Period(string kind) => kind == "visemes" ? VelkorVisemesLipSync.FRAMERATE : VelkorBlendShapeLipSync.A2XFRAMERATE;

    /// <summary>The message the applier shows for a frame: the viseme or the face shapes it carries.</summary>
    private static object? Shown(VelkorLipSyncApplicationBase applier) => applier switch
    {
        VelkorVisemesLipSync visemes => visemes.CurrentViseme,
        VelkorBlendShapeLipSync shapes => shapes.CurrentBlendshape,
        _ => null,
    };

    /// <summary>
    /// Returns the frame to queue and the message inside it that the applier will expose. Each call
    /// must build a new message, because its identity is what tells one frame from another.
    /// </summary>
    private static (object Frame, object Face) NewFrame(string kind)
    {
        if (kind == "visemes")
        {
            var viseme = new Viseme { Aa = 0.5f };
            return (new VisemesData { Visemes = viseme }, viseme);
        }

        var shapes = new ARKitBlendShapes { JawOpen = 0.5f };
        return (new BlendshapeFrame { Blendshapes = shapes }, shapes);
    }

    /// <summary>
    /// The heard position is the playback position less the output latency. Visemes run at 100
    /// frames a second, so 0.5 - 0.02 = 0.48 s is frame 48; face shapes run at 30, so 0.31 s is 9.3
    /// and shows frame 9. With 0.01 - 0.03 the result is below zero and no frame is due.
    /// </summary>
    [Theory]
    [InlineData("visemes", 0.5, 0.0, 50)]
    [InlineData("visemes", 0.5, 0.02, 48)]
    [InlineData("visemes", 0.004, 0.0, 0)]
    [InlineData("visemes", 0.01, 0.03, -1)]
    [InlineData("face shapes", 0.5, 0.0, 15)]
    [InlineData("face shapes", 0.5, 0.1, 12)]
    [InlineData("face shapes", 0.31, 0.0, 9)]
    [InlineData("face shapes", 0.0, 0.05, -1)]
    public void A_chunk_with_its_clip_shows_the_frame_nearest_the_heard_position(string kind, double position, double latency,
        int expected)
    {
        var rig = Rig(kind, manualTicks: true);
        var clip = new AudioClip("voice", 22050, 1, 22050);
        var faces = new List<object>();
        for (int i = 0; i < 100; i++)
        {
            var (frame, face) = NewFrame(kind);
            faces.Add(face);
            EnqueueFrame(rig.Applier, frame, clip);
        }

        var voice = rig.Npc.GetComponent<AudioSource>()!;
        voice.Clip = clip;
        voice.Play();
        voice.PlaybackTime = position;
        rig.Road.World.GetSystem<AudioSystem>()!.Mixer.OutputLatency = latency;
        rig.Npc.SetCharacterTalking(true);

        rig.Applier.UpdateBlendShape();

        // -1: nothing of the clip is heard yet, so the face keeps what it showed (nothing, before the first frame).
        Assert.Equal(expected, Shown(rig.Applier) is { } shown ? faces.FindIndex(face => ReferenceEquals(face, shown)) : -1);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Frames_that_arrive_after_their_clip_s_chunk_ran_dry_keep_their_place_in_the_clip(string kind)
    {
        var rig = Rig(kind, manualTicks: true);
        double period = Period(kind);
        var clip = new AudioClip("voice", 22050, 1, 22050);
        var faces = new List<object>();
        void Enqueue(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var (frame, face) = NewFrame(kind);
                faces.Add(face);
                EnqueueFrame(rig.Applier, frame, clip);
            }
        }

        // Gives the place of the shown face among all frames queued so far, or -1 when it is none
        // of them.
        int ShownIndex() => faces.FindIndex(face => ReferenceEquals(face, Shown(rig.Applier)));

        var voice = rig.Npc.GetComponent<AudioSource>()!;
        voice.Clip = clip;
        voice.Play();
        rig.Npc.SetCharacterTalking(true);
        Enqueue(10);

        // The voice is heard past the frames that have come: the chunk runs dry and the face holds its last frame.
        voice.PlaybackTime = 12 * period;
        // The second tick finds no frames left to take, and must leave frame 9 in place instead of
        // clearing the face.
        rig.Applier.UpdateBlendShape();
        rig.Applier.UpdateBlendShape();
        Assert.Equal(9, ShownIndex());

        // The clip's next frames go on from frame 10, so the one heard now is the clip's 15th.
        Enqueue(10);
        // The ten new frames have indexes 10 to 19. Counted from the clip's start again, they
        // would all lie before 14 periods, and the face would not land on index 14.
        voice.PlaybackTime = 14 * period;
        rig.Applier.UpdateBlendShape();
        Assert.Equal(14, ShownIndex());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_face_with_nothing_queued_stays_neutral_without_allocating(string kind)
    {
        var rig = Rig(kind, manualTicks: false);
        // These first steps let start-up and the first ticks do their allocating before the
        // measured ones; the timer is left running, so the steps tick the applier.
        rig.Road.Scene.Step(5, 0.01f);

        Assert.Equal(0, Allocations.OnThisThread(() => rig.Road.Scene.Step(50, 0.01f)));
        Assert.NotNull(Shown(rig.Applier));
    }

    [Fact]
    public void Frames_released_piecemeal_stay_with_their_own_clip_and_chunks_of_ended_clips_are_dropped()
    {
        var rig = Rig("face shapes", manualTicks: true);
        var applier = (VelkorBlendShapeLipSync)rig.Applier;
        var (first, second) = (new AudioClip("first", 22050, 1, 22050), new AudioClip("second", 22050, 1, 22050));
        var firstBatch = Batch(first);
        var secondBatch = Batch(second);
        var secondFaces = new List<object>();

        // The first batch gets 23 frames, then the second batch releases its own, and only then do
        // the first batch's last 7 arrive. They must join the first clip's chunk, giving 30 and
        // 23, although the second chunk is already queued behind it.
        Feed(firstBatch, 23, rig.Npc);
        // Filled by hand and not through Feed, because the test needs the face messages to look up
        // the shown one later.
        for (int i = 0; i < 23; i++)
        {
            var (frame, face) = NewFrame("face shapes");
            secondFaces.Add(face);
            secondBatch.Enqueue((BlendshapeFrame)frame);
        }

        secondBatch.ProcessPartially(rig.Npc);
        Feed(firstBatch, 7, rig.Npc);
        firstBatch.Process(rig.Npc);

        Assert.Equal([30, 23], applier.ChunkSizes());

        var voice = rig.Npc.GetComponent<AudioSource>()!;
        voice.Clip = second;
        voice.Play();
        voice.PlaybackTime = 0.1;
        rig.Npc.SetCharacterTalking(true);
        applier.UpdateBlendShape();

        // At 0.1 s and 30 frames a second, frame 3 of the second clip is due. Frames 0 to 3 are
        // used up, which leaves 23 - 4 = 19, and the first clip's chunk is gone because the voice
        // has moved on to another clip.
        Assert.Equal(3, secondFaces.FindIndex(face => ReferenceEquals(face, applier.CurrentBlendshape)));
        Assert.Equal([19], applier.ChunkSizes());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Across_clips_with_gaps_between_them_the_face_keeps_to_the_voice(string kind)
    {
        const int Chunks = 5;
        const float Seconds = 0.5f;
        var rig = Rig(kind, manualTicks: false);
        rig.Road.Selector.SetActiveVelkorNPC(rig.Npc);
        rig.Road.Scene.Step(5);
        double period = Period(kind);
        // Maps each face message to its clip and its index there. The reference comparer is
        // essential: the messages compare by value and all hold the same values, so a default
        // dictionary would merge them into one entry.
        var places = new Dictionary<object, (int Chunk, int Index)>(ReferenceEqualityComparer.Instance);
        await rig.Road.Session.ReceiveResultFromServer(ScriptedCall.Of(Stream(kind, Chunks, Seconds, places)), CancellationToken.None)
            .WaitAsync(TimeSpan.FromSeconds(10));

        // Frames of 45 ms: each clip's wait ends up to a frame after its sound, a gap the voice does not fill.
        var voice = rig.Npc.GetComponent<AudioSource>()!;
        var clips = new List<AudioClip>();
        var offsets = new List<double>();
        rig.Road.Scene.StepUntil(() => rig.Npc.IsCharacterTalking, dt: 0.045f);
        while (rig.Npc.IsCharacterTalking)
        {
            rig.Road.Scene.Step(1, 0.045f);
            // Frames are skipped while no clip plays, as in the gaps, and while the face shown is
            // not one of the reply's, such as the neutral one.
            if (voice is not { IsPlaying: true, Clip: { } clip } || Shown(rig.Applier) is not { } face || !places.TryGetValue(face, out var place))
            {
                continue;
            }

            // Clips are numbered in the order in which they are first heard, which stands for
            // their chunk number. A clip that was missed would shift the later ones, hence the
            // check of the count below.
            if (!clips.Contains(clip))
            {
                clips.Add(clip);
            }

            // Face time less voice time, both counted from the reply's start without gaps. For
            // face shapes, chunk 2 and index 6 give 1.0 + 0.2 = 1.2 s; a third clip heard at 0.19
            // s gives 1.19 s, so the face is 0.01 s ahead.
            offsets.Add(place.Chunk * Seconds + place.Index * period - (clips.IndexOf(clip) * Seconds + voice.HeardTime));
        }

        Assert.Equal(Chunks, clips.Count);
        // Assert.All passes on an empty list, so this makes sure enough was measured: 2.5 s of
        // voice in steps of 0.045 s is about 55 frames.
        Assert.True(offsets.Count > 40, $"Only {offsets.Count} frames showed the reply.");
        Assert.All(offsets, offset => Assert.InRange(offset, -period, period));
    }

    /// <summary>A reply of <paramref name="chunks"/> clips, each with the frames of its length, as the service lays them out.</summary>
    private static List<GetResponseResponse> Stream(string kind, int chunks, float seconds,
        Dictionary<object, (int Chunk, int Index)> places)
    {
        var replies = new List<GetResponseResponse>();
        if (kind == "visemes")
        {
            replies.Add(Replies.Viseme(-2f));
        }

        // Half a second gives 50 viseme frames or 15 face-shape frames; the cast drops any
        // fraction.
        int frames = (int)(seconds * (kind == "visemes" ? 100 : 30));
        for (int chunk = 0; chunk < chunks; chunk++)
        {
            bool last = chunk == chunks - 1;
            replies.Add(Replies.AudioOfSeconds(seconds, $"chunk {chunk}"));
            for (int index = 0; index < frames; index++)
            {
                var (frame, face) = NewFrame(kind);
                places[face] = (chunk, index);
                replies.Add(new GetResponseResponse
                {
                    AudioResponse = frame is VisemesData visemes
                        ? new AudioResponse { VisemesData = visemes }
                        : new AudioResponse { BlendshapesFrame = (BlendshapeFrame)frame },
                });
            }

            // This closing reply is not entered in places, so it is never measured. Only the last
            // chunk's one ends the response.
            replies.Add(kind == "visemes" ? Replies.Viseme(-2f, endOfResponse: last) : Replies.FaceShape(endOfResponse: last));
        }

        return replies;
    }

    /// <summary>
    /// The clip travels inside the ReplyChunk, which is how frames released from this batch are
    /// tied to it.
    /// </summary>
    private static LipSyncBlendFrameData Batch(AudioClip clip) =>
        new(30, new ReplyChunk(true, 1f, new VelkorNPCAudioManager.ResponseAudio { AudioClip = clip }), LipSyncBlendFrameData.FrameType.Blendshape);

    /// <summary>Adds frames one by one as the receive loop does, releasing piecemeal once the batch allows it.</summary>
    private static void Feed(LipSyncBlendFrameData batch, int frames, VelkorNPC npc)
    {
        for (int i = 0; i < frames; i++)
        {
            batch.Enqueue(new BlendshapeFrame { Blendshapes = new ARKitBlendShapes() });
            if (batch.CanPartiallyProcess())
            {
                batch.ProcessPartially(npc);
            }
        }
    }

    /// <summary>
    /// Chooses the overload by the frame's runtime type; anything but the two frame types fails at
    /// the cast.
    /// </summary>
    private static void EnqueueFrame(VelkorLipSyncApplicationBase applier, object frame, AudioClip clip)
    {
        if (frame is VisemesData visemes)
        {
            applier.EnqueueFrame(visemes, clip);
        }
        else
        {
            applier.EnqueueFrame((BlendshapeFrame)frame, clip);
        }
    }
}
