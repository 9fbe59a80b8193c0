namespace Velkor.Engine.Audio;

/// <summary>
/// Records microphone devices into clips. <see cref="Start"/> returns a one-channel clip that fills as audio arrives;
/// the engine calls <see cref="Update"/> once per frame, which moves what the devices captured into the clips, so
/// positions and clip contents change only there. Main thread only.
/// </summary>
/// <remarks>
/// Device problems never throw: an empty or unknown name, a device that will not open and a device that goes away
/// while recording each leave the device not recording and write one log line. After a recording ends (by
/// <see cref="End"/>, a full clip, or a lost device) <see cref="GetPosition"/> keeps its final position until the
/// device is started again, so a caller can still collect the last samples.
/// </remarks>
public sealed class Microphone(ICaptureBackend backend, Action<string> log)
{
    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);
    private float[] _scratch = new float[4096];

    /// <summary>The devices that can be recorded now; empty (with a log line) when the backend cannot list them.</summary>
    public IReadOnlyList<string> Devices
    {
        get
        {
            try
            {
                return backend.ListDevices();
            }
            catch (Exception e)
            {
                log($"Microphone devices could not be listed: {e.Message}");
                return [];
            }
        }
    }

    /// <summary>
    /// Starts recording <paramref name="deviceName"/> into a new clip of <paramref name="lengthSeconds"/> ×
    /// <paramref name="frequency"/> frames, one channel; a device already recording starts over. A looping recording
    /// wraps to the clip's start when full; another one ends. Null (with a log line) when the device cannot record.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var frames = (long)lengthSeconds * frequency;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, int.MaxValue, nameof(lengthSeconds));

        if (string.IsNullOrEmpty(deviceName))
        {
            log("Microphone recording was not started: no device name was given.");
            return null;
        }

        End(deviceName);
        _recordings.Remove(deviceName);
        if (!Devices.Contains(deviceName))
        {
            log($"Microphone \"{deviceName}\" is not connected; nothing is recorded.");
            return null;
        }

        ICaptureSession? session = null;
        try
        {
            // A device buffer as long as the clip: no frame can be so slow that audio the clip could hold is lost.
            session = backend.Open(deviceName, frequency, (int)frames);
            session.StartCapture();
        }
        catch (Exception e)
        {
            Close(session);
            log($"Microphone \"{deviceName}\" could not be opened: {e.Message}");
            return null;
        }

        var clip = new AudioClip("Microphone", (int)frames, 1, frequency);
        _recordings[deviceName] = new Recording(session, clip, loop);
        return clip;
    }

    public bool IsRecording(string? deviceName) =>
        deviceName is not null && _recordings.TryGetValue(deviceName, out var recording) && recording.Session is not null;

    /// <summary>The clip frame the next captured sample goes to (samples of one channel); 0 for an unknown device.</summary>
    public int GetPosition(string? deviceName) =>
        deviceName is not null && _recordings.TryGetValue(deviceName, out var recording) ? recording.Position : 0;

    /// <summary>
    /// Ends the recording of <paramref name="deviceName"/>, moving what the device captured up to now into the clip
    /// first; a device that is not recording is left as it is.
    /// </summary>
    public void End(string? deviceName)
    {
        if (deviceName is null || !_recordings.TryGetValue(deviceName, out var recording) || recording.Session is null)
        {
            return;
        }

        try
        {
            // Stopped first, so that everything captured up to this moment is readable and nothing more arrives.
            recording.Session.StopCapture();
            Collect(recording);
        }
        catch (Exception e)
        {
            log($"Microphone \"{deviceName}\" failed while its last audio was read ({e.Message}); the recording has ended.");
        }

        Finish(recording);
    }

    /// <summary>Moves everything captured since the last call into the recordings' clips.</summary>
    public void Update()
    {
        foreach (var (name, recording) in _recordings)
        {
            if (recording.Session is null)
            {
                continue;
            }

            try
            {
                Collect(recording);
            }
            catch (Exception e)
            {
                Finish(recording);
                log($"Microphone \"{name}\" stopped delivering audio ({e.Message}); its recording has ended.");
            }
        }
    }

    private void Collect(Recording recording)
    {
        var session = recording.Session!;
        var clip = recording.Clip;
        var available = session.AvailableSamples;
        while (available > 0)
        {
            var wanted = Math.Min(Math.Min(available, _scratch.Length), clip.Samples - recording.Position);
            var read = session.Read(_scratch.AsSpan(0, wanted));
            if (read <= 0)
            {
                return;
            }

            clip.SetData(_scratch.AsSpan(0, read), recording.Position);
            recording.Position += read;
            available -= read;
            if (recording.Position == clip.Samples)
            {
                if (!recording.Loop)
                {
                    Finish(recording);
                    return;
                }

                recording.Position = 0;
            }
        }
    }

    private static void Finish(Recording recording)
    {
        var session = recording.Session;
        recording.Session = null;
        Close(session);
    }

    private static void Close(ICaptureSession? session)
    {
        if (session is not null)
        {
            // A device that has gone away may fail to stop or close; the recording is over either way.
            Quietly(session.StopCapture);
            Quietly(session.Dispose);
        }
    }

    private static void Quietly(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // See Close.
        }
    }

    private sealed class Recording(ICaptureSession session, AudioClip clip, bool loop)
    {
        public ICaptureSession? Session { get; set; } = session;

        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public int Position { get; set; }
    }
}
