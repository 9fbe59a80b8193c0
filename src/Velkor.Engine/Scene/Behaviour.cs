using System.Collections;
using Velkor.Engine.Routines;

namespace Velkor.Engine;

/// <summary>
/// A component that can be switched on and off and takes part in the frame: <see cref="OnStart"/> (once, before its
/// first per-frame step), <see cref="OnFixedUpdate"/> (every fixed step), <see cref="OnUpdate"/> (every frame) and
/// <see cref="OnLateUpdate"/> (after every frame's routines and timers). It also owns routines and repeating timers,
/// which live as long as it does: they end when they are stopped or when it is destroyed, never by a disable. While
/// the behaviour is switched off (disabled, or its object or an ancestor deactivated; both work alike) its routines
/// and timers wait: no routine resumes, no condition is tested and no timer calls; the calls that fall due meanwhile
/// are skipped. When it runs again they go on from where they waited. A stopped routine runs none of its remaining
/// steps.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether this behaviour wants to run; it runs when also its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            // One made with new and not yet added keeps the flag until it goes on an object.
            if (HasOwner && !IsDestroyed)
            {
                World.Lifecycle.Refresh(this);
            }
        }
    }

    internal bool IsStarted { get; set; }

    internal bool IsStartQueued { get; set; }

    internal bool CanStep => IsRunning && IsStarted && !IsDestroyed;

    internal override bool EnabledSelf => _enabled;

    internal void CopyEnabledFrom(Behaviour template) => _enabled = template._enabled;

    /// <summary>
    /// Starts a routine and runs its first step at once. The routine may yield <c>null</c> or
    /// <see cref="Wait.NextFrame"/> (resume next frame), <see cref="WaitSeconds"/> (engine time),
    /// <see cref="WaitUntil"/> (a condition tested once per frame), another <see cref="IEnumerator"/> (started at once
    /// as a nested routine, waited for) or a <see cref="Routine"/> (waited for). Any other value waits one frame.
    /// </summary>
    /// <exception cref="InvalidOperationException">This behaviour is disabled, destroyed or on an inactive object.</exception>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        EnsureCanSchedule("start a routine");
        return World.Routines.Start(this, steps);
    }

    /// <summary>Ends one routine of this behaviour without running its remaining steps.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            World.Routines.Stop(routine);
        }
    }

    /// <summary>Ends every routine of this behaviour without running their remaining steps.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>
    /// Calls <paramref name="callback"/> repeatedly on engine time; see <see cref="RepeatingTimer"/> for the rule.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The delay is negative or the period is not positive.</exception>
    public RepeatingTimer StartRepeating(Action callback, float delaySeconds, float periodSeconds)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(delaySeconds >= 0f) || float.IsInfinity(delaySeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "The first delay must be zero or more seconds.");
        }

        if (!(periodSeconds > 0f) || float.IsInfinity(periodSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(periodSeconds), periodSeconds, "The period must be more than zero seconds.");
        }

        EnsureCanSchedule("start a repeating timer");
        return World.Timers.Start(this, callback, delaySeconds, periodSeconds);
    }

    /// <summary>Cancels every repeating timer of this behaviour.</summary>
    public void StopAllRepeating() => World.Timers.CancelAll(this);

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    internal void RunFixedUpdate()
    {
        try
        {
            OnFixedUpdate();
        }
        catch (Exception exception)
        {
            LogStepFailure(ComponentStep.FixedUpdate, exception);
        }
    }

    internal void RunUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception exception)
        {
            LogStepFailure(ComponentStep.Update, exception);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            OnLateUpdate();
        }
        catch (Exception exception)
        {
            LogStepFailure(ComponentStep.LateUpdate, exception);
        }
    }

    private protected override void RunBehaviourStep(ComponentStep step)
    {
        if (step == ComponentStep.Start)
        {
            OnStart();
        }
    }

    private void EnsureCanSchedule(string what)
    {
        if (IsDestroyed || !_enabled || !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"{GetType().Name} on \"{Name}\" cannot {what} while it is disabled, destroyed or on an inactive object.");
        }
    }
}
