using System.Net.Sockets;
using Google.Protobuf;
using Grpc.Core;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;

/// <summary>
/// A call that failed because of the service rather than this client: the service could not be reached (no connection
/// could be made, or an open one was found dead by its keep-alive pings), or a reply it sent could not be read. Each
/// is told in one line that names the host, what happened and what to do, since a stack trace helps with neither. A
/// status that the service itself sent is none of these: its caller tells it as any other failure.
/// </summary>
internal static class ServiceFailure
{
    /// <summary>How the HTTP stack words a keep-alive ping that went unanswered; nothing else tells it apart.</summary>
    private const string UnansweredPing = "didn't respond to a ping request";

    public static bool Matches(Exception exception) => Cause(exception) is not null;

    /// <summary>Writes the line for <paramref name="exception"/>, which <see cref="Matches"/>, to the engine's error log; any thread.</summary>
    public static void Log(string who, Exception exception)
    {
        var cause = Cause(exception) ?? throw new ArgumentException("The call did not fail because of the service.", nameof(exception));
        var host = VelkorServiceSettings.Current.StreamingHost;
        VelkorRuntime.WriteEngineLog(LogSeverity.Error, cause is InvalidProtocolBufferException
            ? $"{who}: the reply from the service at {host} could not be read ({cause.Message}). Check that the service " +
              "speaks this client's version of the protocol."
            : $"{who}: the service at {host} cannot be reached ({cause.Message}). Start it, or name a running one with " +
              $"{VelkorServiceSettings.StreamingHostOption} or {VelkorServiceSettings.StreamingHostVariable}.");
    }

    /// <summary>
    /// The exception under a failed call that says what the service did, or none. The gRPC client reports a reply it
    /// cannot parse with the same status as a connection that failed, so the chain is read instead of the status.
    /// </summary>
    private static Exception? Cause(Exception exception)
    {
        if (exception is not RpcException)
        {
            return null;
        }

        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            // A call has no deadline, so its only time-out is the channel's bound on setting up a connection.
            if (inner is InvalidProtocolBufferException or SocketException or TimeoutException
                || (inner is HttpProtocolException && inner.Message.Contains(UnansweredPing, StringComparison.Ordinal)))
            {
                return inner;
            }
        }

        return null;
    }
}
