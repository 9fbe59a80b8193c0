/*
 * Exercises the local server's life cycle around the gap between Bind and StartAsync, over real
 * loopback ports. One test sends a gRPC turn and a REST request into that gap and expects both to
 * be answered after the start. The others cover a bound server that is never started, a bind that
 * fails on its second port and a start that fails and is tried again; each checks that the ports
 * are released. Waits on the server are bounded by TestTimeout, so a hang shows up as a failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grpc.Net.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Service;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Narrative;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

/// <summary>The addresses are known, and callers may connect, from the bind on; the start serves what waited.</summary>
public sealed class BindBeforeStartTests
{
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
        // Added after the bind and before the start, this section must still appear in the listing
        // at the end.
        server.Options.Narrative.Add(new NarrativeSection { SectionId = "s-1", CharacterId = "npc-1" });
        using var channel = GrpcChannel.ForAddress(server.GrpcAddress);
        var client = new VelkorService.VelkorServiceClient(channel);
        using var http = new HttpClient { Timeout = TestTimeout };
        using var timeout = new CancellationTokenSource(TestTimeout);

        using var call = client.GetResponse(cancellationToken: timeout.Token);
        // The turn runs as its own task because its replies cannot come before StartAsync below;
        // awaiting it here would block the test until the timeout.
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
        var listing = http.PostAsync(new Uri(server.NarrativeAddress, "list-sections"),
            new StringContent("""{ "character_id": "npc-1" }""", Encoding.UTF8, "application/json"), timeout.Token);
        Assert.False(turn.IsCompleted || listing.IsCompleted, "Nothing can answer before the start.");

        await server.StartAsync().WaitAsync(TestTimeout);

        var replies = await turn.WaitAsync(TestTimeout);
        Assert.Contains(replies, reply => reply.UserQuery?.TextData == "Are you there yet?");
        // The last reply must close the turn. A reply without audio gives null here, which
        // Assert.True also rejects.
        Assert.True(replies[^1].AudioResponse?.EndOfResponse);
        using var response = await listing.WaitAsync(TestTimeout);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"s-1\"", await response.Content.ReadAsStringAsync(timeout.Token));
    }

    [Fact]
    public async Task A_bound_server_that_never_starts_frees_both_ports_when_disposed()
    {
        var server = QuietServer();
        server.Bind();
        // The ports are read while the server is still bound, since they are needed after its
        // disposal.
        int[] ports = [server.GrpcPort, server.RestPort];

        await server.DisposeAsync().AsTask().WaitAsync(TestTimeout);

        foreach (var port in ports)
        {
            using var probe = new TcpClient();
            // A refused connection raises SocketException. If something still listened, the
            // connect would succeed or run into the timeout, and either would fail the assertion.
            await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TestTimeout));
        }
    }

    [Fact]
    public async Task A_rest_port_in_use_fails_the_bind_with_an_IOException_that_names_it_and_frees_the_grpc_port()
    {
        // This listener holds its port until the test ends, so the server's REST bind has to fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int restPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        int grpcPort = LoopbackPorts.Free(1)[0];
        await using var server = QuietServer(restPort);

        var error = Assert.Throws<IOException>(() => server.Bind(grpcPort));

        Assert.Equal($"Failed to bind to address http://127.0.0.1:{restPort}: address already in use.", error.Message);
        // The server is not disposed until the method ends, so the failed Bind itself must have
        // let go of the gRPC port.
        AssertFree(grpcPort);
    }

    [Theory]
    [InlineData("is cancelled")]
    [InlineData("fails in a start step")]
    [InlineData("fails while the host is built")]
    public async Task A_start_that_fails_frees_both_ports_and_a_retry_on_them_serves(string how)
    {
        // Both ports are fixed up front so that the retry has to take the very ones the failed
        // start used.
        var ports = LoopbackPorts.Free(2);
        var (grpcPort, restPort) = (ports[0], ports[1]);
        int attempts = 0;
        await using var server = new LocalVelkorServer(new LocalServiceOptions
        {
            Voice = new ToneVoice(),
            RestPort = restPort,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                // Only the first run of this hook can cause a failure: it sees 0 and goes on,
                // while a later run sees 1 or more and returns, which lets the retry succeed.
                if (attempts++ > 0)
                {
                    return;
                }

                if (how == "fails in a start step")
                {
                    // The logging hook is the only way in to the host's services.
                    logging.Services.AddHostedService<FailingStartStep>();
                }
                else if (how == "fails while the host is built")
                {
                    throw new InvalidOperationException("The logging set-up failed.");
                }
            },
        });
        using var cancelled = new CancellationTokenSource();
        if (how == "is cancelled")
        {
            // The token is cancelled before StartAsync is called, so the outcome does not depend
            // on timing.
            await cancelled.CancelAsync();
        }

        var error = await Record.ExceptionAsync(() => server.StartAsync(grpcPort, cancelled.Token).WaitAsync(TestTimeout));
        // Derived types such as TaskCanceledException are accepted. A start that did not fail
        // gives null, and a hang gives TimeoutException; both fail here.
        Assert.IsAssignableFrom(how == "is cancelled" ? typeof(OperationCanceledException) : typeof(InvalidOperationException), error);

        // Both checks come before the retry, which takes the ports again.
        AssertFree(grpcPort);
        AssertFree(restPort);
        await server.StartAsync(grpcPort).WaitAsync(TestTimeout);
        Assert.Equal((grpcPort, restPort), (server.GrpcPort, server.RestPort));
        using var http = new HttpClient { Timeout = TestTimeout };
        using var response = await http.GetAsync(server.RestAddress);
        // A 404 is enough: it is an HTTP answer, so the REST side is serving, though nothing is
        // mapped at this address.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>A listener can take <paramref name="port"/>: nothing holds it any more.</summary>
    private static void AssertFree(int port)
    {
        // The constructor binds nothing; Start does, and throws SocketException if the port is
        // still held.
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        listener.Stop();
    }

    /// <summary>A hosted service whose start fails before the server's own start.</summary>
    private sealed class FailingStartStep : IHostedLifecycleService
    {
        /// <summary>
        /// The host calls StartingAsync on its lifecycle services before any hosted service's
        /// StartAsync, so this throw ends the start early.
        /// </summary>
        public Task StartingAsync(CancellationToken cancellationToken) =>
            throw new InvalidOperationException("A start step failed.");

        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
