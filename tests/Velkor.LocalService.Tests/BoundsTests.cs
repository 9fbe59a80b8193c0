/*
 * These tests pin the limits on a single turn: how much audio one chunk may hold, how much text
 * one input may hold, and how long a call may stay silent. The first three start a real service
 * through the harness and judge it by the replies or the gRPC status that the client sees. The
 * last one only reads a default option and needs no service.
 */
using Grpc.Core;
using Service;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Turns;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

/// <summary>What keeps one client's turn from costing the service (or the client) without bound.</summary>
public sealed class BoundsTests
{
    [Fact]
    public async Task A_long_line_is_spoken_in_chunks_of_at_most_a_second_that_a_default_client_accepts()
    {
        await using var harness = await StartAsync();
        // Eighty 26-character sentences joined by spaces make 2,159 characters, cut here to 2,000,
        // which stays under the text limit.
        var line = string.Join(' ', Enumerable.Repeat("The harbour lights are on.", 80))[..2000];

        var replies = await harness.TurnAsync([ConfigMessage(TextConfig()), TextMessage(line)]).WaitAsync(TestTimeout);

        var chunks = replies.Where(r => r.AudioResponse?.AudioData.Length > 0).Select(r => r.AudioResponse).ToArray();
        Assert.True(chunks.Length > 10, $"{chunks.Length} chunks");
        // The 44 bytes taken off are the WAV header. At two bytes a sample, the range runs from
        // one sample to one second of sound.
        Assert.All(chunks, chunk => Assert.InRange(chunk.AudioData.Length - 44, 2, 2 * chunk.AudioConfig.SampleRateHertz));
        Assert.StartsWith("You said: " + line[..40], SpokenText(replies));
    }

    public static TheoryData<GetResponseRequest, string> OverlongInputs => new()
    {
        { TextMessage(new string('a', TurnReader.MaxTextLength + 1)), "text_data has 4097 characters" },
        { TriggerMessage("t", new string('a', TurnReader.MaxTextLength + 1)), "trigger_data.trigger_message has 4097 characters" },
    };

    [Theory]
    [MemberData(nameof(OverlongInputs))]
    public async Task Text_beyond_the_bound_is_refused_as_an_invalid_argument(GetResponseRequest input, string detail)
    {
        await using var harness = await StartAsync();

        var (replies, failure) = await harness.TryTurnAsync([ConfigMessage(TextConfig()), input]).WaitAsync(TestTimeout);

        Assert.Empty(replies);
        Assert.Equal(StatusCode.InvalidArgument, failure?.StatusCode);
        Assert.StartsWith(detail, failure!.Status.Detail);
    }

    [Fact]
    public async Task A_call_that_sends_nothing_is_ended_by_the_service()
    {
        await using var harness = await StartAsync(idleCallTimeout: TimeSpan.FromMilliseconds(300));
        // The call has no deadline of its own, so DeadlineExceeded below must come from the
        // service; this token only stops a hang.
        using var call = harness.Client.GetResponse(cancellationToken: new CancellationTokenSource(TestTimeout).Token);

        var failure = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TestTimeout));

        Assert.Equal(StatusCode.DeadlineExceeded, failure.StatusCode);
        Assert.Contains("sent nothing for 0.3 s", failure.Status.Detail);
    }

    [Fact]
    public void A_service_keeps_no_requests_unless_asked_to()
    {
        Assert.False(new LocalServiceOptions().Requests.Enabled);
    }
}
