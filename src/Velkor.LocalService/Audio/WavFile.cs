/*
 * Converts between PcmAudio samples and the bytes of a WAV file, holding no state. Encode has
 * WriteHeader fill the first 44 bytes and then appends the samples, while Decode walks the chunks
 * of a file, has ReadFormat check the format chunk and returns at the data chunk. Input that
 * Decode rejects with InvalidDataException during the voice probe makes VoiceSelection fall back
 * to the built-in tones.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velkor.LocalService.Audio;

/// <summary>Canonical 16-bit mono WAV: the 44-byte header the client reads, then little-endian samples.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static byte[] Encode(PcmAudio audio)
    {
        var bytes = new byte[HeaderSize + audio.Samples.Length * 2];
        WriteHeader(bytes, audio.SampleRate, audio.Samples.Length * 2);
        for (var i = 0; i < audio.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderSize + 2 * i), audio.Samples[i]);
        }

        return bytes;
    }

    /// <summary>Writes a canonical header for <paramref name="dataSize"/> bytes of 16-bit mono samples.</summary>
    public static void WriteHeader(Span<byte> destination, int sampleRate, int dataSize)
    {
        Encoding.ASCII.GetBytes("RIFF", destination);
        // The RIFF size leaves out its own 8 bytes of id and size, hence 44 - 8 = 36 plus the
        // data: 44136 for 44100 data bytes.
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVE", destination[8..]);
        Encoding.ASCII.GetBytes("fmt ", destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], sampleRate);
        // Bytes per second: one channel of 2 bytes per sample, so 22050 Hz gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);
        Encoding.ASCII.GetBytes("data", destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataSize);
    }

    /// <summary>
    /// Reads 16-bit PCM mono from a RIFF file, walking its chunks (so extra chunks before "data" are fine). A data size
    /// larger than the file, as some writers leave it when streaming, is cut to what the file holds.
    /// </summary>
    public static PcmAudio Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        }

        int? sampleRate = null;
        var offset = 12;
        // A chunk needs 8 bytes for its id and size; a shorter tail ends the walk.
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file[(offset + 4)..]);
            var body = file[(offset + 8)..];
            if (id.SequenceEqual("fmt "u8))
            {
                sampleRate = ReadFormat(body[..Math.Min(size, body.Length)]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (sampleRate is null)
                {
                    throw new InvalidDataException("The WAV file has its data chunk before its format chunk.");
                }

                // A negative size counts as too large, as 0xFFFFFFFF reads as -1, so the rest of
                // the file is taken.
                var data = body[..(size < 0 || size > body.Length ? body.Length : size)];
                // Integer division drops an odd last byte, which is only half a sample.
                var samples = new short[data.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
                }

                return new PcmAudio(samples, sampleRate.Value);
            }

            // Only the data chunk may overrun the file; after any other there is no next chunk to
            // find, so the walk ends in the exception below.
            if (size < 0 || size > body.Length)
            {
                break;
            }

            // Chunks start at even offsets, so an odd size is followed by a pad byte: size 5
            // advances 8 + 5 + 1 = 14.
            offset += 8 + size + (size & 1);
        }

        throw new InvalidDataException("The WAV file has no data chunk.");
    }

    private static int ReadFormat(ReadOnlySpan<byte> format)
    {
        // The fields read below end at byte 16; longer format chunks pass and their extra bytes
        // are ignored.
        if (format.Length < 16)
        {
            throw new InvalidDataException("The WAV format chunk is too short.");
        }

        var encoding = BinaryPrimitives.ReadInt16LittleEndian(format);
        var channels = BinaryPrimitives.ReadInt16LittleEndian(format[2..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(format[14..]);
        if (encoding != 1 || channels != 1 || bits != 16 || sampleRate <= 0)
        {
            throw new InvalidDataException(
                $"Only 16-bit mono PCM is read; the file has format {encoding}, {channels} channel(s), {bits} bits at {sampleRate} Hz.");
        }

        return sampleRate;
    }
}
