/*
 * These tests check that the face frames sent after each audio chunk make the client release that
 * chunk at the right moment. A real turn's replies are replayed, in order, through
 * ClientReleaseModel, which applies the client's queue rules, and its record of releases is
 * compared with the chunks that were sent. A second test covers turns without face data, where the
 * audio itself must carry the end of the response.
 */
using Service;
using Velkor.LocalService.Audio;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

public sealed class FaceFrameReleaseTests
{
    private static readonly ActionConfig Actions = new() { Actions = { "Jump" } };

    public static TheoryData<FaceModel, string> FaceModelsAndVoices()
    {
        var cases = new TheoryData<FaceModel, string>();
        foreach (var model in new[] { FaceModel.OvrModelName, FaceModel.A2FModelName, FaceModel.A2XModelName, FaceModel.PhonemesModelName })
        {
            cases.Add(model, "tones");
        }

        // Whatever voice the machine offers (espeak-ng when installed): its chunk lengths differ from the tones'.
        cases.Add(FaceModel.OvrModelName, "installed");
        cases.Add(FaceModel.A2FModelName, "installed");
        return cases;
    }

    [Theory]
    [MemberData(nameof(FaceModelsAndVoices))]
    public async Task Every_chunk_is_released_once_in_order_with_all_its_frames(FaceModel faceModel, string voice)
    {
        await using var harness = await StartAsync(voice: voice == "tones" ? new ToneVoice() : null);
        var replies = await harness.TurnAsync([
            ConfigMessage(TextConfig(faceModel: faceModel, actions: Actions)),
            TextMessage("Please jump over the fence, quickly"),
        ]).WaitAsync(TestTimeout);

        // Only the Ovr model is replayed by the viseme rules, where N chunks need N + 1 markers
        // because the first releases nothing. The others follow the frame-counting rules, where
        // one more frame after a full batch releases it and is itself dropped.
        var model = new ClientReleaseModel(visemes: faceModel == FaceModel.OvrModelName);
        replies.ForEach(model.Handle);

        var chunkTexts = replies.Where(r => r.AudioResponse?.AudioData.Length > 0).Select(r => r.AudioResponse.TextData).ToArray();
        Assert.True(chunkTexts.Length >= 3, $"{chunkTexts.Length} chunks for three sentences");
        Assert.Empty(model.Faults);
        // A batch still open here would be a chunk whose audio or last frames the client never let
        // go.
        Assert.Equal(0, model.OpenBatches);
        Assert.Equal(chunkTexts, model.Released.Select(chunk => chunk.Text));
        Assert.All(model.Released, chunk =>
        {
            Assert.True(chunk.TotalFrames > 0, $"\"{chunk.Text}\" has no frames");
            // Viseme frames come one per 0.01 s of audio, face-shape frames exactly as many as the client counts (30 a second).
            var expected = faceModel == FaceModel.OvrModelName ? (int)(chunk.Seconds * 100f) : chunk.TotalFrames;
            Assert.Equal(expected, chunk.FramesHanded);
            Assert.Equal(1, chunk.TimesAudioQueued);
        });
        Assert.True(replies[^1].AudioResponse.EndOfResponse);
        Assert.Single(replies, r => r.AudioResponse?.EndOfResponse == true);
    }

    [Fact]
    public async Task Without_facial_data_the_last_audio_chunk_ends_the_response_and_no_frames_are_sent()
    {
        await using var harness = await StartAsync();
        var replies = await harness.TurnAsync([ConfigMessage(TextConfig(faceModel: null)), TextMessage("Hello")]).WaitAsync(TestTimeout);

        var audio = replies.Where(r => r.AudioResponse is not null).Select(r => r.AudioResponse).ToArray();
        Assert.All(audio, a => Assert.Equal(GetResponseResponse.Types.AudioResponse.FaceDataTypeOneofCase.None, a.FaceDataTypeCase));
        Assert.True(audio[^1].EndOfResponse);
        // More than the 44-byte header, so the closing message holds sound and is not an empty end
        // marker.
        Assert.True(audio[^1].AudioData.Length > 44);
        Assert.All(audio[..^1], a => Assert.False(a.EndOfResponse));
    }
}
