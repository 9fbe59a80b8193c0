namespace Velkor.Engine;

/// <summary>
/// Behaviours with per-frame steps, as arrays sorted by priority, rebuilt only after a change, so a steady frame
/// allocates nothing. A phase iterates the arrays it started with; changes made during it apply from the next phase.
/// </summary>
internal sealed class StepSchedule
{
    private static readonly Comparison<Behaviour> ByOrder = Component.CompareOrder;

    private readonly List<Behaviour> _members = [];
    private Behaviour[] _fixed = [];
    private Behaviour[] _update = [];
    private Behaviour[] _late = [];
    private bool _dirty;

    public void Register(Behaviour behaviour)
    {
        _members.Add(behaviour);
        _dirty = true;
    }

    public void Unregister(Behaviour behaviour)
    {
        if (_members.Remove(behaviour))
        {
            _dirty = true;
        }
    }

    public void RunFixedUpdate()
    {
        foreach (var behaviour in Current(ref _fixed))
        {
            if (behaviour.CanStep)
            {
                behaviour.RunFixedUpdate();
            }
        }
    }

    public void RunUpdate()
    {
        foreach (var behaviour in Current(ref _update))
        {
            if (behaviour.CanStep)
            {
                behaviour.RunUpdate();
            }
        }
    }

    public void RunLateUpdate()
    {
        foreach (var behaviour in Current(ref _late))
        {
            if (behaviour.CanStep)
            {
                behaviour.RunLateUpdate();
            }
        }
    }

    private Behaviour[] Current(ref Behaviour[] phase)
    {
        if (_dirty)
        {
            Rebuild();
        }

        return phase;
    }

    private void Rebuild()
    {
        _dirty = false;
        _members.Sort(ByOrder);
        _fixed = [.. _members.Where(b => b.TypeInfo.HasFixedUpdate)];
        _update = [.. _members.Where(b => b.TypeInfo.HasUpdate)];
        _late = [.. _members.Where(b => b.TypeInfo.HasLateUpdate)];
    }
}
