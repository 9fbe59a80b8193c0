namespace Velkor.Engine.Audio;

/// <summary>A source of microphone devices: the desktop's audio capture, or a virtual one for tests.</summary>
public interface ICaptureBackend
{
    /// <summary>The names of the devices that can be opened now.</summary>
    IReadOnlyList<string> ListDevices();

    /// <summary>Opens a device for one-channel capture at <paramref name="frequency"/> Hz.</summary>
    /// <param name="deviceName">One of the names of <see cref="ListDevices"/>.</param>
    /// <param name="frequency">Frames per second.</param>
    /// <param name="bufferFrames">How many frames the device may hold before the oldest are lost.</param>
    /// <exception cref="CaptureDeviceException">The device is unknown or refused to open.</exception>
    ICaptureSession Open(string deviceName, int frequency, int bufferFrames);
}

/// <summary>One open capture device. Disposing it closes the device.</summary>
/// <remarks>Every member may throw <see cref="CaptureDeviceException"/> once the device has gone away.</remarks>
public interface ICaptureSession : IDisposable
{
    void StartCapture();

    /// <summary>Frames captured and not yet read.</summary>
    int AvailableSamples { get; }

    /// <summary>Moves up to <c>destination.Length</c> captured frames into <paramref name="destination"/>; returns how many.</summary>
    int Read(Span<float> destination);

    void StopCapture();
}

public sealed class CaptureDeviceException(string message) : Exception(message);
