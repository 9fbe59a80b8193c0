namespace Velkor.Engine.Audio;

/// <summary>
/// One clip being played: what an audio source hands to the <see cref="AudioMixer"/>. The main thread starts, stops
/// and adjusts it while the mixer reads and advances it from the audio thread; a lock keeps each side's view whole.
/// </summary>
public sealed class AudioPlayback
{
    private readonly Lock _lock = new();
    private AudioClip? _clip;
    private double _position;
    private bool _playing;
    private bool _loop;
    private float _volume = 1f;

    /// <summary>The clip to play. Changing it stops the playback and rewinds it.</summary>
    public AudioClip? Clip
    {
        get { lock (_lock) { return _clip; } }
        set
        {
            lock (_lock)
            {
                _clip = value;
                _playing = false;
                _position = 0;
            }
        }
    }

    public bool IsPlaying
    {
        get { lock (_lock) { return _playing; } }
    }

    public bool Loop
    {
        get { lock (_lock) { return _loop; } }
        set { lock (_lock) { _loop = value; } }
    }

    /// <summary>Gain in [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get { lock (_lock) { return _volume; } }
        set { lock (_lock) { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); } }
    }

    /// <summary>The play position in seconds of the clip; 0 without a clip. Set values are kept inside the clip.</summary>
    public double Time
    {
        get { lock (_lock) { return _clip is null ? 0 : _position / _clip.Frequency; } }
        set
        {
            lock (_lock)
            {
                if (_clip is not null)
                {
                    _position = Math.Clamp(value * _clip.Frequency, 0, Math.BitDecrement((double)_clip.Samples));
                }
            }
        }
    }

    /// <summary>Plays the clip from its start; without a clip nothing happens.</summary>
    public void Play()
    {
        lock (_lock)
        {
            _position = 0;
            _playing = _clip is not null;
        }
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        lock (_lock)
        {
            _playing = false;
            _position = 0;
        }
    }

    /// <summary>
    /// The magnitude spectrum of what plays now: the last 2 × <c>bins.Length</c> frames of <paramref name="channel"/>
    /// before the play position, volume applied, rectangular window. Bin k covers k × frequency / (2 × bins) Hz; a
    /// sine of amplitude A centred on a bin reads A / 2 there. Zeros while nothing plays.
    /// </summary>
    /// <param name="bins">A power of two from 64 to 8192.</param>
    /// <param name="channel">The channel to analyse, from 0.</param>
    public void GetSpectrumData(Span<float> bins, int channel)
    {
        if (bins.Length is < 64 or > 8192 || (bins.Length & (bins.Length - 1)) != 0)
        {
            throw new ArgumentException($"The spectrum needs a power-of-two number of bins from 64 to 8192, not {bins.Length}.", nameof(bins));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        bins.Clear();
        AudioClip? clip;
        long end;
        bool loop;
        float volume;
        lock (_lock)
        {
            if (!_playing || _clip is null)
            {
                return;
            }

            (clip, end, loop, volume) = (_clip, (long)_position, _loop, _volume);
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, clip.Channels);
        var size = bins.Length * 2;
        var frames = new float[size * clip.Channels];
        ReadWindow(clip, end - size, loop, frames);

        var real = new double[size];
        var imaginary = new double[size];
        for (var i = 0; i < size; i++)
        {
            real[i] = frames[i * clip.Channels + channel] * volume;
        }

        Fft.Forward(real, imaginary);
        for (var k = 0; k < bins.Length; k++)
        {
            bins[k] = (float)(Math.Sqrt(real[k] * real[k] + imaginary[k] * imaginary[k]) / size);
        }
    }

    /// <summary>
    /// Adds this playback's sound to <paramref name="output"/> (interleaved, <paramref name="channels"/> per frame,
    /// <paramref name="rate"/> Hz), resampling linearly, and advances it. Called by the mixer on the audio thread.
    /// </summary>
    internal void MixInto(Span<float> output, int rate, int channels, ref float[] scratch)
    {
        lock (_lock)
        {
            if (!_playing || _clip is null || _volume == 0f)
            {
                if (_playing && _clip is not null)
                {
                    AdvanceLocked(_clip, output.Length / channels * (double)_clip.Frequency / rate);
                }

                return;
            }

            var clip = _clip;
            var step = (double)clip.Frequency / rate;
            var sourceChannels = clip.Channels;
            var frames = output.Length / channels;
            var done = 0;
            while (done < frames && _playing)
            {
                var chunk = Math.Min(frames - done, 1024);
                var first = (long)_position;
                var span = (int)((long)(_position + (chunk - 1) * step) - first) + 2;
                var needed = span * sourceChannels;
                if (scratch.Length < needed)
                {
                    scratch = new float[needed];
                }

                clip.GetData(scratch.AsSpan(0, needed), (int)first);
                // Past the end of a clip that does not loop there is nothing to blend towards: hold the last frame.
                var lastReadable = _loop ? span - 1 : (int)Math.Min(span - 1, clip.Samples - 1 - first);
                var mixed = MixChunk(output.Slice(done * channels, chunk * channels), channels, scratch, sourceChannels,
                    _position - first, step, lastReadable, _loop ? int.MaxValue : clip.Samples - first);
                done += mixed;
                AdvanceLocked(clip, mixed * step);
                if (mixed < chunk)
                {
                    _playing = false;
                    _position = 0;
                }
            }
        }
    }

    /// <summary>Moves the position on by <paramref name="seconds"/> as if it had been heard (for runs without output).</summary>
    internal void Advance(double seconds)
    {
        lock (_lock)
        {
            if (_playing && _clip is not null)
            {
                AdvanceLocked(_clip, seconds * _clip.Frequency);
            }
        }
    }

    private int MixChunk(Span<float> output, int channels, float[] source, int sourceChannels, double position,
        double step, int lastReadable, long endFrame)
    {
        var volume = _volume;
        var frames = output.Length / channels;
        // Frames whose source index is still inside the clip; the rest of the chunk stays silent.
        var audible = (int)Math.Min(frames, Math.Max(0, Math.Ceiling((endFrame - position) / step)));
        if (sourceChannels == 1)
        {
            for (var frame = 0; frame < audible; frame++, position += step)
            {
                var index = (int)position;
                var a = source[index];
                var value = (a + (source[Math.Min(index + 1, lastReadable)] - a) * (float)(position - index)) * volume;
                var o = frame * channels;
                for (var c = 0; c < channels; c++)
                {
                    output[o + c] += value;
                }
            }
        }
        else
        {
            var shared = Math.Min(channels, sourceChannels);
            for (var frame = 0; frame < audible; frame++, position += step)
            {
                var index = (int)position;
                var fraction = (float)(position - index);
                var a = index * sourceChannels;
                var b = Math.Min(index + 1, lastReadable) * sourceChannels;
                var o = frame * channels;
                if (channels == 1)
                {
                    var sum = 0f;
                    for (var c = 0; c < sourceChannels; c++)
                    {
                        sum += source[a + c] + (source[b + c] - source[a + c]) * fraction;
                    }

                    output[o] += sum / sourceChannels * volume;
                    continue;
                }

                for (var c = 0; c < shared; c++)
                {
                    output[o + c] += (source[a + c] + (source[b + c] - source[a + c]) * fraction) * volume;
                }
            }
        }

        return audible;
    }

    private void AdvanceLocked(AudioClip clip, double sourceFrames)
    {
        _position += sourceFrames;
        if (_position < clip.Samples)
        {
            return;
        }

        if (_loop)
        {
            _position %= clip.Samples;
        }
        else
        {
            _playing = false;
            _position = 0;
        }
    }

    private static void ReadWindow(AudioClip clip, long start, bool loop, Span<float> frames)
    {
        if (loop)
        {
            var wrapped = (int)(((start % clip.Samples) + clip.Samples) % clip.Samples);
            clip.GetData(frames, wrapped);
            return;
        }

        // Before the start of a clip that does not loop there was silence.
        var silentFrames = (int)Math.Clamp(-start, 0, frames.Length / clip.Channels);
        var rest = frames[(silentFrames * clip.Channels)..];
        if (!rest.IsEmpty)
        {
            clip.GetData(rest, (int)Math.Max(start, 0));
        }
    }
}
