/*
 * Drives whole turns through a running service and checks what a client sees: the order of the
 * replies, their ids and audio, the errors for malformed turns, and what the service records. Each
 * test gets its own harness from InitializeAsync, so ids count from 1 and the request log starts
 * empty. Most tests build messages with the static helpers of ServiceHarness, send them with
 * TurnAsync and pick replies by the one-of case that is set. AssertCanonicalWav checks the audio
 * bytes themselves.
 */
using System.Buffers.Binary;
using Grpc.Core;
using Service;
using Velkor.LocalService.Narrative;
using static Velkor.LocalService.Tests.ServiceHarness;
using ResponseCase = Service.GetResponseResponse.ResponseTypeOneofCase;

namespace Velkor.LocalService.Tests;

public sealed class TurnProtocolTests : IAsyncLifetime
{
    private ServiceHarness _harness = null!;

    /// <summary>
    /// xUnit runs this before each test case. A harness shared between tests would break the fixed
    /// ids such as "session-1" and the checks that a single call was recorded.
    /// </summary>
    public async Task InitializeAsync() => _harness = await StartAsync();

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    /// <summary>
    /// Both "-1" and an empty id ask for a new session, while another id is kept and comes back on
    /// the replies.
    /// </summary>
    [Theory]
    [InlineData("-1", "session-1")]
    [InlineData("", "session-1")]
    [InlineData("kept-session", "kept-session")]
    public async Task Text_turn_answers_transcripts_then_one_interaction_id_then_the_speech_in_chunks(string sessionSent, string sessionExpected)
    {
        var replies = await _harness.TurnAsync([
            ConfigMessage(TextConfig(sessionId: sessionSent)), TextMessage("Where is the old lighthouse?"),
        ]).WaitAsync(TestTimeout);

        Assert.All(replies, reply => Assert.Equal(sessionExpected, reply.SessionId));
        Assert.Equal([ResponseCase.UserQuery, ResponseCase.UserQuery, ResponseCase.InteractionId],
            replies.Take(3).Select(reply => reply.ResponseTypeCase));
        // An interim transcript with the first words, here three of five, comes before the final
        // one with the whole text.
        Assert.Equal(("Where is the", false), (replies[0].UserQuery.TextData, replies[0].UserQuery.IsFinal));
        Assert.Equal(("Where is the old lighthouse?", true), (replies[1].UserQuery.TextData, replies[1].UserQuery.IsFinal));
        Assert.Equal("interaction-1", replies[2].InteractionId);
        // Whatever follows the two transcripts and the interaction id must be audio, since the WAV
        // check below reads AudioResponse on each of these replies.
        var chunks = replies.Skip(3).ToArray();
        Assert.All(chunks, reply => AssertCanonicalWav(reply.AudioResponse));
        Assert.Equal("You said: Where is the old lighthouse? This is the local service answering for npc-1.", SpokenText(replies));
        // All chunks but one lack the end mark, and the next check shows that the marked one is
        // the last. A client can therefore stop at the first mark it sees.
        Assert.Equal(chunks.Length - 1, chunks.Count(reply => !reply.AudioResponse.EndOfResponse));
        Assert.True(chunks[^1].AudioResponse.EndOfResponse);
    }

    [Fact]
    public async Task Voice_turn_of_several_chunks_is_recorded_message_by_message_with_its_headers()
    {
        var config = TextConfig(faceModel: FaceModel.OvrModelName);
        // Voice input needs a rate, which TextConfig leaves out. Five messages of 8820 samples
        // make 44100 samples, which is exactly one second at this rate and gives the "1.0 seconds"
        // below.
        config.AudioConfig.SampleRateHertz = 44100;
        var headers = new Metadata { { "source", "World" }, { "version", "3.0.0" } };

        var replies = await _harness.TurnAsync(
            [ConfigMessage(config), .. Enumerable.Range(0, 5).Select(_ => AudioMessage(8820))], headers).WaitAsync(TestTimeout);

        Assert.Equal("Voice input of 1.0 seconds", replies.Single(r => r.UserQuery?.IsFinal == true).UserQuery.TextData);
        Assert.Contains(replies, r => r.AudioResponse?.VisemesData is not null);
        var call = Assert.Single(_harness.Server.Requests.To("/service.VelkorService/GetResponse"));
        Assert.Equal("World", call.Header("source"));
        Assert.Equal("3.0.0", call.Header("version"));
        var messages = call.MessagesOf<GetResponseRequest>();
        // One configuration and five pieces of audio: the pieces are recorded as they were sent,
        // not merged into one.
        Assert.Equal(6, messages.Count);
        // Protobuf messages compare by value, so this covers each field of the configuration, the
        // sample rate included.
        Assert.Equal(config, messages[0].GetResponseConfig);
        Assert.All(messages.Skip(1), m => Assert.Equal(17640, m.GetResponseData.AudioData.Length));
    }

    [Fact]
    public async Task Trigger_turn_reports_the_destination_section_of_the_named_trigger()
    {
        // The store is filled while the server is already running, and the turn below must see the
        // additions.
        var narrative = _harness.Server.Options.Narrative;
        narrative.Add(new NarrativeSection { SectionId = "sec-2", SectionName = "The Harbour", CharacterId = "npc-1" });
        narrative.Add(new NarrativeTrigger { TriggerId = "t-1", TriggerName = "reach_harbour", DestinationSection = "sec-2", CharacterId = "npc-1" });
        // Has the same name but belongs to another character. A lookup by name alone could pick
        // this one and report "other".
        narrative.Add(new NarrativeTrigger { TriggerId = "t-2", TriggerName = "reach_harbour", DestinationSection = "other", CharacterId = "npc-2" });

        var replies = await _harness.TurnAsync([
            ConfigMessage(TextConfig(faceModel: FaceModel.OvrModelName)), TriggerMessage("reach_harbour", "You see the boats"),
        ]).WaitAsync(TestTimeout);

        Assert.Equal("sec-2", replies.Single(r => r.BtResponse is not null).BtResponse.NarrativeSectionId);
        // A trigger is no utterance of the user, so there is no transcript to send back.
        Assert.DoesNotContain(replies, r => r.UserQuery is not null);
        Assert.Equal("The trigger reach_harbour has fired. You see the boats. The story moves on to The Harbour.", SpokenText(replies));
    }

    [Fact]
    public async Task Trigger_turn_with_an_unknown_trigger_reports_no_section()
    {
        var replies = await _harness.TurnAsync([ConfigMessage(TextConfig()), TriggerMessage("nothing_like_it")]).WaitAsync(TestTimeout);

        // An unknown trigger is not an error: the section reply is left out, and the turn still
        // ends with a marked audio reply.
        Assert.DoesNotContain(replies, r => r.BtResponse is not null);
        Assert.True(replies[^1].AudioResponse.EndOfResponse);
    }

    [Fact]
    public async Task Session_id_request_gets_a_session_id_and_text_without_audio()
    {
        // Built by hand because TextConfig has no parameter for DisableAudio.
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = "npc-1", SessionId = "-1", AudioConfig = new AudioConfig { DisableAudio = true },
        };

        var replies = await _harness.TurnAsync(
            [ConfigMessage(config), TextMessage("Repeat the following exactly as it is: [Hii]")]).WaitAsync(TestTimeout);

        Assert.Equal("session-1", replies[0].SessionId);
        var audio = replies.Where(r => r.AudioResponse is not null).Select(r => r.AudioResponse).ToArray();
        Assert.NotEmpty(audio);
        // With audio disabled the text still travels in audio replies, whose data is empty. The
        // default of the one-of case enum is its "none" value, so no face data is set either.
        Assert.All(audio, a => Assert.True(a.AudioData.IsEmpty && a.TextData.Length > 0 && a.FaceDataTypeCase == default));
        Assert.True(audio[^1].EndOfResponse);
    }

    [Fact]
    public async Task Text_asking_for_known_actions_gets_one_action_reply_naming_them_and_their_targets()
    {
        // "Dance" is offered but not asked for, so it must not appear in the answer. The answer
        // follows the order of the user's text, not of this list, and matching ignores case:
        // "jump" comes first and "red chair" finds "Red Chair".
        var actions = new ActionConfig
        {
            Actions = { "Move To", "Jump", "Dance" },
            Objects = { new ActionConfig.Types.Object { Name = "Red Chair" } },
        };

        var replies = await _harness.TurnAsync([
            ConfigMessage(TextConfig(actions: actions)), TextMessage("Could you jump and then move to the red chair?"),
        ]).WaitAsync(TestTimeout);

        Assert.Equal("Jump, Move To Red Chair", replies.Single(r => r.ActionResponse is not null).ActionResponse.Action);
    }

    [Fact]
    public async Task Concurrent_turns_get_their_own_ids_and_are_each_recorded_whole()
    {
        // The eight turns share one channel and overlap. The character id carries the number of
        // the turn, so that a recorded call can be matched with its text later.
        var turns = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            _harness.TurnAsync([ConfigMessage(TextConfig(characterId: $"npc-{i}")), TextMessage($"Hello {i}")]))).WaitAsync(TestTimeout);

        Assert.Equal(8, turns.Select(replies => replies[0].SessionId).Distinct().Count());
        // On replies of another kind InteractionId reads as an empty string, so Single finds the
        // one reply of the turn that carries an id.
        Assert.Equal(8, turns.Select(replies => replies.Single(r => r.InteractionId.Length > 0).InteractionId).Distinct().Count());
        var calls = _harness.Server.Requests.To("/service.VelkorService/GetResponse");
        Assert.Equal(8, calls.Count);
        Assert.All(calls, call =>
        {
            var messages = call.MessagesOf<GetResponseRequest>();
            Assert.Equal(2, messages.Count);
            // Calls may be recorded in any order, so each is checked against itself: "npc-3" from
            // index 4 on is "3", and its text must be "Hello 3". A message filed under the wrong
            // call would break the pair.
            Assert.Equal($"Hello {messages[0].GetResponseConfig.CharacterId[4..]}", messages[1].GetResponseData.TextData);
        });
    }

    /// <summary>
    /// A row holds a label that shows up in the test's name, the messages to send, and a fragment
    /// of the expected error detail.
    /// </summary>
    public static TheoryData<string, GetResponseRequest[], string> MalformedTurns() => new()
    {
        { "data first", [TextMessage("hi")], "first message of a turn must be a get_response_config" },
        { "nothing", [], "without a message" },
        { "config only", [ConfigMessage(TextConfig())], "without input" },
        { "two configs", [ConfigMessage(TextConfig()), ConfigMessage(TextConfig())], "Only the first message" },
        { "two texts", [ConfigMessage(TextConfig()), TextMessage("a"), TextMessage("b")], "not several" },
        { "text and trigger", [ConfigMessage(TextConfig()), TextMessage("a"), TriggerMessage("t")], "not a mix" },
        { "empty data", [ConfigMessage(TextConfig()), new GetResponseRequest { GetResponseData = new() }], "carries no input" },
        { "voice without rate", [ConfigMessage(TextConfig()), AudioMessage(10)], "sample_rate_hertz" },
    };

    [Theory]
    [MemberData(nameof(MalformedTurns))]
    public async Task Malformed_turns_fail_with_InvalidArgument_and_say_what_is_wrong(string _, GetResponseRequest[] messages, string detail)
    {
        var (replies, failure) = await _harness.TryTurnAsync(messages).WaitAsync(TestTimeout);

        // Some rows begin with valid messages, such as "two texts". That nothing was answered
        // shows that the whole turn is checked before the first reply goes out.
        Assert.Empty(replies);
        Assert.Equal(StatusCode.InvalidArgument, failure?.StatusCode);
        Assert.Contains(detail, failure!.Status.Detail);
    }

    [Fact]
    public async Task Feedback_is_recorded_and_answered_with_a_short_text()
    {
        var request = new FeedbackRequest
        {
            InteractionId = "interaction-7", CharacterId = "npc-1", SessionId = "s",
            TextFeedback = new FeedbackRequest.Types.Feedback { ThumbsUp = true, FeedbackText = "Nice" },
        };

        var reply = await _harness.Client.SubmitFeedbackAsync(request, deadline: DateTime.UtcNow + TestTimeout);

        // The generator adds the underscore because a C# member cannot have the name of the class
        // it sits in.
        Assert.Equal("Thank you for the thumbs up on interaction-7.", reply.FeedbackResponse_);
        // Checked before the empty request below is sent, while there is a single feedback call to
        // find.
        Assert.Equal(request, Assert.Single(_harness.Server.Requests.To("/service.VelkorService/SubmitFeedback")).MessagesOf<FeedbackRequest>().Single());
        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await _harness.Client.SubmitFeedbackAsync(new FeedbackRequest(), deadline: DateTime.UtcNow + TestTimeout));
        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
    }

    /// <summary>
    /// Expects the plain 44-byte WAV header: RIFF, a 16-byte format chunk, then the data chunk with
    /// the samples.
    /// </summary>
    private static void AssertCanonicalWav(GetResponseResponse.Types.AudioResponse audio)
    {
        var wav = audio.AudioData.Span;
        Assert.True(wav.Length > 47 + 2 * 1000, "a sentence lasts longer than a few samples");
        Assert.True(wav[..4].SequenceEqual("RIFF"u8) && wav[8..16].SequenceEqual("WAVEfmt "u8) && wav[36..40].SequenceEqual("data"u8));
        // In order: encoding 1, which is PCM, one channel, and 16 bits for each sample.
        Assert.Equal((1, 1, 16), (BinaryPrimitives.ReadInt16LittleEndian(wav[20..]), BinaryPrimitives.ReadInt16LittleEndian(wav[22..]),
            BinaryPrimitives.ReadInt16LittleEndian(wav[34..])));
        Assert.Equal(audio.AudioConfig.SampleRateHertz, BinaryPrimitives.ReadInt32LittleEndian(wav[24..]));
        // The size at offset 40 counts the sample bytes without the header, so a chunk of 2044
        // bytes must say 2000.
        Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(wav[40..]));
    }
}
