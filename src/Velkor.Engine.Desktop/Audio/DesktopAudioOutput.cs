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
public sealed unsafe class DesktopAudioOutput : IDisposable
{
    private const int DeviceBufferFrames = 1024;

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
        Volatile.Write(ref s_mixer, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer is null)
        {
            return;
        }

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
}
