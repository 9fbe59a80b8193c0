using System.Collections;

namespace Velkor.Engine.Routines;

/// <summary>Runs the routines of one engine in the routine phase of each frame.</summary>
internal sealed class RoutineScheduler(EngineTime time)
{
    private readonly List<Routine> _routines = [];
    private bool _anyFinished;

    internal long Frame => time.FrameCount;

    internal double Now => time.Now;

    public Routine Start(Behaviour owner, IEnumerator steps) => Begin(owner, steps, nested: false);

    internal Routine StartNested(Behaviour owner, IEnumerator steps) => Begin(owner, steps, nested: true);

    /// <summary>
    /// Resumes every routine whose wait is over and whose owner runs (enabled, on an active object); the routines of
    /// an owner that is switched off wait, their conditions untested. Routines started during the phase wait for the
    /// next one.
    /// </summary>
    public void Tick()
    {
        long frame = time.FrameCount;
        double now = time.Now;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning)
            {
                continue;
            }

            if (routine.Owner.IsDestroyed)
            {
                // Its owner is already absent; the destruction at the end of the frame would stop it anyway.
                routine.MarkStopped();
                _anyFinished = true;
            }
            else if (routine.Owner.IsRunning && routine.IsReady(frame, now) && routine.IsRunning)
            {
                routine.Advance();
            }
        }

        if (_anyFinished)
        {
            _anyFinished = false;
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    /// <summary>Stops a routine and the nested routines it waits for; a routine waiting for it resumes.</summary>
    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        var waiter = StopChain(routine);
        if (waiter is { IsRunning: true })
        {
            waiter.Advance();
        }
    }

    /// <summary>Stops every routine of <paramref name="owner"/>; none of them runs another step.</summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner && routine.IsRunning)
            {
                routine.MarkStopped();
                _anyFinished = true;
            }
        }
    }

    internal void MarkFinished() => _anyFinished = true;

    private Routine Begin(Behaviour owner, IEnumerator steps, bool nested)
    {
        var routine = new Routine(this, owner, steps, nested);
        _routines.Add(routine);
        routine.Advance();
        return routine;
    }

    private Routine? StopChain(Routine routine)
    {
        var child = routine.NestedChild;
        var waiter = routine.MarkStopped();
        _anyFinished = true;
        if (child is not null)
        {
            StopChain(child);
        }

        return waiter;
    }
}
