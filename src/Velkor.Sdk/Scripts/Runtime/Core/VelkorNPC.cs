using Velkor.Engine;

namespace Velkor.Scripts;

/// <summary>The component that makes a scene object a conversational character.</summary>
public sealed class VelkorNPC : Behaviour
{
    public string characterName = "";
    public string characterID = "";

    [ReadOnly]
    public bool isCharacterActive;

    private string _sessionID = "-1";

    /// <summary>The conversation session on the service; "-1" until one is known. Written from receive loops.</summary>
    [ReadOnly]
    public string sessionID
    {
        get => Volatile.Read(ref _sessionID);
        set => Volatile.Write(ref _sessionID, value);
    }
}
