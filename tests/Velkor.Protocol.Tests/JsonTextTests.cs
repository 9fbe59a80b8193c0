/*
 * Fixes the one-line JSON that ToString gives for the service messages, which is what ends up in
 * logs. A table covers formatting rules for single values, and two further tests check that a
 * configuration's API key stays out of the text while remaining readable on the message itself.
 * Comparisons are on whole strings, so spacing and field order count too.
 */
using Google.Protobuf;
using Service;
using static Service.GetResponseRequest.Types;

namespace Velkor.Protocol.Tests;

public class JsonTextTests
{
    /// <summary>
    /// Shared by both key tests, so that the text searched for is the same value that was put into
    /// the message.
    /// </summary>
    private const string Key = "secret-key-1234";

    public static TheoryData<IMessage, string> Texts => new()
    {
        { new GetResponseData { TextData = "" }, "{ \"textData\": \"\" }" },
        { new VisemesData { Visemes = new Viseme() }, "{ \"visemes\": { } }" },
        { new AudioConfig { FaceModel = FaceModel.OvrModelName }, "{ \"faceModel\": \"FACE_MODEL_OVR_MODEL_NAME\" }" },
        { new AudioConfig { FaceModel = (FaceModel)9 }, "{ \"faceModel\": 9 }" },
        { new Viseme { Sil = float.NaN, Pp = -0.0f }, "{ \"sil\": \"NaN\" }" },
        { new FeedbackResponse { FeedbackResponse_ = "ok" }, "{ \"feedbackResponse\": \"ok\" }" },
        { new ARKitBlendShapesData { ArKitBlendShapes = new ARKitBlendShapes { JawOpen = 0.25f } }, "{ \"arKitBlendShapes\": { \"jawOpen\": 0.25 } }" },
        { new GetResponseData { TextData = "<a \"b\">" }, "{ \"textData\": \"\\u003ca \\\"b\\\"\\u003e\" }" },
        { new GetResponseData { AudioData = ByteString.CopyFrom(1, 2, 3) }, "{ \"audioData\": \"AQID\" }" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Messages_show_as_one_line_json(IMessage message, string expected)
    {
        Assert.Equal(expected, message.ToString());
    }

    [Fact]
    public void A_voice_turn_configuration_is_logged_without_its_key()
    {
        var request = new GetResponseRequest
        {
            GetResponseConfig = new GetResponseConfig
            {
                CharacterId = "npc-1",
                ApiKey = Key,
                SessionId = "-1",
                AudioConfig = new AudioConfig { SampleRateHertz = 44100, EnableFacialData = true, FaceModel = FaceModel.OvrModelName },
                ActionConfig = new ActionConfig
                {
                    Actions = { "jump" },
                    Characters = { new ActionConfig.Types.Character { Name = "Ann", Bio = "b" } },
                    Objects = { new ActionConfig.Types.Object { Name = "Cup", Description = "d" } },
                    Classification = "cls",
                    CurrentAttentionObject = "Cup",
                },
            },
        };

        // The expected text goes straight from characterId to sessionId although ApiKey was set
        // between them; contextLevel is missing as well, because it was left at zero.
        Assert.Equal(
            "{ \"getResponseConfig\": { \"characterId\": \"npc-1\", \"sessionId\": \"-1\", " +
            "\"audioConfig\": { \"sampleRateHertz\": 44100, \"enableFacialData\": true, \"faceModel\": \"FACE_MODEL_OVR_MODEL_NAME\" }, " +
            "\"actionConfig\": { \"actions\": [ \"jump\" ], \"characters\": [ { \"name\": \"Ann\", \"bio\": \"b\" } ], " +
            "\"objects\": [ { \"name\": \"Cup\", \"description\": \"d\" } ], \"classification\": \"cls\", \"currentAttentionObject\": \"Cup\" } } }",
            request.ToString());
        // Hiding must affect the text alone: the request still has to carry the key to the
        // service.
        Assert.Equal(Key, request.GetResponseConfig.ApiKey);
    }

    [Fact]
    public void No_text_form_of_a_message_holding_a_configuration_shows_the_key()
    {
        var config = new GetResponseConfig { ApiKey = Key, ActionConfig = new ActionConfig() };
        var request = new GetResponseRequest { GetResponseConfig = config };
        // Wraps the configuration two levels deep, since a parent formats its children itself and
        // need not call the child's own ToString.
        var single = new GetResponseRequestSingle { ResponseConfig = request };

        // ToDiagnosticString is a separate entry point into the formatter and is checked alongside
        // ToString.
        foreach (var text in new[] { config.ToString(), request.ToString(), single.ToString(), JsonFormatter.ToDiagnosticString(single) })
        {
            Assert.DoesNotContain(Key, text);
            // The field name must be absent too, so the text does not even reveal that a key was
            // set.
            Assert.DoesNotContain("apiKey", text);
        }

        Assert.Equal("{ \"actionConfig\": { } }", config.ToString());
        // With nothing but a key set, the text is the same as for an empty message.
        Assert.Equal("{ }", new GetResponseConfig { ApiKey = Key }.ToString());
    }
}
