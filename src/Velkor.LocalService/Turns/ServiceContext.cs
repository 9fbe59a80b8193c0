using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;

namespace Velkor.LocalService.Turns;

/// <summary>Shared state of the service handlers, made once per server.</summary>
/// <param name="Options">The server's options.</param>
/// <param name="ApiKey">The key check every call passes.</param>
/// <param name="Voice">What speaks the replies.</param>
/// <param name="Stopping">Fires when the server begins to stop, so that stalled or long calls end at once.</param>
internal sealed record ServiceContext(LocalServiceOptions Options, ApiKeyCheck ApiKey, IVoiceSynthesizer Voice,
    CancellationToken Stopping);
