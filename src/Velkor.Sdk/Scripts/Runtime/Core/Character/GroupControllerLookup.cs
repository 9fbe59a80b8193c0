using Velkor.Engine;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Scripts.Character;

/// <summary>
/// The group controller on a character's object, looked up when first asked for: once found it is kept, and once
/// missing it is never looked for again. Main thread.
/// </summary>
internal sealed class GroupControllerLookup(Component character)
{
    private VelkorGroupNPCController? _controller;
    private bool _notFound;

    /// <summary>Whether the controller is busy in a group conversation; false without a controller.</summary>
    public bool IsInConversationWithAnotherNPC
    {
        get
        {
            if (!_notFound && _controller is null)
            {
                _controller = character.GetComponent<VelkorGroupNPCController>();
                _notFound = _controller is null;
            }

            return _controller is { IsInConversationWithAnotherNPC: true };
        }
    }
}
