/*
 * Drives AudioMixer with short clips whose output can be worked out by hand, covering volume,
 * resampling, channel mapping, looping, summing and removal. Playing builds a started playback
 * from raw samples, and Render pulls a number of frames as an output device would. Rendering is
 * what moves a playback forward, so successive calls continue where the last one stopped.
 * AdvanceWithoutOutput moves time on when no device pulls, and the last test renders on one thread
 * while another changes playbacks.
 */
using Velkor.Engine.Audio;

namespace Velkor.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The samples are interleaved, so the frame count is their number divided by the channels.
    /// </summary>
    private static AudioPlayback Playing(float[] samples, int channels, int rate, bool loop = false, float volume = 1f)
    {
        var clip = new AudioClip("clip", samples.Length / channels, channels, rate);
        clip.SetData(samples, 0);
        var playback = new AudioPlayback { Clip = clip, Loop = loop, Volume = volume };
        playback.Play();
        return playback;
    }

    private static float[] Render(AudioMixer mixer, int frames)
    {
        var output = new float[frames * mixer.OutputChannels];
        mixer.Render(output);
        return output;
    }

    [Fact]
    public void Mono_at_the_output_rate_is_copied_to_both_channels_with_its_volume()
    {
        var mixer = new AudioMixer(48000, 2);
        mixer.Add(Playing([0.2f, -0.4f, 0.8f], 1, 48000, volume: 0.5f));

        // Each sample is halved and written to left and right: 0.2 gives 0.1, 0.1. The fourth
        // frame lies past the clip and is silent.
        Assert.Equal([0.1f, 0.1f, -0.2f, -0.2f, 0.4f, 0.4f, 0f, 0f], Render(mixer, 4));
    }

    [Fact]
    public void A_slower_clip_is_resampled_linearly_and_ends_on_its_last_frame()
    {
        var mixer = new AudioMixer(44100, 1);
        var playback = Playing([0f, 1f, 0f, -1f], 1, 22050);
        mixer.Add(playback);

        // Each output frame advances 22050 / 44100 = 0.5 source frames. At position 3.5 there is
        // no next frame to blend with, so the last sample is held, giving the second -1; position
        // 4 ends the clip.
        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -1f, 0f, 0f], Render(mixer, 10));
        Assert.False(playback.IsPlaying);
        // Ending rewinds the playback to the start.
        Assert.Equal(0, playback.Time);
    }

    [Fact]
    public void A_faster_stereo_clip_is_resampled_and_averaged_for_a_mono_output()
    {
        var mixer = new AudioMixer(24000, 1);
        // 48 kHz stereo: every second frame is heard; left and right are averaged.
        mixer.Add(Playing([1f, 0f, 9f, 9f, 0f, -1f, 9f, 9f], 2, 48000));

        // The step is 48000 / 24000 = 2, so frames 0 and 2 are read: (1 + 0) / 2 = 0.5 and (0 - 1)
        // / 2 = -0.5. The third output frame falls on position 4, past the end.
        Assert.Equal([0.5f, -0.5f, 0f], Render(mixer, 3));
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing_across_renders()
    {
        var mixer = new AudioMixer(8000, 1);
        var playback = Playing([1f, 2f, 3f], 1, 8000, loop: true, volume: 0.1f);
        mixer.Add(playback);

        var first = Render(mixer, 4);
        var second = Render(mixer, 4);

        // The second render resumes at frame 4 % 3 = 1, hence 0.2 first. Rounding hides the float
        // error of scaling by 0.1.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f, 0.2f], first.Concat(second).Select(v => MathF.Round(v, 5)));
        Assert.True(playback.IsPlaying);
        // Eight frames were rendered, and 8 % 3 leaves the position at frame 2.
        Assert.Equal(2.0 / 8000, playback.Time, 9);
    }

    [Fact]
    public void Playbacks_are_summed_and_the_sum_is_clamped()
    {
        var mixer = new AudioMixer(8000, 1);
        mixer.Add(Playing([0.75f, 0.25f, -0.75f], 1, 8000));
        mixer.Add(Playing([0.75f, 0.25f, -0.75f], 1, 8000));
        var stopped = Playing([0.5f, 0.5f, 0.5f], 1, 8000);
        stopped.Stop();
        mixer.Add(stopped);

        // 0.75 + 0.75 is clamped to 1, while 0.25 + 0.25 passes as 0.5. The stopped playback would
        // have pushed that middle value to 1.
        Assert.Equal([1f, 0.5f, -1f], Render(mixer, 3));
    }

    [Fact]
    public void Removed_or_stopped_playbacks_fall_silent()
    {
        var mixer = new AudioMixer(8000, 1);
        var removed = Playing([0.5f, 0.5f], 1, 8000, loop: true);
        var stopped = Playing([0.25f, 0.25f], 1, 8000, loop: true);
        mixer.Add(removed);
        // Adding the same playback again must not mix it twice: the sum stays 0.5 + 0.25, and a
        // single Remove takes it out.
        mixer.Add(removed);
        mixer.Add(stopped);

        Assert.Equal([0.75f, 0.75f], Render(mixer, 2));
        Assert.True(mixer.Remove(removed));
        Assert.False(mixer.Remove(removed));
        stopped.Stop();

        Assert.Equal([0f, 0f], Render(mixer, 2));
    }

    [Fact]
    public void Without_an_output_device_playbacks_still_end_on_time()
    {
        var mixer = new AudioMixer(48000, 2);
        var playback = Playing(new float[44100], 1, 44100);
        mixer.Add(playback);

        // The clip lasts one second, so 0.6 is still inside it and 1.2 is past its end.
        mixer.AdvanceWithoutOutput(0.6);
        Assert.True(playback.IsPlaying);
        Assert.Equal(0.6, playback.Time, 6);

        mixer.AdvanceWithoutOutput(0.6);
        Assert.False(playback.IsPlaying);
    }

    [Fact]
    public async Task The_main_thread_may_start_and_stop_playbacks_while_the_audio_thread_renders()
    {
        var mixer = new AudioMixer(48000, 2);
        var clip = new AudioClip("noise", 44100, 1, 44100);
        clip.SetData(Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f)).ToArray(), 0);
        using var stop = new CancellationTokenSource();
        var audioThread = Task.Run(() =>
        {
            var output = new float[960];
            while (!stop.IsCancellationRequested)
            {
                mixer.Render(output);
                Assert.All(output, sample => Assert.InRange(sample, -1f, 1f));
            }
        });

        // Add comes before Play, so the audio thread can meet a playback before it starts, and
        // then sees seeks and volume changes midway. Looping playbacks that are not removed pile
        // up, so the range check above relies on the clamp.
        for (var i = 0; i < 3000; i++)
        {
            var playback = new AudioPlayback { Clip = clip, Loop = i % 2 == 0 };
            mixer.Add(playback);
            playback.Play();
            playback.Time = i % 7 * 0.1;
            playback.Volume = 0.3f;
            if (i % 3 == 0)
            {
                playback.Stop();
                mixer.Remove(playback);
            }
        }

        await stop.CancelAsync();
        // Awaiting rethrows an assertion that failed on the audio thread, and the time limit turns
        // a deadlock into a failure.
        await audioThread.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
