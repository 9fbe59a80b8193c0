using System.Diagnostics;
using System.Numerics;
using Service;
using Velkor.Demo.Scene;
using Velkor.Demo.Startup;
using Velkor.Engine.Animation;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Logging;
using Velkor.Engine.Settings;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Bench;

/// <summary>
/// Frame times of the demo scene in the real window at 1280 x 720 (under Xvfb: the software renderer) with every
/// character talking and lip-synced: the demo's four, or as many as asked for, the others standing in rows at the
/// back of the room. Each character plays its talking animation and takes face frames at the rate its applier shows
/// them. Frames are not capped. Prints the median and 95th percentile, and the bytes the main thread allocated per frame.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Velkor.Bench -- talking-frames [characters] [frames]</c>.</remarks>
public static class TalkingFrameMeasurement
{
    public const string Command = "talking-frames";

    private const int WarmUpFrames = 120;

    public static async Task<int> RunAsync(string[] args)
    {
        int characters = args.Length > 0 && int.TryParse(args[0], out var c) && c > 0 ? c : DemoCharacters.Profiles.Length;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
        if (DesktopDisplay.UnavailableReason() is { } reason)
        {
            await Console.Error.WriteLineAsync(reason);
            return 2;
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var log = new CapturingLogSink();
        await using var session = await DemoSession.CreateAsync(new DemoOptions(), new VirtualCaptureBackend(() => 0d),
            new InMemorySettingsStore(), timeout.Token, log);
        var world = session.World;
        using var host = DesktopHost.Open(world, new DesktopWindowOptions
        {
            Title = "Talking frame time measurement", Width = 1280, Height = 720, Resizable = false, TargetFps = 0,
        });
        if (characters > DemoCharacters.Profiles.Length)
        {
            // The crowd joins the demo's scene in one build, as the scene's own characters do.
            world.LoadScene(build =>
            {
                var scene = DemoScene.Build(build);
                for (int i = DemoCharacters.Profiles.Length; i < characters; i++)
                {
                    DemoCharacters.Build(build, Extra(i), i, scene.Player.playerCamera!.Transform);
                }
            });
        }

        host.RunFrame();
        var talkers = world.FindAll<VelkorNPC>().Select(npc => new Talker(npc)).ToArray();
        var times = new double[frames];
        var clock = new Stopwatch();
        long allocated = 0;
        for (int frame = -WarmUpFrames; frame < frames; frame++)
        {
            foreach (var talker in talkers)
            {
                talker.Feed(world.Time.TimeSinceStart);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.RunFrame();
            if (frame >= 0)
            {
                times[frame] = clock.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Array.Sort(times);
        Console.WriteLine($"{frames} frames at 1280x720, {talkers.Length} characters talking and lip-synced in the demo room:");
        Console.WriteLine($"median {Percentile(times, 0.5):F2} ms, 95th percentile {Percentile(times, 0.95):F2} ms, " +
                          $"drawn renderers {host.Renderer.DrawnRendererCount} in {host.Renderer.DrawCallCount} draw calls, allocated {allocated / frames} B per frame ({allocated} B in all)");
        return 0;
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>An extra character in rows of ten at the back of the room, facing the player, with the rigs in turn.</summary>
    private static CharacterProfile Extra(int index)
    {
        int n = index - DemoCharacters.Profiles.Length;
        var position = new Vector3(-3.6f + n % 10 * 0.8f, 0f, 2.6f + n / 10 * 0.45f);
        var rig = (FaceRig)(index % 4);
        return new CharacterProfile($"Extra {n + 1}", $"extra-{n + 1}", "One of a crowd.", position, 180f, rig);
    }

    /// <summary>Keeps one character talking: its animation on, and face frames fed as fast as its applier shows them.</summary>
    private sealed class Talker
    {
        private static readonly VisemesData[] s_visemes = Enumerable.Range(0, 40)
            .Select(i => new VisemesData { Visemes = new Viseme { Aa = i % 8 / 8f, Oh = i % 5 / 5f, Pp = i % 3 / 3f } })
            .ToArray();

        private static readonly BlendshapeFrame[] s_faces = Enumerable.Range(0, 12)
            .Select(i => new BlendshapeFrame { Blendshapes = new ARKitBlendShapes { JawOpen = i % 6 / 6f, MouthFunnel = i % 4 / 4f } })
            .ToArray();

        private readonly VelkorLipSyncApplicationBase _applier;
        private readonly float _framesPerSecond;
        private long _fed;

        public Talker(VelkorNPC npc)
        {
            npc.SetCharacterTalking(true);
            npc.GetComponent<Animator>()!.SetBool(CharacterAnimations.TalkParameter, true);
            _applier = npc.GetComponent<VelkorLipSync>()!.VelkorLipSyncApplicationBase!;
            _framesPerSecond = _applier is VelkorBlendShapeLipSync ? 1f / VelkorBlendShapeLipSync.A2XFRAMERATE : 1f / VelkorVisemesLipSync.FRAMERATE;
        }

        public void Feed(float now)
        {
            // A little ahead of the ticks, so a face never runs dry.
            long due = (long)((now + 0.1f) * _framesPerSecond);
            for (; _fed < due; _fed++)
            {
                if (_applier is VelkorBlendShapeLipSync)
                {
                    _applier.EnqueueFrame(s_faces[_fed % s_faces.Length]);
                }
                else
                {
                    _applier.EnqueueFrame(s_visemes[_fed % s_visemes.Length]);
                }
            }
        }
    }
}
