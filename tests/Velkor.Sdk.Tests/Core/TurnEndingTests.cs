/*
 * Runs player turns against a fake service that opens recorded calls and never answers, then
 * checks what is left behind when a turn is interrupted or fails to start. The invoker keeps each
 * opened call, and the call serves as both request and response stream, so cancelling its read
 * also fails its writes, as on a real connection. Tests wait for a given write count, interrupt,
 * and compare the counts and flags afterwards. The call's state sits behind one lock because the
 * turn and the receive loop may use it from different threads.
 */
using Grpc.Core;
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using static Service.VelkorService;

namespace Velkor.Sdk.Tests.Core;

/// <summary>How a player turn's call ends when the turn is interrupted or cannot be built: what it still writes, and its release.</summary>
[Collection(SdkCollection.Name)]
public sealed class TurnEndingTests
{
    /// <summary>
    /// Real-time bound for waits, so that a turn that never ends fails the test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ConversationScene _road = new();
    private readonly RecordingCallInvoker _service = new();

    [Theory]
    [InlineData("during a poll's wait")]
    [InlineData("during a chunk's write")]
    public void An_interrupted_voice_capture_writes_nothing_more_logs_no_error_and_its_call_is_released(string when)
    {
        // A second of speech, so that every poll finds new samples.
        _road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(
            Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.4f).ToArray(), 44100, loop: true));
        var ava = _road.AddCharacter("Ava", "ava");
        _road.Selector.SetActiveVelkorNPC(ava);
        Task? turn = null;
        _road.OnMainThread(() => turn = _road.Session.StartRecordAudio(new VelkorServiceClient(_service), false, false, 44100, 30,
            "ava", null, FaceModel.OvrModelName));
        // Looked up straight after the start, so the turn must open its call before it first
        // yields.
        var call = Assert.Single(_service.Calls);
        // Reading is set after the read has registered for cancellation, so from here on an
        // interruption is sure to reach the call.
        Assert.True(call.Reading.Wait(Limit), "The receive loop never read.");
        _road.Scene.StepUntil(() => call.WriteCount == 2, Limit); // the configuration and the first chunk
        if (when == "during a chunk's write")
        {
            // Armed before the third write. Writes are counted before they are held, so a count of
            // 3 means that this write has begun and is still pending.
            call.HoldNextWrite();
            _road.Scene.StepUntil(() => call.WriteCount == 3, Limit);
        }

        _road.Scene.Step(6); // a tenth of a second: new samples wait for the next poll
        int written = call.WriteCount;
        ava.InterruptCharacterSpeech();
        _road.Scene.StepUntil(() => turn!.IsCompleted && call.Disposed, Limit);
        // Thirty more frames give a leftover poll the chance to write the waiting samples; the
        // unchanged count shows that none does.
        _road.Scene.Step(30);

        Assert.Equal(written, call.WriteCount);
        Assert.False(call.CompleteTried, "The interrupted call's request stream was completed.");
        Assert.Empty(_road.Scene.Lines(LogSeverity.Error));
        // The cancelled read, and in one case the failed write, must be absorbed by the turn and
        // not surface as a fault or a cancelled task.
        Assert.True(turn!.IsCompletedSuccessfully);
    }

    /// <summary>
    /// All three kinds of turn open their call before building the configuration. The failure
    /// therefore leaves one recorded call, which has to be disposed with nothing written.
    /// </summary>
    [Theory]
    [InlineData("voice")]
    [InlineData("text")]
    [InlineData("trigger")]
    public async Task A_turn_whose_configuration_cannot_be_built_fails_and_releases_its_call(string kind)
    {
        _road.AddCharacter("Ava", "ava"); // never made active: the configuration has no session id to take
        var client = new VelkorServiceClient(_service);

        var turn = kind switch
        {
            "voice" => _road.Session.StartRecordAudio(client, false, false, 44100, 30, "ava", null, FaceModel.OvrModelName),
            "text" => _road.Session.SendTextData(client, "Hello", "ava", false, false, null, FaceModel.OvrModelName),
            _ => _road.Session.SendTriggerData(client, "ava", new TriggerConfig { TriggerName = "greet" }),
        };

        await Assert.ThrowsAsync<InvalidOperationException>(() => turn.WaitAsync(Limit));
        var call = Assert.Single(_service.Calls);
        Assert.True(call.Disposed, "The failed turn left its call open.");
        Assert.Equal(0, call.WriteCount);
    }

    /// <summary>Opens every duplex call as a <see cref="RecordedCall"/>.</summary>
    private sealed class RecordingCallInvoker : DuplexCallInvoker
    {
        private readonly List<RecordedCall> _calls = [];

        public IReadOnlyList<RecordedCall> Calls
        {
            get
            {
                lock (_calls)
                {
                    return [.. _calls];
                }
            }
        }

        /// <summary>
        /// The cast through object lets the generic signature compile, but succeeds only for the
        /// request and response types used here; other types throw InvalidCastException. The
        /// recorded call is passed as both streams and its Dispose as the release action.
        /// </summary>
        public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(
            Method<TRequest, TResponse> method, string? host, CallOptions options)
        {
            var call = new RecordedCall();
            lock (_calls)
            {
                _calls.Add(call);
            }

            return (AsyncDuplexStreamingCall<TRequest, TResponse>)(object)new AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>(
                call, call, Task.FromResult(new Metadata()), () => Status.DefaultSuccess, () => [], call.Dispose);
        }
    }

    /// <summary>
    /// A call whose service never answers. Like a real call, cancelling its read cancels it: a write held at that
    /// moment fails, and so does every later write and the completion. Every attempt is counted.
    /// </summary>
    private sealed class RecordedCall : IClientStreamWriter<GetResponseRequest>, IAsyncStreamReader<GetResponseResponse>
    {
        private readonly Lock _gate = new();
        private int _writeCount;
        private bool _holdNext;
        /// <summary>
        /// The write being held, or null if none has been; Cancel fails it.
        /// </summary>
        private TaskCompletionSource? _heldWrite;
        private bool _cancelled;
        private bool _completeTried;
        private bool _disposed;

        public ManualResetEventSlim Reading { get; } = new();

        public int WriteCount
        {
            get
            {
                lock (_gate)
                {
                    return _writeCount;
                }
            }
        }

        public bool CompleteTried
        {
            get
            {
                lock (_gate)
                {
                    return _completeTried;
                }
            }
        }

        public bool Disposed
        {
            get
            {
                lock (_gate)
                {
                    return _disposed;
                }
            }
        }

        public WriteOptions? WriteOptions { get; set; }

        /// <summary>
        /// Reading it would be a mistake in the caller, since MoveNext never completes with true.
        /// </summary>
        public GetResponseResponse Current => throw new InvalidOperationException("The service never answers.");

        /// <summary>The next write stays pending until the call is cancelled.</summary>
        public void HoldNextWrite()
        {
            lock (_gate)
            {
                _holdNext = true;
            }
        }

        /// <summary>
        /// The attempt is counted first, even if the call is already cancelled. A hold applies to
        /// one write only, and a cancelled call fails at once without using it up.
        /// </summary>
        public Task WriteAsync(GetResponseRequest message)
        {
            lock (_gate)
            {
                _writeCount++;
                if (_cancelled)
                {
                    return Task.FromException(CancelledCall());
                }

                if (!_holdNext)
                {
                    return Task.CompletedTask;
                }

                _holdNext = false;
                // Continuations must run asynchronously because Cancel fails this task while
                // holding the lock; otherwise the writer's code would run inside it.
                var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _heldWrite = held;
                return held.Task;
            }
        }

        public Task CompleteAsync()
        {
            lock (_gate)
            {
                _completeTried = true;
                return _cancelled ? Task.FromException(CancelledCall()) : Task.CompletedTask;
            }
        }

        public Task<bool> MoveNext(CancellationToken cancellationToken)
        {
            var reply = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            // If the token is already cancelled, Register runs the callback immediately and the
            // returned task has failed before the caller sees it.
            cancellationToken.Register(() =>
            {
                Cancel();
                reply.TrySetException(CancelledCall());
            });
            Reading.Set();
            return reply.Task;
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _disposed = true;
            }

            Cancel();
        }

        /// <summary>
        /// Reached from the read's token and from Dispose, in either order or both. TrySetException
        /// ignores a write that has already failed, so repeating it changes nothing.
        /// </summary>
        private void Cancel()
        {
            lock (_gate)
            {
                _cancelled = true;
                _heldWrite?.TrySetException(CancelledCall());
            }
        }

        private static RpcException CancelledCall() => new(new Status(StatusCode.Cancelled, "Call canceled by the client."));
    }
}
