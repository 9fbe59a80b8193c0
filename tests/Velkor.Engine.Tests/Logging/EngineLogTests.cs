/*
 * Checks that EngineLog passes each line to its sinks in order, shields the caller from a sink
 * that throws, and loses nothing under concurrent writers.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Logging;

public class EngineLogTests
{
    [Fact]
    public void Lines_reach_their_log_and_a_broken_sink_never_fails_the_caller()
    {
        var capture = new CapturingLogSink();
        // The broken sink comes first, so the capture behind it is reached only if each exception
        // is contained per sink.
        var log = new EngineLog(new BrokenSink(), capture);

        log.Info("normal");
        log.Warning("careful");
        log.Error("bad");

        Assert.Equal(
            [new LogEntry(LogSeverity.Normal, "normal"), new LogEntry(LogSeverity.Warning, "careful"),
             new LogEntry(LogSeverity.Error, "bad")],
            capture.Entries);
    }

    [Fact]
    public async Task Lines_from_many_threads_are_all_kept()
    {
        var capture = new CapturingLogSink();
        var log = new EngineLog(capture);

        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                log.Info($"{t}:{i}");
            }
        }))).WaitAsync(TimeSpan.FromSeconds(10));

        // Eight tasks of 500 lines make 4000 different texts; counting distinct ones keeps a
        // duplicated line from hiding a lost one.
        Assert.Equal(4000, capture.Messages(LogSeverity.Normal).Distinct().Count());
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogSeverity severity, string message) => throw new IOException("disk full");
    }
}
