/*
 * Checks what the decoder makes of a reply's audio part: whether it counts as carrying audio, what
 * playback entry it yields and how long it lasts. The theory turns the decoded chunk into a short
 * text and compares it with the row's expected one. A separate test covers the duration.
 */
using Service;
using Velkor.Scripts.Replies;

namespace Velkor.Sdk.Tests.Core;

/// <summary>What one audio chunk becomes when a receive loop decodes it, before it crosses to the main thread.</summary>
public sealed class ReplyDecoderTests
{
    /// <summary>
    /// The size rows straddle the limit: past a 44-byte WAV header, 46 bytes leave 2 and do not
    /// count as audio, while 47 leave 3, which hold one whole 16-bit sample.
    /// </summary>
    public static TheoryData<string, GetResponseResponse, bool, string> Chunks => new()
    {
        { "46 bytes", Replies.Audio(46), false, "nothing" },
        { "46 bytes, the end of the reply", Replies.Audio(46, endOfResponse: true), false, "end marker" },
        { "47 bytes", Replies.Audio(47), true, "clip of 1 at 22050 Hz: line" },
        { "47 bytes, the end of the reply", Replies.Audio(47, "last", endOfResponse: true), true, "clip of 1 at 22050 Hz: last" },
        { "audio without its configuration", WithoutConfig(Replies.Audio(100)), true, "nothing" },
        { "an unplayable rate", Replies.Audio(100, sampleRate: 1), true, "no clip: line" },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_chunk_carries_audio_from_47_bytes_and_gives_playback_what_it_can_play(string _, GetResponseResponse reply,
        bool carriesAudio, string playback)
    {
        var chunk = ReplyDecoder.Decode(reply.AudioResponse);

        Assert.Equal((carriesAudio, playback), (chunk.CarriesAudio, Describe(chunk)));
    }

    [Fact]
    public void The_length_comes_from_the_wav_header_for_sizing_the_face_frame_batch()
    {
        // 22050 bytes past the header are 11025 samples of 16 bits, so 0.5 seconds at 22050 Hz.
        var chunk = ReplyDecoder.Decode(Replies.Audio(44 + 22050, sampleRate: 22050).AudioResponse);

        Assert.Equal(0.5f, chunk.DurationSeconds);
    }

    private static GetResponseResponse WithoutConfig(GetResponseResponse reply)
    {
        reply.AudioResponse.AudioConfig = null;
        return reply;
    }

    private static string Describe(ReplyChunk chunk) => chunk.Playback switch
    {
        null => "nothing",
        { IsFinal: true } => "end marker",
        { AudioClip: { } clip } entry => $"clip of {clip.Samples} at {clip.Frequency} Hz: {entry.AudioTranscript}",
        { } entry => $"no clip: {entry.AudioTranscript}",
    };
}
