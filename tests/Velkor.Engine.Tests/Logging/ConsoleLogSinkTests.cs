/*
 * Checks how ConsoleLogSink turns colour and bold tags into terminal escape codes, or drops them
 * when colour is off. String writers stand in for the two streams, so the tests also show that
 * errors go to the second one.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Logging;

public sealed class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(false, " There's More Than One X  Chat", "Error: broken")]
    [InlineData(true, "\u001b[38;2;255;0;0m There's More Than One X \u001b[0m Chat", "Error: \u001b[1mbroken\u001b[0m")]
    public void Markup_becomes_terminal_colours_on_a_terminal_and_is_left_out_elsewhere(bool colour, string normal, string failure)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error, colour, colour);

        sink.Write(LogSeverity.Normal, "Active NPC changed to Ava");
        sink.Write(LogSeverity.Normal, "<color=red> There's More Than One X </color> Chat");
        sink.Write(LogSeverity.Error, "<b>broken</b>");

        Assert.Equal(["Active NPC changed to Ava", normal], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(failure, error.ToString().TrimEnd());
    }

    [Fact]
    public void Bold_and_coloured_runs_nest_and_each_run_ends_its_own_style()
    {
        // The two closing tags after Ava have no text between them, so bold and cyan end with a
        // single reset.
        Assert.Equal("\u001b[1m\u001b[38;2;0;255;255mAva\u001b[0m: hi \u001b[38;2;128;128;128m(info)\u001b[0m",
            ConsoleLogSink.Render("<b><color=cyan>Ava</color></b>: hi <color=grey>(info)</color>", colour: true));
    }
}
