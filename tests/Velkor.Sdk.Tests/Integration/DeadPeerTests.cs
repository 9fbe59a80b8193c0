using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Velkor.Engine.Logging;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Xunit.Abstractions;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>
/// Peers that stop answering, down to the pings of their HTTP/2 layer: each call to one ends within a minute with
/// the one line of a service that cannot be reached. The cases wait tens of seconds of real time each, so they run
/// at once, each in a world of its own, and beside the other test classes (outside the scene collection).
/// </summary>
public sealed class DeadPeerTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_turn_or_a_session_id_request_to_a_peer_that_answers_nothing_ends_within_a_minute_as_unreachable()
    {
        await using var silent = new SilentPeer();
        await using var service = new LocalVelkorServer(new LocalServiceOptions
        {
            Voice = new ToneVoice(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        await service.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(30));
        await using var relay = new Http2Relay(service.GrpcAddress, quietAfterFirstReply: true);
        var plain = new Uri($"http://127.0.0.1:{silent.Port}");
        var tls = new Uri($"https://127.0.0.1:{silent.Port}");

        DeadPeerCall[] calls =
        [
            DeadPeerCall.Start("a listener that sends nothing, a text turn", plain, sessionId: false),
            DeadPeerCall.Start("a listener that sends nothing, the session-id request", plain, sessionId: true),
            DeadPeerCall.Start("a TLS handshake that never ends, a text turn", tls, sessionId: false),
            DeadPeerCall.Start("a TLS handshake that never ends, the session-id request", tls, sessionId: true),
            DeadPeerCall.Start("a connection that goes quiet after the first reply, a text turn", relay.Address, sessionId: false),
        ];
        var waited = Stopwatch.StartNew();
        while (calls.Any(call => !call.Ended) && waited.Elapsed < Bound + TimeSpan.FromSeconds(10))
        {
            foreach (var call in calls)
            {
                call.Step();
            }

            Thread.Sleep(10);
        }

        foreach (var call in calls)
        {
            output.WriteLine($"{call.Name}: {(call.Ended ? $"{call.EndedAfter.TotalSeconds:0.0} s" : "still open")}: {call.Line}");
        }

        Assert.All(calls, call =>
        {
            Assert.True(call.EndedAfter < Bound, $"{call.Name}: {(call.Ended ? $"ended after {call.EndedAfter}" : "still open")}");
            Assert.StartsWith($"{call.Who}: the service at {call.Host} cannot be reached (", call.Line);
            Assert.EndsWith("). Start it, or name a running one with --streaming-host or VELKOR_STREAMING_HOST.", call.Line);
            Assert.Single(call.Road.Scene.Lines(LogSeverity.Error));
        });
        Assert.True(relay.WentQuiet);
        Assert.Contains("Player: Hello", calls[^1].Road.ChatView.Lines); // the first reply came through
    }

    /// <summary>One call of one world to a dead peer, started on creation and stepped until its error line shows.</summary>
    private sealed class DeadPeerCall
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        private DeadPeerCall(string name, Uri host, bool sessionId)
        {
            Name = name;
            Host = host;
            Who = sessionId ? "Ava has no conversation session yet" : "The turn failed";
            Road = new ConversationScene(host);
        }

        public string Name { get; }

        public Uri Host { get; }

        public string Who { get; }

        public ConversationScene Road { get; }

        public string? Line { get; private set; }

        public bool Ended => Line is not null;

        public TimeSpan EndedAfter { get; private set; } = TimeSpan.MaxValue;

        public static DeadPeerCall Start(string name, Uri host, bool sessionId)
        {
            var call = new DeadPeerCall(name, host, sessionId);
            var ava = call.Road.AddCharacter("Ava", "ava", initializeSessionID: sessionId);
            call.Road.Selector.SetActiveVelkorNPC(ava);
            if (!sessionId)
            {
                call.Road.OnMainThread(() => ava.SendTextDataAsync("Hello"));
            }

            return call;
        }

        public void Step()
        {
            if (Ended)
            {
                return;
            }

            Road.Scene.Step();
            if (Road.Scene.Lines(LogSeverity.Error).FirstOrDefault(line => line.StartsWith(Who, StringComparison.Ordinal)) is { } line)
            {
                (Line, EndedAfter) = (line, _clock.Elapsed);
            }
        }
    }
}
