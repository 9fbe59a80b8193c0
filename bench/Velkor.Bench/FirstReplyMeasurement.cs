using System.Diagnostics;
using Velkor.Demo.Startup;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.Settings;
using Velkor.Scripts;
using Velkor.Scripts.Utils;

namespace Velkor.Bench;

/// <summary>
/// Whether the first replies of a fresh run are heard whole: the demo's session on the local service, the sound output
/// opened as the window opens it, the player in front of Bram (on his rug, so that his story's trigger answers first),
/// and one line sent to him as soon as he has his session id (or a given number of seconds after the output opened).
/// This process's playback stream is recorded through the sound server, with the other characters silenced, and each
/// clip Bram plays until he stops talking is looked for in the recording. Prints, per clip, its length, when the
/// playback routine started it, and where and for how long it was found, on a time line from the opening of the output,
/// with the time of the device's first pull; a clip that holds no sound shows as silent. Runs headless, paced to real
/// time, at 60 frames a second. Exits with 1 when a clip was not heard whole.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project bench/Velkor.Bench -- first-reply [--after SECONDS] [--runs N]</c>. Needs
/// PulseAudio (<c>pactl</c>, <c>parec</c>) and <c>espeak-ng</c>.
/// </remarks>
public static class FirstReplyMeasurement
{
    public const string Command = "first-reply";

    private const string Character = "Bram";
    private const string Line = "Hello there. This is the first thing you hear from me today, and every word of it should reach you.";
    private const float FrameSeconds = 1f / 60f;

    // A heard length is known to one comparison window.
    private const double WholeTolerance = ClipSearch.StepSeconds + 0.001;

    public static async Task<int> RunAsync(string[] args)
    {
        if (!TryParse(args, out double after, out int runs))
        {
            await Console.Error.WriteLineAsync($"Usage: {Command} [--after SECONDS] [--runs N]");
            return 2;
        }

        int exitCode = 0;
        for (int run = 1; run <= runs; run++)
        {
            if (!await MeasureAsync(run, after))
            {
                exitCode = 1;
            }
        }

        return exitCode;
    }

    private static bool TryParse(string[] args, out double after, out int runs)
    {
        (after, runs) = (0, 1);
        for (int i = 0; i < args.Length; i++)
        {
            bool valid = args[i] switch
            {
                "--after" when i + 1 < args.Length => double.TryParse(args[++i], System.Globalization.CultureInfo.InvariantCulture, out after) && after >= 0,
                "--runs" when i + 1 < args.Length => int.TryParse(args[++i], out runs) && runs > 0,
                _ => false,
            };
            if (!valid)
            {
                return false;
            }
        }

        return true;
    }

    private static async Task<bool> MeasureAsync(int run, double after)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using var session = await DemoSession.CreateAsync(new DemoOptions(), new VirtualCaptureBackend(() => 0d),
            new InMemorySettingsStore(), timeout.Token, new CapturingLogSink());
        var world = session.World;
        world.MakeCurrent();
        var audio = world.GetSystem<AudioSystem>()!;

        // A silent playback started before the output opens shows when the device first pulls.
        var pulled = new AudioPlayback { Clip = new AudioClip("pull", 48000 * 100, 1, 48000), Volume = 0f };
        audio.Mixer.Add(pulled);
        pulled.Play();
        var clock = Stopwatch.StartNew();
        using var output = DesktopAudioOutput.Open(audio, Console.Error.WriteLine);
        if (output.IsSilent)
        {
            return false;
        }

        using var recording = await StreamRecording.StartAsync(clock);
        var npc = world.FindAll<VelkorNPC>().Single(n => n.characterName == Character);
        // The others' voices (the pair's conversation nearby) play through the same stream: silenced, they stay out of the recording.
        foreach (var other in world.FindAll<VelkorNPC>().Where(n => n != npc))
        {
            other.GetComponent<AudioSource>()!.Volume = 0f;
        }

        var source = npc.GetComponent<AudioSource>()!;
        var started = new List<(AudioClip Clip, double At, string Text)>();
        npc.AudioManager.OnAudioTranscriptAvailable += text => started.Add((source.Clip!, clock.Elapsed.TotalSeconds, text));
        DemoCharacterFacing.FacePlayerTo(session, npc);

        var manager = world.FindAll<VelkorNPCManager>().Single();
        double? sentAt = null, firstPullAt = null;
        bool spoke = false;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            world.Step(FrameSeconds);
            double now = clock.Elapsed.TotalSeconds;
            firstPullAt ??= pulled.Time > 0 ? now - pulled.Time : null;
            if (sentAt is null && now >= after && manager.activeVelkorNPC == npc && npc.sessionID != VelkorNPC.NoSession)
            {
                npc.SendTextDataAsync(Line);
                sentAt = now;
            }

            spoke |= npc.IsCharacterTalking;
            if (spoke && !npc.IsCharacterTalking)
            {
                break;
            }

            var wait = TimeSpan.FromSeconds((frame + 1) * FrameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        Thread.Sleep(300);
        var (samples, recordingStart) = recording.Stop();
        Console.WriteLine($"run {run}: {Character}, line sent at {Seconds(sentAt)}, the device's first pull at {Seconds(firstPullAt)} " +
                          $"(seconds from the output's opening); {started.Count} clips started");
        if (started.Count == 0)
        {
            Console.WriteLine("  no clip was started");
            return false;
        }

        Console.WriteLine("  clip  length   started  found at  heard  text");
        var found = ClipSearch.FindInOrder(samples, StreamRecording.Rate, started.Select(s => s.Clip).ToList());
        bool whole = true;
        foreach (var (index, (clip, at, text)) in started.Index())
        {
            bool silent = ClipSearch.IsSilent(clip);
            bool heardWhole = found[index] is { } f && f.HeardSeconds >= clip.Length - WholeTolerance;
            whole &= silent || heardWhole;
            string where = found[index] is { } hit
                ? $"{recordingStart + (double)hit.Start / StreamRecording.Rate,8:F3}  {hit.HeardSeconds,5:F3}{(heardWhole ? "     " : "  cut")}"
                : silent ? "   (silent)        " : "   not found       ";
            Console.WriteLine($"  {index + 1,4}  {clip.Length,6:F3}  {at,8:F3}  {where}  {text}");
        }

        return whole;
    }

    private static string Seconds(double? seconds) => seconds is { } s ? $"{s:F3} s" : "never";
}
