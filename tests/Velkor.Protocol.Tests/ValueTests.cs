/*
 * Checks how the generated message classes behave in memory: equality, one-of switching, null
 * handling, cloning and merging. Nothing is sent, and a test builds its own messages, so they are
 * independent of one another. Callers that copy, reuse or combine messages depend on these rules.
 */
using Google.Protobuf;
using Service;
using static Service.GetResponseRequest.Types;
using static Service.GetResponseResponse.Types;

namespace Velkor.Protocol.Tests;

public class ValueTests
{
    [Fact]
    public void Floats_compare_bitwise()
    {
        // By ordinary float comparison NaN differs from itself, which would make a message unequal
        // to its own clone; comparing bits avoids that and keeps the hash codes in step.
        var nan = new Viseme { Sil = float.NaN };
        Assert.Equal(nan, nan.Clone());
        Assert.Equal(nan.GetHashCode(), nan.Clone().GetHashCode());

        // The two zeros differ in the sign bit, so the messages are unequal even though neither
        // value is above or below the other.
        Assert.NotEqual(new Viseme { Sil = 0.0f }, new Viseme { Sil = -0.0f });
    }

    [Fact]
    public void One_of_getters_give_defaults_when_another_member_is_current()
    {
        // SessionId lies outside the one-of, so setting InteractionId afterwards leaves it alone.
        // Members that are not current read as "" for text and null for messages.
        var response = new GetResponseResponse { SessionId = "s", InteractionId = "i" };

        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.InteractionId, response.ResponseTypeCase);
        Assert.Equal("s", response.SessionId);
        Assert.Equal("", response.DebugLog);
        Assert.Equal("", response.EmotionResponse);
        Assert.Null(response.AudioResponse);
        Assert.Null(response.ActionResponse);
        Assert.Null(response.UserQuery);
        Assert.Null(response.BtResponse);
    }

    [Fact]
    public void Changing_the_face_data_one_of_keeps_the_fields_outside_it()
    {
        var chunk = new AudioResponse { FaceData = "f", FaceEmotion = new ARKitBlendShapesData(), VisemesData = new VisemesData() };

        // Displaces VisemesData, which shares the one-of; FaceData and FaceEmotion are ordinary
        // fields and stay.
        chunk.BlendshapesFrame = new BlendshapeFrame();

        Assert.Null(chunk.VisemesData);
        Assert.Equal("f", chunk.FaceData);
        Assert.NotNull(chunk.FaceEmotion);
        Assert.Equal(AudioResponse.FaceDataTypeOneofCase.BlendshapesFrame, chunk.FaceDataTypeCase);
    }

    [Fact]
    public void Setting_a_message_member_to_absent_clears_the_one_of()
    {
        var request = new GetResponseRequest { GetResponseConfig = new GetResponseConfig { CharacterId = "c" } };

        // For a message member null means absent: the case returns to None and nothing is written
        // on the wire.
        request.GetResponseConfig = null;

        Assert.Equal(GetResponseRequest.RequestTypeOneofCase.None, request.RequestTypeCase);
        Assert.Empty(request.ToByteArray());
    }

    [Fact]
    public void Absent_text_is_refused_and_leaves_the_field_unchanged()
    {
        var data = new GetResponseData { TextData = "kept" };

        // Text fields, unlike message members, reject null. The check runs before the assignment,
        // so both the old text and the current case survive; "value" is the setter's implicit
        // parameter.
        var error = Assert.Throws<ArgumentNullException>(() => data.TextData = null!);

        Assert.Equal("value", error.ParamName);
        Assert.Equal("kept", data.TextData);
    }

    [Fact]
    public void Clones_are_deep()
    {
        var config = new ActionConfig { Characters = { new ActionConfig.Types.Character { Name = "a" } } };

        var copy = config.Clone();
        // Edits an element inside the copied list, which would also change the source if the clone
        // shared its elements.
        copy.Characters[0].Name = "b";

        Assert.Equal("a", config.Characters[0].Name);
    }

    [Fact]
    public void Merging_appends_lists_and_merges_sub_messages()
    {
        var target = new GetResponseConfig { AudioConfig = new AudioConfig { SampleRateHertz = 44100 }, ActionConfig = new ActionConfig { Actions = { "jump" } } };
        var other = new GetResponseConfig { AudioConfig = new AudioConfig { EnableFacialData = true }, ActionConfig = new ActionConfig { Actions = { "crouch" } } };

        // The other side's sample rate is 0, which counts as unset and so does not overwrite
        // 44100. Lists are appended in order, not replaced, so merging the same message twice
        // would duplicate its actions.
        target.MergeFrom(other);

        Assert.Equal(44100, target.AudioConfig.SampleRateHertz);
        Assert.True(target.AudioConfig.EnableFacialData);
        Assert.Equal(["jump", "crouch"], target.ActionConfig.Actions);
    }
}
