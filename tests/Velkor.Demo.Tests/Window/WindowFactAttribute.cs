using Velkor.Engine.Desktop.Window;

namespace Velkor.Demo.Tests.Window;

/// <summary>A test that opens the real window: skipped without a display, except with CI=true, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="pendingReason">Set while something the test needs is still missing from the program.</param>
    public WindowFactAttribute(string? pendingReason = null)
    {
        if (pendingReason is not null)
        {
            Skip = pendingReason;
            return;
        }

        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!inCi && DesktopDisplay.UnavailableReason() is { } reason)
        {
            Skip = $"{reason} (scripts/test starts Xvfb when it is installed.)";
        }
    }
}
