using System.Runtime.InteropServices;
using Velkor.Engine.Audio;

namespace Velkor.Engine.Desktop.Audio;

/// <summary>
/// The machine's microphones through OpenAL Soft. Devices that are listed but refuse to open (an audio server that is
/// not running) are left out of the list; without the library there are no devices. Main thread only.
/// </summary>
public sealed unsafe class OpenAlCaptureBackend : ICaptureBackend
{
    // Enough to tell whether a device opens; the probe is closed at once.
    private const int ProbeFrequency = 16000;
    private const int ProbeFrames = 1024;

    private readonly Lazy<bool> _loaded = new(OpenAlNative.TryLoad);

    /// <summary>False when no OpenAL library could be loaded (then there are no devices).</summary>
    public bool LibraryAvailable => _loaded.Value;

    /// <summary>The devices that open now, the system's default first.</summary>
    public IReadOnlyList<string> ListDevices()
    {
        if (!LibraryAvailable)
        {
            return [];
        }

        var names = ReadNameList(OpenAlNative.alcGetString(0, OpenAlNative.CaptureDeviceSpecifier));
        var defaultName = Marshal.PtrToStringUTF8(OpenAlNative.alcGetString(0, OpenAlNative.CaptureDefaultDeviceSpecifier));
        if (defaultName is not null && names.Remove(defaultName))
        {
            names.Insert(0, defaultName);
        }

        names.RemoveAll(name => !Opens(name));
        return names;
    }

    public ICaptureSession Open(string deviceName, int frequency, int bufferFrames)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferFrames);
        if (!LibraryAvailable)
        {
            throw new CaptureDeviceException("No OpenAL library is installed (install libopenal1), so no microphone can be opened.");
        }

        var device = OpenAlNative.alcCaptureOpenDevice(deviceName, (uint)frequency, OpenAlNative.FormatMono16, bufferFrames);
        if (device == 0)
        {
            throw new CaptureDeviceException($"The microphone \"{deviceName}\" refused to open at {frequency} Hz.");
        }

        return new OpenAlCaptureSession(deviceName, device);
    }

    private static bool Opens(string name)
    {
        var device = OpenAlNative.alcCaptureOpenDevice(name, ProbeFrequency, OpenAlNative.FormatMono16, ProbeFrames);
        if (device == 0)
        {
            return false;
        }

        OpenAlNative.alcCaptureCloseDevice(device);
        return true;
    }

    /// <summary>Reads OpenAL's list form: names separated by NULs, ended by an empty name.</summary>
    private static List<string> ReadNameList(nint list)
    {
        var names = new List<string>();
        if (list == 0)
        {
            return names;
        }

        var cursor = (byte*)list;
        while (*cursor != 0)
        {
            var name = Marshal.PtrToStringUTF8((nint)cursor)!;
            names.Add(name);
            cursor += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }

        return names;
    }
}
