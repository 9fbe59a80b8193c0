namespace Velkor.TestSupport;

/// <summary>
/// An X display number that no server holds on this machine (no socket and no lock file), so that a test which needs
/// a display without a server does not meet one that a developer or another run started.
/// </summary>
public static class UnusedXDisplay
{
    public const string SocketFolder = "/tmp/.X11-unix";

    /// <summary>The first unused display from <paramref name="first"/> on, such as ":917", and its socket's path.</summary>
    public static (string Display, string SocketPath) Find(int first)
    {
        for (var number = first; number < first + 100; number++)
        {
            var socketPath = $"{SocketFolder}/X{number}";
            if (!File.Exists(socketPath) && !File.Exists($"/tmp/.X{number}-lock"))
            {
                return ($":{number}", socketPath);
            }
        }

        throw new InvalidOperationException($"No unused X display number from {first} to {first + 99}.");
    }
}
