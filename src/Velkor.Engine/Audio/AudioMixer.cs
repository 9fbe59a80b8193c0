namespace Velkor.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioPlayback"/> into the output device's format. A backend pulls
/// <see cref="Render"/> from its audio thread; the main thread may add, remove, start and stop playbacks meanwhile.
/// Only one thread may render at a time.
/// </summary>
public sealed class AudioMixer
{
    private readonly Lock _lock = new();
    private AudioPlayback[] _playbacks = [];
    private float[] _scratch = new float[4096];
    private double _outputLatency;

    public AudioMixer(int outputRate, int outputChannels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputChannels);
        OutputRate = outputRate;
        OutputChannels = outputChannels;
    }

    public int OutputRate { get; }

    public int OutputChannels { get; }

    /// <summary>
    /// How long after <see cref="Render"/> hands a frame to the device it is heard, in seconds: set by the output
    /// backend from what it knows of the buffers in between; 0 while nothing renders for a device.
    /// </summary>
    public double OutputLatency
    {
        get => Volatile.Read(ref _outputLatency);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref _outputLatency, value);
        }
    }

    public void Add(AudioPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        lock (_lock)
        {
            if (!_playbacks.Contains(playback))
            {
                // A new array each time: the audio thread keeps iterating the one it took.
                _playbacks = [.. _playbacks, playback];
            }
        }
    }

    public bool Remove(AudioPlayback playback)
    {
        lock (_lock)
        {
            var before = _playbacks.Length;
            _playbacks = _playbacks.Where(p => p != playback).ToArray();
            return _playbacks.Length != before;
        }
    }

    /// <summary>
    /// Overwrites <paramref name="output"/> (interleaved frames of <see cref="OutputChannels"/> samples) with the mix of
    /// everything playing, clamped to [-1, 1], and advances the playbacks by that many frames.
    /// </summary>
    public void Render(Span<float> output)
    {
        if (output.Length % OutputChannels != 0)
        {
            throw new ArgumentException($"The output holds {output.Length} samples, not whole {OutputChannels}-channel frames.");
        }

        output.Clear();
        foreach (var playback in Volatile.Read(ref _playbacks))
        {
            playback.MixInto(output, OutputRate, OutputChannels, ref _scratch);
        }

        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    /// <summary>
    /// Advances every playing playback by <paramref name="seconds"/> without producing sound: what a run without an
    /// output device calls each frame, so playbacks still end on time.
    /// </summary>
    public void AdvanceWithoutOutput(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        foreach (var playback in Volatile.Read(ref _playbacks))
        {
            playback.Advance(seconds);
        }
    }
}
