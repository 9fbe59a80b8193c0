using Grpc.Net.Client;
using Velkor.Engine;

namespace Velkor.Scripts.Utils;

/// <summary>
/// Where the streaming service is. The app fills it from the environment variable "VELKOR_STREAMING_HOST" or the
/// command-line option "--streaming-host" (the option wins); tests set it directly. Each world has its own. Every host is reached over TLS
/// with the default roots, except a loopback host, which may be given as plain "http://" (HTTP/2 without TLS).
/// </summary>
public sealed class VelkorServiceSettings
{
    public const string StreamingHostVariable = "VELKOR_STREAMING_HOST";
    public const string StreamingHostOption = "--streaming-host";

    private static readonly VelkorServiceSettings None = new();
    private static readonly PerWorld<VelkorServiceSettings> ByWorld = new();

    /// <summary>The settings of the current world, which its characters use when they make their channels; empty until set.</summary>
    public static VelkorServiceSettings Current => ByWorld.Current ?? None;

    /// <summary>Makes <paramref name="settings"/> the settings of <paramref name="world"/>.</summary>
    public static void Use(World world, VelkorServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ByWorld.Set(world, settings ?? throw new ArgumentNullException(nameof(settings)));
    }

    /// <summary>The streaming host's address, or none when nothing is configured.</summary>
    public Uri? StreamingHost { get; init; }

    /// <summary>Reads the option from <paramref name="args"/>, else the environment variable.</summary>
    /// <exception cref="ArgumentException">The given address is not usable (see <see cref="ParseStreamingHost"/>).</exception>
    public static VelkorServiceSettings FromEnvironment(IReadOnlyList<string> args)
    {
        string? text = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == StreamingHostOption && i + 1 < args.Count)
            {
                text = args[i + 1];
            }
            else if (args[i].StartsWith(StreamingHostOption + "=", StringComparison.Ordinal))
            {
                text = args[i][(StreamingHostOption.Length + 1)..];
            }
        }

        text ??= Environment.GetEnvironmentVariable(StreamingHostVariable);
        return new VelkorServiceSettings { StreamingHost = string.IsNullOrWhiteSpace(text) ? null : ParseStreamingHost(text) };
    }

    /// <summary>
    /// "host" or "host:port" means TLS on that host ("https://", default port 443); a full "https://" address is
    /// taken as it is; "http://" is accepted only for a loopback host.
    /// </summary>
    /// <exception cref="ArgumentException">Not an address, another scheme, or plain HTTP to a host that is not loopback.</exception>
    public static Uri ParseStreamingHost(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        var withScheme = trimmed.Contains("://", StringComparison.Ordinal) ? trimmed : "https://" + trimmed;
        if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var address) || string.IsNullOrEmpty(address.Host))
        {
            throw new ArgumentException($"\"{text}\" is not a streaming host address; give \"host\", \"host:port\" or \"https://host:port\".", nameof(text));
        }

        if (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback))
        {
            return address;
        }

        throw new ArgumentException(
            $"\"{text}\" cannot be used: the streaming host is reached over TLS (https); plain http is only allowed on loopback.",
            nameof(text));
    }

    /// <summary>A new channel to the streaming host.</summary>
    /// <exception cref="InvalidOperationException">No streaming host is configured.</exception>
    public GrpcChannel CreateChannel()
    {
        if (StreamingHost is null)
        {
            throw new InvalidOperationException(
                $"No streaming host is configured: set {StreamingHostVariable} or pass {StreamingHostOption} host[:port].");
        }

        return GrpcChannel.ForAddress(StreamingHost);
    }
}
