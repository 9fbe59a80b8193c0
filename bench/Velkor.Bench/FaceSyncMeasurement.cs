using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Service;
using Velkor.Demo.Startup;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Settings;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Utils;

namespace Velkor.Bench;

/// <summary>
/// How far the face runs ahead of the voice (negative: behind) over a reply of about ten seconds through the local
/// service, for a character with viseme frames (Bram) and one with face-shape frames (Ava), at 60 and 30 frames per
/// second. At every rendered frame it takes the audio position (the chunk on the character's audio source and its play
/// time) and the face frame shown (the chunk and index the applier holds), both on the reply's own time line, and
/// prints the offset's minimum, median and maximum. Runs headless, paced to real time.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Velkor.Bench -- face-sync</c>.</remarks>
public static class FaceSyncMeasurement
{
    public const string Command = "face-sync";

    // About ten seconds of speech whichever voice speaks it.
    private const string Line = "Tell me the whole story of the old lighthouse on the hill, the keeper who lived there alone for " +
                                "forty years, and the night the great storm came in from the sea.";

    public static async Task<int> RunAsync()
    {
        foreach (var fps in new[] { 60, 30 })
        {
            foreach (var name in new[] { "Bram", "Ava" })
            {
                var offsets = await MeasureAsync(name, fps);
                if (offsets.Count == 0)
                {
                    Console.WriteLine($"{name} at {fps} fps: no frame had both voice and face; the reply did not play.");
                    return 1;
                }

                offsets.Sort();
                Console.WriteLine($"{name} ({Kind(name)}) at {fps} fps, {offsets.Count} frames: face ahead of the voice by " +
                                  $"min {offsets[0] * 1000:F0} ms, median {offsets[offsets.Count / 2] * 1000:F0} ms, " +
                                  $"max {offsets[^1] * 1000:F0} ms (within +45/-125 ms: " +
                                  $"{offsets.Count(o => o is <= 0.045 and >= -0.125) * 100 / offsets.Count}% of frames)");
            }
        }

        return 0;
    }

    private static string Kind(string name) => name == "Ava" ? "face shapes, 30 a second" : "visemes, 100 a second";

    private static async Task<List<double>> MeasureAsync(string name, int fps)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using var session = await DemoSession.CreateAsync(new DemoOptions(), new VirtualCaptureBackend(() => 0d),
            new InMemorySettingsStore(), timeout.Token, new CapturingLogSink());
        var world = session.World;
        var npc = world.FindAll<VelkorNPC>().Single(n => n.characterName == name);
        var lipSync = npc.GetComponent<VelkorLipSync>()!;
        var source = npc.GetComponent<AudioSource>()!;
        float period = lipSync.faceModel == FaceModel.OvrModelName ? VelkorVisemesLipSync.FRAMERATE : VelkorBlendShapeLipSync.A2XFRAMERATE;

        // Face to the character, so that it is the one the line goes to.
        var player = session.Scene.Player.Transform;
        var facing = npc.Transform.Forward;
        player.Position = npc.Transform.Position + 0.7f * new Vector3(facing.X, 0f, facing.Z);
        player.Rotation = Rotations.LookRotation(new Vector3(-facing.X, 0f, -facing.Z));

        var timeline = new ReplyTimeline();
        VelkorGRPCAPI.Instance!.OnResultReceived += timeline.Add;
        var frameTime = 1f / fps;
        var clock = Stopwatch.StartNew();
        var offsets = new List<double>();
        var clips = new List<AudioClip>();
        bool spoke = false;
        for (int frame = 0; frame < fps * 30; frame++)
        {
            world.Step(frameTime);
            if (frame == fps / 2)
            {
                session.SendScriptedLine(Line);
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

                var shown = ShownFrame(lipSync.VelkorLipSyncApplicationBase);
                if (shown is not null && timeline.Place(shown) is { } place)
                {
                    double face = timeline.ChunkStart(place.Chunk) + place.Index * period;
                    double voice = timeline.ChunkStart(clips.IndexOf(clip)) + source.PlaybackTime;
                    offsets.Add(face - voice);
                }
            }

            // Real time passes as the engine's does, so the replies arrive as they would.
            var wait = TimeSpan.FromSeconds((frame + 1) * frameTime) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        return offsets;
    }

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
}
