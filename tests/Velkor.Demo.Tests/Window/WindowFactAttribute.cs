using Velkor.Engine.Desktop.Window;

namespace Velkor.Demo.Tests.Window;

/// <summary>A test that opens the real window: skipped without a display, except with CI=true, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!inCi && DesktopDisplay.UnavailableReason() is { } reason)
        {
            Skip = $"{reason} (scripts/test starts Xvfb when it is installed.)";
        }
    }
}

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!inCi && DesktopDisplay.UnavailableReason() is { } reason)
        {
            Skip = $"{reason} (scripts/test starts Xvfb when it is installed.)";
        }
    }
}
