/*
 * Follows whole conversation turns from the character through the service and back into the chat
 * view. A test sends text or voice on the main thread, steps the scene until the expected lines
 * appear, and then compares the lines, the talking events and the messages the service recorded.
 * Server faults are set through Server.Options.Faults and stay in force until they are replaced or
 * cleared, so a test sets them before the turn they should hit. Interruption, session ids and
 * feedback ratings are covered in the same way.
 */
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.LocalService.Faults;
using Velkor.Scripts;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>
/// Classes that share a collection do not run in parallel under xUnit, so this one takes turns with
/// the others that carry the same name.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class TurnIntegrationTests : LocalServiceRoad
{
    /// <summary>
    /// The second sentence of each normal reply. The first repeats what the player said, which is
    /// why the tests wait for two lines per turn.
    /// </summary>
    private const string Answer = "Ava: This is the local service answering for ava.";

    [Fact]
    public void A_text_turn_plays_its_reply_in_order_with_the_transcripts_shown()
    {
        var ava = ActiveCharacter();
        var talking = new List<bool>();
        ava.AudioManager.OnCharacterTalkingChanged += talking.Add;

        Road.OnMainThread(() => ava.SendTextDataAsync("Hello there"));
        // Two lines alone are not enough, as the second can be on show while its clip still plays.
        // The wait therefore also asks for both talking events, with the end as the last.
        StepUntil(() => LinesOf("Ava").Count >= 2 && talking.LastOrDefault() is false && talking.Count == 2);

        // Partial and final transcripts each make a player line; the character's lines follow in reply order.
        Assert.Equal("Player: Hello there", LinesOf("Player").Last());
        Assert.Equal(["Ava: You said: Hello there.", Answer], LinesOf("Ava"));
        Assert.True(Road.ChatView.Lines.IndexOf("Player: Hello there") < Road.ChatView.Lines.IndexOf("Ava: You said: Hello there."));
        Assert.Equal([true, false], talking);
        Assert.Equal("session-1", ava.sessionID);
        var call = Assert.Single(Server.Requests.To(GetResponsePath));
        Assert.Equal(("Velkor Engine", "3.0.0"), (call.Header("source"), call.Header("version")));
        var config = call.MessagesOf<GetResponseRequest>()[0].GetResponseConfig;
        Assert.Equal((0, FaceModel.OvrModelName, false), (config.AudioConfig.SampleRateHertz, config.AudioConfig.FaceModel, config.AudioConfig.EnableFacialData));
    }

    [Fact]
    public void A_voice_turn_sends_the_configuration_first_then_200_ms_chunks_from_the_microphone()
    {
        // Three seconds of sound outlast the one second that is recorded. The wave is not silent,
        // so a sample sent from the wrong place would show up in the comparison below.
        var samples = Enumerable.Range(0, 3 * 44100).Select(i => MathF.Sin(i * 0.05f) * 0.4f).ToArray();
        Road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(samples, 44100));
        var ava = ActiveCharacter();
        var speaking = new List<bool>();
        Road.Session.OnPlayerSpeakingChanged += speaking.Add;

        Road.OnMainThread(ava.StartListening);
        StepInRealTime(1.0f); // each chunk write finishes within the frame it starts in, as in a running program
        Road.OnMainThread(ava.StopListening);
        Assert.Equal([true, false], speaking);
        StepUntil(() => LinesOf("Ava").Count >= 2);

        var call = Assert.Single(Server.Requests.To(GetResponsePath));
        Assert.Equal(("Velkor Engine", "3.0.0"), (call.Header("source"), call.Header("version")));
        var messages = call.MessagesOf<GetResponseRequest>();
        var config = messages[0].GetResponseConfig;
        Assert.Equal(("ava", 44100, FaceModel.OvrModelName), (config.CharacterId, config.AudioConfig.SampleRateHertz, config.AudioConfig.FaceModel));
        var chunks = messages.Skip(1).Select(m => m.GetResponseData.AudioData).ToList();
        // One second holds five spans of 200 ms. Waits that run a frame or more over leave room
        // for fewer, so the floor is four.
        Assert.True(chunks.Count >= 4, $"{chunks.Count} chunks");
        // Each poll waits 200 ms after the previous write, so a chunk holds 200 ms plus the (at most two) frames the write
        // took; the microphone's position is rounded to a whole sample.
        const int bytesPerSample = 2;
        int frameBytes = (int)(44100 * Dt) * bytesPerSample;
        // 17640 is 44100 samples * 0.2 s * 2 bytes. The first and last chunks are left out, since
        // the start and the stop of the recording have a hand in their length.
        Assert.All(chunks.Skip(1).SkipLast(1), chunk => Assert.InRange(chunk.Length, 17640 - bytesPerSample, 17640 + 2 * frameBytes + bytesPerSample));
        var sent = chunks.SelectMany(chunk => chunk.ToByteArray()).ToArray();
        // Byte 200 is where sample 100 begins, at two bytes each. Its value is sin(5) * 0.4, about
        // -0.3836, which times 32767 and cut toward zero gives -12568.
        Assert.Equal((short)(samples[100] * 32767f), BitConverter.ToInt16(sent, 200));
        // Works out the length the service should report: 88200 bytes are 44100 samples and read
        // "1.0". The invariant culture keeps the decimal point on machines that would write a
        // comma.
        var seconds = (sent.Length / 2 / 44100.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Road.Scene.Audio.Microphone.GetPosition("Virtual Mic"), sent.Length / 2); // every recorded sample, once
        Assert.Equal($"Player: Voice input of {seconds} seconds", LinesOf("Player").Last());
    }

    [Fact]
    public void Interrupting_mid_reply_cancels_the_call_and_nothing_more_plays()
    {
        var ava = ActiveCharacter();
        Road.OnMainThread(() => ava.SendTextDataAsync("Tell me a long story about the harbour and its boats"));
        // The interruption has to fall between the two sentences, so the wait ends as soon as the
        // first line shows.
        StepUntil(() => LinesOf("Ava").Count == 1);

        Road.OnMainThread(ava.InterruptCharacterSpeech);
        // Eight seconds leave time for anything still queued to play, which would add a second
        // line and fail the check below.
        StepFor(8f);

        Assert.Single(LinesOf("Ava"));
        Assert.Equal(0, ava.QueuedResponseCount);
        Assert.Equal(0, ava.GetAudioResponseCount());
        Assert.False(ava.IsCharacterTalking);
    }

    /// <summary>
    /// The first four cases damage the first audio chunk, each in another way, and the last adds
    /// fields the client does not know.
    /// </summary>
    public static TheoryData<CallFaults> StreamFaults => new()
    {
        new CallFaults { FirstChunk = ChunkFault.TooShort },
        new CallFaults { FirstChunk = ChunkFault.ZeroSampleRate },
        new CallFaults { FirstChunk = ChunkFault.OddByteCount },
        new CallFaults { FirstChunk = ChunkFault.OneHertzSampleRate },
        new CallFaults { UnknownFields = true },
    };

    [Theory]
    [MemberData(nameof(StreamFaults))]
    public void After_a_faulty_reply_stream_the_client_keeps_what_arrived_and_the_next_turn_works(CallFaults faults)
    {
        var ava = ActiveCharacter();
        Server.Options.Faults.SetForAllCalls(faults);
        Road.OnMainThread(() => ava.SendTextDataAsync("First"));
        // A fixed time is stepped because the number of lines that survive differs from fault to
        // fault, so there is no common count to wait for.
        StepFor(10f);
        // Marks where the second turn's lines begin. Everything from the faulty turn is skipped by
        // this count, whatever it left behind.
        var afterFault = Road.ChatView.Lines.Count;
        Assert.Contains("Player: First", Road.ChatView.Lines);

        Server.Options.Faults.Clear();
        Road.OnMainThread(() => ava.SendTextDataAsync("Second"));
        StepUntil(() => Road.ChatView.Lines.Skip(afterFault).Count(line => line.StartsWith("Ava: ")) == 2);

        Assert.Equal(["Ava: You said: Second.", Answer], Road.ChatView.Lines.Skip(afterFault).Where(line => line.StartsWith("Ava: ")));
    }

    [Fact]
    public void A_dropped_stream_is_logged_and_what_arrived_before_still_plays()
    {
        var ava = ActiveCharacter();
        Server.Options.Faults.SetForAllCalls(new CallFaults { DropAfterReplies = 4 }); // two transcripts, the id, one chunk

        Road.OnMainThread(() => ava.SendTextDataAsync("Hello"));
        StepFor(8f);

        // The stream ends after the first chunk, so the first sentence is heard and the second is
        // missing.
        Assert.Equal(["Ava: You said: Hello."], LinesOf("Ava"));
        Assert.Contains(Road.Scene.Lines(LogSeverity.Error), line => line.Contains("[Error][Character]: Grpc.Core.RpcException"));

        Server.Options.Faults.Clear();
        Road.OnMainThread(() => ava.SendTextDataAsync("Again"));
        // Three lines are the one left from the dropped turn plus two from the new one.
        StepUntil(() => LinesOf("Ava").Count == 3);
        Assert.Equal(["Ava: You said: Hello.", "Ava: You said: Again.", Answer], LinesOf("Ava"));
    }

    [Fact]
    public void A_stalled_service_holds_nothing_back_once_it_answers_and_an_interruption_ends_the_wait()
    {
        var ava = ActiveCharacter();
        // The stall is far longer than the second stepped below, so the chat is still empty when
        // the interruption comes.
        Server.Options.Faults.SetForAllCalls(new CallFaults { StallBeforeReplies = TimeSpan.FromSeconds(60) });
        Task? stalled = null;
        // The turn is started on the session directly so that its task can be kept; its completion
        // is what shows that the interruption ended the wait.
        Road.OnMainThread(() => stalled = Road.Session.SendTextData(ava.GetClient()!, "Anyone there?", "ava", false, false, null,
            FaceModel.OvrModelName));
        StepFor(1f);
        Assert.Empty(Road.ChatView.Lines);

        Road.OnMainThread(ava.InterruptCharacterSpeech);
        StepUntil(() => stalled!.IsCompleted);
        Assert.Empty(Road.Scene.Lines(LogSeverity.Error)); // ended on purpose, so not a failure

        // Replaces the long stall with a short one. The next turn is still delayed, but must
        // deliver both of its lines.
        Server.Options.Faults.SetForAllCalls(new CallFaults { StallBeforeReplies = TimeSpan.FromSeconds(1) });
        Road.OnMainThread(() => ava.SendTextDataAsync("Now?"));
        StepUntil(() => LinesOf("Ava").Count == 2);
        Assert.Equal(["Ava: You said: Now?", Answer], LinesOf("Ava"));
    }

    [Fact]
    public void A_character_asks_for_its_session_id_at_start_with_a_call_that_wants_no_audio()
    {
        var ava = ActiveCharacter(initializeSessionID: true);

        // The id changes from NoSession once the service's answer has been handled, so this also
        // waits for the call that is examined below.
        StepUntil(() => ava.sessionID != VelkorNPC.NoSession);

        Assert.Equal("session-1", ava.sessionID);
        var call = Assert.Single(Server.Requests.To(GetResponsePath));
        // The session request goes out without the source header that text and voice turns carry.
        Assert.Null(call.Header("source"));
        var messages = call.MessagesOf<GetResponseRequest>();
        Assert.Equal(("ava", "-1", true), (messages[0].GetResponseConfig.CharacterId, messages[0].GetResponseConfig.SessionId,
            messages[0].GetResponseConfig.AudioConfig.DisableAudio));
        // The text follows the configuration as the second message, and is a fixed one that the
        // player did not write.
        Assert.Equal(VelkorGRPCAPI.SessionIdRequestText, messages[1].GetResponseData.TextData);
    }

    [Fact]
    public void Feedback_rates_an_interaction_for_the_active_character_and_its_session()
    {
        var ava = ActiveCharacter();
        ava.sessionID = "session-9";
        Task? feedback = null;

        Road.OnMainThread(() => feedback = Road.Session.SendFeedback(true, "interaction-3", "Nice answer"));
        // The lambda must have stored the task by the time OnMainThread returns, or this condition
        // would read a null.
        StepUntil(() => feedback!.IsCompleted);

        Assert.True(feedback!.IsCompletedSuccessfully);
        var request = Assert.Single(Server.Requests.To("/service.VelkorService/SubmitFeedback")).MessagesOf<FeedbackRequest>().Single();
        Assert.Equal(("interaction-3", "ava", "session-9", true, "Nice answer"),
            (request.InteractionId, request.CharacterId, request.SessionId, request.TextFeedback.ThumbsUp, request.TextFeedback.FeedbackText));
    }

    [Fact]
    public void A_feedback_call_that_fails_ends_without_an_error_for_the_buttons()
    {
        var ava = ActiveCharacter();
        Task? feedback = null;

        Road.OnMainThread(() => feedback = Road.Session.SendFeedback(false, "", "Bad"));
        StepUntil(() => feedback!.IsCompleted);

        // The task ends successfully although the call failed. The caller sees no exception, and
        // the failure is found in the error log alone.
        Assert.True(feedback!.IsCompletedSuccessfully);
        Assert.Contains(Road.Scene.Lines(LogSeverity.Error), line => line.Contains("[Exception][Character]: RpcException"));
    }
}
