/*
 * Each test switches on one deliberate fault in the running service and checks what a client sees
 * of it: a dropped or stalled stream, a chosen status, a spoiled audio chunk or unknown fields.
 * The faults live in the server's options and are read through the Faults property, so they are
 * set after the start and before the turn they should affect. xUnit builds a new instance for each
 * test, so every test gets its own harness and no fault carries over to the next.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Grpc.Core;
using Service;
using Velkor.LocalService.Faults;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    private ServiceHarness _harness = null!;

    public async Task InitializeAsync() => _harness = await StartAsync();

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    private FaultSwitchboard Faults => _harness.Server.Options.Faults;

    /// <summary>
    /// Returns the replies received so far together with the failure, where TurnAsync would leave a
    /// test nothing to compare. The character id matters only to faults set for one character.
    /// </summary>
    private Task<(List<GetResponseResponse> Replies, RpcException? Failure)> TextTurnAsync(string characterId = "npc-1",
        DateTime? deadline = null) =>
        _harness.TryTurnAsync([ConfigMessage(TextConfig(characterId)), TextMessage("Tell me a story")], deadline: deadline)
            .WaitAsync(TestTimeout);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public async Task A_dropped_stream_delivers_exactly_N_replies_and_then_fails(int replies)
    {
        Faults.SetForAllCalls(new CallFaults { DropAfterReplies = replies });

        var result = await TextTurnAsync();

        Assert.Equal(replies, result.Replies.Count);
        Assert.NotNull(result.Failure);
        Assert.NotEqual(StatusCode.OK, result.Failure.StatusCode);
    }

    [Fact]
    public async Task A_stalled_service_sends_nothing_until_the_stall_is_over()
    {
        // This stall never ends by itself, so the client's 400 ms deadline is what finishes the
        // call.
        Faults.SetForAllCalls(new CallFaults { StallBeforeReplies = Timeout.InfiniteTimeSpan });
        var stalled = await TextTurnAsync(deadline: DateTime.UtcNow.AddMilliseconds(400));
        Assert.Empty(stalled.Replies);
        Assert.Equal(StatusCode.DeadlineExceeded, stalled.Failure?.StatusCode);

        Faults.SetForAllCalls(new CallFaults { StallBeforeReplies = TimeSpan.FromMilliseconds(300) });
        var started = DateTime.UtcNow;
        var late = await TextTurnAsync();
        Assert.Null(late.Failure);
        Assert.NotEmpty(late.Replies);
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(300));
    }

    [Fact]
    public async Task Stopping_the_service_ends_a_stalled_call_promptly()
    {
        Faults.SetForAllCalls(new CallFaults { StallBeforeReplies = Timeout.InfiniteTimeSpan });
        var turn = TextTurnAsync();
        // Both messages, config and text, must have reached the service before it is stopped;
        // otherwise the stop could come before there is a stalled call to end.
        await WaitUntilAsync(() => _harness.Server.Requests.All.Any(r => r.Messages.Count == 2));

        var stopping = System.Diagnostics.Stopwatch.StartNew();
        await _harness.Server.StopAsync().WaitAsync(TestTimeout);

        // The stall is infinite, so a prompt stop shows that stopping cuts it short and does not
        // wait for it.
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"stopping took {stopping.Elapsed}");
        Assert.NotNull((await turn).Failure);
    }

    private static Task WaitUntilAsync(Func<bool> condition) => Eventually.UntilAsync(condition, TestTimeout);

    [Fact]
    public async Task A_failure_status_is_returned_as_given_and_only_for_the_character_it_is_set_for()
    {
        Faults.SetForCharacter("npc-2", new CallFaults { FailWith = new Status(StatusCode.ResourceExhausted, "quota used up") });

        var failing = await TextTurnAsync("npc-2");
        var healthy = await TextTurnAsync("npc-1");

        Assert.Empty(failing.Replies);
        Assert.Equal((StatusCode.ResourceExhausted, "quota used up"), (failing.Failure?.StatusCode, failing.Failure?.Status.Detail));
        Assert.Null(healthy.Failure);
        Assert.True(healthy.Replies[^1].AudioResponse.EndOfResponse);
    }

    /// <summary>
    /// Each predicate reads the raw WAV bytes: the sample rate is at offset 24 and the data size at
    /// offset 40. TooShort is the 44-byte header plus one 16-bit sample, one byte under what opens
    /// a batch in ClientReleaseModel. OddByteCount must still have a truthful header: a 1,001-byte
    /// chunk has to state 957 data bytes.
    /// </summary>
    public static TheoryData<ChunkFault, Func<byte[], bool>> SpoiledChunks() => new()
    {
        { ChunkFault.TooShort, wav => wav.Length == 46 },
        { ChunkFault.ZeroSampleRate, wav => BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)) == 0 },
        {
            ChunkFault.OddByteCount,
            wav => wav.Length % 2 == 1 && BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) == wav.Length - 44
        },
        { ChunkFault.Oversized, wav => wav.Length >= CallFaults.DefaultOversizedChunkBytes },
    };

    [Theory]
    [MemberData(nameof(SpoiledChunks))]
    public async Task Only_the_first_audio_chunk_is_spoiled_as_asked(ChunkFault fault, Func<byte[], bool> isSpoiled)
    {
        // Uses its own harness with a 16 MB receive limit, because the oversized chunk would be
        // refused by the shared one before it could be inspected.
        await using var harness = await StartAsync(maxReceiveMessageSize: 16 * 1024 * 1024);
        harness.Server.Options.Faults.SetForAllCalls(new CallFaults { FirstChunk = fault });

        var replies = await harness.TurnAsync([ConfigMessage(TextConfig()), TextMessage("Tell me a story")]).WaitAsync(TestTimeout);

        var chunks = replies.Where(r => r.AudioResponse is not null).Select(r => r.AudioResponse.AudioData.ToByteArray()).ToArray();
        Assert.True(isSpoiled(chunks[0]));
        // The same predicate must be false for the rest, so the fault may touch the first chunk
        // and no other.
        Assert.All(chunks.Skip(1), chunk => Assert.False(isSpoiled(chunk)));
    }

    [Fact]
    public async Task An_oversized_chunk_exceeds_what_a_default_client_accepts()
    {
        Faults.SetForAllCalls(new CallFaults { FirstChunk = ChunkFault.Oversized });

        var result = await TextTurnAsync();

        // The client raises this status itself when a message is over its receive limit.
        Assert.Equal(StatusCode.ResourceExhausted, result.Failure?.StatusCode);
    }

    [Fact]
    public async Task Unknown_fields_reach_the_client_and_survive_its_parsing()
    {
        Faults.SetForAllCalls(new CallFaults { UnknownFields = true });

        var (replies, failure) = await TextTurnAsync();

        Assert.Null(failure);
        Assert.NotEmpty(replies);
        // The client's own encoding of what it parsed: the unknown fields were kept, not dropped.
        Assert.All(replies, reply => Assert.Equal([1000, 1001], UnknownFieldNumbers(reply.ToByteArray())));
    }

    /// <summary>
    /// Walks the top-level fields of an encoded reply and lists, in wire order, the numbers above
    /// that of the interaction id. ReadTag returns 0 at the end of the input, which ends the loop.
    /// </summary>
    private static List<int> UnknownFieldNumbers(byte[] bytes)
    {
        var numbers = new List<int>();
        var input = new CodedInputStream(bytes);
        while (input.ReadTag() is var tag and not 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            if (number > GetResponseResponse.InteractionIdFieldNumber)
            {
                numbers.Add(number);
            }

            // Moves past the field's value; without it the next ReadTag would take value bytes for
            // a tag.
            input.SkipLastField();
        }

        return numbers;
    }
}
