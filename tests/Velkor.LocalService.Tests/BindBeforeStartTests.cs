/*
 * Checks the time between binding the server's ports and starting it. Bind makes the addresses
 * available and lets clients connect, StartAsync answers what has queued up, and disposal releases
 * the ports even without a start. The tests use real loopback connections, with time limits so
 * that an unanswered call fails instead of hanging.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grpc.Net.Client;
using Microsoft.Extensions.Logging;
using Service;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Narrative;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

/// <summary>The addresses are known, and callers may connect, from the bind on; the start serves what waited.</summary>
public sealed class BindBeforeStartTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide. Clearing the providers
    /// keeps the expected failures out of the test output.
    /// </summary>
    private static LocalVelkorServer QuietServer(int restPort = 0) => new(new LocalServiceOptions
    {
        Voice = new ToneVoice(),
        RestPort = restPort,
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    [Fact]
    public async Task A_turn_and_a_rest_request_sent_before_the_start_are_answered_once_it_serves()
    {
        await using var server = QuietServer();
        server.Bind();
        // Added after the bind but before the start, the section must still appear in the listing
        // below.
        server.Options.Narrative.Add(new NarrativeSection { SectionId = "s-1", CharacterId = "npc-1" });
        // The address can be read only after Bind, as the real port is not known earlier.
        using var channel = GrpcChannel.ForAddress(server.GrpcAddress);
        var client = new VelkorService.VelkorServiceClient(channel);
        using var http = new HttpClient { Timeout = TestTimeout };
        using var timeout = new CancellationTokenSource(TestTimeout);

        using var call = client.GetResponse(cancellationToken: timeout.Token);
        // The turn runs as its own task because its writes and reads may wait for the server;
        // awaiting them here would keep StartAsync from being reached.
        var turn = Task.Run(async () =>
        {
            await call.RequestStream.WriteAsync(ConfigMessage(TextConfig()));
            await call.RequestStream.WriteAsync(TextMessage("Are you there yet?"));
            await call.RequestStream.CompleteAsync();
            var replies = new List<GetResponseResponse>();
            while (await call.ResponseStream.MoveNext(timeout.Token))
            {
                replies.Add(call.ResponseStream.Current);
            }

            return replies;
        });
        // The request is started but not awaited, so it is pending across the start just like the
        // turn.
        var listing = http.PostAsync(new Uri(server.NarrativeAddress, "list-sections"),
            new StringContent("""{ "character_id": "npc-1" }""", Encoding.UTF8, "application/json"), timeout.Token);
        Assert.False(turn.IsCompleted || listing.IsCompleted, "Nothing can answer before the start.");

        await server.StartAsync().WaitAsync(TestTimeout);

        var replies = await turn.WaitAsync(TestTimeout);
        Assert.Contains(replies, reply => reply.UserQuery?.TextData == "Are you there yet?");
        // The last reply must close the audio, which shows that the turn ran to its end and did
        // not merely begin.
        Assert.True(replies[^1].AudioResponse?.EndOfResponse);
        using var response = await listing.WaitAsync(TestTimeout);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"s-1\"", await response.Content.ReadAsStringAsync(timeout.Token));
    }

    [Fact]
    public async Task A_bound_server_that_never_starts_frees_both_ports_when_disposed()
    {
        // There is no await using here, since the disposal is the step under test.
        var server = QuietServer();
        server.Bind();
        // The ports are noted while the server still exists, to be probed after it is gone.
        int[] ports = [server.GrpcPort, server.RestPort];

        await server.DisposeAsync().AsTask().WaitAsync(TestTimeout);

        foreach (var port in ports)
        {
            using var probe = new TcpClient();
            // A refused connection raises SocketException; a listener left open would accept it
            // and fail the test.
            await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TestTimeout));
        }
    }

    [Fact]
    public async Task A_port_in_use_fails_the_bind_with_an_IOException_that_names_it()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The port is assigned when the listener starts, so it is read afterwards. The listener
        // then holds it for the whole test.
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await using var server = QuietServer(restPort: port);

        // The conflict surfaces from Bind itself, so a caller learns of it before the server
        // starts.
        var error = Assert.Throws<IOException>(() => server.Bind());

        Assert.Equal($"Failed to bind to address http://127.0.0.1:{port}: address already in use.", error.Message);
    }
}
