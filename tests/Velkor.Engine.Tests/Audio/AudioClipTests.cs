/*
 * Pins down how AudioClip stores interleaved samples: offsets are in frames, reads and writes wrap
 * at the clip's end, and bad sizes are refused. Most cases write a short ramp and read the clip
 * back to see where each value landed. The last case runs a writer task against a reader to check
 * that one SetData call is seen whole or not at all.
 */
using Velkor.Engine.Audio;

namespace Velkor.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Starts at 1 by default, so written samples differ from the zeros of an untouched clip.
    /// </summary>
    private static float[] Ramp(int count, float start = 1f) => Enumerable.Range(0, count).Select(i => start + i).ToArray();

    [Fact]
    public void Data_written_at_an_offset_reads_back_at_that_offset_and_leaves_the_rest()
    {
        var clip = new AudioClip("stereo", 6, 2, 44100);
        // Offset 2 means two stereo frames, so the first value lands at sample 2 * 2 = 4.
        clip.SetData(Ramp(4), 2);

        var all = new float[12];
        clip.GetData(all, 0);
        Assert.Equal([0, 0, 0, 0, 1, 2, 3, 4, 0, 0, 0, 0], all);

        var part = new float[4];
        clip.GetData(part, 2);
        Assert.Equal([1, 2, 3, 4], part);
    }

    [Fact]
    public void Writes_and_reads_wrap_around_the_end()
    {
        var clip = new AudioClip("mono", 4, 1, 8000);
        // From frame 3 of 4, the value 1 lands in frame 3, then 2 and 3 wrap to frames 0 and 1.
        // Frame 2 stays zero.
        clip.SetData(Ramp(3), 3);

        var all = new float[4];
        clip.GetData(all, 0);
        Assert.Equal([2, 3, 0, 1], all);

        // A looping reader asking for more than the clip holds gets it again from the start.
        var looped = new float[6];
        // Offset 7 lies beyond the clip and is taken modulo its length: 7 % 4 = 3, where the value
        // 1 sits.
        clip.GetData(looped, 7);
        Assert.Equal([1, 2, 3, 0, 1, 2], looped);
    }

    [Fact]
    public void A_write_longer_than_the_clip_keeps_only_one_clip_of_it()
    {
        var clip = new AudioClip("mono", 3, 1, 8000);
        // The surplus 4 and 5 are dropped; wrapping them would overwrite 1 and 2.
        clip.SetData(Ramp(5), 0);

        var all = new float[3];
        clip.GetData(all, 0);
        Assert.Equal([1, 2, 3], all);
    }

    [Theory]
    [InlineData(0, 1, 44100)]
    [InlineData(10, 0, 44100)]
    [InlineData(10, 1, 0)]
    [InlineData(-1, 1, 44100)]
    public void A_clip_of_no_size_or_rate_is_refused(int frames, int channels, int frequency)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", frames, channels, frequency));
    }

    [Fact]
    public void Partial_frames_and_negative_offsets_are_refused()
    {
        var clip = new AudioClip("stereo", 4, 2, 44100);

        // Three samples make one and a half stereo frames.
        Assert.Throws<ArgumentException>(() => clip.SetData(new float[3], 0));
        Assert.Throws<ArgumentException>(() => clip.GetData(new float[3], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(new float[2], -1));
        // Length is in seconds and counts frames, so the two channels do not double it.
        Assert.Equal(4f / 44100, clip.Length);
    }

    [Fact]
    public async Task A_reader_never_sees_half_of_a_write()
    {
        // Each write fills the whole clip with one value; a torn read would mix two values.
        var clip = new AudioClip("shared", 4096, 1, 44100);
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            var block = new float[4096];
            for (var value = 1; !stop.IsCancellationRequested; value++)
            {
                Array.Fill(block, value);
                clip.SetData(block, 0);
            }
        });

        var read = new float[4096];
        try
        {
            for (var i = 0; i < 2000; i++)
            {
                clip.GetData(read, 0);
                Assert.All(read, sample => Assert.Equal(read[0], sample));
            }
        }
        finally
        {
            // Runs even when an assertion fails, as the writer would otherwise loop on.
            await stop.CancelAsync();
        }

        await writer.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
