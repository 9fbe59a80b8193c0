using System.Runtime.InteropServices;

namespace Velkor.Engine.Desktop.Window;

/// <summary>Whether this process can open a window, checked before the window library is called.</summary>
public static class DesktopDisplay
{
    private const string XLibrary = "libX11.so.6";

    /// <summary>
    /// Why no window can be opened, or null when one can. On Linux and the BSDs the window needs an X display that
    /// accepts this program (the window library takes the whole process down without one, so this is checked first).
    /// </summary>
    /// <param name="environment">Reads an environment variable; by default the process's own.</param>
    /// <param name="refusal">Why the named display refuses a connection, or null when it accepts; by default an X client
    /// connects and disconnects.</param>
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

    private static unsafe string? XDisplayRefusal(string display)
    {
        if (!NativeLibrary.TryLoad(XLibrary, out var library))
        {
            return $"the X client library ({XLibrary}) is not installed; install libx11-6.";
        }

        // The library stays loaded: the window library uses it next, and unloading it would leave its thread and
        // exit handlers pointing nowhere.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = open(name);
            if (connection == 0)
            {
                return $"DISPLAY={display} names no X server that accepts this program. Start one there (for example " +
                       $"\"Xvfb {display} &\"), or set DISPLAY to a running display.";
            }

            close(connection);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}

/// <summary>No window could be opened: there is no display, or the display refused the window.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
