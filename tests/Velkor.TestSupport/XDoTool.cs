using System.Diagnostics;

namespace Velkor.TestSupport;

/// <summary>Sends real keyboard and mouse events to the X display through xdotool.</summary>
public static class XDoTool
{
    /// <summary>Runs xdotool with <paramref name="arguments"/> and returns what it printed.</summary>
    /// <exception cref="InvalidOperationException">xdotool did not finish in time or failed.</exception>
    public static string Run(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            throw new InvalidOperationException("xdotool did not finish.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        }

        return output;
    }
}
