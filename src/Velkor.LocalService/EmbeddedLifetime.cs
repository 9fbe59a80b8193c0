namespace Velkor.LocalService;

/// <summary>
/// Leaves the process's signals alone: the service runs inside tests and the demo, whose own Ctrl+C must not stop it
/// behind their back. Whoever starts the server stops it.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
