using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velkor.Engine.Audio;

namespace Velkor.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's mixer through the machine's sound output: the device's audio thread pulls the mixer through a
/// stream callback, so the sound is continuous whatever the frame rate. With no output device the engine runs silent
/// (its audio system moves playbacks on by frame time) and one warning says so.
/// </summary>
/// <remarks>
/// The window library reports no output latency, so the mixer's <see cref="AudioMixer.OutputLatency"/> is estimated
/// from the device's pulls: the device asks for one period at a time (in a burst of callbacks) and the sound server
/// keeps about one period queued behind it. Measured on PulseAudio's null sink: pulls of 18.75 ms every 18.75 ms, and
/// the server reporting 19 ms in the stream's buffer plus 1 to 2 ms in the sink.
/// </remarks>
public sealed unsafe class DesktopAudioOutput : IDisposable
{
    private const int DeviceBufferFrames = 1024;

    // Callbacks closer together than this belong to one pull of the device.
    private static readonly long s_pullGapTicks = Stopwatch.Frequency / 500;

    private static long s_lastFillTicks;
    private static long s_pullFrames;

    // The device callback carries no user pointer: the one open output publishes its mixer here.
    private static AudioMixer? s_mixer;

    private readonly AudioSystem _audio;
    private AudioStream _stream;
    private bool _disposed;

    private DesktopAudioOutput(AudioSystem audio, bool silent)
    {
        _audio = audio;
        IsSilent = silent;
    }

    /// <summary>True when no output device could be opened and nothing is heard.</summary>
    public bool IsSilent { get; }

    /// <summary>Opens the default output device and starts pulling <paramref name="audio"/>'s mixer.</summary>
    /// <exception cref="InvalidOperationException">Another output is already open in this process.</exception>
    public static DesktopAudioOutput Open(AudioSystem audio, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(warn);
        if (Interlocked.CompareExchange(ref s_mixer, audio.Mixer, null) is not null)
        {
            throw new InvalidOperationException("A sound output is already open; dispose it before opening another.");
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Volatile.Write(ref s_mixer, null);
            warn("No sound output device could be opened; the program runs silent.");
            return new DesktopAudioOutput(audio, silent: true);
        }

        var output = new DesktopAudioOutput(audio, silent: false);
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        output._stream = Raylib.LoadAudioStream((uint)audio.Mixer.OutputRate, 32, (uint)audio.Mixer.OutputChannels);
        Raylib.SetAudioStreamCallback(output._stream, &Fill);
        audio.OutputAttached = true;
        Raylib.PlayAudioStream(output._stream);
        return output;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (IsSilent)
        {
            return;
        }

        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _audio.OutputAttached = false;
        _audio.Mixer.OutputLatency = 0;
        Volatile.Write(ref s_mixer, null);
        (s_lastFillTicks, s_pullFrames) = (0, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer is null)
        {
            return;
        }

        EstimateLatency(mixer, frames);
        var samples = new Span<float>(buffer, (int)frames * mixer.OutputChannels);
        try
        {
            mixer.Render(samples);
        }
        catch (Exception)
        {
            // Nothing may escape into the device thread; a failed mix is heard as silence.
            samples.Clear();
        }
    }

    /// <summary>On the device thread: once a pull is over, the latency is its length, the period the server keeps queued.</summary>
    private static void EstimateLatency(AudioMixer mixer, uint frames)
    {
        long now = Stopwatch.GetTimestamp();
        if (now - s_lastFillTicks > s_pullGapTicks)
        {
            if (s_pullFrames > 0)
            {
                mixer.OutputLatency = (double)s_pullFrames / mixer.OutputRate;
            }

            s_pullFrames = 0;
        }

        s_lastFillTicks = now;
        s_pullFrames += frames;
    }
}
