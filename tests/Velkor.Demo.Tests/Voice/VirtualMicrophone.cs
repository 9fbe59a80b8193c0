using System.Diagnostics;
using Velkor.Engine.Audio;

namespace Velkor.Demo.Tests.Voice;

/// <summary>The PulseAudio virtual microphone: what is played into its "mic_feed" sink is what it hears.</summary>
internal sealed class VirtualMicrophone : IDisposable
{
    private readonly Process _keeper;
    private readonly Process _player;
    private readonly string _file;

    private VirtualMicrophone(Process keeper, Process player, string file)
    {
        _keeper = keeper;
        _player = player;
        _file = file;
    }

    /// <summary>Plays <paramref name="seconds"/> of a 440 Hz tone into the microphone, from now on.</summary>
    public static VirtualMicrophone Play(double seconds)
    {
        const int rate = 44100;
        var samples = Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(2 * MathF.PI * 440 * i / rate) * 0.5f).ToArray();
        var file = Path.Combine(Path.GetTempPath(), $"velkor-feed-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(file, WavAudio.Write(samples, 1, rate));
        // Silence at a low latency keeps the virtual sink running in short blocks (as scripts/virtual-audio does), so
        // that a capture opened on it hears from its start.
        var keeper = Process.Start(new ProcessStartInfo("pacat",
            ["-d", "mic_feed", "--latency-msec=10", "--rate", "44100", "--channels", "1", "--format", "s16le", "--raw", "/dev/zero"]))!;
        Thread.Sleep(500);
        return new VirtualMicrophone(keeper, Process.Start("paplay", ["-d", "mic_feed", file])!, file);
    }

    public void Dispose()
    {
        foreach (var process in new[] { _player, _keeper })
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit(5000);
            process.Dispose();
        }

        File.Delete(_file);
    }
}
