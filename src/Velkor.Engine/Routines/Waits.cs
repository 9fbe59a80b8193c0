namespace Velkor.Engine.Routines;

/// <summary>Values a routine can yield to say how long it waits.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (the same as yielding <c>null</c>).</summary>
    public static readonly object NextFrame = new NextFrameMarker();

    private sealed class NextFrameMarker
    {
        public override string ToString() => "next frame";
    }
}

/// <summary>
/// Resume once this many seconds of engine time have passed, in the routine phase of the first frame that reaches
/// them (never the frame that started the wait). A routine reads the length when the wait is yielded, so one instance
/// can be yielded again and again, and one whose length is set before each yield serves waits of varying length.
/// </summary>
public sealed class WaitSeconds
{
    private float _seconds;

    public WaitSeconds(float seconds) => _seconds = Checked(seconds, nameof(seconds));

    public float Seconds
    {
        get => _seconds;
        set => _seconds = Checked(value, nameof(value));
    }

    private static float Checked(float seconds, string name) =>
        seconds >= 0f && !float.IsInfinity(seconds)
            ? seconds
            : throw new ArgumentOutOfRangeException(name, seconds, "A wait must be zero or more seconds.");
}

/// <summary>
/// Resume when the condition is true; it is tested once per frame in the routine phase, from the frame after the wait
/// began. A condition that throws ends the routine (logged).
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
