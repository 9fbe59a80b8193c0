namespace Velkor.Engine.Desktop.Window;

/// <summary>Tells whether a window can be opened here, before anything native is touched.</summary>
public static class DesktopDisplay
{
    /// <summary>
    /// Why no window can be opened, or null when one can. On Linux and the BSDs the window needs an X display
    /// (opening one without it takes the whole process down, so this is checked first).
    /// </summary>
    public static string? UnavailableReason(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        return string.IsNullOrWhiteSpace(environment("DISPLAY"))
            ? "No display to open a window on: DISPLAY is not set. Run the program in a desktop session, or start a " +
              "virtual one (for example \"Xvfb :99 &\" then \"export DISPLAY=:99\")."
            : null;
    }

    /// <exception cref="DisplayUnavailableException">No window can be opened here.</exception>
    public static void EnsureAvailable()
    {
        if (UnavailableReason() is { } reason)
        {
            throw new DisplayUnavailableException(reason);
        }
    }
}

/// <summary>No window could be opened: there is no display, or the display refused the window.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
