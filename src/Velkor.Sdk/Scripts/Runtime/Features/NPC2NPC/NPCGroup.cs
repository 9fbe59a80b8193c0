using Velkor.Engine;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>Two characters that talk with each other about a topic, and where their conversation stands. Main thread.</summary>
public sealed class NPCGroup
{
    public VelkorGroupNPCController? GroupNPC1;
    public VelkorGroupNPCController? GroupNPC2;
    public string topic = "";

    /// <summary>The last line to relay; kept when the conversation pauses or ends.</summary>
    [ReadOnly]
    public string messageToRelay = "";

    private bool _isPlayerNearGroup;
    private Action<bool, VelkorGroupNPCController>? _vicinityChangedCallback;

    /// <summary>The controller whose turn it is; none before the conversation is first initialised.</summary>
    public VelkorGroupNPCController? CurrentSpeaker { get; set; }

    public VelkorGroupNPCController? CurrentListener => CurrentSpeaker == GroupNPC1 ? GroupNPC2 : GroupNPC1;

    /// <summary>Listens to both characters' nearness reports and passes the group's own changes to the callback.</summary>
    public void Initialize(Action<bool, VelkorGroupNPCController> vicinityChangedCallback)
    {
        _vicinityChangedCallback = vicinityChangedCallback;
        foreach (var npc in Members())
        {
            npc.OnPlayerVicinityChanged -= HandleVicinity;
            npc.OnPlayerVicinityChanged += HandleVicinity;
        }
    }

    /// <summary>Stops listening to the characters.</summary>
    public void Release()
    {
        foreach (var npc in Members())
        {
            npc.OnPlayerVicinityChanged -= HandleVicinity;
        }

        _vicinityChangedCallback = null;
    }

    /// <summary>The player counts as near the group from the first character's "near" to the next "not near".</summary>
    public void HandleVicinity(bool isPlayerNear, VelkorGroupNPCController npc)
    {
        if (isPlayerNear == _isPlayerNearGroup)
        {
            return;
        }

        _isPlayerNearGroup = isPlayerNear;
        _vicinityChangedCallback?.Invoke(isPlayerNear, npc);
    }

    public bool BelongToGroup(VelkorGroupNPCController? controller)
    {
        var id = controller?.CharacterID ?? "";
        return id == (GroupNPC1?.CharacterID ?? "") || id == (GroupNPC2?.CharacterID ?? "");
    }

    public bool IsAnyoneTalking() =>
        GroupNPC1?.VelkorNPC is { IsCharacterTalking: true } || GroupNPC2?.VelkorNPC is { IsCharacterTalking: true };

    public bool BothNPCAreNotNull() => GroupNPC1.IsAlive() && GroupNPC2.IsAlive();

    public bool BothNPCAreNotActiveNPC()
    {
        var activeID = VelkorNPCManager.Instance?.GetActiveVelkorNPC()?.characterID ?? "";
        return (GroupNPC1?.CharacterID ?? "") != activeID && (GroupNPC2?.CharacterID ?? "") != activeID;
    }

    /// <summary>The name of the conversation's stream-client object: "GRPCClient_" and both character ids.</summary>
    internal string ClientObjectName => "GRPCClient_" + (GroupNPC1?.CharacterID ?? "") + "_" + (GroupNPC2?.CharacterID ?? "");

    internal string Names => GroupNPC1?.Name + " and " + GroupNPC2?.Name;

    private IEnumerable<VelkorGroupNPCController> Members()
    {
        if (GroupNPC1 is not null)
        {
            yield return GroupNPC1;
        }

        if (GroupNPC2 is not null)
        {
            yield return GroupNPC2;
        }
    }
}
