using Grpc.Core;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The metadata every turn's <c>GetResponse</c> call carries, the player's and a group's alike. The values are wire
/// constants a service may rely on: they name the client platform and the protocol version, not any type of this code,
/// so no rename may move them.
/// </summary>
public static class TurnHeaders
{
    /// <summary>The "source" header: the fixed name of the client platform.</summary>
    public const string Source = "Velkor Engine";

    /// <summary>The "version" header.</summary>
    public const string Version = "3.0.0";

    /// <summary>A new list of the two headers, "source" first.</summary>
    public static Metadata Create() => new()
    {
        { "source", Source },
        { "version", Version },
    };
}
