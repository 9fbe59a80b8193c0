using System.Collections.Concurrent;

namespace Velkor.LocalService.Faults;

/// <summary>
/// The faults to play on coming calls: one set for every call, and sets for single character ids that take precedence.
/// Tests set them before they make the call.
/// </summary>
public sealed class FaultSwitchboard
{
    private readonly ConcurrentDictionary<string, CallFaults> _byCharacter = new(StringComparer.Ordinal);
    private volatile CallFaults _forAllCalls = CallFaults.None;

    public void SetForAllCalls(CallFaults faults) => _forAllCalls = faults;

    public void SetForCharacter(string characterId, CallFaults faults) => _byCharacter[characterId] = faults;

    public void Clear()
    {
        _forAllCalls = CallFaults.None;
        _byCharacter.Clear();
    }

    public CallFaults For(string characterId) =>
        _byCharacter.TryGetValue(characterId, out var faults) ? faults : _forAllCalls;
}
