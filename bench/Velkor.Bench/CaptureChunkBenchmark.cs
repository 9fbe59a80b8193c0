using BenchmarkDotNet.Attributes;
using Velkor.Scripts.Turns;

namespace Velkor.Bench;

/// <summary>One 200 ms capture chunk (8,820 samples at 44100 Hz) encoded to 16-bit PCM: must take under 50 µs.</summary>
[MemoryDiagnoser]
public class CaptureChunkBenchmark
{
    private readonly float[] _samples = Enumerable.Range(0, 8820).Select(i => MathF.Sin(i * 0.01f) * 0.8f).ToArray();

    [Benchmark]
    public byte[] EncodeChunk() => VoiceCapture.EncodePcm16(_samples);
}
