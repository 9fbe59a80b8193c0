using System.Buffers.Binary;

namespace Velkor.TestSupport;

/// <summary>
/// WAV files written field by field, including ones no encoder would write (zero channels, odd sizes), for the tests
/// of the code that reads them.
/// </summary>
public static class TestWav
{
    public const int HeaderSize = 44;

    /// <summary>
    /// A canonical 44-byte PCM header stating <paramref name="channels"/>, <paramref name="sampleRate"/>,
    /// <paramref name="bitsPerSample"/> and a data chunk of <paramref name="dataSize"/> bytes, followed by
    /// <paramref name="bodyBytes"/> zero bytes.
    /// </summary>
    public static byte[] Header(int channels, int sampleRate, int bitsPerSample, int dataSize, int bodyBytes = 0)
    {
        var bytes = new byte[HeaderSize + bodyBytes];
        var span = bytes.AsSpan();
        int blockAlign = channels * bitsPerSample / 8;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        return bytes;
    }

    /// <summary>A whole 16-bit PCM file of <paramref name="samples"/> (interleaved when there are several channels).</summary>
    public static byte[] Pcm16(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var bytes = Header(channels, sampleRate, 16, samples.Length * 2, samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderSize + i * 2), samples[i]);
        }

        return bytes;
    }
}
