using System.Globalization;
using Velkor.Scripts.Utils;
using static Velkor.Scripts.VelkorNPCAudioManager;
using AudioResponse = Service.GetResponseResponse.Types.AudioResponse;

namespace Velkor.Scripts.Replies;

/// <summary>
/// Decodes a reply's audio chunk once, on the thread that queues it (a receive loop's worker): the 47-byte minimum is
/// checked and the WAV header read here and nowhere else. Audio without an audio configuration plays nothing; a chunk
/// below the minimum plays only its end-of-reply marker.
/// </summary>
internal static class ReplyDecoder
{
    private static readonly ResponseAudio EndOfReply = new() { IsFinal = true };

    public static ReplyChunk Decode(AudioResponse audio)
    {
        if (audio.AudioData.Length < VelkorGRPCAPI.MinimumAudioChunkBytes)
        {
            return new ReplyChunk(CarriesAudio: false, 0f, audio.EndOfResponse ? EndOfReply : null);
        }

        float duration = new WavHeaderParser(audio.AudioData.Memory).CalculateDurationSeconds();
        if (audio.AudioConfig is not { } config)
        {
            return new ReplyChunk(CarriesAudio: true, duration, Playback: null);
        }

        var clip = VelkorNPCAudioManager.ProcessByteAudioDataToAudioClip(audio.AudioData.Span,
            config.SampleRateHertz.ToString(CultureInfo.InvariantCulture));
        return new ReplyChunk(CarriesAudio: true, duration, new ResponseAudio { AudioClip = clip, AudioTranscript = audio.TextData });
    }
}
