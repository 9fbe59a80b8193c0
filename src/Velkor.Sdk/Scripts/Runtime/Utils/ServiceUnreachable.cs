using Grpc.Core;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;

/// <summary>
/// A call that failed because the service could not be reached. It is told in one line that names the host and what
/// to do: the cause is the network or the address, which a stack trace does not help with.
/// </summary>
internal static class ServiceUnreachable
{
    public static bool Matches(Exception exception) => exception is RpcException { StatusCode: StatusCode.Unavailable };

    /// <summary>Writes the line for <paramref name="exception"/> to the engine's error log; any thread.</summary>
    public static void Log(string who, Exception exception) =>
        VelkorRuntime.WriteEngineLog(LogSeverity.Error,
            $"{who}: the service at {VelkorServiceSettings.Current.StreamingHost} cannot be reached " +
            $"({((RpcException)exception).Status.Detail}). Start it, or name a running one with " +
            $"{VelkorServiceSettings.StreamingHostOption} or {VelkorServiceSettings.StreamingHostVariable}.");
}
