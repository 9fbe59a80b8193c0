using System.Buffers.Binary;

namespace Velkor.Scripts.Utils;

/// <summary>The four numbers of a canonical 44-byte little-endian WAV header; nothing else of it is read or checked.</summary>
public sealed class WavHeaderParser
{
    public const int HeaderSize = 44;

    public WavHeaderParser(byte[]? wavBytes)
        : this(wavBytes is null ? null : (ReadOnlyMemory<byte>?)wavBytes)
    {
    }

    /// <summary>Reads the header in place, so that a reply's bytes need not be copied to learn its duration.</summary>
    public WavHeaderParser(ReadOnlyMemory<byte>? wavBytes)
    {
        if (wavBytes is not { Length: >= HeaderSize } bytes)
        {
            // No parameter name: it would be appended to the message, which callers show as it stands.
            throw new ArgumentException("Invalid WAV byte array.");
        }

        var header = bytes.Span;
        NumChannels = BinaryPrimitives.ReadInt16LittleEndian(header[22..]);
        SampleRate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
        BitsPerSample = BinaryPrimitives.ReadInt16LittleEndian(header[34..]);
        DataSize = BinaryPrimitives.ReadInt32LittleEndian(header[40..]);
    }

    public int NumChannels { get; }

    public int SampleRate { get; }

    public int BitsPerSample { get; }

    public int DataSize { get; }

    /// <summary>
    /// Whole sample frames over the sample rate. A header without a usable frame size, rate or size gives 0, never
    /// a negative or infinite duration, so that a lip-sync batch can always be sized from it.
    /// </summary>
    public float CalculateDurationSeconds()
    {
        int bytesPerFrame = BitsPerSample / 8 * NumChannels;
        if (bytesPerFrame <= 0 || SampleRate <= 0 || DataSize <= 0)
        {
            return 0f;
        }

        int frames = DataSize / bytesPerFrame;
        return frames / (float)SampleRate;
    }
}
