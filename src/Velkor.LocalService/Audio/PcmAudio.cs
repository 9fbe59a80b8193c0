namespace Velkor.LocalService.Audio;

/// <summary>Signed 16-bit mono samples at one sample rate.</summary>
public sealed record PcmAudio(short[] Samples, int SampleRate)
{
    public TimeSpan Duration => TimeSpan.FromSeconds((double)Samples.Length / SampleRate);
}
