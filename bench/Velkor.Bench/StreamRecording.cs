using System.Diagnostics;

namespace Velkor.Bench;

/// <summary>
/// Records what the sound server plays of this process's playback stream (<c>parec --monitor-stream</c>), so that
/// other programs' sound on the same sink stays out of it, and places the recording on a stopwatch's time line.
/// </summary>
internal sealed class StreamRecording : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly Stopwatch _clock;
    private readonly Thread _reader;
    private readonly List<float> _samples = [];
    private double _firstSampleSeconds = double.PositiveInfinity;

    private StreamRecording(Process parec, Stopwatch clock)
    {
        _parec = parec;
        _clock = clock;
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    /// <summary>Starts recording this process's playback stream, timed on <paramref name="clock"/>.</summary>
    public static async Task<StreamRecording> StartAsync(Stopwatch clock)
    {
        int index = await PulseAudioStreams.OwnSinkInputIndexAsync();
        var parec = Process.Start(new ProcessStartInfo("parec",
            [$"--monitor-stream={index}", "--raw", "--format=float32le", $"--rate={Rate}", "--channels=1", "--latency-msec=20"])
        {
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("parec did not start (apt-get install pulseaudio-utils).");
        return new StreamRecording(parec, clock);
    }

    /// <summary>
    /// Stops recording and returns the samples, with the clock's time of the first one in seconds: the earliest that
    /// is consistent with when each block arrived, so at most the server's delivery latency late.
    /// </summary>
    public (float[] Samples, double FirstSampleSeconds) Stop()
    {
        _parec.Kill();
        _parec.WaitForExit(5000);
        _reader.Join(TimeSpan.FromSeconds(5));
        lock (_samples)
        {
            return (_samples.ToArray(), _firstSampleSeconds);
        }
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
        {
            _parec.Kill();
        }

        _parec.Dispose();
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[1 << 16];
        int carried = 0;
        int read;
        while ((read = stream.Read(buffer, carried, buffer.Length - carried)) > 0)
        {
            double now = _clock.Elapsed.TotalSeconds;
            int bytes = carried + read;
            int whole = bytes / sizeof(float) * sizeof(float);
            lock (_samples)
            {
                for (int i = 0; i < whole; i += sizeof(float))
                {
                    _samples.Add(BitConverter.ToSingle(buffer, i));
                }

                // A block cannot arrive before its last sample was played.
                _firstSampleSeconds = Math.Min(_firstSampleSeconds, now - (double)_samples.Count / Rate);
            }

            carried = bytes - whole;
            Array.Copy(buffer, whole, buffer, 0, carried);
        }
    }
}
