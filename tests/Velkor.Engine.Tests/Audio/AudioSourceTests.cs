/*
 * Tests audio sources and the microphone inside a scene, where stepping the engine moves time for
 * both. The constructor registers an AudioSystem built on a 48 kHz stereo mixer and a virtual
 * capture backend that reads the scene's clock. Without an attached output, Step carries playback
 * forward; one test attaches an output and renders the mixer itself instead. Another uses a second
 * scene that has no audio system.
 */
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const int Rate = 44100;

    private readonly TestScene _scene = new();
    private readonly VirtualCaptureBackend _capture;
    private readonly AudioSystem _audio;

    public AudioSourceTests()
    {
        // The clock is passed as a function, so the backend sees the current time on each call and
        // not the time at construction.
        _capture = new VirtualCaptureBackend(() => _scene.World.Time.UnscaledNow);
        _audio = _scene.World.AddSystem(new AudioSystem(
            _scene.World, new AudioMixer(48000, 2), new Microphone(_capture, _scene.World.Log.Warning)));
    }

    /// <summary>
    /// The tone completes bin cycles in 2048 frames, which puts it exactly on that bin of a
    /// 1024-bin spectrum.
    /// </summary>
    private static AudioClip Tone(int bin, float seconds)
    {
        var frames = (int)(seconds * Rate);
        var clip = new AudioClip("tone", frames, 1, Rate);
        clip.SetData(Enumerable.Range(0, frames).Select(i => MathF.Sin(2 * MathF.PI * bin * i / 2048f)).ToArray(), 0);
        return clip;
    }

    [Fact]
    public void A_playing_source_follows_engine_time_and_stops_at_the_clip_end()
    {
        var source = _scene.Add<AudioSource>("Character");
        source.Clip = Tone(100, 0.5f);
        source.Play();

        // Fifteen steps of 0.02 s reach 0.3 s of the 0.5 s clip; the next fifteen would reach 0.6
        // s and so pass its end.
        _scene.Step(15, dt: 0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3, source.PlaybackTime, 3);

        _scene.Step(15, dt: 0.02f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_spectrum_of_a_playing_source_peaks_in_the_bin_of_its_tone()
    {
        var source = _scene.Add<AudioSource>("Character");
        source.Clip = Tone(150, 1f);
        source.Play();
        // Steps 0.3 s, or 13230 frames, so the 2048 frames needed for the spectrum have already
        // been played.
        _scene.Step(6, dt: 0.05f);

        var bins = new float[1024];
        source.GetSpectrumData(bins, 0);

        Assert.Equal(150, Array.IndexOf(bins, bins.Max()));
    }

    [Fact]
    public void An_attached_output_hears_the_source_until_its_object_is_deactivated()
    {
        _audio.OutputAttached = true;
        var source = _scene.Add<AudioSource>("Character");
        source.Clip = Tone(100, 1f);
        source.Loop = true;
        source.Play();
        var output = new float[960];

        // Holds 480 stereo frames, 10 ms, in which this tone of about 2153 Hz swings through some
        // 21 cycles, so a loud sample is certain to appear.
        _audio.Mixer.Render(output);
        Assert.Contains(output, sample => Math.Abs(sample) > 0.5f);

        source.SceneObject.SetActive(false);
        // No step runs after the deactivation, so the source must already have been silenced by
        // SetActive.
        _audio.Mixer.Render(output);

        Assert.All(output, sample => Assert.Equal(0f, sample));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_an_audio_system_a_source_warns_and_stays_silent()
    {
        // The shared scene cannot serve here, because the constructor has given it an audio
        // system.
        var scene = new TestScene();
        var source = scene.Add<AudioSource>("Character");
        source.Clip = Tone(100, 1f);

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Contains("no AudioSystem", Assert.Single(scene.LogSink.Messages(LogSeverity.Warning)));
    }

    [Fact]
    public void The_microphone_records_as_the_engine_steps()
    {
        var samples = Enumerable.Range(0, Rate).Select(i => i % 100 / 100f).ToArray();
        _capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(samples, Rate));

        var clip = _audio.Microphone.Start("Virtual Mic", loop: false, lengthSeconds: 30, frequency: Rate)!;
        _scene.Step(10, dt: 0.05f);

        // Ten steps of 0.05 s make half a second, which is 22050 frames.
        Assert.Equal(Rate / 2, _audio.Microphone.GetPosition("Virtual Mic"));
        var recorded = new float[Rate / 2];
        clip.GetData(recorded, 0);
        Assert.Equal(samples[..(Rate / 2)], recorded);
    }
}
