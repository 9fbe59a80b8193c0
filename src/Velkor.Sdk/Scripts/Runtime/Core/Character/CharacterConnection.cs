using Grpc.Net.Client;
using Velkor.Scripts.Utils;
using static Service.VelkorService;

namespace Velkor.Scripts.Character;

/// <summary>
/// A character's own channel to the streaming host and the stream client on it: made in the character's starting
/// step, released with the character, which nothing else shares them with. Main thread.
/// </summary>
internal sealed class CharacterConnection
{
    private GrpcChannel? _channel;

    /// <summary>The stream client; none until <see cref="Open"/>.</summary>
    public VelkorServiceClient? Client { get; private set; }

    /// <summary>Opens the channel to the world's streaming host, by its TLS rule.</summary>
    public VelkorServiceClient Open()
    {
        _channel = VelkorServiceSettings.Current.CreateChannel();
        Client = new VelkorServiceClient(_channel);
        return Client;
    }

    /// <summary>Releases the channel; the character's destruction step calls it.</summary>
    public void Close() => _channel?.Dispose();
}
