namespace Velkor.LocalService.Audio;

/// <summary>Turns one sentence into speech-like audio.</summary>
public interface IVoiceSynthesizer
{
    Task<PcmAudio> SynthesizeAsync(string text, CancellationToken cancellationToken);
}
