using Grpc.Net.Client;
using Velkor.Engine;

namespace Velkor.Scripts.Utils;

/// <summary>
/// Where the service is: the streaming host and the origin of the narrative REST API. The app fills them from the
/// environment variables "VELKOR_STREAMING_HOST" and "VELKOR_REST_HOST" or the command-line options
/// "--streaming-host" and "--rest-host" (an option wins); tests set them directly. Each world has its own. Every
/// host is reached over TLS with the default roots, except a loopback host, which may be given as plain "http://".
/// </summary>
public sealed class VelkorServiceSettings
{
    public const string StreamingHostVariable = "VELKOR_STREAMING_HOST";
    public const string StreamingHostOption = "--streaming-host";
    public const string RestHostVariable = "VELKOR_REST_HOST";
    public const string RestHostOption = "--rest-host";

    /// <summary>The longest a channel waits for a connection to the service to be set up.</summary>
    internal static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(20);

    /// <summary>How long an open call's connection may receive nothing before it is pinged.</summary>
    internal static readonly TimeSpan KeepAlivePingDelay = TimeSpan.FromSeconds(15);

    /// <summary>How long a ping may go unanswered before its connection counts as dead and its calls fail.</summary>
    internal static readonly TimeSpan KeepAlivePingTimeout = TimeSpan.FromSeconds(15);

    private static readonly VelkorServiceSettings None = new();
    private static readonly PerWorld<VelkorServiceSettings> ByWorld = new();

    /// <summary>
    /// The settings of the current world (<see cref="World.Current"/>), which its characters use when they make their
    /// channels and REST clients; empty until set.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set while no world is current.</exception>
    public static VelkorServiceSettings Current
    {
        get => ByWorld.Current ?? None;
        set => ByWorld.Set(VelkorRuntime.RequireWorld(), value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The streaming host's address, or none when nothing is configured.</summary>
    public Uri? StreamingHost { get; init; }

    /// <summary>The narrative REST API's origin (scheme, host and port), or none when nothing is configured.</summary>
    public Uri? RestHost { get; init; }

    /// <summary>Reads the options from <paramref name="args"/>, else the environment variables.</summary>
    /// <exception cref="ArgumentException">A given address is not usable (see <see cref="ParseStreamingHost"/>).</exception>
    public static VelkorServiceSettings FromEnvironment(IReadOnlyList<string> args)
    {
        var streaming = OptionValue(args, StreamingHostOption) ?? Environment.GetEnvironmentVariable(StreamingHostVariable);
        var rest = OptionValue(args, RestHostOption) ?? Environment.GetEnvironmentVariable(RestHostVariable);
        return new VelkorServiceSettings
        {
            StreamingHost = string.IsNullOrWhiteSpace(streaming) ? null : ParseStreamingHost(streaming),
            RestHost = string.IsNullOrWhiteSpace(rest) ? null : ParseRestHost(rest),
        };
    }

    /// <summary>
    /// "host" or "host:port" means TLS on that host ("https://", default port 443); a full "https://" address is
    /// taken as it is; "http://" is accepted only for a loopback host.
    /// </summary>
    /// <exception cref="ArgumentException">Not an address, another scheme, or plain HTTP to a host that is not loopback.</exception>
    public static Uri ParseStreamingHost(string text) => ParseHost(text, "streaming host");

    /// <summary>The same rule as <see cref="ParseStreamingHost"/>, for an origin only: a path is refused.</summary>
    /// <exception cref="ArgumentException">Not a usable origin.</exception>
    public static Uri ParseRestHost(string text)
    {
        var address = ParseHost(text, "REST host");
        if (address.AbsolutePath != "/" || address.Query.Length > 0 || address.Fragment.Length > 0)
        {
            throw new ArgumentException(
                $"\"{text}\" cannot be used as the REST host: give only its origin (\"host[:port]\" or \"https://host[:port]\"), without a path.",
                nameof(text));
        }

        return address;
    }

    /// <summary>
    /// A new channel to the streaming host; every channel of the system is made here. Its calls have no deadline, so
    /// the channel finds a dead service itself: a connection must be set up (TLS included) within
    /// <see cref="ConnectTimeout"/>, and while calls are open a connection that has received nothing for
    /// <see cref="KeepAlivePingDelay"/> is pinged, and dropped when the ping is not answered within
    /// <see cref="KeepAlivePingTimeout"/>: a call to a dead service fails within about 40 s, since the handler looks at
    /// its pings every few seconds. A live service answers the pings, however long its reply takes.
    /// </summary>
    /// <exception cref="InvalidOperationException">No streaming host is configured.</exception>
    public GrpcChannel CreateChannel()
    {
        if (StreamingHost is null)
        {
            throw new InvalidOperationException(
                $"No streaming host is configured: set {StreamingHostVariable} or pass {StreamingHostOption} host[:port].");
        }

        return GrpcChannel.ForAddress(StreamingHost, new GrpcChannelOptions
        {
            HttpHandler = new SocketsHttpHandler
            {
                // As the channel's own handler has it: calls beyond one connection's stream limit open another.
                EnableMultipleHttp2Connections = true,
                ConnectTimeout = ConnectTimeout,
                KeepAlivePingDelay = KeepAlivePingDelay,
                KeepAlivePingTimeout = KeepAlivePingTimeout,
                KeepAlivePingPolicy = HttpKeepAlivePingPolicy.WithActiveRequests,
            },
        });
    }

    /// <summary>The REST origin.</summary>
    /// <exception cref="InvalidOperationException">No REST host is configured.</exception>
    public Uri RequireRestHost() => RestHost ?? throw new InvalidOperationException(
        $"No narrative REST host is configured: set {RestHostVariable} or pass {RestHostOption} host[:port].");

    private static Uri ParseHost(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        var withScheme = trimmed.Contains("://", StringComparison.Ordinal) ? trimmed : "https://" + trimmed;
        if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var address) || string.IsNullOrEmpty(address.Host))
        {
            throw new ArgumentException($"\"{text}\" is not a {what} address; give \"host\", \"host:port\" or \"https://host:port\".", nameof(text));
        }

        if (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback))
        {
            return address;
        }

        throw new ArgumentException(
            $"\"{text}\" cannot be used: the {what} is reached over TLS (https); plain http is only allowed on loopback.",
            nameof(text));
    }

    private static string? OptionValue(IReadOnlyList<string> args, string option)
    {
        string? text = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == option && i + 1 < args.Count)
            {
                text = args[i + 1];
            }
            else if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
            {
                text = args[i][(option.Length + 1)..];
            }
        }

        return text;
    }
}
