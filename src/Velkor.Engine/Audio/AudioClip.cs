namespace Velkor.Engine.Audio;

/// <summary>
/// Sample data in memory: <see cref="Samples"/> frames of <see cref="Channels"/> interleaved floats at
/// <see cref="Frequency"/> Hz. Reads and writes at an offset wrap around the end of the clip, so a looping reader or a
/// looping recorder never has to split its calls.
/// </summary>
/// <remarks>
/// Thread rule: every <see cref="SetData"/> and <see cref="GetData"/> call is atomic with respect to the others, so a
/// capture or audio thread may write or read while the main thread does the same; a reader sees each write whole or
/// not at all. The shape (name, frames, channels, frequency) never changes.
/// </remarks>
public sealed class AudioClip
{
    private readonly float[] _data;
    private readonly Lock _lock = new();

    public AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if ((long)lengthSamples * channels > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip would hold more samples than an array can.");
        }

        Name = name;
        Samples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        _data = new float[lengthSamples * channels];
    }

    public string Name { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public float Length => (float)Samples / Frequency;

    /// <summary>
    /// Writes interleaved samples starting at frame <paramref name="offsetSamples"/> (taken modulo the clip length),
    /// wrapping to the start at the end. At most one clip's worth is written; the length of <paramref name="data"/>
    /// must be a whole number of frames.
    /// </summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var start = CheckedStart(data.Length, offsetSamples);
        var count = Math.Min(data.Length, _data.Length);
        lock (_lock)
        {
            var first = Math.Min(count, _data.Length - start);
            data[..first].CopyTo(_data.AsSpan(start));
            data[first..count].CopyTo(_data);
        }
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with interleaved samples starting at frame <paramref name="offsetSamples"/>
    /// (taken modulo the clip length), wrapping to the start as often as the buffer needs.
    /// </summary>
    public void GetData(Span<float> buffer, int offsetSamples)
    {
        var position = CheckedStart(buffer.Length, offsetSamples);
        lock (_lock)
        {
            var written = 0;
            while (written < buffer.Length)
            {
                var run = Math.Min(buffer.Length - written, _data.Length - position);
                _data.AsSpan(position, run).CopyTo(buffer[written..]);
                written += run;
                position = 0;
            }
        }
    }

    private int CheckedStart(int length, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        if (length % Channels != 0)
        {
            throw new ArgumentException($"The buffer holds {length} samples, not a whole number of {Channels}-channel frames.");
        }

        return offsetSamples % Samples * Channels;
    }
}
