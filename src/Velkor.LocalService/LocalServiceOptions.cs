using Velkor.LocalService.Audio;
using Velkor.LocalService.Faults;
using Velkor.LocalService.Identity;
using Velkor.LocalService.Narrative;
using Velkor.LocalService.Recording;

namespace Velkor.LocalService;

/// <summary>Settings of a <see cref="LocalVelkorServer"/>, and the live state that tests steer and read.</summary>
public sealed class LocalServiceOptions
{
    /// <summary>The key every turn (and every narrative request) must present; null or empty requires none.</summary>
    public string? RequiredApiKey { get; init; }

    /// <summary>Port of the narrative REST endpoint (HTTP/1.1); 0 picks a free one.</summary>
    public int RestPort { get; init; }

    /// <summary>The voice of the replies; null chooses espeak-ng when it is on PATH, else the built-in tones.</summary>
    public IVoiceSynthesizer? Voice { get; init; }

    public IIdSource Ids { get; init; } = new RandomIdSource();

    /// <summary>How long a turn may wait for its client's next message before the service ends the call.</summary>
    public TimeSpan IdleCallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The longest audio chunk of a reply; longer sentences are spoken in several chunks.</summary>
    public TimeSpan MaxAudioChunkLength { get; init; } = SpeechChunks.DefaultMaxLength;

    /// <summary>Sections and triggers that the narrative endpoints and trigger turns answer from.</summary>
    public NarrativeStore Narrative { get; } = new();

    public FaultSwitchboard Faults { get; } = new();

    /// <summary>Every request received, with its headers and messages.</summary>
    public RequestLog Requests { get; } = new();

    /// <summary>Where log lines go; null keeps the host's console logging.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
