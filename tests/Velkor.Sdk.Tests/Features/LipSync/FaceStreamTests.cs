/*
 * Feeds scripted replies through the session's receive loop and watches the jaw bone and the
 * jawOpen weight of a viseme-driven character. ScriptedCall stands in for the network stream, and
 * scene steps then play out what the loop queued. One test sends a malformed reply first and
 * requires that a good one still opens the mouth. The other follows a good reply to its natural
 * end, then interrupts a second one, and expects the neutral face both times. The character must
 * be the active one before a reply is read, so each test selects it and steps the scene first.
 */
using Service;
using Velkor.Scripts.Features.LipSync;
using AudioResponse = Service.GetResponseResponse.Types.AudioResponse;

namespace Velkor.Sdk.Tests.Features.LipSync;

/// <summary>Replies read by the real receive loop onto a character's face, including malformed ones.</summary>
[Collection(SdkCollection.Name)]
public sealed class FaceStreamTests
{
    private static readonly string[] Head = ["jawOpen", "mouthPucker"];

    private static GetResponseResponse Reply(AudioResponse audio) => new() { SessionId = "s-1", AudioResponse = audio };

    /// <summary>
    /// A viseme message with Sil at -2 that frames a reply: one goes before the audio and one after
    /// its frames. It carries no face of its own.
    /// </summary>
    private static GetResponseResponse Marker(bool end = false) =>
        Reply(new AudioResponse { VisemesData = new VisemesData { Visemes = new Viseme { Sil = -2f } }, EndOfResponse = end });

    private static GetResponseResponse Open(float aa) => Reply(new AudioResponse { VisemesData = new VisemesData { Visemes = new Viseme { Aa = aa } } });

    /// <summary>A well-formed viseme reply: 0.3 s of audio with a frame per 0.01 s, the mouth wide open.</summary>
    private static IEnumerable<GetResponseResponse> GoodReply() =>
        [Marker(), Replies.AudioOfSeconds(0.3f, "good"), .. Enumerable.Range(0, 30).Select(_ => Open(0.9f)), Marker(end: true)];

    /// <summary>
    /// Each string must equal a switch arm in Bad, which throws for an unknown kind.
    /// </summary>
    public static TheoryData<string> BadInputs() => ["frames before any audio", "a frame without weights", "a negative total",
        "more face-shape frames than the total", "a release with no chunk"];

    /// <summary>
    /// Each arm breaks one expectation of the receive loop. For example, 0.1 s of audio has room
    /// for 3 face shapes at 30 a second, yet 8 are sent; and three markers in a row ask for a
    /// release when no audio has opened a chunk.
    /// </summary>
    private static IEnumerable<GetResponseResponse> Bad(string kind) => kind switch
    {
        "frames before any audio" => [Open(0.5f), Open(0.5f)],
        "a frame without weights" => [Marker(), Replies.AudioOfSeconds(0.2f, "bad"), Reply(new AudioResponse { VisemesData = new VisemesData() }), Marker()],
        "a negative total" => [Marker(), NegativeLength(), Open(0.5f), Marker()],
        "more face-shape frames than the total" =>
            [Replies.AudioOfSeconds(0.1f, "bad"), .. Enumerable.Range(0, 8).Select(_ => Reply(new AudioResponse { BlendshapesFrame = new BlendshapeFrame() }))],
        "a release with no chunk" => [Marker(), Marker(), Marker()],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Audio whose header claims a data size that reads as negative.</summary>
    private static GetResponseResponse NegativeLength()
    {
        var reply = Replies.AudioOfSeconds(0.2f, "bad");
        var bytes = reply.AudioResponse.AudioData.ToByteArray();
        // Bytes 40 to 43 of a canonical 44-byte WAV header hold the data size. int.MinValue + 10
        // sets the sign bit, so a signed read gives a negative length while the samples themselves
        // stay intact.
        BitConverter.GetBytes(int.MinValue + 10).CopyTo(bytes, 40);
        reply.AudioResponse.AudioData = Google.Protobuf.ByteString.CopyFrom(bytes);
        return reply;
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task After_bad_input_nothing_fails_and_the_next_reply_moves_the_face(string kind)
    {
        var rig = new FaceRig(Head, manualTicks: false);
        rig.Road.Selector.SetActiveVelkorNPC(rig.Npc);
        rig.Road.Scene.Step(5);

        // The time limit turns a loop that hangs on the bad reply into a failed test instead of a
        // stalled run.
        await rig.Road.Session.ReceiveResultFromServer(ScriptedCall.Of(Bad(kind)), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        // Let whatever the bad reply queued play out, then read a good one.
        rig.Road.Scene.Step(180);
        await rig.Road.Session.ReceiveResultFromServer(ScriptedCall.Of(GoodReply()), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));

        float widest = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            rig.Road.Scene.Step();
            // The jaw rests at -90 degrees and opens toward more negative angles, so -90 minus the
            // angle is the opening in degrees: an angle of -105 gives 15.
            widest = MathF.Max(widest, -90f - FaceRig.ZAngle(rig.Jaw!));
        }

        Assert.True(widest > 5f, $"After {kind} the next reply did not open the jaw (widest {widest} degrees).");
        // A moving jaw alone is not enough: an error that was caught and only logged would show up
        // here.
        Assert.DoesNotContain(rig.Road.Scene.AllLines, line => line.Contains("failed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task During_a_reply_the_mouth_moves_and_after_it_or_an_interruption_the_face_is_at_rest()
    {
        var rig = new FaceRig(Head, manualTicks: false);
        rig.Road.Selector.SetActiveVelkorNPC(rig.Npc);
        rig.Road.Scene.Step(5);

        await rig.Road.Session.ReceiveResultFromServer(ScriptedCall.Of(GoodReply()), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        float widest = 0f, mostOpen = 0f;
        // Reading the reply only queues it. Speech starts in a later step, so the loop below would
        // end at once without this wait.
        rig.Road.Scene.StepUntil(() => rig.Npc.IsCharacterTalking);
        while (rig.Npc.IsCharacterTalking)
        {
            rig.Road.Scene.Step();
            widest = MathF.Max(widest, -90f - FaceRig.ZAngle(rig.Jaw!));
            mostOpen = MathF.Max(mostOpen, rig.HeadWeight("jawOpen"));
        }

        Assert.True(widest > 5f && mostOpen > 0f, $"The face did not move (jaw {widest} degrees, jawOpen {mostOpen}).");
        // No extra step is run after talking ends, so the face must already be at rest in the step
        // that ended the speech.
        Assert.Equal(-90f, FaceRig.ZAngle(rig.Jaw!), 3);
        Assert.Equal(0f, rig.HeadWeight("jawOpen"));

        await rig.Road.Session.ReceiveResultFromServer(ScriptedCall.Of(GoodReply()), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        rig.Road.Scene.StepUntil(() => rig.Npc.IsCharacterTalking);
        rig.Road.Scene.Step(5);
        // Proves that the mouth is open before the interruption; otherwise the neutral checks
        // below could pass on a face that never moved.
        Assert.True(FaceRig.ZAngle(rig.Jaw!) < -95f);

        rig.Road.OnMainThread(rig.Npc.InterruptCharacterSpeech);
        rig.Road.Scene.Step(); // the next rendered frame shows the neutral face

        Assert.Equal(-90f, FaceRig.ZAngle(rig.Jaw!), 3);
        Assert.Equal(0f, rig.HeadWeight("jawOpen"));
        // Frames left in the queue would move the face again when the character next talks, so the
        // interruption must clear them too.
        Assert.Empty(((VelkorVisemesLipSync)rig.Applier).ChunkSizes());
    }
}
