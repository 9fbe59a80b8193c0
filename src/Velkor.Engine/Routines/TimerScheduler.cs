namespace Velkor.Engine.Routines;

/// <summary>Runs the repeating timers of one engine in the timer phase of each frame.</summary>
internal sealed class TimerScheduler(EngineTime time)
{
    private readonly List<RepeatingTimer> _timers = [];
    private bool _anyCancelled;

    public RepeatingTimer Start(Behaviour owner, Action callback, float delay, float period)
    {
        var timer = new RepeatingTimer(this, owner, callback, time.Now + delay, period);
        _timers.Add(timer);
        return timer;
    }

    /// <summary>
    /// Calls every due timer whose owner runs; the calls that fall due while the owner is switched off are skipped.
    /// Timers started during the phase are first considered in the next one.
    /// </summary>
    public void Tick()
    {
        double now = time.Now;
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var timer = _timers[i];
            if (!timer.IsActive)
            {
                continue;
            }

            if (timer.Owner.IsDestroyed)
            {
                timer.Cancel();
            }
            else if (timer.Owner.IsRunning)
            {
                timer.RunDue(now);
            }
            else
            {
                timer.SkipDue(now);
            }
        }

        if (_anyCancelled)
        {
            _anyCancelled = false;
            _timers.RemoveAll(static t => !t.IsActive);
        }
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var timer in _timers)
        {
            if (timer.Owner == owner)
            {
                timer.Cancel();
            }
        }
    }

    internal void MarkCancelled() => _anyCancelled = true;
}
