/*
 * Checks the reason given when no window can be opened: null when a display answers, otherwise a
 * message for the user. The first test passes in both lookups, so it needs no display; the second
 * asks the running one.
 */
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop.Tests.Window;

public sealed class DesktopDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("  ", "DISPLAY is not set")]
    [InlineData(":99", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":77", "No display to open a window on: refused")]
    public void A_window_needs_a_display_variable_naming_a_display_that_answers(string? display, string? reason)
    {
        // The first function stands for the environment, the second for the connection attempt,
        // which returns null on success or the cause of failure.
        var found = DesktopDisplay.UnavailableReason(name => name == "DISPLAY" ? display : null,
            name => name == ":77" ? "refused" : null);

        if (reason is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(reason, found);
        }
    }

    [WindowFact]
    public void The_running_display_answers_and_one_with_no_server_is_named_in_the_reason()
    {
        Assert.Null(DesktopDisplay.UnavailableReason());

        var (unused, _) = UnusedXDisplay.Find(800);
        // Only the variable is replaced, so a real connection is tried.
        var reason = DesktopDisplay.UnavailableReason(name => name == "DISPLAY" ? unused : null);

        Assert.Equal($"No display to open a window on: DISPLAY={unused} names no X server that accepts this program. " +
            $"Start one there (for example \"Xvfb {unused} &\" on that machine), or set DISPLAY to a running display.", reason);
    }
}
