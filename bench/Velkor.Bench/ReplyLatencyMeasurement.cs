/*
 * Compares the delay of a typed turn through a stepped scene with that of a direct gRPC call, both
 * against one in-process service. RunAsync starts the service, then alternates the two kinds of
 * turn with the same text and collects their times in separate lists. The scene side posts the
 * turn into a frame and steps until a result handler stamps the first matching reply; the bare
 * side waits for the first response message. Medians and 95th percentiles are computed once all
 * turns are done.
 */
using System.Diagnostics;
using Grpc.Net.Client;
using Microsoft.Extensions.Logging;
using Service;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.Scripts;
using Velkor.Scripts.Utils;
using static Service.GetResponseRequest.Types;

namespace Velkor.Bench;

/// <summary>
/// Enter to the first reply message, side by side on one local service in one run: a typed turn sent through the
/// program (a character in a scene stepped at 30 frames a second, the turn started inside a frame as the chat field's
/// Enter starts it) and a bare gRPC call of the same messages. Prints the median and 95th percentile of each.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Velkor.Bench -- reply-latency [turns]</c>.</remarks>
public static class ReplyLatencyMeasurement
{
    public const string Command = "reply-latency";

    private const float Frame = 1f / 30f;
    private const int WarmUpTurns = 5;
    private static readonly TimeSpan TurnTimeout = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 100, so the lists reported
        // below hold at least one time each.
        var turns = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 100;
        await using var server = new LocalVelkorServer(new LocalServiceOptions
        {
            Voice = new ToneVoice(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        await server.StartAsync(0);
        using var bare = GrpcChannel.ForAddress(server.GrpcAddress);
        var bareClient = new VelkorService.VelkorServiceClient(bare);
        var program = new ProgramScene(server.GrpcAddress);

        var throughProgram = new List<double>();
        var throughBareCall = new List<double>();
        // Turns -5 to -1 are run and timed but not recorded, which keeps start-up costs such as
        // JIT compilation out of the figures. Alternating the two paths lets slow drift of the
        // machine affect both alike.
        for (var turn = -WarmUpTurns; turn < turns; turn++)
        {
            // Each turn gets its own text, from t0 for the first warm-up turn to t104 for the last
            // of 100, because the scene side recognises its reply by that text.
            var text = $"t{turn + WarmUpTurns}";
            var programMs = program.TimeTurn(text);
            var bareMs = await TimeBareTurnAsync(bareClient, text);
            if (turn >= 0)
            {
                throughProgram.Add(programMs);
                throughBareCall.Add(bareMs);
            }
        }

        Report("through the program", throughProgram);
        Report("bare gRPC call", throughBareCall);
        // Subtracts one median from the other; this is not the median of the per-turn differences.
        Console.WriteLine($"median difference: {Percentile(throughProgram, 0.5) - Percentile(throughBareCall, 0.5):0.00} ms over {turns} turns each");
        return 0;
    }

    private static async Task<double> TimeBareTurnAsync(VelkorService.VelkorServiceClient client, string text)
    {
        using var timeout = new CancellationTokenSource(TurnTimeout);
        // The clock starts before the call is opened, so opening it and writing both request
        // messages count towards the time.
        var start = Stopwatch.GetTimestamp();
        using var call = client.GetResponse(cancellationToken: timeout.Token);
        await call.RequestStream.WriteAsync(new GetResponseRequest
        {
            GetResponseConfig = new GetResponseConfig { CharacterId = "ava", SessionId = VelkorNPC.NoSession, AudioConfig = new AudioConfig() },
        });
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseData = new GetResponseData { TextData = text } });
        await call.RequestStream.CompleteAsync();
        // Waits for the first message only. Leaving the method disposes the call, which ends it
        // without reading the rest of the reply.
        if (!await call.ResponseStream.MoveNext(timeout.Token))
        {
            throw new InvalidOperationException("The bare call got no reply.");
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Report(string what, List<double> times) =>
        Console.WriteLine($"{what,-20} median {Percentile(times, 0.5),7:0.00} ms   95th percentile {Percentile(times, 0.95),7:0.00} ms");

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        // The index is the share of the count, rounded down: 100 values at 0.5 give index 50, the
        // 51st smallest, and 10 values at 0.95 give index 9, the largest. The cap matters for a
        // share of 1. An empty list would give index -1 and throw.
        return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }

    /// <summary>A scene with one active character on the service, stepped in real time at the program's frame rate.</summary>
    private sealed class ProgramScene
    {
        private readonly World _world;
        private readonly VelkorNPC _npc;
        private readonly VelkorGRPCAPI _session;
        /// <summary>
        /// Stopwatch timestamp of the awaited turn's first reply; 0 means that none has arrived.
        /// </summary>
        private long _firstReplyAt;
        private string _awaited = "";

        public ProgramScene(Uri service)
        {
            _world = new World(new CapturingLogSink());
            _world.MakeCurrent();
            VelkorServiceSettings.Current = new VelkorServiceSettings { StreamingHost = service };
            _world.AddSystem(new AudioSystem(_world, new AudioMixer(48000, 2), new Microphone(new VirtualCaptureBackend(() => 0), _ => { })));
            var services = VelkorSceneSetup.AddSceneServices(_world);
            _session = services.Session;
            _npc = VelkorSceneSetup.AddCharacter(_world.CreateObject("Ava"), npc =>
            {
                npc.characterName = "Ava";
                npc.characterID = "ava";
                npc.initializeSessionID = false;
            });
            for (var i = 0; i < 3; i++)
            {
                _world.Step(Frame);
            }

            services.Selector.SetActiveVelkorNPC(_npc);
            // Counts a reply only if it echoes the awaited text, and only while no stamp is set,
            // so later chunks of the same reply leave the time of the first one alone.
            _session.OnResultReceived += reply =>
            {
                if (reply.UserQuery?.TextData == Volatile.Read(ref _awaited) && Interlocked.Read(ref _firstReplyAt) == 0)
                {
                    Interlocked.Exchange(ref _firstReplyAt, Stopwatch.GetTimestamp());
                }
            };
        }

        /// <summary>Sends <paramref name="text"/> inside a frame and steps frames until its first reply arrives.</summary>
        public double TimeTurn(string text)
        {
            // The new text is stored before the stamp is cleared. In the other order, a late chunk
            // of the previous reply could still match and stamp this turn.
            Volatile.Write(ref _awaited, text);
            Interlocked.Exchange(ref _firstReplyAt, 0);
            long sentAt = 0;
            // The start time is taken inside the posted action, so waiting for the frame to begin
            // is not counted. The send is not awaited; its reply is noticed through the session's
            // event.
            _world.Post(() =>
            {
                sentAt = Stopwatch.GetTimestamp();
                _npc.SendTextDataAsync(text);
            });
            // The deadline is in Stopwatch ticks, hence the multiplication by the frequency. It is
            // checked between frames, so a long step can overrun it.
            var deadline = Stopwatch.GetTimestamp() + (long)(TurnTimeout.TotalSeconds * Stopwatch.Frequency);
            while (Interlocked.Read(ref _firstReplyAt) == 0)
            {
                if (Stopwatch.GetTimestamp() > deadline)
                {
                    throw new TimeoutException($"No reply to \"{text}\" reached the program within {TurnTimeout.TotalSeconds} s.");
                }

                var frameStart = Stopwatch.GetTimestamp();
                _world.Step(Frame);
                // Sleeps for what remains of the 33.3 ms frame: a 10 ms step leaves about 23 ms,
                // and a step longer than the frame is followed at once by the next.
                var left = TimeSpan.FromSeconds(Frame) - Stopwatch.GetElapsedTime(frameStart);
                if (left > TimeSpan.Zero)
                {
                    Thread.Sleep(left);
                }
            }

            // Measures up to the handler's stamp rather than to now, so any sleep after the reply
            // arrived is left out.
            var latency = Stopwatch.GetElapsedTime(sentAt, Interlocked.Read(ref _firstReplyAt)).TotalMilliseconds;
            // Stops the character's reply so that its speech does not carry on into the next turn.
            _npc.InterruptCharacterSpeech();
            return latency;
        }
    }
}
