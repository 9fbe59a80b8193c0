/*
 * Sends text turns with the service's default chunk length in place of the base class's one
 * minute, so a long sentence arrives in several pieces. One test lets such a reply play, the other
 * interrupts it before or during speech.
 */
using Service;
using Velkor.Engine.Logging;
using Velkor.LocalService.Audio;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>Replies as the local service sends them by default: the speech of a sentence in chunks of a second.</summary>
[Collection(SdkCollection.Name)]
public sealed class LongReplyTests : LocalServiceRoad
{
    protected override TimeSpan MaxAudioChunkLength => SpeechChunks.DefaultMaxLength;

    [Fact]
    public void A_line_of_2000_characters_is_spoken_in_chunks()
    {
        var ava = ActiveCharacter();
        // Sixty copies of 38 characters and 59 spaces make 2339, cut to exactly 2000.
        var line = string.Join(' ', Enumerable.Repeat("tell me about the boats in the harbour", 60))[..2000];

        Road.OnMainThread(() => ava.SendTextDataAsync(line));
        StepUntil(() => LinesOf("Ava").Count >= 3);

        Assert.True(ava.IsCharacterTalking);
        Assert.StartsWith("Ava: You said:", LinesOf("Ava")[0]);
        Assert.Empty(Road.Scene.Lines(LogSeverity.Error));
        Road.OnMainThread(ava.InterruptCharacterSpeech);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_turn_interrupted_on_purpose_ends_without_an_error_line(bool whileSpeaking)
    {
        var ava = ActiveCharacter();
        var line = string.Join(' ', Enumerable.Repeat("tell me about the boats in the harbour", 60))[..2000];
        Task? turn = null;

        Road.OnMainThread(() => turn = Road.Session.SendTextData(ava.GetClient()!, line, "ava", false, false, null, FaceModel.OvrModelName));
        // Without this wait the interruption follows directly on the send.
        if (whileSpeaking)
        {
            StepUntil(() => ava.IsCharacterTalking);
        }

        Road.OnMainThread(ava.InterruptCharacterSpeech);
        StepUntil(() => turn!.IsCompleted);

        // IsCompleted also holds for a failed or cancelled task, so success is checked separately.
        Assert.True(turn!.IsCompletedSuccessfully);
        Assert.Empty(Road.Scene.Lines(LogSeverity.Error));
    }
}
