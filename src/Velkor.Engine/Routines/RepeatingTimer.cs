namespace Velkor.Engine.Routines;

/// <summary>
/// A callback that a <see cref="Behaviour"/> has called repeatedly on engine time (see
/// <see cref="Behaviour.StartRepeating"/>).
/// </summary>
/// <remarks>
/// The first call is due <c>delay</c> seconds after the start, later calls every <c>period</c> seconds after the
/// previous due time. Calls happen in the timer phase of a frame once engine time has reached the due time; a delay of
/// zero therefore means the timer phase of the frame it was started in (or of the next frame, when started after that
/// phase). Every due call runs, so a timer keeps its period on average whatever the frame rate: a frame that passed
/// several due times makes one call for each. After a very long frame only the calls due in the last
/// <see cref="MaxCatchUpSeconds"/> are made, the older ones dropped. While the owner is disabled or on an inactive
/// object the timer makes no calls and owes none: the calls due then are skipped, and it goes on in its phase once the
/// owner runs again. Cancelling, or destroying the owner, stops the timer for good, also between the calls of one frame.
/// </remarks>
public sealed class RepeatingTimer
{
    /// <summary>How far back a timer catches up on calls it owes; longer frames drop the older calls.</summary>
    public const float MaxCatchUpSeconds = 0.5f;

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

    /// <summary>Makes every call due by <paramref name="now"/>, oldest first, while the timer stays active.</summary>
    internal void RunDue(double now)
    {
        double oldestOwed = now - MaxCatchUpSeconds;
        if (_due < oldestOwed - EngineTime.Tolerance)
        {
            // Skip whole periods, so the calls keep their phase.
            _due += Math.Ceiling((oldestOwed - _due) / PeriodSeconds) * PeriodSeconds;
        }

        while (IsActive && _due <= now + EngineTime.Tolerance)
        {
            _due += PeriodSeconds;
            Call();
            if (Owner.IsDestroyed)
            {
                Cancel();
            }
        }
    }

    /// <summary>Passes over every call due by <paramref name="now"/> without making it, keeping the timer's phase.</summary>
    internal void SkipDue(double now)
    {
        if (_due <= now + EngineTime.Tolerance)
        {
            _due += (Math.Floor((now + EngineTime.Tolerance - _due) / PeriodSeconds) + 1) * PeriodSeconds;
        }
    }

    private void Call()
    {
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
