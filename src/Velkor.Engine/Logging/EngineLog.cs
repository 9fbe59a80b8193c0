namespace Velkor.Engine.Logging;

/// <summary>
/// The engine's normal, warning and error logs. Callable from any thread; a sink that throws never breaks the caller.
/// </summary>
public sealed class EngineLog
{
    private ILogSink[] _sinks;

    public EngineLog(params ILogSink[] sinks)
    {
        _sinks = [.. sinks];
    }

    /// <summary>Adds a sink; lines written from now on reach it too.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ILogSink[] current, updated;
        do
        {
            current = _sinks;
            updated = [.. current, sink];
        }
        while (Interlocked.CompareExchange(ref _sinks, updated, current) != current);
    }

    public void Info(string message) => Write(LogSeverity.Normal, message);

    public void Warning(string message) => Write(LogSeverity.Warning, message);

    public void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>Logs an exception to the error log as its type, message and stack trace, after a line of context.</summary>
    public void Exception(Exception exception, string context)
    {
        Error($"{context}\n{exception.GetType().FullName}: {exception.Message}\n{exception.StackTrace}");
    }

    public void Write(LogSeverity severity, string message)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(severity, message);
            }
            catch
            {
                // A log call must never fail its caller; a broken sink only loses its own line.
            }
        }
    }
}
