using Velkor.LocalService.Audio;

namespace Velkor.LocalService.Face;

/// <summary>How far the mouth opens in each face frame, from the loudness of the voice around the frame.</summary>
public static class SpeechEnvelope
{
    // Loudness is measured over this much audio around each frame's middle, enough for a few voice periods.
    private const float WindowSeconds = 1f / 30f;

    // Quieter than this share of the chunk's loudest frame counts as a pause: the mouth closes.
    private const float PauseShare = 0.12f;

    // Chunks never louder than this (about -40 dB of full scale) are silence, however their frames compare.
    private const double QuietestVoice = 0.01 * short.MaxValue;

    /// <summary>
    /// For each of <paramref name="frameCount"/> frames at <paramref name="framesPerSecond"/>: 0 in a pause, otherwise
    /// the loudness as a share of the chunk's loudest frame (at most 1). Frames past the end of the audio are pauses.
    /// </summary>
    public static float[] Openings(PcmAudio speech, int frameCount, float framesPerSecond)
    {
        var loudness = new double[Math.Max(frameCount, 0)];
        var halfWindow = (int)(WindowSeconds * speech.SampleRate / 2);
        for (var i = 0; i < loudness.Length; i++)
        {
            var middle = (int)((i + 0.5) / framesPerSecond * speech.SampleRate);
            loudness[i] = Rms(speech.Samples, middle - halfWindow, middle + halfWindow);
        }

        var loudest = Math.Max(loudness.DefaultIfEmpty(0).Max(), QuietestVoice);
        var openings = new float[loudness.Length];
        for (var i = 0; i < openings.Length; i++)
        {
            var share = (float)(loudness[i] / loudest);
            openings[i] = share < PauseShare ? 0f : Math.Min(share, 1f);
        }

        return openings;
    }

    private static double Rms(short[] samples, int from, int to)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, samples.Length);
        if (to <= from)
        {
            return 0;
        }

        double sum = 0;
        for (var i = from; i < to; i++)
        {
            sum += (double)samples[i] * samples[i];
        }

        return Math.Sqrt(sum / (to - from));
    }
}
