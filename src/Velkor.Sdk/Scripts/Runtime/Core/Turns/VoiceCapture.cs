using Grpc.Core;
using Service;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Turns;

/// <summary>
/// The capture of one voice turn: every 200 ms it sends what the selected microphone recorded since the last poll as
/// one 16-bit PCM chunk, until the device stops recording or the turn is interrupted; then the closing chunk and the
/// end of the request stream. An interrupted capture sends nothing more, since its call is cancelled. Main thread:
/// every wait resumes there, but for the completion after the closing chunk.
/// </summary>
internal sealed class VoiceCapture(World world, Microphone microphone, IClientStreamWriter<GetResponseRequest> requests,
    CancellationToken turnToken)
{
    private const float PollSeconds = 0.2f;

    /// <summary>
    /// Runs the capture over <paramref name="audioClip"/>, the turn's recording; when a poll finds new samples but no
    /// clip, <paramref name="clipMissing"/> runs and the capture closes.
    /// </summary>
    public async Task RunAsync(AudioClip? audioClip, int recordingFrequency, int recordingLength, Action clipMissing)
    {
        int pos = 0;
        var audioData = new float[recordingLength * recordingFrequency];
        while (!turnToken.IsCancellationRequested && microphone.IsRecording(MicrophoneManager.Instance.SelectedMicrophoneName))
        {
            // The wait runs out in full; the interruption is seen just after it.
            await world.Delay(PollSeconds, CancellationToken.None);
            if (turnToken.IsCancellationRequested)
            {
                return;
            }

            int newPos = microphone.GetPosition(MicrophoneManager.Instance.SelectedMicrophoneName);
            int diff = newPos - pos;
            if (diff < 1)
            {
                continue;
            }

            if (audioClip is null)
            {
                clipMissing();
                break;
            }

            audioClip.GetData(audioData.AsSpan(0, diff), pos);
            await ProcessAudioChunkAsync(diff, audioData);
            pos = newPos;
        }

        if (turnToken.IsCancellationRequested && audioClip is not null)
        {
            return;
        }

        int closingDiff = microphone.GetPosition(MicrophoneManager.Instance.SelectedMicrophoneName) - pos;
        if (closingDiff > 0 && audioClip is not null)
        {
            audioClip.GetData(audioData.AsSpan(0, closingDiff), pos);
            await ProcessAudioChunkAsync(closingDiff, audioData).ConfigureAwait(false);
        }

        await requests.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>Samples as signed 16-bit little-endian: each × 32767, truncated toward zero, low 16 bits kept.</summary>
    internal static byte[] EncodePcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            int value = (int)(samples[i] * 32767f);
            bytes[2 * i] = (byte)value;
            bytes[2 * i + 1] = (byte)(value >> 8);
        }

        return bytes;
    }

    /// <summary>
    /// Sends the first <paramref name="diff"/> samples as one chunk; a failed write drops the chunk, except RPC errors
    /// other than Cancelled. A write that fails because the turn was interrupted is expected and not an error.
    /// </summary>
    private async Task ProcessAudioChunkAsync(int diff, float[] audioData)
    {
        if (diff <= 0)
        {
            return;
        }

        var chunk = TurnMessages.Audio(EncodePcm16(audioData.AsSpan(0, diff)));
        try
        {
            // An interruption cancels the call itself, which ends the write.
            await requests.WriteAsync(chunk, CancellationToken.None);
        }
        catch (Exception e) when (turnToken.IsCancellationRequested)
        {
            Logger.DebugLog(e, Logger.LogCategory.Character);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            Logger.Error(e, Logger.LogCategory.Character);
        }
        catch (Exception e) when (e is not RpcException)
        {
            Logger.Error(e, Logger.LogCategory.Character);
        }
    }
}
