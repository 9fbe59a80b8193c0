namespace Velkor.Engine.Desktop.Window;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "Velkor";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as the machine draws.</summary>
    public int TargetFps { get; init; } = 60;

    internal void Validate()
    {
        ArgumentNullException.ThrowIfNull(Title);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(Height);
        ArgumentOutOfRangeException.ThrowIfNegative(TargetFps);
    }
}
