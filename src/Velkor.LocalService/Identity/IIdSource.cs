namespace Velkor.LocalService.Identity;

/// <summary>Makes the ids the service hands out (sessions, interactions, narrative sections and triggers).</summary>
public interface IIdSource
{
    /// <summary>A new id of the given kind, such as "session" or "interaction".</summary>
    string NewId(string kind);
}

/// <summary>Unpredictable ids, as a real service gives them.</summary>
public sealed class RandomIdSource : IIdSource
{
    public string NewId(string kind) => $"{kind}-{Guid.NewGuid():N}";
}

/// <summary>Ids numbered per kind from a start value ("session-1", "session-2", ...), for tests that name them.</summary>
public sealed class SequentialIdSource : IIdSource
{
    private readonly Dictionary<string, long> _next = new(StringComparer.Ordinal);
    private readonly long _start;

    public SequentialIdSource(long start = 1)
    {
        _start = start;
    }

    public string NewId(string kind)
    {
        lock (_next)
        {
            var number = _next.GetValueOrDefault(kind, _start);
            _next[kind] = number + 1;
            return $"{kind}-{number}";
        }
    }
}
