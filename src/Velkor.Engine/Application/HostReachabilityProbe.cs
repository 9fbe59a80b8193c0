using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;

namespace Velkor.Engine.Application;

/// <summary>
/// Reachability of the one host that matters to the program (its service): not reachable unless a TCP connection to
/// it opens within the time-out; when it opens, the kind of network comes from the machine's interfaces (a local
/// network when only loopback is up, since the host answered). The first check, the connection and the interfaces,
/// runs on a worker from when the probe is made, so a check at start-up finds it done and does not hold up the frame.
/// </summary>
public sealed class HostReachabilityProbe : INetworkReachabilityProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    private readonly string _host;
    private readonly int _port;
    private readonly TimeSpan _timeout;
    private readonly INetworkReachabilityProbe _interfaces;
    private Task<NetworkReachability>? _firstCheck;

    public HostReachabilityProbe(string host, int port, TimeSpan? timeout = null, INetworkReachabilityProbe? interfaces = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(port);
        _host = host;
        _port = port;
        _timeout = timeout ?? DefaultTimeout;
        _interfaces = interfaces ?? new DesktopNetworkReachabilityProbe();
        _firstCheck = Task.Run(CheckAsync);
    }

    /// <summary>Asks again at every read (the first read takes the check begun at construction); waits at most the time-out.</summary>
    [SuppressMessage("Usage", "VSTHRD002:Avoid problematic synchronous waits",
        Justification = "A synchronous property: the wait is bounded by the time-out, and the attempt resumes on no context.")]
    public NetworkReachability Current
    {
        get
        {
            var check = Interlocked.Exchange(ref _firstCheck, null) ?? CheckAsync();
            return check.Wait(_timeout) ? check.Result : NetworkReachability.NotReachable;
        }
    }

    private async Task<NetworkReachability> CheckAsync()
    {
        if (!await ConnectAsync().ConfigureAwait(false))
        {
            return NetworkReachability.NotReachable;
        }

        var network = _interfaces.Current;
        return network == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : network;
    }

    private async Task<bool> ConnectAsync()
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(_timeout);
        try
        {
            await client.ConnectAsync(_host, _port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
