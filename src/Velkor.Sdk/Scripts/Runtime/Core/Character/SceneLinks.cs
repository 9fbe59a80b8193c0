using Velkor.Engine;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Character;

/// <summary>
/// The scene-wide peers a character works with: the streaming session that runs its turns and the chat view that
/// shows its lines and lists it. The creation step finds the chat view by a scene search; the starting step takes the
/// session's and the chat view's instances. Main thread.
/// </summary>
internal sealed class SceneLinks(VelkorNPC npc)
{
    private VelkorGRPCAPI? _session;

    /// <summary>The chat view; none when the scene has none.</summary>
    public VelkorChatUIHandler? ChatView { get; private set; }

    public void SearchChatView() => ChatView = npc.World.FindFirst<VelkorChatUIHandler>();

    public void TakeSessionInstance() => _session = VelkorGRPCAPI.Instance;

    /// <summary>Replaces the chat view the scene search found with the chat view's instance.</summary>
    public void TakeChatViewInstance() => ChatView = VelkorChatUIHandler.Instance;

    /// <summary>Asks the chat view, when there is one, to list the scene's characters again.</summary>
    public void UpdateCharacterList()
    {
        if (ChatView.IsAlive())
        {
            ChatView.UpdateCharacterList();
        }
    }

    /// <summary>The session taken in the starting step while it lives, else the scene's current one.</summary>
    /// <exception cref="InvalidOperationException">The scene has no session.</exception>
    public VelkorGRPCAPI RequireSession() =>
        (_session.IsAlive() ? _session : VelkorGRPCAPI.Instance) ?? throw new InvalidOperationException(
            $"{npc.characterName}: the scene has no VelkorGRPCAPI; add one (with a VelkorNPCManager) to run turns.");
}
