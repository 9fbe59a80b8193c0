/*
 * Builds reply messages in memory, so that tests can hand over audio, viseme, blendshape and
 * transcript replies without a service. The audio methods share one path: a length in seconds is
 * turned into a byte count, and the byte count into a header with a filled sample area. Each call
 * returns a new message, and no state is kept between calls.
 */
using Google.Protobuf;
using Service;
using AudioResponse = Service.GetResponseResponse.Types.AudioResponse;

namespace Velkor.Sdk.Tests;

/// <summary>Reply messages as the service sends them.</summary>
internal static class Replies
{
    /// <summary>An audio reply of <paramref name="totalBytes"/> bytes: a 16-bit mono header, then samples of value 0x0101.</summary>
    public static GetResponseResponse Audio(int totalBytes, string text = "line", int sampleRate = 22050, string sessionId = "s-1",
        bool endOfResponse = false)
    {
        // The data size leaves out the 44 header bytes and is held at zero for shorter totals: a
        // 40-byte reply declares no samples, and the resize cuts its header short.
        var bytes = TestWav.Header(1, sampleRate, 16, Math.Max(0, totalBytes - 44), Math.Max(0, totalBytes - 44));
        Array.Resize(ref bytes, totalBytes);
        for (int i = 44; i < bytes.Length; i++)
        {
            bytes[i] = 1;
        }

        return new GetResponseResponse
        {
            SessionId = sessionId,
            AudioResponse = new AudioResponse
            {
                AudioData = ByteString.CopyFrom(bytes),
                TextData = text,
                EndOfResponse = endOfResponse,
                AudioConfig = new AudioConfig { SampleRateHertz = sampleRate },
            },
        };
    }

    /// <summary>An audio reply of <paramref name="seconds"/> of audio at 22050 Hz.</summary>
    public static GetResponseResponse AudioOfSeconds(float seconds, string text = "line") =>
        Audio(44 + (int)(seconds * 22050) * 2, text);

    /// <summary>
    /// Leaves the session id and the audio data unset, so the reply carries one viseme frame
    /// without sound.
    /// </summary>
    public static GetResponseResponse Viseme(float sil, bool endOfResponse = false) => new()
    {
        AudioResponse = new AudioResponse
        {
            VisemesData = new VisemesData { Visemes = new Viseme { Sil = sil } },
            EndOfResponse = endOfResponse,
        },
    };

    public static GetResponseResponse FaceShape(bool endOfResponse = false) => new()
    {
        AudioResponse = new AudioResponse { BlendshapesFrame = new BlendshapeFrame(), EndOfResponse = endOfResponse },
    };

    public static GetResponseResponse Transcript(string text) =>
        new() { UserQuery = new GetResponseResponse.Types.UserTranscript { TextData = text } };
}
