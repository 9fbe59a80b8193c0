namespace Velkor.Engine.Audio;

/// <summary>
/// Microphone devices without hardware: each plays a prepared signal whose samples "arrive" as the given clock
/// advances, so a test that steps engine time gets exactly the audio of that time. Devices can be made to fail to
/// open, and can be removed while they record. Main thread only.
/// </summary>
public sealed class VirtualCaptureBackend(Func<double> clockSeconds) : ICaptureBackend
{
    private readonly Func<double> _clock = clockSeconds;
    private readonly Dictionary<string, Device> _devices = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>Adds a device that records <paramref name="signal"/>; one of the same name is replaced (as if re-plugged).</summary>
    public void AddDevice(string name, VirtualMicrophoneSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        Add(name, signal);
    }

    /// <summary>Adds a device that is listed but refuses to open.</summary>
    public void AddFailingDevice(string name) => Add(name, null);

    /// <summary>Takes a device away; its open recordings fail from their next use.</summary>
    public bool RemoveDevice(string name)
    {
        if (!_devices.Remove(name, out var device))
        {
            return false;
        }

        device.Connected = false;
        _order.Remove(name);
        return true;
    }

    public IReadOnlyList<string> ListDevices() => _order.ToArray();

    public ICaptureSession Open(string deviceName, int frequency, int bufferFrames)
    {
        if (!_devices.TryGetValue(deviceName, out var device))
        {
            throw new CaptureDeviceException($"There is no device \"{deviceName}\".");
        }

        if (device.Signal is null)
        {
            throw new CaptureDeviceException($"Device \"{deviceName}\" refused to open.");
        }

        return new Session(_clock, device, deviceName, device.Signal, frequency, bufferFrames);
    }

    private void Add(string name, VirtualMicrophoneSignal? signal)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_devices.TryGetValue(name, out var replaced))
        {
            replaced.Connected = false;
        }
        else
        {
            _order.Add(name);
        }

        _devices[name] = new Device(signal);
    }

    private sealed class Device(VirtualMicrophoneSignal? signal)
    {
        public VirtualMicrophoneSignal? Signal { get; } = signal;

        public bool Connected { get; set; } = true;
    }

    private sealed class Session(
        Func<double> clock, Device device, string name, VirtualMicrophoneSignal signal, int frequency, int bufferFrames)
        : ICaptureSession
    {
        private double? _startedAt;
        private double? _stoppedAt;
        private long _delivered;

        public int AvailableSamples
        {
            get
            {
                CheckConnected();
                if (_startedAt is not { } start)
                {
                    return 0;
                }

                // The relative nudge keeps a clock sum such as 0.2 + 0.2 + ... from landing a hair under a whole frame.
                var captured = (long)Math.Floor(((_stoppedAt ?? clock()) - start) * frequency * (1 + 1e-12));
                var waiting = captured - _delivered;
                if (waiting > bufferFrames)
                {
                    // Like a real device, a full buffer loses its oldest frames.
                    _delivered += waiting - bufferFrames;
                    waiting = bufferFrames;
                }

                return (int)Math.Max(0, waiting);
            }
        }

        public void StartCapture()
        {
            CheckConnected();
            if (_startedAt is null || _stoppedAt is not null)
            {
                _startedAt = clock();
                _stoppedAt = null;
                _delivered = 0;
            }
        }

        public int Read(Span<float> destination)
        {
            var count = Math.Min(destination.Length, AvailableSamples);
            for (var i = 0; i < count; i++)
            {
                destination[i] = signal.SampleAt(_delivered + i, frequency);
            }

            _delivered += count;
            return count;
        }

        /// <summary>Like a real device, a stopped one keeps what it captured until then readable.</summary>
        public void StopCapture()
        {
            CheckConnected();
            if (_startedAt is not null)
            {
                _stoppedAt ??= clock();
            }
        }

        public void Dispose()
        {
        }

        private void CheckConnected()
        {
            if (!device.Connected)
            {
                throw new CaptureDeviceException($"Device \"{name}\" was disconnected.");
            }
        }
    }
}
