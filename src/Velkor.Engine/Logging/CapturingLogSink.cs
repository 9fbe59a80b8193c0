namespace Velkor.Engine.Logging;

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogSeverity Severity, string Message);

/// <summary>Keeps every line in memory, in arrival order; meant for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = [];

    public void Write(LogSeverity severity, string message)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(severity, message));
        }
    }

    /// <summary>A snapshot of every line written so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The messages of one severity, in arrival order.</summary>
    public IReadOnlyList<string> Messages(LogSeverity severity)
    {
        lock (_gate)
        {
            return _entries.Where(e => e.Severity == severity).Select(e => e.Message).ToList();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
