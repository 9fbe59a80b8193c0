using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using Velkor.LocalService;
using Velkor.LocalService.Narrative;

namespace Velkor.Demo.Startup;

/// <summary>
/// The service the characters talk to: the one the user named, or the local stand-in service started in-process on
/// a free loopback port (stopped again when this is disposed).
/// </summary>
public sealed class ServiceConnection : IAsyncDisposable
{
    /// <summary>
    /// The embedded service writes only its warnings and errors: a line per turn, the corner pair's included, would
    /// bury the program's own output. The stand-alone service keeps its info lines.
    /// </summary>
    private static LocalServiceOptions EmbeddedOptions() => new()
    {
        ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
    };

    private readonly Task? _starting;

    private ServiceConnection(Uri address, Uri? restAddress, LocalVelkorServer? localServer, Task? starting)
    {
        Address = address;
        RestAddress = restAddress;
        LocalServer = localServer;
        _starting = starting;
    }

    /// <summary>The streaming service's address.</summary>
    public Uri Address { get; }

    /// <summary>The narrative REST origin: the embedded service's; none for a named service.</summary>
    public Uri? RestAddress { get; }

    /// <summary>The embedded local service, or none when a service was named.</summary>
    public LocalVelkorServer? LocalServer { get; }

    public bool IsEmbedded => LocalServer is not null;

    /// <summary>The key the embedded service takes (empty when it takes every caller); none for a named service.</summary>
    public string? EmbeddedApiKey => LocalServer is null ? null : LocalServer.Options.RequiredApiKey ?? "";

    /// <summary>
    /// Uses <paramref name="service"/>, or starts the local service, with the story of <paramref name="narrativeFile"/>,
    /// when it is none. The local service's address is handed out once its ports are bound and the story is in; it
    /// goes on starting behind it, and calls made meanwhile wait for it.
    /// </summary>
    /// <exception cref="IOException">The local service's ports cannot be bound.</exception>
    /// <exception cref="InvalidDataException">The local service's story file cannot be used.</exception>
    public static async Task<ServiceConnection> OpenAsync(Uri? service, string narrativeFile, CancellationToken cancellationToken = default)
    {
        if (service is not null)
        {
            return new ServiceConnection(service, null, null, null);
        }

        // The story is read while the server starts: no call can come before the server's address is handed out.
        var seeding = Task.Run(() => NarrativeSeed.Load(narrativeFile), cancellationToken);
        var server = new LocalVelkorServer(EmbeddedOptions());
        Task? starting = null;
        try
        {
            server.Bind();
            starting = Task.Run(() => server.StartAsync(cancellationToken: cancellationToken), cancellationToken);
            (await seeding).AddTo(server.Options.Narrative);
        }
        catch
        {
            await StopAsync(server, starting);
            throw;
        }

        return new ServiceConnection(server.GrpcAddress, server.RestAddress, server, starting);
    }

    /// <summary>Stops the embedded service once it has finished starting.</summary>
    /// <exception cref="IOException">The embedded service could not start.</exception>
    public async ValueTask DisposeAsync()
    {
        if (LocalServer is not null)
        {
#pragma warning disable VSTHRD003 // the start runs on a worker (see OpenAsync)
            var failure = await StopAsync(LocalServer, _starting);
#pragma warning restore VSTHRD003
            failure?.Throw();
        }
    }

    /// <returns>How the start failed, if it did.</returns>
    private static async Task<ExceptionDispatchInfo?> StopAsync(LocalVelkorServer server, Task? starting)
    {
        ExceptionDispatchInfo? failure = null;
        try
        {
            if (starting is not null)
            {
                // Started on a worker by OpenAsync, with no main-thread continuation to deadlock on.
#pragma warning disable VSTHRD003
                await starting;
#pragma warning restore VSTHRD003
            }
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }

        await server.DisposeAsync();
        return failure;
    }
}
