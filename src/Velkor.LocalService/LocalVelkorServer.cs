using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Velkor.LocalService.Narrative;
using Velkor.LocalService.Recording;
using Velkor.LocalService.Turns;

namespace Velkor.LocalService;

/// <summary>
/// A stand-in for the conversational service on loopback: <c>service.VelkorService</c> over plain HTTP/2 and the
/// narrative REST API over HTTP/1.1, each on its own 127.0.0.1 port. Runs in-process (tests, demo) or as the program.
/// </summary>
public sealed class LocalVelkorServer : IAsyncDisposable
{
    private WebApplication? _app;
    private ListenOptions? _grpcEndpoint;
    private ListenOptions? _restEndpoint;

    public LocalVelkorServer(LocalServiceOptions? options = null)
    {
        Options = options ?? new LocalServiceOptions();
    }

    public LocalServiceOptions Options { get; }

    public RequestLog Requests => Options.Requests;

    /// <summary>The bound gRPC port; valid after <see cref="StartAsync"/>.</summary>
    public int GrpcPort => BoundPort(_grpcEndpoint);

    /// <summary>The bound narrative REST port; valid after <see cref="StartAsync"/>.</summary>
    public int RestPort => BoundPort(_restEndpoint);

    /// <summary>"http://127.0.0.1:PORT", for <c>GrpcChannel.ForAddress</c>.</summary>
    public Uri GrpcAddress => new($"http://127.0.0.1:{GrpcPort}");

    /// <summary>"http://127.0.0.1:PORT", the origin of the narrative REST API.</summary>
    public Uri RestAddress => new($"http://127.0.0.1:{RestPort}");

    /// <summary>"http://127.0.0.1:PORT/character/narrative/", to which the endpoint names are appended.</summary>
    public Uri NarrativeAddress => new($"http://127.0.0.1:{RestPort}{NarrativeEndpoints.BasePath}");

    /// <summary>Binds both endpoints (the gRPC one on <paramref name="grpcPort"/>, 0 for any free port) and starts serving.</summary>
    public async Task StartAsync(int grpcPort = 0, CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The local service is already started.");
        }

        // The probe starts a program, which is slow even to start: it runs on a worker while the host is built.
        var choosing = Options.Voice is null ? Task.Run(() => VoiceSelection.ChooseAsync(cancellationToken), cancellationToken) : null;
        // The bare host: Kestrel, routing and logging, and no configuration files or environment to read and watch.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning).AddFilter("Grpc", LogLevel.Warning)
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        Options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Plain HTTP/2 only: without TLS a mixed endpoint cannot negotiate HTTP/2 and gRPC clients fail.
            kestrel.Listen(IPAddress.Loopback, grpcPort, endpoint =>
            {
                endpoint.Protocols = HttpProtocols.Http2;
                _grpcEndpoint = endpoint;
            });
            kestrel.Listen(IPAddress.Loopback, Options.RestPort, endpoint =>
            {
                endpoint.Protocols = HttpProtocols.Http1;
                _restEndpoint = endpoint;
            });
        });
        builder.Services.AddGrpc();
        var apiKey = new ApiKeyCheck(Options.RequiredApiKey);
        var voice = Options.Voice;
        // Resolved at the first call, after the voice has been chosen below.
        builder.Services.AddSingleton(services => new ServiceContext(Options, apiKey, voice!,
            services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping));

        var app = builder.Build();
        app.MapGrpcService<StandInVelkorService>();
        new NarrativeEndpoints(Options.Narrative, apiKey, Options.Requests, Options.Ids).Map(app);
        try
        {
            if (choosing is not null)
            {
                var choice = await choosing;
                choice.Log(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<LocalVelkorServer>());
                voice = choice.Voice;
            }

            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        _app = app;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync(cancellationToken);
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static int BoundPort(ListenOptions? endpoint) =>
        endpoint?.IPEndPoint?.Port is > 0 and var port
            ? port
            : throw new InvalidOperationException("The local service is not started yet.");
}
