using Microsoft.Extensions.Logging;

namespace Velkor.LocalService.Audio;

public static class VoiceSelection
{
    /// <summary>
    /// espeak-ng when it is on PATH and speaks a probe sentence; otherwise the built-in tones. The probe keeps a broken
    /// installation from failing every turn later.
    /// </summary>
    public static async Task<IVoiceSynthesizer> ChooseAsync(ILogger logger, CancellationToken cancellationToken)
    {
        var executable = EspeakVoice.FindOnPath();
        if (executable is null)
        {
            logger.NoSpeechProgram(EspeakVoice.ProgramName);
            return new ToneVoice();
        }

        var espeak = new EspeakVoice(executable);
        try
        {
            await espeak.SynthesizeAsync("Ready.", cancellationToken);
            logger.SpeechProgramChosen(executable);
            return espeak;
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidDataException or IOException
                                              or System.ComponentModel.Win32Exception)
        {
            logger.SpeechProgramBroken(executable, exception.Message);
            return new ToneVoice();
        }
    }
}
