using Velkor.Engine;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Utils;

/// <summary>
/// Tells the user to come closer: the talk key going down with neither an active nor a nearby character raises
/// <see cref="NotificationType.NotCloseEnoughForConversation"/>.
/// </summary>
public sealed class ActiveNPCChecker : Behaviour
{
    private InputAction? _talkKeyAction;

    protected override void OnStart()
    {
        _talkKeyAction = VelkorInputManager.Instance?.TalkKeyAction;
        if (_talkKeyAction is not null)
        {
            _talkKeyAction.Started += VelkorInputManager_TalkKeyActionStarted;
        }
    }

    protected override void OnDestroy()
    {
        if (_talkKeyAction is not null)
        {
            _talkKeyAction.Started -= VelkorInputManager_TalkKeyActionStarted;
        }
    }

    private void VelkorInputManager_TalkKeyActionStarted(InputActionContext context)
    {
        // A "t" typed into a text field is text, not a try to talk.
        if (VelkorInputManager.IsTyping)
        {
            return;
        }

        var selector = VelkorNPCManager.Instance;
        if (selector is null)
        {
            World.Log.Write(LogSeverity.Normal, "No active NPC available for conversation");
            return;
        }

        if (selector.activeVelkorNPC.IsAlive() || selector.nearbyNPC.IsAlive())
        {
            return;
        }

        if (!NotificationSystemHandler.Instance.IsAlive())
        {
            World.Log.Write(LogSeverity.Normal, "No active NPC available for conversation");
            return;
        }

        NotificationSystemHandler.Instance.NotificationRequest(NotificationType.NotCloseEnoughForConversation);
    }
}
