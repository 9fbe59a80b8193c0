using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;

namespace Velkor.LocalService.Turns;

/// <summary>Shared state of the service handlers, made once per server.</summary>
internal sealed record ServiceContext(LocalServiceOptions Options, ApiKeyCheck ApiKey, IVoiceSynthesizer Voice);
