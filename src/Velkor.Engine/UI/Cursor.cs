namespace Velkor.Engine.UI;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None,

    /// <summary>The cursor is held at the centre of the window (first-person look).</summary>
    Locked,

    /// <summary>The cursor is kept inside the window.</summary>
    Confined,
}

/// <summary>The mouse cursor as the app wants it; the desktop backend applies it to the window every frame.</summary>
public sealed class Cursor
{
    public CursorLockMode LockState { get; set; }

    public bool Visible { get; set; } = true;
}
