/*
 * This test checks how the service logs a turn whose client goes away while replies are still
 * arriving. It starts a long reply, reads one message to be sure that the reply has begun, cancels
 * the call, and then polls the captured log until the turn's outcome appears. Only then does it
 * judge the records.
 */
using Grpc.Core;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

public sealed class CancelledTurnTests
{
    [Fact]
    public async Task A_turn_the_client_cancels_mid_reply_is_logged_as_cancelled_and_not_as_a_failure()
    {
        using var logs = new FakeLoggerProvider();
        await using var harness = await StartAsync(logs: logs);
        using var cancel = new CancellationTokenSource(TestTimeout);
        using var call = harness.Client.GetResponse(cancellationToken: cancel.Token);
        await call.RequestStream.WriteAsync(ConfigMessage(TextConfig()));
        // Long enough that the service is still writing when the client goes.
        await call.RequestStream.WriteAsync(TextMessage(string.Join(' ', Enumerable.Repeat("tell me about the boats", 150))));
        await call.RequestStream.CompleteAsync();
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TestTimeout));

        await cancel.CancelAsync();

        // Waits for any outcome, not just the expected one, so that a wrongly logged turn fails in
        // the checks below and not by running out of time.
        await StepUntilAsync(() => logs.Collector.GetSnapshot().Any(IsEndOfTurn));
        var records = logs.Collector.GetSnapshot();
        Assert.Contains(records, record => record.Message.Contains("cancelled by the client"));
        Assert.DoesNotContain(records, record => record.Level >= LogLevel.Warning);
    }

    private static bool IsEndOfTurn(FakeLogRecord record) =>
        record.Level >= LogLevel.Warning || record.Message.Contains("cancelled by the client") || record.Message.Contains(" turn of ");

    /// <summary>
    /// Polls every 20 ms, because the service writes its log on its own time after the client has
    /// cancelled.
    /// </summary>
    private static async Task StepUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestTimeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The service logged nothing about the cancelled turn.");
            await Task.Delay(20);
        }
    }
}
