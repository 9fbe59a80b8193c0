using System.Diagnostics;
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop.Tests;

/// <summary>
/// What the desktop tests need from the machine. With CI=true nothing is skipped: a missing display or audio server
/// fails the tests that need it. Elsewhere those tests skip with the reason.
/// </summary>
internal static class DesktopEnvironment
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? DisplaySkipReason() =>
        InCi || DesktopDisplay.UnavailableReason() is not { } reason ? null : $"{reason} (scripts/test starts Xvfb when it is installed.)";

    public static string? InputInjectionSkipReason() =>
        DisplaySkipReason() ?? (InCi || Succeeds("xdotool", "version") ? null : "xdotool is not installed (apt-get install xdotool).");

    public static string? VirtualMicrophoneSkipReason()
    {
        if (InCi)
        {
            return null;
        }

        return Succeeds("pactl", "info") && Succeeds("pactl", "list short sinks", output => output.Contains("mic_feed"))
            ? null
            : "No PulseAudio server with the mic_feed sink is running; start one with scripts/virtual-audio.";
    }

    private static bool Succeeds(string program, string arguments, Func<string, bool>? check = null)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(5000) && process.ExitCode == 0 && (check?.Invoke(output) ?? true);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that opens the real window.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute() => Skip = DesktopEnvironment.DisplaySkipReason();
}

/// <summary>A table of cases that open the real window.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute() => Skip = DesktopEnvironment.DisplaySkipReason();
}

/// <summary>A test that opens the real window and sends it keyboard and mouse events through xdotool.</summary>
public sealed class InputInjectionFactAttribute : FactAttribute
{
    public InputInjectionFactAttribute() => Skip = DesktopEnvironment.InputInjectionSkipReason();
}

/// <summary>A test that records from the PulseAudio virtual microphone.</summary>
public sealed class VirtualMicrophoneFactAttribute : FactAttribute
{
    public VirtualMicrophoneFactAttribute() => Skip = DesktopEnvironment.VirtualMicrophoneSkipReason();
}

/// <summary>The graphics library keeps one global window and one sound device: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeWindowCollection
{
    public const string Name = "Native window";
}
