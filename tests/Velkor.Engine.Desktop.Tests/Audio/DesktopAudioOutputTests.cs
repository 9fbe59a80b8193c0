using System.Diagnostics;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop.Audio;

namespace Velkor.Engine.Desktop.Tests.Audio;


[Collection(NativeWindowCollection.Name)]
public sealed class DesktopAudioOutputTests
{
    [VirtualMicrophoneFact]
    public void The_sound_device_pulls_the_mixer_at_the_rate_it_plays()
    {
        var world = new World();
        var audio = world.AddSystem(new AudioSystem(world, new AudioMixer(48000, 2),
            new Microphone(new VirtualCaptureBackend(() => 0), _ => { })));
        var warnings = new List<string>();
        using var output = DesktopAudioOutput.Open(audio, warnings.Add);
        Assert.False(output.IsSilent, string.Join("; ", warnings));
        Assert.True(audio.OutputAttached);

        var clip = new AudioClip("tone", 48000 * 10, 1, 48000);
        var playback = new AudioPlayback { Clip = clip };
        audio.Mixer.Add(playback);
        playback.Play();

        // The engine is not stepped: only the device's own thread moves the playback on. The first pull comes a
        // second or more after the device opens; from then on it keeps pace with the clock.
        Assert.True(SpinWait.SpinUntil(() => playback.Time > 0, TimeSpan.FromSeconds(8)), "The sound device never pulled the mixer.");
        var (startPlayed, clock) = (playback.Time, Stopwatch.StartNew());
        Thread.Sleep(1500);
        var played = playback.Time - startPlayed;
        var wall = clock.Elapsed.TotalSeconds;

        Assert.True(playback.IsPlaying);
        Assert.InRange(played, wall - 0.3, wall + 0.3);
        // About one device period is queued behind each pull: tens of milliseconds, not none and not seconds.
        Assert.InRange(audio.Mixer.OutputLatency, 0.005, 0.2);
        output.Dispose();
        Assert.False(audio.OutputAttached);
        Assert.Equal(0, audio.Mixer.OutputLatency);
    }

    [VirtualMicrophoneFact]
    public void Without_a_sound_device_the_engine_runs_silent_and_says_so_once()
    {
        var world = new World(new Velkor.Engine.Logging.CapturingLogSink());
        var audio = world.AddSystem(new AudioSystem(world, new AudioMixer(48000, 2),
            new Microphone(new VirtualCaptureBackend(() => 0), _ => { })));
        var warnings = new List<string>();
        var playback = new AudioPlayback { Clip = new AudioClip("tone", 48000, 1, 48000) };
        audio.Mixer.Add(playback);

        using (new NoAudioServer())
        {
            using var output = DesktopAudioOutput.Open(audio, warnings.Add);
            Assert.True(output.IsSilent);
        }

        Assert.Equal(["No sound output device could be opened; the program runs silent."], warnings);
        Assert.False(audio.OutputAttached);
        // Playbacks still move on by frame time, so they end when they would have been heard.
        playback.Play();
        world.Step(0.6f);
        world.Step(0.6f);
        Assert.False(playback.IsPlaying);
    }
}
