using Velkor.LocalService;
using Velkor.LocalService.Narrative;

namespace Velkor.Demo.Startup;

/// <summary>
/// The service the characters talk to: the one the user named, or the local stand-in service started in-process on
/// a free loopback port (stopped again when this is disposed).
/// </summary>
public sealed class ServiceConnection : IAsyncDisposable
{
    private ServiceConnection(Uri address, Uri? restAddress, LocalVelkorServer? localServer)
    {
        Address = address;
        RestAddress = restAddress;
        LocalServer = localServer;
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

    /// <summary>Uses <paramref name="service"/>, or starts the local service, with the story of <paramref name="narrativeFile"/>, when it is none.</summary>
    /// <exception cref="InvalidDataException">The local service's story file cannot be used.</exception>
    public static async Task<ServiceConnection> OpenAsync(Uri? service, string narrativeFile, CancellationToken cancellationToken = default)
    {
        if (service is not null)
        {
            return new ServiceConnection(service, null, null);
        }

        // The story is read while the server starts: no call can come before the server's address is handed out.
        var seeding = Task.Run(() => NarrativeSeed.Load(narrativeFile), cancellationToken);
        var server = new LocalVelkorServer();
        try
        {
            await server.StartAsync(0, cancellationToken);
            (await seeding).AddTo(server.Options.Narrative);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return new ServiceConnection(server.GrpcAddress, server.RestAddress, server);
    }

    public async ValueTask DisposeAsync()
    {
        if (LocalServer is not null)
        {
            await LocalServer.DisposeAsync();
        }
    }
}
