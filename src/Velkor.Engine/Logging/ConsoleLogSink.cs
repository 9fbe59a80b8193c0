using System.Globalization;
using System.Text;
using Velkor.Engine.UI;

namespace Velkor.Engine.Logging;

/// <summary>
/// Writes normal lines to standard output and warnings and errors to standard error. The lines' colour and bold
/// markup becomes terminal colours where the stream is a terminal, and is left out where it is redirected or where
/// NO_COLOR is set.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly bool _outInColour;
    private readonly bool _errorInColour;

    public ConsoleLogSink()
        : this(Console.Out, Console.Error, InColour(Console.IsOutputRedirected), InColour(Console.IsErrorRedirected))
    {
    }

    /// <summary>A sink writing to the given streams, in terminal colours where asked.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error, bool outputInColour, bool errorInColour)
    {
        _out = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
        _outInColour = outputInColour;
        _errorInColour = errorInColour;
    }

    public void Write(LogSeverity severity, string message)
    {
        lock (_gate)
        {
            switch (severity)
            {
                case LogSeverity.Normal:
                    _out.WriteLine(Render(message, _outInColour));
                    break;
                case LogSeverity.Warning:
                    _error.WriteLine(Render("Warning: " + message, _errorInColour));
                    break;
                default:
                    _error.WriteLine(Render("Error: " + message, _errorInColour));
                    break;
            }
        }
    }

    /// <summary>The text of <paramref name="markup"/>, with ANSI colour and bold sequences when <paramref name="colour"/>.</summary>
    public static string Render(string markup, bool colour)
    {
        ArgumentNullException.ThrowIfNull(markup);
        if (!colour)
        {
            return RichText.StripTags(markup);
        }

        var line = new StringBuilder();
        foreach (var run in RichText.Parse(markup))
        {
            if (run.Bold || run.Color is not null)
            {
                if (run.Bold)
                {
                    line.Append("\u001b[1m");
                }

                if (run.Color is { } c)
                {
                    line.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{Channel(c.R)};{Channel(c.G)};{Channel(c.B)}m");
                }

                line.Append(run.Text).Append("\u001b[0m");
            }
            else
            {
                line.Append(run.Text);
            }
        }

        return line.ToString();
    }

    private static bool InColour(bool redirected) =>
        !redirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")) &&
        Environment.GetEnvironmentVariable("TERM") != "dumb";

    private static int Channel(float value) => (int)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
