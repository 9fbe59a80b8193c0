using Grpc.Core;
using Service;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Turns;

/// <summary>
/// Reads one turn's replies on a worker thread and hands each to its router, under the turn token, with the error
/// table every turn shares: a Cancelled RPC error while a reply is routed is logged as an error and the next reply
/// is read; any other RPC error fails the loop; any other error is logged at debug level and the next reply is read.
/// A failed read, a cancelled one included, fails the loop.
/// </summary>
internal static class ReceiveLoop
{
    /// <summary>What the loop does to the request stream when it ends on a cancelled token.</summary>
    public enum WhenCancelled
    {
        /// <summary>Nothing: the request stream was completed before the loop started.</summary>
        Stop,

        /// <summary>Completes the request stream, which a voice turn may still be writing to.</summary>
        CompleteRequests,
    }

    public static async Task RunAsync(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        IReplyRouter router, WhenCancelled whenCancelled, CancellationToken turnToken)
    {
        while (!turnToken.IsCancellationRequested)
        {
            if (!await call.ResponseStream.MoveNext(turnToken).ConfigureAwait(false))
            {
                break;
            }

            try
            {
                router.Route(call.ResponseStream.Current);
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
            {
                Logger.Error(e, Logger.LogCategory.Character);
            }
            catch (Exception e) when (e is not RpcException)
            {
                Logger.DebugLog(e, Logger.LogCategory.Character);
            }
        }

        if (turnToken.IsCancellationRequested && whenCancelled == WhenCancelled.CompleteRequests)
        {
            await call.RequestStream.CompleteAsync().ConfigureAwait(false);
        }
    }
}
