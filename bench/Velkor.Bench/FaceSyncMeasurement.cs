using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using Service;
using Velkor.Demo.Startup;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.Settings;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Utils;

namespace Velkor.Bench;

/// <summary>
/// How far the face runs ahead of the voice that is heard (negative: behind) over a reply of more than twenty seconds
/// through the local service, for a character with viseme frames (Bram) and one with face-shape frames (Ava), at 60
/// and 30 frames per second. At every rendered frame it places the face frame shown (the chunk and index the applier
/// holds) and the audio heard on the reply's own time line, and prints the offset's minimum, median, 95th percentile
/// and maximum and the share of frames from 45 ms ahead to 125 ms behind. A frame that shows no frame of the reply
/// while the voice plays counts as outside. Runs headless, paced to real time.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Velkor.Bench -- face-sync [--device]</c>. With <c>--device</c> the
/// voice plays through the default sound output, and the audio heard is the position handed to the device minus the
/// latency the sound server reports for the stream (<c>pactl</c>'s buffer plus sink latency, sampled while it plays);
/// without it, the audio heard is the play position.
/// </remarks>
public static class FaceSyncMeasurement
{
    public const string Command = "face-sync";

    private const double Ahead = 0.045;
    private const double Behind = -0.125;

    // Over twenty seconds of speech whichever voice speaks it.
    private const string Line = "Tell me the whole story of the old lighthouse on the hill, the keeper who lived there alone for " +
                                "forty years, and the night the great storm came in from the sea. Tell me how the lamp was lit " +
                                "every evening, how the ships passed by the rocks below in the fog, and what the keeper wrote in " +
                                "his book on the last night before the light went dark for good.";

    public static async Task<int> RunAsync(string[] args)
    {
        bool device = args is ["--device"];
        if (!device && args.Length > 0)
        {
            await Console.Error.WriteLineAsync($"Usage: {Command} [--device]");
            return 2;
        }

        int exitCode = 0;
        foreach (var fps in new[] { 60, 30 })
        {
            foreach (var name in new[] { "Bram", "Ava" })
            {
                if (await MeasureAsync(name, fps, device) is { } result)
                {
                    Console.WriteLine(result);
                }
                else
                {
                    exitCode = 1;
                }
            }
        }

        return exitCode;
    }

    private static async Task<string?> MeasureAsync(string name, int fps, bool device)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using var session = await DemoSession.CreateAsync(new DemoOptions(), new VirtualCaptureBackend(() => 0d),
            new InMemorySettingsStore(), timeout.Token, new CapturingLogSink());
        var world = session.World;
        world.MakeCurrent();
        var audio = world.GetSystem<AudioSystem>()!;
        using var output = device ? DesktopAudioOutput.Open(audio, Console.Error.WriteLine) : null;
        if (output is { IsSilent: true })
        {
            return null;
        }

        var npc = world.FindAll<VelkorNPC>().Single(n => n.characterName == name);
        var lipSync = npc.GetComponent<VelkorLipSync>()!;
        var source = npc.GetComponent<AudioSource>()!;
        float period = lipSync.faceModel == FaceModel.OvrModelName ? VelkorVisemesLipSync.FRAMERATE : VelkorBlendShapeLipSync.A2XFRAMERATE;

        // Face to the character, so that it is the one the line goes to.
        DemoCharacterFacing.FacePlayerTo(session, npc);

        // A silent playback shows when the device plays steadily: its first pulls come a second or more after it
        // opens and fill the server's buffer, and the next wait until the server starts playing.
        var pulled = new AudioPlayback { Clip = new AudioClip("pull", 48000 * 100, 1, 48000), Volume = 0f };
        audio.Mixer.Add(pulled);
        pulled.Play();

        var manager = world.FindAll<VelkorNPCManager>().Single();
        var timeline = new ReplyTimeline();
        world.FindAll<VelkorGRPCAPI>().Single().OnResultReceived += timeline.Add;
        await using var serverLatency = device ? ServerLatencySampler.Start() : null;
        var frameTime = 1f / fps;
        var clock = Stopwatch.StartNew();
        var samples = new List<(int Clip, double Position, object? Face)>();
        var clips = new List<AudioClip>();
        int frame = 0;
        bool sent = false, spoke = false;
        for (; frame < fps * 90; frame++)
        {
            world.Step(frameTime);
            // Sent before its session id arrives, the line would start a conversation of its own.
            if (!sent && pulled.Time > 1.5 && manager.activeVelkorNPC == npc && npc.sessionID != VelkorNPC.NoSession)
            {
                npc.SendTextDataAsync(Line);
                sent = true;
            }

            spoke |= npc.IsCharacterTalking;
            if (spoke && !npc.IsCharacterTalking)
            {
                break;
            }

            if (source is { IsPlaying: true, Clip: { } clip })
            {
                if (!clips.Contains(clip))
                {
                    clips.Add(clip);
                }

                samples.Add((clips.IndexOf(clip), source.PlaybackTime, ShownFrame(lipSync.VelkorLipSyncApplicationBase)));
            }

            // Real time passes as the engine's does, so the replies arrive as they would.
            var wait = TimeSpan.FromSeconds((frame + 1) * frameTime) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        string label = $"{name} ({Kind(name)}) at {fps} fps";
        if (samples.Count == 0)
        {
            await Console.Error.WriteLineAsync($"{label}: no frame had voice; the reply did not play.");
            return null;
        }

        double latency = serverLatency?.Median() ?? 0;
        var offsets = new List<double>();
        int faceless = 0;
        foreach (var (clipIndex, position, face) in samples)
        {
            if (face is null || timeline.Place(face) is not { } place)
            {
                faceless++;
                continue;
            }

            double faceTime = timeline.ChunkStart(place.Chunk) + place.Index * period;
            double heard = timeline.ChunkStart(clipIndex) + position - latency;
            offsets.Add(faceTime - heard);
        }

        if (offsets.Count == 0)
        {
            await Console.Error.WriteLineAsync($"{label}: no frame showed a face frame of the reply.");
            return null;
        }

        offsets.Sort();
        int within = offsets.Count(o => o is <= Ahead and >= Behind);
        string device_ = device
            ? $"; sound server latency {latency * 1000:F0} ms, backend's estimate {audio.Mixer.OutputLatency * 1000:F0} ms"
            : "";
        return $"{label}, reply {timeline.ChunkStart(int.MaxValue):F1} s, {samples.Count} frames with voice: face minus audio " +
               $"min {Ms(offsets[0])} / median {Ms(Percentile(offsets, 0.5))} / p95 {Ms(Percentile(offsets, 0.95))} / " +
               $"max {Ms(offsets[^1])} ms; within +45/-125 ms: {100.0 * within / samples.Count:F1}% " +
               $"({faceless} frames showed no frame of the reply){device_}";
    }

    private static string Ms(double seconds) => $"{seconds * 1000:+0;-0;0}";

    private static double Percentile(List<double> sorted, double share) => sorted[(int)Math.Min(sorted.Count - 1, share * sorted.Count)];

    private static string Kind(string name) => name == "Ava" ? "face shapes, 30 a second" : "visemes, 100 a second";

    private static object? ShownFrame(VelkorLipSyncApplicationBase? applier) => applier switch
    {
        VelkorVisemesLipSync visemes => visemes.CurrentViseme,
        VelkorBlendShapeLipSync shapes => shapes.CurrentBlendshape,
        _ => null,
    };

    /// <summary>Where each face frame of the reply belongs: its audio chunk and its place in it, and each chunk's start.</summary>
    private sealed class ReplyTimeline
    {
        private readonly ConcurrentDictionary<object, (int Chunk, int Index)> _frames = new(ReferenceEqualityComparer.Instance);
        private readonly List<double> _chunkDurations = [];
        private int _index;

        /// <summary>Called on the receive thread for every reply, in order.</summary>
        public void Add(GetResponseResponse reply)
        {
            if (reply.AudioResponse is not { } audio)
            {
                return;
            }

            if (audio.AudioData.Length >= VelkorGRPCAPI.MinimumAudioChunkBytes)
            {
                var header = audio.AudioData.Span;
                int rate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
                int bytes = BinaryPrimitives.ReadInt32LittleEndian(header[40..]);
                lock (_chunkDurations)
                {
                    _chunkDurations.Add(bytes / 2.0 / rate);
                }

                _index = 0;
            }

            object? frame = audio.VisemesData is { Visemes: { Sil: not -2f } viseme } ? viseme : audio.BlendshapesFrame?.Blendshapes;
            if (frame is not null)
            {
                _frames[frame] = (ChunkCount - 1, _index++);
            }
        }

        private int ChunkCount
        {
            get
            {
                lock (_chunkDurations)
                {
                    return _chunkDurations.Count;
                }
            }
        }

        public (int Chunk, int Index)? Place(object frame) => _frames.TryGetValue(frame, out var place) ? place : null;

        public double ChunkStart(int chunk)
        {
            lock (_chunkDurations)
            {
                return _chunkDurations.Take(chunk).Sum();
            }
        }
    }

    /// <summary>
    /// Asks the sound server, five times a second, how far behind the writes to this process's playback stream its
    /// sound is (the stream's buffer latency plus the sink's latency), while the stream plays.
    /// </summary>
    private sealed class ServerLatencySampler : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly List<double> _samples = [];
        private readonly Task _loop;

        private ServerLatencySampler() => _loop = Task.Run(SampleAsync);

        public static ServerLatencySampler Start() => new();

        public double Median()
        {
            lock (_samples)
            {
                if (_samples.Count == 0)
                {
                    throw new InvalidOperationException("The sound server never listed this process's playback stream (is pactl installed?).");
                }

                var sorted = _samples.Order().ToList();
                return sorted[sorted.Count / 2];
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            await _loop.WaitAsync(TimeSpan.FromSeconds(5));
            _stop.Dispose();
        }

        private async Task SampleAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                if (await ReadOnceAsync() is { } latency)
                {
                    lock (_samples)
                    {
                        _samples.Add(latency);
                    }
                }

                try
                {
                    await Task.Delay(200, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }

        private static async Task<double?> ReadOnceAsync() =>
            await PulseAudioStreams.OwnSinkInputAsync() is { } block && !block.Contains("Corked: yes", StringComparison.Ordinal)
                ? Microseconds(block, "Buffer Latency:") + Microseconds(block, "Sink Latency:")
                : null;

        private static double Microseconds(string block, string label)
        {
            int start = block.IndexOf(label, StringComparison.Ordinal) + label.Length;
            int end = block.IndexOf(" usec", start, StringComparison.Ordinal);
            return double.Parse(block[start..end].Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1e6;
        }
    }
}
