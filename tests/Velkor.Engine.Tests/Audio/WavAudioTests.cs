/*
 * Tests reading and writing of 16-bit WAV data in memory. Files come from WavAudio.Write, and the
 * harder cases are made by patching or cutting those bytes at fixed offsets of the 44-byte header.
 * Reading is then checked for the right format and samples, or for an InvalidDataException whose
 * message names the cause.
 */
using System.Buffers.Binary;
using System.Text;
using Velkor.Engine.Audio;

namespace Velkor.Engine.Tests.Audio;

public sealed class WavAudioTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void Written_audio_reads_back_with_its_format_and_samples(int channels, int rate)
    {
        // Each value is a multiple of 1/32768, so 16-bit storage loses nothing and exact equality
        // holds. Six samples divide evenly into one or two channels.
        float[] samples = [0f, 0.5f, -0.5f, -1f, 32767 / 32768f, 1 / 32768f];

        var file = WavAudio.Write(samples, channels, rate);
        var read = WavAudio.Read(file);

        // Six samples take 12 bytes after the header, 56 in all.
        Assert.Equal(44 + samples.Length * 2, file.Length);
        Assert.Equal(channels, read.Channels);
        Assert.Equal(rate, read.SampleRate);
        Assert.Equal(samples, read.Samples);
        Assert.Equal(file, WavAudio.Write(read.Samples, channels, rate));
    }

    [Fact]
    public void Out_of_range_samples_are_clamped_and_the_header_is_canonical()
    {
        var file = WavAudio.Write([2f, -2f], 1, 44100);

        // Positive full scale stops at 32767, one step short of the negative limit, so 2 and -2
        // clamp to different magnitudes.
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44)));
        Assert.Equal(-32768, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(46)));
        // The fields checked from here are channels at byte 22, sample rate at 24, bits per sample
        // at 34 and data size at 40: two samples of two bytes make 4.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
    }

    [Fact]
    public void Extra_chunks_are_skipped_and_a_placeholder_data_size_reads_to_the_end()
    {
        var canonical = WavAudio.Write([0.25f, -0.25f, 0.5f], 1, 16000);
        // An odd-sized "LIST" chunk (padded to even) between format and data, and a streamed writer's size placeholder.
        var list = new byte[8 + 3 + 1];
        Encoding.ASCII.GetBytes("LIST", list);
        // The size says 3 and leaves out the padding byte. A reader that skips just 3 bytes would
        // look for the next chunk one byte too early.
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);
        // Byte 36 is where the format chunk ends and the data chunk begins.
        var file = canonical[..36].Concat(list).Concat(canonical[36..]).ToArray();
        // The data size follows the four-letter chunk name, now moved back by the 12 inserted
        // bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(36 + list.Length + 4), 0xFFFFFFFF);

        var read = WavAudio.Read(file);

        Assert.Equal([0.25f, -0.25f, 0.5f], read.Samples);
        Assert.Equal(16000, read.SampleRate);
    }

    [Fact]
    public void Unusable_files_fail_with_a_reason()
    {
        var eightBit = WavAudio.Write([0f], 1, 8000);
        // Changes only the bits-per-sample field; the rest of the file stays valid, so the refusal
        // must come from this value.
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        // Cutting at byte 36 keeps a complete format chunk but drops the data chunk.
        var noData = WavAudio.Write([0f], 1, 8000)[..36];

        Assert.Contains("RIFF", Assert.Throws<InvalidDataException>(() => WavAudio.Read(new byte[20])).Message);
        Assert.Contains("8 bits", Assert.Throws<InvalidDataException>(() => WavAudio.Read(eightBit)).Message);
        Assert.Contains("no data", Assert.Throws<InvalidDataException>(() => WavAudio.Read(noData)).Message);
    }

    [Fact]
    public void A_clip_made_from_a_file_holds_its_samples()
    {
        var audio = WavAudio.Read(WavAudio.Write([0.5f, -0.5f, 0.25f, -0.25f], 2, 44100));

        var clip = audio.ToClip("reply");
        var data = new float[4];
        clip.GetData(data, 0);

        // Four interleaved samples in two channels make two frames, and Samples on the clip counts
        // frames.
        Assert.Equal((2, 2, 44100), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(audio.Samples, data);
    }
}
