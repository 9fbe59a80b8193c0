using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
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
    private Socket? _grpcSocket;
    private Socket? _restSocket;
    private int _grpcPort;
    private int _restPort;

    public LocalVelkorServer(LocalServiceOptions? options = null)
    {
        Options = options ?? new LocalServiceOptions();
    }

    public LocalServiceOptions Options { get; }

    public RequestLog Requests => Options.Requests;

    /// <summary>The bound gRPC port; valid after <see cref="Bind"/> or <see cref="StartAsync"/>.</summary>
    public int GrpcPort => BoundPort(_grpcPort);

    /// <summary>The bound narrative REST port; valid after <see cref="Bind"/> or <see cref="StartAsync"/>.</summary>
    public int RestPort => BoundPort(_restPort);

    /// <summary>"http://127.0.0.1:PORT", for <c>GrpcChannel.ForAddress</c>.</summary>
    public Uri GrpcAddress => new($"http://127.0.0.1:{GrpcPort}");

    /// <summary>"http://127.0.0.1:PORT", the origin of the narrative REST API.</summary>
    public Uri RestAddress => new($"http://127.0.0.1:{RestPort}");

    /// <summary>"http://127.0.0.1:PORT/character/narrative/", to which the endpoint names are appended.</summary>
    public Uri NarrativeAddress => new($"http://127.0.0.1:{RestPort}{NarrativeEndpoints.BasePath}");

    /// <summary>
    /// Binds both endpoints' sockets (the gRPC one on <paramref name="grpcPort"/>, 0 for any free port), so that the
    /// addresses are known at once. Callers may connect from then on: their connections wait in the sockets' backlog
    /// until <see cref="StartAsync"/> serves them.
    /// </summary>
    /// <exception cref="IOException">A port cannot be bound (for example, it is in use).</exception>
    public void Bind(int grpcPort = 0)
    {
        if (_grpcSocket is not null || _app is not null)
        {
            throw new InvalidOperationException("The local service is already bound.");
        }

        _grpcSocket = Listen(grpcPort);
        try
        {
            _restSocket = Listen(Options.RestPort);
        }
        catch
        {
            _grpcSocket.Dispose();
            _grpcSocket = null;
            throw;
        }

        _grpcPort = ((IPEndPoint)_grpcSocket.LocalEndPoint!).Port;
        _restPort = ((IPEndPoint)_restSocket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Starts serving on the sockets of <see cref="Bind"/>, which it makes first (on <paramref name="grpcPort"/>)
    /// when they are not bound yet. A start that fails or is cancelled releases both sockets.
    /// </summary>
    /// <exception cref="IOException">A port cannot be bound.</exception>
    public async Task StartAsync(int grpcPort = 0, CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The local service is already started.");
        }

        if (_grpcSocket is null)
        {
            Bind(grpcPort);
        }

        try
        {
            _app = await ServeAsync(cancellationToken);
        }
        catch
        {
            // Whatever failed, the ports are free for a retry.
            ReleaseSockets();
            throw;
        }

        // Kestrel owns and closes them now.
        _grpcSocket = null;
        _restSocket = null;
    }

    /// <summary>Stops serving, or releases the sockets of a <see cref="Bind"/> that was never started.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        ReleaseSockets();
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync(cancellationToken);
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Builds and starts the host on the bound sockets, which it owns once started.</summary>
    private async Task<WebApplication> ServeAsync(CancellationToken cancellationToken)
    {
        // The probe starts a program, which is slow even to start: it runs on a worker while the host is built.
        var choosing = Options.Voice is null ? Task.Run(() => VoiceSelection.ChooseAsync(cancellationToken), cancellationToken) : null;
        // The bare host: Kestrel, routing and logging, and no configuration files or environment to read and watch.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseKestrelCore();
        var bound = new Dictionary<EndPoint, Socket>
        {
            [_grpcSocket!.LocalEndPoint!] = _grpcSocket,
            [_restSocket!.LocalEndPoint!] = _restSocket,
        };
        // Kestrel takes the sockets bound above (and owns them from then on) instead of binding its own.
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = endpoint => bound[endpoint]);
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
            kestrel.Listen(IPAddress.Loopback, _grpcPort, endpoint => endpoint.Protocols = HttpProtocols.Http2);
            kestrel.Listen(IPAddress.Loopback, _restPort, endpoint => endpoint.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddGrpc();
        // Registered, one per call as gRPC would make it: unregistered, its factory is compiled at the first call.
        builder.Services.AddScoped<StandInVelkorService>();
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

        return app;
    }

    private static Socket Listen(int port)
    {
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        Socket? socket = null;
        try
        {
            socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
            socket.Listen();
            return socket;
        }
        catch (SocketException e)
        {
            socket?.Dispose();
            throw new IOException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"Failed to bind to address http://{endpoint}: address already in use."
                : $"Failed to bind to address http://{endpoint}: {e.Message}", e);
        }
    }

    private void ReleaseSockets()
    {
        _grpcSocket?.Dispose();
        _restSocket?.Dispose();
        _grpcSocket = null;
        _restSocket = null;
    }

    private static int BoundPort(int port) =>
        port > 0 ? port : throw new InvalidOperationException("The local service is not bound yet.");
}
