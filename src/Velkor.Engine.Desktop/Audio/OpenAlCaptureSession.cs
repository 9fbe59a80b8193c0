/*
 * Wraps one native capture device handle until it is closed. StartCapture begins recording,
 * AvailableSamples tells how many samples wait, and Read takes them without blocking through a
 * reused 16-bit buffer. A zero handle marks the session closed: Live turns it into an
 * ObjectDisposedException, while StopCapture and Dispose then do nothing.
 */
using Velkor.Engine.Audio;

namespace Velkor.Engine.Desktop.Audio;

/// <summary>One open OpenAL capture device delivering 16-bit mono, read out as floats in [-1, 1].</summary>
internal sealed unsafe class OpenAlCaptureSession(string name, nint device) : ICaptureSession
{
    /// <summary>
    /// Asked once per device, because the Connected query has a meaning only where this extension
    /// is present.
    /// </summary>
    private readonly bool _reportsConnection = OpenAlNative.alcIsExtensionPresent(device, "ALC_EXT_disconnect");
    private short[] _buffer = new short[4096];
    private nint _device = device;

    public int AvailableSamples
    {
        get
        {
            var device = Live();
            if (_reportsConnection && Query(device, OpenAlNative.Connected) == 0)
            {
                throw new CaptureDeviceException($"The microphone \"{name}\" was disconnected.");
            }

            return Math.Max(0, Query(device, OpenAlNative.CaptureSamples));
        }
    }

    public void StartCapture()
    {
        var device = Live();
        OpenAlNative.alcCaptureStart(device);
        ThrowOnError(device, "start");
    }

    public int Read(Span<float> destination)
    {
        var device = Live();
        // Requesting more frames than are waiting is an OpenAL error, so the count is capped; in
        // mono one frame is one sample.
        var frames = Math.Min(destination.Length, Math.Max(0, Query(device, OpenAlNative.CaptureSamples)));
        if (frames == 0)
        {
            return 0;
        }

        if (_buffer.Length < frames)
        {
            // Grows only: a read of 6000 frames replaces the 4096 array, and smaller reads then
            // reuse it.
            _buffer = new short[frames];
        }

        fixed (short* samples = _buffer)
        {
            OpenAlNative.alcCaptureSamples(device, samples, frames);
        }

        ThrowOnError(device, "deliver audio");
        for (var i = 0; i < frames; i++)
        {
            // Maps -32768 to exactly -1 and 32767 to just under 1.
            destination[i] = _buffer[i] / 32768f;
        }

        return frames;
    }

    public void StopCapture()
    {
        if (_device != 0)
        {
            OpenAlNative.alcCaptureStop(_device);
        }
    }

    public void Dispose()
    {
        var device = _device;
        // Cleared before the native calls, so a second Dispose cannot close the handle twice.
        _device = 0;
        if (device != 0)
        {
            OpenAlNative.alcCaptureStop(device);
            OpenAlNative.alcCaptureCloseDevice(device);
        }
    }

    private nint Live() => _device != 0
        ? _device
        : throw new ObjectDisposedException(nameof(OpenAlCaptureSession), $"The microphone \"{name}\" has been closed.");

    private static int Query(nint device, int parameter)
    {
        int value;
        OpenAlNative.alcGetIntegerv(device, parameter, 1, &value);
        return value;
    }

    private void ThrowOnError(nint device, string action)
    {
        // Reading the error also resets it.
        var error = OpenAlNative.alcGetError(device);
        if (error != OpenAlNative.NoError)
        {
            throw new CaptureDeviceException($"The microphone \"{name}\" failed to {action} (OpenAL error 0x{error:X}).");
        }
    }
}
