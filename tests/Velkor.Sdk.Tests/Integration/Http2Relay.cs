using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>
/// A relay on 127.0.0.1 in front of a plain HTTP/2 service, passing whole frames both ways and noting when the
/// service answers a ping. Asked to, it goes quiet once the first reply message has passed: from then on it neither
/// reads nor writes on either socket and closes nothing, as a network that lost the flow in the middle of a reply.
/// </summary>
internal sealed class Http2Relay : IAsyncDisposable
{
    private const int FrameHeaderLength = 9;
    private const byte DataFrame = 0x0;
    private const byte PingFrame = 0x6;
    private const byte AckFlag = 0x1;

    /// <summary>"PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n", which a client sends before its first frame.</summary>
    private const int ClientPrefaceLength = 24;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _servicePort;
    private readonly bool _quietAfterFirstReply;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<TimeSpan> _answeredPings = [];
    private readonly List<TcpClient> _sockets = [];
    private readonly List<Task> _relays = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly Lock _firstReplyGate = new();
    private TimeSpan? _firstReplyAfter;
    private volatile bool _quiet;

    public Http2Relay(Uri service, bool quietAfterFirstReply)
    {
        _servicePort = service.Port;
        _quietAfterFirstReply = quietAfterFirstReply;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");

    /// <summary>True once the first reply message has passed and the relay holds everything back.</summary>
    public bool WentQuiet => _quiet;

    /// <summary>When the first reply message passed, measured from the relay's start; none before.</summary>
    public TimeSpan? FirstReplyAfter
    {
        get
        {
            lock (_firstReplyGate)
            {
                return _firstReplyAfter;
            }
        }
    }

    /// <summary>When each ping acknowledgement of the service passed, measured from the relay's start.</summary>
    public IReadOnlyList<TimeSpan> AnsweredPings
    {
        get
        {
            lock (_answeredPings)
            {
                return [.. _answeredPings];
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        CloseAll();
        await _accepting.WaitAsync(TimeSpan.FromSeconds(10));
        Task[] relays;
        lock (_sockets)
        {
            relays = [.. _relays];
        }

        await Task.WhenAll(relays).WaitAsync(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_sockets)
                {
                    _sockets.Add(client);
                    _relays.Add(RelayAsync(client));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        var service = new TcpClient();
        lock (_sockets)
        {
            _sockets.Add(service);
        }

        try
        {
            await service.ConnectAsync(IPAddress.Loopback, _servicePort, _stop.Token);
            var toService = PumpAsync(client.GetStream(), service.GetStream(), ClientPrefaceLength, (_, _, _) => { });
            var toClient = PumpAsync(service.GetStream(), client.GetStream(), 0, SeenFromService);
            await Task.WhenAny(toService, toClient);
            if (!_quiet)
            {
                // One side closed: pass the close on, as a network would.
                client.Dispose();
                service.Dispose();
            }

            await Task.WhenAll(toService, toClient);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Copies whole frames until one side closes or the relay goes quiet.</summary>
    private async Task PumpAsync(NetworkStream from, NetworkStream to, int prefaceLength, Action<byte, byte, int> seen)
    {
        try
        {
            var preface = new byte[prefaceLength];
            await from.ReadExactlyAsync(preface, _stop.Token);
            await to.WriteAsync(preface, _stop.Token);
            var header = new byte[FrameHeaderLength];
            while (!_quiet)
            {
                await from.ReadExactlyAsync(header, _stop.Token);
                int length = (header[0] << 16) | (header[1] << 8) | header[2];
                var frame = new byte[FrameHeaderLength + length];
                header.CopyTo(frame, 0);
                await from.ReadExactlyAsync(frame.AsMemory(FrameHeaderLength), _stop.Token);
                if (_quiet)
                {
                    return;
                }

                await to.WriteAsync(frame, _stop.Token);
                seen(header[3], header[4], length);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    private void SeenFromService(byte type, byte flags, int length)
    {
        if (type == PingFrame && (flags & AckFlag) != 0)
        {
            lock (_answeredPings)
            {
                _answeredPings.Add(_clock.Elapsed);
            }
        }
        else if (type == DataFrame && length > 0)
        {
            lock (_firstReplyGate)
            {
                _firstReplyAfter ??= _clock.Elapsed;
            }

            _quiet = _quietAfterFirstReply;
        }
    }

    private void CloseAll()
    {
        lock (_sockets)
        {
            _sockets.ForEach(socket => socket.Dispose());
        }
    }
}
