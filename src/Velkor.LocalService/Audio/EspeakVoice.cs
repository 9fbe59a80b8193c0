using System.Diagnostics;

namespace Velkor.LocalService.Audio;

/// <summary>
/// Speech from the espeak-ng program. The text goes in on its standard input, so it is never read as an option and
/// has no argument-length limit, and no shell is involved; the program writes a WAV file (22050 Hz mono 16-bit) that
/// is read back. The program sees only the few environment variables it needs, never the service's keys.
/// </summary>
public sealed class EspeakVoice : IVoiceSynthesizer
{
    public const string ProgramName = "espeak-ng";

    /// <summary>What espeak-ng needs of the environment: where programs, its voice data and the locale are.</summary>
    private static readonly string[] PassedEnvironment = ["PATH", "LANG", "LC_ALL", "ESPEAK_DATA_PATH"];

    private readonly string _executable;

    public EspeakVoice(string executable)
    {
        _executable = executable;
    }

    /// <summary>The full path of espeak-ng when it is on PATH, otherwise null.</summary>
    public static string? FindOnPath()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var directory in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(directory, ProgramName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public async Task<PcmAudio> SynthesizeAsync(string text, CancellationToken cancellationToken)
    {
        var output = Path.Combine(Path.GetTempPath(), $"velkor-voice-{Guid.NewGuid():N}.wav");
        try
        {
            var start = new ProcessStartInfo(_executable)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var argument in new[] { "-b", "1", "-w", output, "--stdin" })
            {
                start.ArgumentList.Add(argument);
            }

            start.Environment.Clear();
            foreach (var name in PassedEnvironment)
            {
                if (Environment.GetEnvironmentVariable(name) is { } value)
                {
                    start.Environment[name] = value;
                }
            }

            using var process = Process.Start(start)
                ?? throw new InvalidOperationException($"{ProgramName} could not be started.");
            var stderr = process.StandardError.ReadToEndAsync(cancellationToken);
            var stdout = process.StandardOutput.ReadToEndAsync(cancellationToken);
            try
            {
                await process.StandardInput.WriteAsync(text.AsMemory(), cancellationToken);
                process.StandardInput.Close();
                await process.WaitForExitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw;
            }

            await Task.WhenAll(stderr, stdout);
            if (process.ExitCode != 0 || !File.Exists(output))
            {
                throw new InvalidOperationException(
                    $"{ProgramName} failed with exit code {process.ExitCode}: {(await stderr).Trim()}");
            }

            return WavFile.Decode(await File.ReadAllBytesAsync(output, cancellationToken));
        }
        finally
        {
            File.Delete(output);
        }
    }
}
