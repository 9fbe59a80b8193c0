using Velkor.Engine.Audio;
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip Tone(int frequency, int seconds)
    {
        var clip = new AudioClip("tone", frequency * seconds, 1, frequency);
        var samples = new float[clip.Samples];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1000f * i / frequency);
        }

        clip.SetData(samples, 0);
        return clip;
    }

    [Fact]
    public void Without_a_device_a_source_plays_for_the_clips_length_in_engine_time_and_shows_its_spectrum()
    {
        var engine = new Engine(new CapturingLogSink());
        var source = engine.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = Tone(16000, 1);
        source.Play();

        engine.Step(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, source.PlaybackTime, 3);
        var bins = new float[1024];
        source.GetSpectrumData(bins, 0);
        // 1024 bins over 0..8 kHz: 1 kHz falls in bin 128.
        Assert.Equal(128, Array.IndexOf(bins, bins.Max()));

        engine.Step(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_a_disabled_source_does_not_start()
    {
        var engine = new Engine(new CapturingLogSink());
        var source = engine.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = Tone(8000, 2);
        source.Play();
        engine.Step(0.1f);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        engine.Step(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_copied_source_keeps_the_templates_settings_on_a_playback_of_its_own()
    {
        var engine = new Engine(new CapturingLogSink());
        var template = engine.CreateObject("speaker");
        var original = template.AddComponent<AudioSource>();
        original.Clip = Tone(8000, 2);
        original.Loop = true;
        original.Volume = 0.25f;

        var copy = engine.Instantiate(template).GetComponent<AudioSource>()!;
        copy.Play();
        engine.Step(0.1f);

        Assert.Equal((original.Clip, true, 0.25f), (copy.Clip, copy.Loop, copy.Volume));
        Assert.True(copy.IsPlaying);
        Assert.False(original.IsPlaying);
    }
}
