using Microsoft.Extensions.Logging;

namespace Velkor.LocalService.Audio;

/// <summary>The chosen voice, the speech program found on PATH (none when absent), and why that program failed its probe.</summary>
internal sealed record VoiceChoice(IVoiceSynthesizer Voice, string? Executable, string? Failure)
{
    public void Log(ILogger logger)
    {
        if (Executable is null)
        {
            logger.NoSpeechProgram(EspeakVoice.ProgramName);
        }
        else if (Failure is null)
        {
            logger.SpeechProgramChosen(Executable);
        }
        else
        {
            logger.SpeechProgramBroken(Executable, Failure);
        }
    }
}
