using Grpc.Core;
using Service;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;

namespace Velkor.Sdk.Tests.Core;

/// <summary>The receive loop and the main thread's dispatcher drain must not wait for each other's locks.</summary>
[Collection(SdkCollection.Name)]
public sealed class TurnLockOrderTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    private readonly ConversationScene _road = new();

    [Fact]
    public async Task A_dispatched_action_that_interrupts_while_a_section_reply_is_routed_finishes_within_a_second()
    {
        var ava = _road.AddCharacter("Ava", "ava", before: sceneObject => sceneObject.AddComponent<NarrativeDesignManager>());
        _road.Selector.SetActiveVelkorNPC(ava);
        using var draining = new ManualResetEventSlim();
        using var routing = new ManualResetEventSlim();
        bool interrupted = false;
        Velkor.Scripts.Utils.MainThreadDispatcher.Instance!.RunOnMainThread(() =>
        {
            draining.Set();
            routing.Wait(Limit);
            _road.Session.InterruptCharacterSpeech(ava);
            interrupted = true;
        });
        _road.Session.OnResultReceived += _ => routing.Set();
        var section = new GetResponseResponse { BtResponse = new() { NarrativeSectionId = "section-2" } };
        using var call = ReplyCalls.Of(new GatedReplyStream(draining, section));
        using var turn = new CancellationTokenSource();

        // The frame runs on a thread of its own, so that a deadlock fails the test instead of hanging it.
        var frame = new Thread(() => _road.Scene.Step()) { IsBackground = true };
        frame.Start();
        var loop = Task.Run(() => _road.Session.ReceiveResultFromServer(call, turn.Token));

        Assert.True(frame.Join(Limit), "The main thread's frame is still waiting after a second.");
        await loop.WaitAsync(Limit);
        Assert.True(interrupted);
    }

    /// <summary>Hands out its replies once the main thread is inside its dispatcher drain, then ends.</summary>
    private sealed class GatedReplyStream(ManualResetEventSlim open, params GetResponseResponse[] replies) : IAsyncStreamReader<GetResponseResponse>
    {
        private int _next = -1;

        public GetResponseResponse Current => replies[_next];

        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            open.Wait(Limit, cancellationToken);
            return Task.FromResult(++_next < replies.Length);
        }
    }
}

/// <summary>Calls with scripted reply streams and a request stream that records what it is given.</summary>
internal static class ReplyCalls
{
    public static AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> Of(IAsyncStreamReader<GetResponseResponse> replies,
        RecordingRequestStream? requests = null) =>
        new(requests ?? new RecordingRequestStream(), replies, Task.FromResult(new Metadata()), () => Status.DefaultSuccess, () => [], () => { });
}

internal sealed class RecordingRequestStream : IClientStreamWriter<GetResponseRequest>
{
    public List<GetResponseRequest> Written { get; } = [];

    public bool Completed { get; private set; }

    public WriteOptions? WriteOptions { get; set; }

    public Task WriteAsync(GetResponseRequest message)
    {
        Written.Add(message);
        return Task.CompletedTask;
    }

    public Task CompleteAsync()
    {
        Completed = true;
        return Task.CompletedTask;
    }
}
