using BenchmarkDotNet.Attributes;
using Velkor.Engine.Audio;

namespace Velkor.Bench;

/// <summary>
/// One second of output from eight looping 44.1 kHz mono voices into 48 kHz stereo: the mean time must stay under
/// 5 ms (200 times faster than real time) to leave the audio thread nearly idle.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmark
{
    private const int OutputRate = 48000;
    private const int BlockFrames = 480;

    private readonly float[] _block = new float[BlockFrames * 2];
    private AudioMixer _mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(OutputRate, 2);
        for (int voice = 0; voice < 8; voice++)
        {
            var clip = new AudioClip("voice " + voice, 44100 * 3, 1, 44100);
            float pitch = 0.01f * (voice + 1);
            clip.SetData(Enumerable.Range(0, clip.Samples).Select(i => MathF.Sin(i * pitch) * 0.1f).ToArray(), 0);
            var playback = new AudioPlayback { Clip = clip, Loop = true };
            playback.Play();
            _mixer.Add(playback);
        }
    }

    [Benchmark]
    public void RenderOneSecond()
    {
        for (int block = 0; block < OutputRate / BlockFrames; block++)
        {
            _mixer.Render(_block);
        }
    }
}
