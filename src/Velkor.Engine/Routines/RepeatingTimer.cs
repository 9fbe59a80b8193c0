namespace Velkor.Engine.Routines;

/// <summary>
/// A callback that a <see cref="Behaviour"/> has called repeatedly on engine time (see
/// <see cref="Behaviour.StartRepeating"/>).
/// </summary>
/// <remarks>
/// The first call is due <c>delay</c> seconds after the start, later calls every <c>period</c> seconds after the
/// previous due time. Calls happen in the timer phase of a frame once engine time has reached the due time; a delay of
/// zero therefore means the timer phase of the frame it was started in (or of the next frame, when started after that
/// phase). A frame makes at most one call per timer: when a long frame has passed several due times, the timer is
/// called once and re-anchored, its next call due one period after the current time. Cancelling, or disabling or
/// destroying the owner, stops the timer for good.
/// </remarks>
public sealed class RepeatingTimer
{
    private readonly TimerScheduler _scheduler;
    private readonly Action _callback;
    private double _due;

    internal RepeatingTimer(TimerScheduler scheduler, Behaviour owner, Action callback, double due, float period)
    {
        _scheduler = scheduler;
        Owner = owner;
        _callback = callback;
        _due = due;
        PeriodSeconds = period;
    }

    public Behaviour Owner { get; }

    public float PeriodSeconds { get; }

    public bool IsActive { get; private set; } = true;

    public void Cancel()
    {
        if (IsActive)
        {
            IsActive = false;
            _scheduler.MarkCancelled();
        }
    }

    internal void TickIfDue(double now)
    {
        if (now + EngineTime.Tolerance < _due)
        {
            return;
        }

        _due += PeriodSeconds;
        if (_due <= now + EngineTime.Tolerance)
        {
            _due = now + PeriodSeconds;
        }

        try
        {
            _callback();
        }
        catch (Exception exception)
        {
            Owner.World.Log.Exception(exception, $"A repeating timer of {Owner.GetType().Name} on \"{Owner.SceneObject.Name}\" failed");
        }
    }
}
