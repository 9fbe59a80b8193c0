using Service;

namespace Velkor.LocalService.Turns;

public enum TurnKind
{
    Voice,
    Text,
    Trigger,
}

/// <summary>What the client sent in one <c>GetResponse</c> call: its configuration and its input.</summary>
internal sealed record Turn(
    GetResponseRequest.Types.GetResponseConfig Config,
    TurnKind Kind,
    long AudioBytes,
    string Text,
    TriggerConfig? Trigger)
{
    /// <summary>Seconds of 16-bit mono voice sent; a trailing odd byte is no sample.</summary>
    public double VoiceSeconds => Config.AudioConfig is { SampleRateHertz: > 0 } audio
        ? (double)(AudioBytes / 2) / audio.SampleRateHertz
        : 0;
}
