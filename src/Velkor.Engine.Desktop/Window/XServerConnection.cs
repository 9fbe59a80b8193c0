using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velkor.Engine.Desktop.Window;

/// <summary>
/// A connection to the X server that a DISPLAY value names, opened through the X protocol's connection set-up and
/// held until disposed. An X server that is left with no client resets itself, and while it resets it drops every new
/// connection: a window library that connects then fails to start. A held connection keeps the server from resetting.
/// </summary>
internal sealed class XServerConnection : IDisposable
{
    private const byte SetupSucceeded = 1;

    // Byte order 'l' (little endian), protocol 11.0, no authorization name or data.
    private static readonly byte[] SetupRequest = [(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    private readonly Socket? _socket;

    private XServerConnection(Socket? socket) => _socket = socket;

    /// <summary>
    /// Connects to <paramref name="display"/> ("[host]:number[.screen]"), retrying within <paramref name="timeout"/>
    /// while the server drops connections (it is resetting). Returns the held connection, or null with the reason.
    /// </summary>
    public static XServerConnection? TryOpen(string display, TimeSpan timeout, out string? refusal)
    {
        refusal = null;
        if (!TryParse(display, out var endPoint, out int number))
        {
            refusal = NoServer(display, 99);
            return null;
        }

        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            switch (TryConnect(endPoint, deadline - DateTime.UtcNow, out var socket))
            {
                case Outcome.Answered:
                    return new XServerConnection(socket);
                case Outcome.Refused:
                    refusal = NoServer(display, number);
                    return null;
                case Outcome.Dropped when DateTime.UtcNow + RetryPause < deadline:
                    Thread.Sleep(RetryPause);
                    break;
                default:
                    refusal = $"the X server of DISPLAY={display} accepts connections but drops them unanswered (it " +
                              $"may be resetting after its last client left, or be no X server). Try again; a virtual " +
                              $"display started with \"Xvfb :{number} -noreset &\" does not reset.";
                    return null;
            }
        }
    }

    public void Dispose() => _socket?.Dispose();

    private enum Outcome { Answered, Refused, Dropped }

    [SuppressMessage("Usage", "VSTHRD002:Avoid problematic synchronous waits",
        Justification = "A bounded wait for a socket connect, which resumes on no context; Socket.Connect has no time-out.")]
    private static Outcome TryConnect(EndPoint endPoint, TimeSpan timeout, out Socket? held)
    {
        held = null;
        var socket = endPoint is UnixDomainSocketEndPoint
            ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
            : new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            try
            {
                if (timeout <= TimeSpan.Zero || !socket.ConnectAsync(endPoint).Wait(timeout))
                {
                    return Outcome.Refused;
                }
            }
            catch (Exception e) when (e is SocketException or AggregateException { InnerException: SocketException })
            {
                return Outcome.Refused;
            }

            // Connected: from here on, a failure is the server dropping the connection.
            socket.ReceiveTimeout = (int)Math.Max(1, timeout.TotalMilliseconds);
            socket.Send(SetupRequest);
            var reply = new byte[8];
            if (socket.Receive(reply) == 0)
            {
                return Outcome.Dropped;
            }

            // A refusal of this request without credentials still shows a running server; the window library sends
            // the user's credentials. Only an accepted set-up leaves a connection that holds the server.
            if (reply[0] == SetupSucceeded)
            {
                held = socket;
                socket = null;
            }

            return Outcome.Answered;
        }
        catch (SocketException)
        {
            return Outcome.Dropped;
        }
        finally
        {
            socket?.Dispose();
        }
    }

    /// <summary>The local socket for a display on this machine, TCP port 6000 + number for one on another host.</summary>
    private static bool TryParse(string display, out EndPoint endPoint, out int number)
    {
        int colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out number))
        {
            endPoint = null!;
            return false;
        }

        var host = display[..colon];
        endPoint = host is "" or "unix"
            ? new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}")
            : new DnsEndPoint(host, 6000 + number);
        return true;
    }

    private static string NoServer(string display, int number) =>
        $"DISPLAY={display} names no X server that accepts this program. Start one " +
        $"there (for example \"Xvfb :{number} &\" on that machine), or set DISPLAY to a running display.";
}
