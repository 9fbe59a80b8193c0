using Velkor.Engine;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>A character's part in group conversations; the busy flag is what the runtime tests.</summary>
public sealed class VelkorGroupNPCController : Behaviour
{
    /// <summary>The character is talking with another character.</summary>
    public bool IsInConversationWithAnotherNPC { get; set; }
}
