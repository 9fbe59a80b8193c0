using System.Collections;

namespace Velkor.Engine.Routines;

/// <summary>
/// A resumable routine of a <see cref="Behaviour"/>, started with <see cref="Behaviour.StartRoutine"/>. Its first step
/// runs at once; it then resumes in the routine phase of later frames as its waits allow.
/// </summary>
public sealed class Routine
{
    private readonly RoutineScheduler _scheduler;
    private readonly IEnumerator _steps;
    private WaitKind _wait;
    private long _resumeFrame;
    private double _resumeAt;
    private Func<bool>? _condition;
    private Routine? _awaited;
    private Routine? _waiter;

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator steps, bool nested)
    {
        _scheduler = scheduler;
        Owner = owner;
        _steps = steps;
        IsNested = nested;
    }

    private enum WaitKind
    {
        Frame,
        Seconds,
        Condition,
        Routine,
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine ran its last step, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True when the routine was ended by a stop rather than by running out of steps.</summary>
    public bool WasStopped { get; private set; }

    internal bool IsNested { get; }

    /// <summary>Ends this routine without running its remaining steps.</summary>
    public void Stop() => _scheduler.Stop(this);

    internal bool IsReady(long frame, double now)
    {
        if (frame < _resumeFrame)
        {
            return false;
        }

        switch (_wait)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.Seconds:
                return now + EngineTime.Tolerance >= _resumeAt;
            case WaitKind.Condition:
                try
                {
                    return _condition!();
                }
                catch (Exception exception)
                {
                    Fail(exception);
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            bool hasMore;
            try
            {
                hasMore = _steps.MoveNext();
            }
            catch (Exception exception)
            {
                Fail(exception);
                return;
            }

            if (!IsRunning)
            {
                // The step stopped its own routine.
                return;
            }

            if (!hasMore)
            {
                End();
                return;
            }

            if (BeginWait(_steps.Current))
            {
                return;
            }
        }
    }

    /// <summary>Marks the routine ended without resuming anyone; the caller decides about waiters.</summary>
    internal Routine? MarkStopped()
    {
        IsRunning = false;
        WasStopped = true;
        _condition = null;
        var waiter = _waiter;
        _waiter = null;
        return waiter;
    }

    internal Routine? NestedChild => _wait == WaitKind.Routine && _awaited is { IsNested: true } child ? child : null;

    /// <summary>Sets up the wait for a yielded value; false when there is nothing to wait for and steps go on.</summary>
    private bool BeginWait(object? yielded)
    {
        long nextFrame = _scheduler.Frame + 1;
        switch (yielded)
        {
            case WaitSeconds seconds:
                _wait = WaitKind.Seconds;
                _resumeAt = _scheduler.Now + seconds.Seconds;
                _resumeFrame = nextFrame;
                return true;
            case WaitUntil until:
                _wait = WaitKind.Condition;
                _condition = until.Condition;
                _resumeFrame = nextFrame;
                return true;
            case IEnumerator nestedSteps:
                return WaitFor(_scheduler.StartNested(Owner, nestedSteps));
            case Routine other:
                return WaitFor(other);
            default:
                _wait = WaitKind.Frame;
                _resumeFrame = nextFrame;
                return true;
        }
    }

    private bool WaitFor(Routine other)
    {
        if (!other.IsRunning)
        {
            return false;
        }

        if (other == this || other._waiter is not null)
        {
            throw new InvalidOperationException("A routine can be waited for by one other routine only.");
        }

        _wait = WaitKind.Routine;
        _awaited = other;
        other._waiter = this;
        return true;
    }

    private void Fail(Exception exception)
    {
        Owner.World.Log.Exception(exception, $"A routine of {Owner.GetType().Name} on \"{Owner.SceneObject.Name}\" failed");
        End();
    }

    private void End()
    {
        IsRunning = false;
        _condition = null;
        _scheduler.MarkFinished();
        var waiter = _waiter;
        _waiter = null;
        if (waiter is { IsRunning: true })
        {
            waiter._awaited = null;
            if (waiter.Owner.IsRunning)
            {
                waiter.Advance();
            }
            else
            {
                // Its owner is switched off: it goes on in the first routine phase after the owner runs again.
                waiter._wait = WaitKind.Frame;
                waiter._resumeFrame = _scheduler.Frame + 1;
            }
        }
    }
}
