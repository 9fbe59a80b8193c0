using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velkor.Engine.Desktop.Window;

/// <summary>Whether this process can open a window, checked before the window library is called.</summary>
public static class DesktopDisplay
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Why no window can be opened, or null when one can. On Linux and the BSDs the window needs an X display that
    /// accepts this program (the window library takes the whole process down without one, so this is checked first).
    /// </summary>
    /// <param name="environment">Reads an environment variable; by default the process's own.</param>
    /// <param name="refusal">Why the named display refuses a connection, or null when it accepts; by default a
    /// connection to the display's X server is opened and closed.</param>
    public static string? UnavailableReason(Func<string, string?>? environment = null, Func<string, string?>? refusal = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        var display = (environment ?? Environment.GetEnvironmentVariable)("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No display to open a window on: DISPLAY is not set. Run the program in a desktop session, or start a " +
                   "virtual one (for example \"Xvfb :99 &\" then \"export DISPLAY=:99\").";
        }

        return (refusal ?? XDisplayRefusal)(display) is { } why ? $"No display to open a window on: {why}" : null;
    }

    /// <exception cref="DisplayUnavailableException">No window can be opened here.</exception>
    public static void EnsureAvailable()
    {
        if (UnavailableReason() is { } reason)
        {
            throw new DisplayUnavailableException(reason);
        }
    }

    /// <summary>
    /// Connects to the X server that <paramref name="display"/> names ("[host]:number[.screen]") and disconnects:
    /// the local socket for a display on this machine, TCP port 6000 + number for one on another host.
    /// </summary>
    private static string? XDisplayRefusal(string display)
    {
        int colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        bool numbered = int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out int number);
        var refused = $"DISPLAY={display} names no X server that accepts this program. Start one there (for example " +
                      $"\"Xvfb :{(numbered ? number : 99)} &\" on that machine), or set DISPLAY to a running display.";
        if (!numbered)
        {
            return refused;
        }

        var host = display[..colon];
        EndPoint endPoint = host is "" or "unix"
            ? new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}")
            : new DnsEndPoint(host, 6000 + number);
        try
        {
            using var socket = endPoint is UnixDomainSocketEndPoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connecting = socket.ConnectAsync(endPoint);
            return connecting.Wait(ConnectTimeout) ? null : refused;
        }
        catch (Exception e) when (e is SocketException or AggregateException { InnerException: SocketException })
        {
            return refused;
        }
    }
}

/// <summary>No window could be opened: there is no display, or the display refused the window.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
