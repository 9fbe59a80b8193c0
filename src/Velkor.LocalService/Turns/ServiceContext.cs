using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;

namespace Velkor.LocalService.Turns;

/// <summary>Shared state of the service handlers, made once per server.</summary>
/// <param name="Stopping">Fires when the server begins to stop, so that stalled or long calls end at once.</param>
internal sealed record ServiceContext(LocalServiceOptions Options, ApiKeyCheck ApiKey, IVoiceSynthesizer Voice,
    CancellationToken Stopping);
