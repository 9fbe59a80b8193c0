namespace Velkor.Engine.Logging;

/// <summary>Writes normal lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogSeverity severity, string message)
    {
        lock (_gate)
        {
            switch (severity)
            {
                case LogSeverity.Normal:
                    Console.Out.WriteLine(message);
                    break;
                case LogSeverity.Warning:
                    Console.Error.WriteLine("Warning: " + message);
                    break;
                default:
                    Console.Error.WriteLine("Error: " + message);
                    break;
            }
        }
    }
}
