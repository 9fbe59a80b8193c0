/*
 * Wraps a fixed list of replies in a gRPC duplex call. The reader hands them out in order through
 * already completed tasks, and the writer accepts requests and drops them, so a receive loop runs
 * to the end of the list without waiting on any input.
 */
using Grpc.Core;
using Service;

namespace Velkor.Sdk.Tests.Features.LipSync;

/// <summary>A streaming call whose replies are a fixed list, so the real receive loop can read them without a network.</summary>
internal static class ScriptedCall
{
    /// <summary>
    /// Copies the sequence up front, so a lazy one is evaluated once, here, and not during the read
    /// loop.
    /// </summary>
    public static AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> Of(IEnumerable<GetResponseResponse> replies) =>
        new(new NullWriter(), new ListReader([.. replies]), Task.FromResult(new Metadata()), () => Status.DefaultSuccess,
            () => [], () => { });

    private sealed class ListReader(List<GetResponseResponse> replies) : IAsyncStreamReader<GetResponseResponse>
    {
        /// <summary>
        /// Starts before the first reply, as the stream reader contract expects: Current throws
        /// until MoveNext has returned true, and again once the list is used up.
        /// </summary>
        private int _next = -1;

        public GetResponseResponse Current => replies[_next];

        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return Task.FromResult(++_next < replies.Count);
        }
    }

    private sealed class NullWriter : IClientStreamWriter<GetResponseRequest>
    {
        public WriteOptions? WriteOptions { get; set; }

        public Task CompleteAsync() => Task.CompletedTask;

        public Task WriteAsync(GetResponseRequest message) => Task.CompletedTask;
    }
}
