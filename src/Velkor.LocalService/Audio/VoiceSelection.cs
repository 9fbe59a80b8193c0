using Microsoft.Extensions.Logging;

namespace Velkor.LocalService.Audio;

internal static class VoiceSelection
{
    /// <summary>
    /// espeak-ng when it is on PATH and speaks a probe sentence; otherwise the built-in tones. The probe keeps a broken
    /// installation from failing every turn later. The choice is logged by <see cref="VoiceChoice.Log"/>, so that the
    /// probe can run before the logger exists.
    /// </summary>
    public static async Task<VoiceChoice> ChooseAsync(CancellationToken cancellationToken)
    {
        var executable = EspeakVoice.FindOnPath();
        if (executable is null)
        {
            return new VoiceChoice(new ToneVoice(), null, null);
        }

        var espeak = new EspeakVoice(executable);
        try
        {
            await espeak.SynthesizeAsync("Ready.", cancellationToken);
            return new VoiceChoice(espeak, executable, null);
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidDataException or IOException
                                              or System.ComponentModel.Win32Exception)
        {
            return new VoiceChoice(new ToneVoice(), executable, exception.Message);
        }
    }
}
