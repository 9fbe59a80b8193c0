using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop.Tests.Window;

public sealed class DesktopDisplayTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData(":99", true)]
    [InlineData("localhost:10.0", true)]
    public void A_window_needs_a_display_variable(string? display, bool available)
    {
        var reason = DesktopDisplay.UnavailableReason(name => name == "DISPLAY" ? display : null);

        if (available)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains("DISPLAY is not set", reason);
        }
    }
}
