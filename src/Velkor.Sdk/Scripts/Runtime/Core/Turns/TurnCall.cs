using Grpc.Core;
using Service;
using Velkor.Scripts.Utils;
using static Service.VelkorService;

namespace Velkor.Scripts.Turns;

/// <summary>
/// One turn's <c>GetResponse</c> call with its configuration message: opened with the turn headers and nothing else
/// (the turn token acts through the receive loop's reads), written one message at a time, its replies read by a
/// receive loop on a worker thread. Opened on the main thread; the writes go on on whatever thread they resume on.
/// Disposing it releases the call, which cancels it when its replies were not read to the end.
/// </summary>
internal sealed class TurnCall : IDisposable
{
    private TurnCall(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, GetResponseRequest config)
    {
        Call = call;
        Config = config;
    }

    public AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> Call { get; }

    /// <summary>The turn's first message.</summary>
    public GetResponseRequest Config { get; }

    /// <summary>Opens a call with only the turn headers: no deadline, no token.</summary>
    public static AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> OpenCall(VelkorServiceClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        return client.GetResponse(new CallOptions(headers: TurnHeaders.Create()));
    }

    /// <summary>Opens the call, then builds the configuration; a failure of either fails here, the call released.</summary>
    public static TurnCall Open(VelkorServiceClient client, Func<GetResponseRequest> buildConfig)
    {
        var call = OpenCall(client);
        try
        {
            return new TurnCall(call, buildConfig());
        }
        catch
        {
            call.Dispose();
            throw;
        }
    }

    public Task WriteConfigAsync() => Call.RequestStream.WriteAsync(Config);

    /// <summary>
    /// A turn of one input message: the configuration, the input, the request stream completed, then
    /// <paramref name="receiveLoop"/> on a worker thread with <paramref name="turnToken"/> (not run at all once that is
    /// cancelled), awaited. Nothing after the first write resumes on the calling thread.
    /// </summary>
    public async Task RunOneInputAsync(GetResponseRequest input, ReceiveLoopStart receiveLoop, CancellationToken turnToken)
    {
        // The writes carry no token: a turn is ended through its reads.
        await WriteConfigAsync().ConfigureAwait(false);
        await Call.RequestStream.WriteAsync(input, CancellationToken.None).ConfigureAwait(false);
        await Call.RequestStream.CompleteAsync().ConfigureAwait(false);
        await StartReceivingAsync(receiveLoop, turnToken).ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="receiveLoop"/> on a worker thread with the token its turn took; not at all once it is cancelled.</summary>
    public Task StartReceivingAsync(ReceiveLoopStart receiveLoop, CancellationToken turnToken) =>
        Task.Run(() => receiveLoop(Call, turnToken), turnToken);

    public void Dispose() => Call.Dispose();
}

/// <summary>A receive loop of one call under one turn token (the session's or the group client's <c>ReceiveResultFromServer</c>).</summary>
internal delegate Task ReceiveLoopStart(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, CancellationToken turnToken);
