/*
 * Converts between 16-bit PCM WAV bytes and interleaved float samples. Read walks the chunk list
 * from byte 12, keeps what ReadFormat returns for the format chunk, and stops at the first data
 * chunk, which Decode turns into floats. That order matters, because the channel count must be
 * known before the samples can be cut into whole frames. Write goes the other way with the same
 * scale of 32768, and ToClip hands the decoded samples to an AudioClip.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velkor.Engine.Audio;

/// <summary>Decoded 16-bit PCM audio: interleaved samples in [-1, 1).</summary>
public sealed record WavAudio(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>
    /// A frame is one sample for each channel, so 6 stereo samples are 3 frames.
    /// </summary>
    public int Frames => Samples.Length / Channels;

    public AudioClip ToClip(string name)
    {
        // Audio without samples still asks for a clip of one frame.
        var clip = new AudioClip(name, Math.Max(1, Frames), Channels, SampleRate);
        clip.SetData(Samples, 0);
        return clip;
    }

    /// <summary>
    /// Reads a RIFF/WAVE file of 16-bit PCM, mono or stereo. Chunks other than "fmt " and "data" are skipped. A data
    /// size larger than what follows (streamed writers leave a placeholder there) is read as "up to the end".
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a 16-bit PCM mono or stereo WAV file.</exception>
    public static WavAudio Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first because the slices after it would throw on a shorter file.
        // The size stored in bytes 4 to 7 is not checked.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file: the RIFF/WAVE header is missing.");
        }

        (int Channels, int SampleRate)? format = null;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            // The size is an unsigned 32-bit number, so it is capped to the bytes present before
            // any cast to int. The step to the next chunk is computed in long for the same reason
            // and stops at the end of the file. An odd size of 5 moves 6 bytes past the body.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            var body = offset + 8;
            var available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(file.Slice(body, (int)Math.Min(size, (uint)available)));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } known)
                {
                    throw new InvalidDataException("Not a usable WAV file: the data chunk comes before the format chunk.");
                }

                var data = file.Slice(body, (int)Math.Min(size, (uint)available));
                return new WavAudio(Decode(data, known.Channels), known.Channels, known.SampleRate);
            }

            // Chunks are padded to an even size.
            offset = (int)Math.Min(file.Length, body + (long)size + (size & 1));
        }

        throw new InvalidDataException("Not a usable WAV file: it has no data chunk.");
    }

    /// <summary>Writes a canonical 44-byte-header WAV file of 16-bit PCM; samples are clamped to the 16-bit range.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo are written.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames.");
        }

        // Two bytes for each sample, counted over all channels.
        var dataSize = samples.Length * 2;
        var file = new byte[44 + dataSize];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own 8-byte prefix: 44 - 8 = 36 header bytes plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            // The same scale as reading, so a file read and written again keeps its bytes.
            var value = Math.Clamp(Math.Round(samples[i] * 32768.0), short.MinValue, short.MaxValue);
            // The clamp keeps the cast from wrapping: 1.0 scales to 32768 and is stored as 32767,
            // while -1.0 fits exactly as -32768.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)value);
        }

        return file;
    }

    /// <summary>
    /// Needs the 16 bytes that plain PCM uses and ignores further ones. Byte rate and frame size,
    /// at 8 to 13, are not compared with the other fields.
    /// </summary>
    private static (int Channels, int SampleRate) ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException("Not a usable WAV file: its format chunk is truncated.");
        }

        var code = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
        // Code 1 is plain PCM. Any other code is refused, even if its samples are 16 bits wide.
        if (code != 1 || bits != 16 || channels is not (1 or 2) || sampleRate <= 0)
        {
            throw new InvalidDataException(
                $"Unsupported WAV format (code {code}, {bits} bits, {channels} channels, {sampleRate} Hz): " +
                "only 16-bit PCM, mono or stereo, is read.");
        }

        return (channels, sampleRate);
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int channels)
    {
        // Rounding down twice drops an incomplete last frame: 7 stereo bytes hold 3 samples, which
        // make 1 frame.
        var frames = data.Length / 2 / channels;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }

        return samples;
    }
}
