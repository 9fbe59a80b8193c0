using System.Diagnostics;
using Velkor.Engine.Desktop.Window;

namespace Velkor.TestSupport;

/// <summary>
/// What tests need from the machine. With CI=true nothing is skipped: a missing display, tool or audio server fails
/// the tests that need it. Elsewhere those tests skip with the reason.
/// </summary>
public static class TestEnvironment
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a test that opens the real window skips here; none when it runs.</summary>
    public static string? DisplaySkipReason() => SkipReason(() =>
        DesktopDisplay.UnavailableReason() is { } reason ? $"{reason} (scripts/test starts Xvfb when it is installed.)" : null);

    /// <summary>Why a test that drives the real window through xdotool skips here; none when it runs.</summary>
    public static string? InputInjectionSkipReason() => DisplaySkipReason() ?? SkipReason(() =>
        Succeeds("xdotool", "version") == true ? null : "xdotool is not installed (apt-get install xdotool).");

    /// <summary>Why a test that records from the PulseAudio virtual microphone skips here; none when it runs.</summary>
    public static string? VirtualMicrophoneSkipReason() => SkipReason(() =>
        Succeeds("pactl", "list short sinks", output => output.Contains("mic_feed", StringComparison.Ordinal)) switch
        {
            true => null,
            false => "No PulseAudio server with the mic_feed sink is running; start one with scripts/virtual-audio.",
            null => "pactl is not installed (apt-get install pulseaudio-utils).",
        });

    private static string? SkipReason(Func<string?> unavailableReason) => InCi ? null : unavailableReason();

    /// <summary>Whether the program ran and passed <paramref name="check"/>; null when it is not installed.</summary>
    private static bool? Succeeds(string program, string arguments, Func<string, bool>? check = null)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(5000) && process.ExitCode == 0 && (check?.Invoke(output) ?? true);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
