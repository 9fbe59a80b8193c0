using System.Diagnostics;

namespace Velkor.Bench;

/// <summary>What the PulseAudio server knows of this process's playback stream, read through <c>pactl</c>.</summary>
internal static class PulseAudioStreams
{
    /// <summary>
    /// The <c>pactl list sink-inputs</c> block of this process's playback stream (from its index on), or none while
    /// the server lists none.
    /// </summary>
    public static async Task<string?> OwnSinkInputAsync()
    {
        using var pactl = Process.Start(new ProcessStartInfo("pactl", "list sink-inputs") { RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("pactl did not start (apt-get install pulseaudio-utils).");
        string text = await pactl.StandardOutput.ReadToEndAsync();
        await pactl.WaitForExitAsync();
        string pid = $"application.process.id = \"{Environment.ProcessId}\"";
        return text.Split("Sink Input #").Skip(1).FirstOrDefault(block => block.Contains(pid, StringComparison.Ordinal));
    }

    /// <summary>The index of this process's playback stream, once the server lists it (within five seconds).</summary>
    public static async Task<int> OwnSinkInputIndexAsync()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (await OwnSinkInputAsync() is { } block)
            {
                return int.Parse(block[..block.IndexOf('\n', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            }

            await Task.Delay(10);
        }

        throw new InvalidOperationException("The sound server lists no playback stream of this process.");
    }
}
