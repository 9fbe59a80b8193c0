namespace Velkor.Engine.Logging;

/// <summary>The three engine logs a line can go to.</summary>
public enum LogSeverity
{
    Normal,
    Warning,
    Error,
}
