/*
 * Checks the magnitudes that GetSpectrumData computes around a playback's position, using sine
 * tones of known frequency. With 1024 bins the analysis covers the 2048 frames before the
 * position, and bin k stands for k * 44100 / 2048 Hz. Tone makes the samples, PlayingAt starts and
 * seeks a playback, and Spectrum and Peak read the result. No mixer is involved, so the position
 * stays where the test puts it.
 */
using Velkor.Engine.Audio;

namespace Velkor.Engine.Tests.Audio;

public sealed class SpectrumTests
{
    private const int Rate = 44100;
    private const int Bins = 1024;

    /// <summary>
    /// Writes interleaved samples into one channel and leaves the others at zero, so a test can
    /// tell which channel was read.
    /// </summary>
    private static float[] Tone(double frequency, float amplitude, int frames, int channels = 1, int channel = 0)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            samples[i * channels + channel] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / Rate);
        }

        return samples;
    }

    private static AudioPlayback PlayingAt(float[] samples, int channels, double time, bool loop = false)
    {
        var clip = new AudioClip("tone", samples.Length / channels, channels, Rate);
        clip.SetData(samples, 0);
        var playback = new AudioPlayback { Clip = clip, Loop = loop };
        playback.Play();
        playback.Time = time;
        return playback;
    }

    private static float[] Spectrum(AudioPlayback playback, int channel = 0)
    {
        var bins = new float[Bins];
        playback.GetSpectrumData(bins, channel);
        return bins;
    }

    private static int Peak(float[] bins) => Array.IndexOf(bins, bins.Max());

    [Theory]
    [InlineData(100)]
    [InlineData(300)]
    [InlineData(900)]
    public void A_tone_centred_on_a_bin_peaks_there_at_half_its_amplitude(int bin)
    {
        // Bin 100 gives about 2153.3 Hz. Such a tone fits a whole number of cycles into the 2048
        // frames, so its energy stays in one bin and the others can be held below 0.001.
        var frequency = bin * (double)Rate / (2 * Bins);
        var playback = PlayingAt(Tone(frequency, 0.8f, Rate), 1, 0.5);

        var bins = Spectrum(playback);

        Assert.Equal(bin, Peak(bins));
        // A sine's bin reads half its amplitude: 0.8 gives 0.4.
        Assert.Equal(0.4f, bins[bin], 3);
        Assert.True(bins.Where((_, k) => k != bin).All(v => v < 1e-3f));
    }

    [Fact]
    public void A_tone_between_bins_peaks_in_the_nearest_bin()
    {
        var playback = PlayingAt(Tone(1000, 0.5f, Rate), 1, 0.25);

        // 1000 Hz lies at bin 46.44.
        Assert.Equal(46, Peak(Spectrum(playback)));
    }

    [Fact]
    public void The_spectrum_follows_the_play_position_and_the_asked_channel()
    {
        var low = Tone(100 * (double)Rate / (2 * Bins), 1f, Rate / 2, channels: 2, channel: 1);
        var high = Tone(400 * (double)Rate / (2 * Bins), 1f, Rate / 2, channels: 2, channel: 1);
        // The low tone fills the first half second and the high one the second. Positions 0.25 and
        // 0.75 keep the whole window, about 46 ms, inside one tone.
        var playback = PlayingAt([.. low, .. high], 2, 0.25);

        Assert.Equal(100, Peak(Spectrum(playback, channel: 1)));
        Assert.All(Spectrum(playback, channel: 0), v => Assert.Equal(0f, v));

        playback.Time = 0.75;
        Assert.Equal(400, Peak(Spectrum(playback, channel: 1)));
    }

    [Fact]
    public void Volume_scales_the_spectrum_and_a_stopped_playback_reads_zero()
    {
        var bin = 200;
        var playback = PlayingAt(Tone(bin * (double)Rate / (2 * Bins), 1f, Rate), 1, 0.5);
        playback.Volume = 0.25f;

        // Half of the amplitude 1, scaled by the volume: 0.5 * 0.25 = 0.125.
        Assert.Equal(0.125f, Spectrum(playback)[bin], 3);

        playback.Stop();
        Assert.All(Spectrum(playback), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Near_the_start_a_clip_reads_silence_before_itself_unless_it_loops()
    {
        var bin = 64;
        var tone = Tone(bin * (double)Rate / (2 * Bins), 1f, Rate);

        // 1024 of the 2048 window frames have played: half the energy of a full window.
        var start = Spectrum(PlayingAt(tone, 1, 1024.0 / Rate));
        var looped = Spectrum(PlayingAt(tone, 1, 1024.0 / Rate, loop: true));

        // Only half the window holds the tone, so the bin drops from 0.5 to 0.25.
        Assert.Equal(0.25f, start[bin], 2);
        // The loop fills the gap with the clip's last 1024 frames. This tone has a period of 32
        // frames and 44100 is not a multiple of it, so the phase jumps an eighth of a cycle at the
        // seam. The bin reads about 0.46, hence the limit of 0.4 and not 0.5.
        Assert.True(looped[bin] > 0.4f);
    }

    /// <summary>
    /// 1000 is no power of two; 32 and 16384 are, but fall outside the accepted sizes.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(32)]
    [InlineData(16384)]
    public void Bin_counts_that_are_not_a_supported_power_of_two_are_refused(int count)
    {
        var playback = PlayingAt(new float[Rate], 1, 0);

        Assert.Throws<ArgumentException>(() => playback.GetSpectrumData(new float[count], 0));
        // The clip is mono, so channel 0 is its only valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => playback.GetSpectrumData(new float[Bins], 1));
    }
}
