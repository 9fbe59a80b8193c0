/*
 * Starts a Kestrel server for a test, connects a gRPC channel to it and calls it through the
 * generated client. xUnit creates a new instance per test, running InitializeAsync before it and
 * DisposeAsync after, so tests share no server. FeedbackOnlyService overrides a single method; the
 * others fall through to the generated base, which lets the tests tell a working override from an
 * unimplemented method.
 */
using System.Net;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Service;

namespace Velkor.Protocol.Tests;

/// <summary>The generated client against the generated server base, over real HTTP/2 on loopback.</summary>
public sealed class LoopbackCallTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds the waits on startup and on calls, so a hung connection fails the test instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private WebApplication? _app;
    private GrpcChannel? _channel;

    /// <summary>
    /// Valid only after InitializeAsync has set the channel; a client is a light wrapper, so making
    /// one per use costs little.
    /// </summary>
    private VelkorService.VelkorServiceClient Client => new(_channel!);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddGrpc();
        // Port 0 lets the system choose a free port, so parallel runs do not collide. HTTP/2 is
        // set explicitly because without TLS there is no negotiation to select it, and gRPC needs
        // it.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        _app = builder.Build();
        _app.MapGrpcService<FeedbackOnlyService>();
        await _app.StartAsync().WaitAsync(Timeout);

        // The chosen port is known only once the server has started, so this must follow
        // StartAsync. Single holds because one endpoint is configured.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        _channel = GrpcChannel.ForAddress(address);
    }

    public async Task DisposeAsync()
    {
        // The channel closes before the server so that no client connection is open while the host
        // shuts down; the null checks cover a setup that stopped early.
        _channel?.Dispose();
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_overridden_unary_method_answers_and_sees_the_request()
    {
        var reply = await Client.SubmitFeedbackAsync(
            new FeedbackRequest { InteractionId = "i-1", TextFeedback = new FeedbackRequest.Types.Feedback { ThumbsUp = true } }).ResponseAsync.WaitAsync(Timeout);

        Assert.Equal("i-1:True", reply.FeedbackResponse_);
    }

    [Fact]
    public async Task A_method_that_is_not_overridden_answers_unimplemented()
    {
        var headers = new Metadata { { "source", "test" }, { "version", "3.0.0" } };
        using var call = Client.GetResponse(new CallOptions(headers));

        // Opening a streaming call does not throw by itself; the server's status surfaces on the
        // first read.
        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext().WaitAsync(Timeout));

        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }

    [Fact]
    public async Task Unary_and_server_streaming_stubs_reach_their_methods()
    {
        var unary = await Assert.ThrowsAsync<RpcException>(() => Client.HelloAsync(new HelloRequest()).ResponseAsync.WaitAsync(Timeout));
        using var streaming = Client.GetResponseSingle(new GetResponseRequestSingle());
        var stream = await Assert.ThrowsAsync<RpcException>(() => streaming.ResponseStream.MoveNext().WaitAsync(Timeout));

        Assert.Equal(StatusCode.Unimplemented, unary.StatusCode);
        Assert.Equal(StatusCode.Unimplemented, stream.StatusCode);
    }

    private sealed class FeedbackOnlyService : VelkorService.VelkorServiceBase
    {
        /// <summary>
        /// Echoes the id and the nested flag, so the reply proves both crossed the wire. Callers
        /// must set TextFeedback, as it is dereferenced directly.
        /// </summary>
        public override Task<FeedbackResponse> SubmitFeedback(FeedbackRequest request, ServerCallContext context) =>
            Task.FromResult(new FeedbackResponse { FeedbackResponse_ = $"{request.InteractionId}:{request.TextFeedback.ThumbsUp}" });
    }
}
