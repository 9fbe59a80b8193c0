using System.Numerics.Tensors;
using Velkor.Engine.Audio;

namespace Velkor.Bench;

/// <summary>
/// Finds clips played one after another in a recording of what was played, by normalised cross-correlation: where each
/// starts and how much of it follows there. A clip is located where its first tenth of a second of sound first appears
/// after the clip before it, then compared window by window: it was heard up to the first window of sound that the
/// recording does not hold, and at most until the next clip starts.
/// </summary>
internal static class ClipSearch
{
    /// <summary>How finely the heard length is known, in seconds.</summary>
    public const double StepSeconds = 0.005;

    private const double WindowSeconds = 0.02;

    // Short enough that a clip cut after a tenth of a second is still found.
    private const double ProbeSeconds = 0.1;

    // Windows quieter than this share of the clip's loudest window carry too little to compare.
    private const double QuietShare = 0.1;

    // Through the server's resampling a clip's sound correlates above 0.95 with itself.
    private const double FoundCorrelation = 0.9;
    private const double MatchingCorrelation = 0.8;

    /// <summary>Where a clip starts in the recording (in samples) and how many seconds of it were heard from there.</summary>
    public readonly record struct Found(int Start, double HeardSeconds);

    /// <summary>
    /// Looks for each of <paramref name="clips"/>, in their order, in <paramref name="recording"/> (mono,
    /// <paramref name="rate"/> Hz); none for a clip whose start is not there or that holds no sound.
    /// </summary>
    public static Found?[] FindInOrder(float[] recording, int rate, IReadOnlyList<AudioClip> clips)
    {
        var energy = new double[recording.Length + 1];
        for (int i = 0; i < recording.Length; i++)
        {
            energy[i + 1] = energy[i] + (double)recording[i] * recording[i];
        }

        var found = new Found?[clips.Count];
        int searchFrom = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            found[i] = Find(recording, energy, rate, clips[i], searchFrom);
            if (found[i] is { } hit)
            {
                // The next clip may start before this one's end, when this one was stopped early.
                searchFrom = hit.Start + (int)(hit.HeardSeconds * rate / 2);
            }
        }

        // One source plays one clip at a time: the next clip's start ends this one.
        for (int i = 0; i < clips.Count; i++)
        {
            if (found[i] is { } hit && found.Skip(i + 1).FirstOrDefault(next => next is not null) is { } next)
            {
                found[i] = hit with { HeardSeconds = Math.Min(hit.HeardSeconds, (double)(next.Start - hit.Start) / rate) };
            }
        }

        return found;
    }

    /// <summary>Whether the clip holds no sound to look for.</summary>
    public static bool IsSilent(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples.All(sample => sample == 0);
    }

    private static Found? Find(float[] recording, double[] energy, int rate, AudioClip clip, int searchFrom)
    {
        float[] reference = Resample(clip, rate);
        int step = (int)(rate * StepSeconds);
        int window = (int)(rate * WindowSeconds);
        int windows = (reference.Length - window) / step + 1;
        if (windows <= 0)
        {
            return null;
        }

        var loudness = Enumerable.Range(0, windows).Select(w => Rms(reference.AsSpan(w * step, window))).ToArray();
        double quiet = loudness.Max() * QuietShare;
        if (quiet == 0)
        {
            return null;
        }

        int probeStart = Array.FindIndex(loudness, l => l > quiet) * step;
        var probe = reference.AsSpan(probeStart, Math.Min((int)(rate * ProbeSeconds), reference.Length - probeStart));
        if (EarliestMatch(recording, energy, probe, searchFrom + probeStart) is not { } lag)
        {
            return null;
        }

        int start = lag - probeStart;
        double heard = clip.Length;
        for (int w = 0; w < windows; w++)
        {
            int at = start + w * step;
            if (loudness[w] <= quiet || at < 0)
            {
                continue;
            }

            if (at + window > recording.Length || Correlation(recording.AsSpan(at, window), reference.AsSpan(w * step, window)) < MatchingCorrelation)
            {
                // The windows before matched: the sound ends inside the last step of this one.
                heard = (double)Math.Max(0, (w - 1) * step + window) / rate;
                break;
            }
        }

        return new Found(start, heard);
    }

    /// <summary>The clip's first channel at <paramref name="rate"/>, interpolated linearly as the mixer does.</summary>
    private static float[] Resample(AudioClip clip, int rate)
    {
        var source = new float[clip.Samples * clip.Channels];
        clip.GetData(source, 0);
        var result = new float[(int)((long)clip.Samples * rate / clip.Frequency)];
        double step = (double)clip.Frequency / rate;
        for (int i = 0; i < result.Length; i++)
        {
            double position = i * step;
            int index = (int)position;
            float a = source[index * clip.Channels];
            float b = source[Math.Min(index + 1, clip.Samples - 1) * clip.Channels];
            result[i] = a + (b - a) * (float)(position - index);
        }

        return result;
    }

    /// <summary>
    /// The earliest lag from <paramref name="searchFrom"/> on where <paramref name="probe"/> matches, refined to the
    /// best lag within the probe's length after it.
    /// </summary>
    private static int? EarliestMatch(float[] recording, double[] energy, ReadOnlySpan<float> probe, int searchFrom)
    {
        double probeEnergy = Dot(probe, probe);
        int? first = null;
        (int Lag, double Correlation) best = (-1, 0);
        for (int lag = Math.Max(0, searchFrom); lag + probe.Length <= recording.Length; lag++)
        {
            if (first is { } f && lag > f + probe.Length)
            {
                break;
            }

            double recordingEnergy = energy[lag + probe.Length] - energy[lag];
            if (recordingEnergy <= 0)
            {
                continue;
            }

            double correlation = Dot(recording.AsSpan(lag, probe.Length), probe) / Math.Sqrt(recordingEnergy * probeEnergy);
            if (correlation >= FoundCorrelation)
            {
                first ??= lag;
                if (correlation > best.Correlation)
                {
                    best = (lag, correlation);
                }
            }
        }

        return first is null ? null : best.Lag;
    }

    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = Dot(a, b), aa = Dot(a, a), bb = Dot(b, b);
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    private static double Rms(ReadOnlySpan<float> a) => Math.Sqrt(Dot(a, a) / a.Length);

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b) => TensorPrimitives.Dot(a, b);
}
