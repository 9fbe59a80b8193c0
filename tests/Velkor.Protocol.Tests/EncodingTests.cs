/*
 * Pins down the protobuf wire format of the service messages, so a renumbered field or changed
 * type in the schema shows up as different bytes. Table rows pair a built message with its
 * expected hex, and the remaining tests parse hand-written bytes and check what survives. Hex does
 * the conversion both ways, and AllMessageTypes supplies descriptors to the empty-message test.
 * The tests share no mutable state and can run in any order.
 */
using Google.Protobuf;
using Service;
using static Service.GetResponseRequest.Types;
using static Service.GetResponseResponse.Types;

namespace Velkor.Protocol.Tests;

public class EncodingTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type, written as a varint. Field 2 with
    /// length-delimited data gives 2*8+2 = 0x12, so "c" becomes 12 01 63. Field 16 as a float gives
    /// 16*8+5 = 133, which no longer fits in seven bits and becomes 85 01. Floats are
    /// little-endian, so -2.0 (C0000000) appears as 00 00 00 C0. In the last row, 12 04 opens the
    /// outer field and 12 02 the inner request, which holds the two bytes 12 00.
    /// </summary>
    public static TheoryData<string, IMessage, string> ExactEncodings => new()
    {
        { "config fields start at number 2", new GetResponseConfig { CharacterId = "c" }, "120163" },
        { "empty text of a text turn is still written", new GetResponseData { TextData = "" }, "1200" },
        { "present but empty feedback is field 5", new FeedbackRequest { TextFeedback = new FeedbackRequest.Types.Feedback() }, "2A00" },
        { "chunk marker viseme", new Viseme { Sil = -2.0f }, "0D000000C0" },
        { "negative zero counts as unset", new Viseme { Pp = -0.0f }, "" },
        { "NaN counts as set", new Viseme { Sil = float.NaN }, "0D0000C0FF" },
        { "field 16 takes a two-byte tag", new ARKitBlendShapes { EyeLookOutRight = 1.0f }, "85010000803F" },
        { "present empty sub-message", new VisemesData { Visemes = new Viseme() }, "0A00" },
        { "frame with only its shapes", new BlendshapeFrame { FrameIndex = 0, Fps = 0f, Blendshapes = new ARKitBlendShapes() }, "1A00" },
        { "unnamed enum number is kept", new AudioConfig { FaceModel = (FaceModel)7 }, "2007" },
        { "negative int32 takes ten bytes", new ActionConfig { ContextLevel = -1 }, "28FFFFFFFFFFFFFFFFFF01" },
        { "field 8 is written before field 9", new AudioResponse { BlendshapesFrame = new BlendshapeFrame(), FaceEmotion = new ARKitBlendShapesData() }, "42004A00" },
        {
            "single request holds whole requests",
            new GetResponseRequestSingle
            {
                ResponseConfig = new GetResponseRequest { GetResponseConfig = new GetResponseConfig() },
                ResponseData = new GetResponseRequest { GetResponseData = new GetResponseData { TextData = "" } },
            },
            "0A020A00" + "12041202" + "1200"
        },
    };

    [Theory]
    [MemberData(nameof(ExactEncodings))]
    public void Messages_encode_to_exact_bytes(string why, IMessage message, string expectedHex)
    {
        // Assert.True is used instead of Assert.Equal so that a failure prints the row's reason.
        Assert.True(expectedHex == Hex.Of(message), why);
        // Two hex digits make one byte, so the precomputed size must agree with what was really
        // written; nested length prefixes depend on it.
        Assert.Equal(expectedHex.Length / 2, message.CalculateSize());
    }

    [Fact]
    public void A_pose_with_every_weight_set_takes_315_bytes()
    {
        // Setting the weights through the descriptor picks up new fields automatically; a field
        // that is not a float would make the accessor throw.
        var pose = new ARKitBlendShapes();
        foreach (var field in ARKitBlendShapes.Descriptor.Fields.InDeclarationOrder())
        {
            field.Accessor.SetValue(pose, 0.5f);
        }

        // Fields 1 to 15 take a one-byte tag plus four float bytes; the 40 from number 16 on take
        // a two-byte tag: 75 + 240 = 315.
        Assert.Equal(15 * 5 + 40 * 6, pose.CalculateSize());
        Assert.Equal(315, pose.ToByteArray().Length);
    }

    [Fact]
    public void New_messages_of_every_type_are_empty_and_parse_back_equal()
    {
        foreach (var type in AllMessageTypes())
        {
            var empty = type.Parser.ParseFrom(ByteString.Empty);
            Assert.Equal(0, empty.CalculateSize());
            Assert.Equal("{ }", empty.ToString());
            Assert.Equal(type.Parser.ParseFrom(Array.Empty<byte>()), empty);
        }
    }

    [Fact]
    public void A_later_record_of_the_same_one_of_replaces_the_earlier()
    {
        // Field 1 (audio bytes 01 02) arrives first and field 2 ("hi") second; both belong to the
        // same one-of, so the last one read wins and the audio reads as empty.
        var data = GetResponseData.Parser.ParseFrom(Hex.Bytes("0A 02 01 02  12 02 68 69"));

        Assert.Equal(GetResponseData.InputTypeOneofCase.TextData, data.InputTypeCase);
        Assert.Equal("hi", data.TextData);
        Assert.True(data.AudioData.IsEmpty);
    }

    [Fact]
    public void Two_records_of_one_sub_message_field_merge()
    {
        // audio_config twice: first {rate 16000, facial}, then {rate 44100}.
        var response = AudioResponse.Parser.ParseFrom(Hex.Bytes("12 05 08 80 7D 18 01  12 04 08 C4 D8 02"));

        Assert.Equal(44100, response.AudioConfig.SampleRateHertz);
        Assert.True(response.AudioConfig.EnableFacialData);
    }

    [Fact]
    public void Unknown_fields_are_kept_written_last_and_take_part_in_equality()
    {
        // Field 4 of the feedback request does not exist; it comes first on the wire here.
        var bytes = Hex.Bytes("20 07  0A 01 69");
        var request = FeedbackRequest.Parser.ParseFrom(bytes);

        Assert.Equal("i", request.InteractionId);
        Assert.Equal("0A01692007", Hex.Of(request));
        Assert.NotEqual(new FeedbackRequest { InteractionId = "i" }, request);
        // The text form leaves unknown fields out, so two messages that are unequal can still
        // print alike.
        Assert.Equal(new FeedbackRequest { InteractionId = "i" }.ToString(), request.ToString());
        Assert.Equal(request, request.Clone());
    }

    [Fact]
    public void A_known_field_number_with_another_wire_type_is_kept_as_unknown()
    {
        // character_id (field 2) as a varint instead of a string.
        var config = GetResponseConfig.Parser.ParseFrom(Hex.Bytes("10 05"));

        Assert.Equal("", config.CharacterId);
        Assert.Equal("1005", Hex.Of(config));
    }

    [Fact]
    public void Malformed_input_is_refused()
    {
        // The length byte promises five bytes of content but one follows, so the parser must throw
        // rather than return a partial message.
        Assert.Throws<InvalidProtocolBufferException>(() => GetResponseResponse.Parser.ParseFrom(Hex.Bytes("0A 05 61")));
    }

    /// <summary>
    /// Walks both schema descriptors and yields a message type ahead of the types nested in it, at
    /// any depth, so newly added messages are covered without editing the tests.
    /// </summary>
    internal static IEnumerable<Google.Protobuf.Reflection.MessageDescriptor> AllMessageTypes()
    {
        static IEnumerable<Google.Protobuf.Reflection.MessageDescriptor> WithNested(Google.Protobuf.Reflection.MessageDescriptor d) =>
            d.NestedTypes.SelectMany(WithNested).Prepend(d);

        return ServiceReflection.Descriptor.MessageTypes
            .Concat(ArkitBlendShapesReflection.Descriptor.MessageTypes)
            .SelectMany(WithNested);
    }
}
