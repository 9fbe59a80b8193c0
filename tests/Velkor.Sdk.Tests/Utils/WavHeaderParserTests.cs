/*
 * Feeds WavHeaderParser headers built by TestWav, including impossible ones, and checks the fields
 * it reads and the duration it derives from them.
 */
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Utils;

public sealed class WavHeaderParserTests
{
    /// <summary>
    /// A frame is channels * bits / 8 bytes. Stereo 16-bit gives 4, so 88200 bytes are 22050
    /// frames, or 0.5 s at 44100. Three bytes of mono hold one whole frame, 1 / 16000 s.
    /// </summary>
    [Theory]
    [InlineData(1, 44100, 16, 88200, 1.0f)]
    [InlineData(2, 44100, 16, 88200, 0.5f)]
    [InlineData(1, 22050, 16, 22050, 0.5f)]
    [InlineData(1, 16000, 16, 3, 0.0000625f)] // an odd byte is no whole frame
    [InlineData(1, 44100, 4, 88200, 0f)] // fewer than 8 bits: no frame size
    [InlineData(0, 44100, 16, 88200, 0f)]
    [InlineData(1, 0, 16, 88200, 0f)] // no rate: no finite duration, so none
    [InlineData(1, -44100, 16, 88200, 0f)]
    [InlineData(1, 44100, 16, -88200, 0f)]
    public void The_duration_counts_whole_frames_and_is_never_negative_or_infinite(
        short channels, int rate, short bits, int dataSize, float seconds)
    {
        var parser = new WavHeaderParser(TestWav.Header(channels, rate, bits, dataSize));

        Assert.Equal((int)channels, parser.NumChannels);
        Assert.Equal(rate, parser.SampleRate);
        // Seven decimals tell 0.0000625 from zero and from the 0.00009375 that one and a half
        // frames would give.
        Assert.Equal(seconds, parser.CalculateDurationSeconds(), 7);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(43)]
    public void A_header_shorter_than_44_bytes_is_refused(int length)
    {
        var error = Assert.Throws<ArgumentException>(() => new WavHeaderParser(new byte[length]));
        Assert.Equal("Invalid WAV byte array.", error.Message);
        // Assert.Throws wants the exact type, so an ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => new WavHeaderParser(null));
    }

    [Fact]
    public void Forty_four_zero_bytes_read_as_all_zero()
    {
        var parser = new WavHeaderParser(new byte[44]);

        Assert.Equal((0, 0, 0, 0), (parser.NumChannels, parser.SampleRate, parser.BitsPerSample, parser.DataSize));
        Assert.Equal(0f, parser.CalculateDurationSeconds());
    }
}
