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
    /// connection to the display's X server is set up and closed.</param>
    public static string? UnavailableReason(Func<string, string?>? environment = null, Func<string, string?>? refusal = null)
    {
        if (!NeedsXServer)
        {
            return null;
        }

        var display = (environment ?? Environment.GetEnvironmentVariable)("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return NotSet;
        }

        return (refusal ?? Refusal)(display) is { } why ? $"No display to open a window on: {why}" : null;
    }

    /// <summary>
    /// Connects to the display's X server and holds the connection until disposed, so that the server cannot reset
    /// while the window library connects (an X server resets when its last client leaves, and drops connections
    /// meanwhile).
    /// </summary>
    /// <exception cref="DisplayUnavailableException">No window can be opened here.</exception>
    internal static IDisposable Claim()
    {
        if (!NeedsXServer)
        {
            return NoClaim.Instance;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            throw new DisplayUnavailableException(NotSet);
        }

        return XServerConnection.TryOpen(display, ConnectTimeout, out var refusal)
            ?? throw new DisplayUnavailableException($"No display to open a window on: {refusal}");
    }

    /// <summary>Windows here are X windows: everywhere but Windows and macOS.</summary>
    internal static bool NeedsXServer => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    private static string NotSet =>
        "No display to open a window on: DISPLAY is not set. Run the program in a desktop session, or start a " +
        "virtual one (for example \"Xvfb :99 -noreset &\" then \"export DISPLAY=:99\").";

    private static string? Refusal(string display)
    {
        using var connection = XServerConnection.TryOpen(display, ConnectTimeout, out var refusal);
        return refusal;
    }

    private sealed class NoClaim : IDisposable
    {
        public static readonly NoClaim Instance = new();

        public void Dispose()
        {
        }
    }
}

/// <summary>No window could be opened: there is no display, or the display refused the window.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
