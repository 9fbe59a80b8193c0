namespace Velkor.Engine.Logging;

/// <summary>Receives engine log lines. Implementations must accept calls from any thread.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string message);
}
