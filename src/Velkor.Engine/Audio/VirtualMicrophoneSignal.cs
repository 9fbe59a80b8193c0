namespace Velkor.Engine.Audio;

/// <summary>What a virtual microphone hears: one channel of samples at a rate, then silence (or again, when looping).</summary>
public sealed class VirtualMicrophoneSignal
{
    private readonly float[] _samples;

    public VirtualMicrophoneSignal(float[] samples, int sampleRate, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _samples = samples;
        SampleRate = sampleRate;
        Loop = loop && samples.Length > 0;
    }

    public int SampleRate { get; }

    public bool Loop { get; }

    /// <summary>The signal of a 16-bit PCM WAV file; the channels of a stereo file are averaged.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file that <see cref="WavAudio"/> reads.</exception>
    public static VirtualMicrophoneSignal FromWav(ReadOnlySpan<byte> file, bool loop = false)
    {
        var audio = WavAudio.Read(file);
        var mono = new float[audio.Frames];
        for (var frame = 0; frame < mono.Length; frame++)
        {
            var sum = 0f;
            for (var c = 0; c < audio.Channels; c++)
            {
                sum += audio.Samples[frame * audio.Channels + c];
            }

            mono[frame] = sum / audio.Channels;
        }

        return new VirtualMicrophoneSignal(mono, audio.SampleRate, loop);
    }

    /// <summary>Sample <paramref name="index"/> of this signal as captured at <paramref name="frequency"/> Hz (linear resampling).</summary>
    public float SampleAt(long index, int frequency)
    {
        var position = (double)index * SampleRate / frequency;
        var whole = (long)position;
        var fraction = (float)(position - whole);
        var a = Sample(whole);
        return fraction == 0f ? a : a + (Sample(whole + 1) - a) * fraction;
    }

    private float Sample(long index)
    {
        if (Loop)
        {
            return _samples[index % _samples.Length];
        }

        return index < _samples.Length ? _samples[index] : 0f;
    }
}
