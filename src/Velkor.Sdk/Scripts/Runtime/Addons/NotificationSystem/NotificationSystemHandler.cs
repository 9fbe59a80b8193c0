using Velkor.Engine;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Addons.NotificationSystem;

/// <summary>
/// The scene-wide entry for notices: looks a kind up in the notification group and hands its content to the view
/// through <see cref="OnNotificationRequested"/>, unless the system is switched off.
/// </summary>
[ExecutionOrder(-100)]
public sealed class NotificationSystemHandler : Behaviour
{
    /// <summary>The notification group, set in the scene.</summary>
    public SONotificationGroup? _notificationGroup;

    private bool _isNotificationSystemActive = true;

    private static readonly SceneInstance<NotificationSystemHandler> Slot = new(DuplicateRule.LogAndDestroy);

    public static NotificationSystemHandler? Instance => Slot.Current;

    public event Action<SONotification>? OnNotificationRequested;

    public bool IsNotificationSystemActive => _isNotificationSystemActive;

    public void NotificationRequest(NotificationType notificationType)
    {
        if (!_isNotificationSystemActive)
        {
            return;
        }

        var notification = _notificationGroup?.SONotifications.FirstOrDefault(n => n.NotificationType == notificationType);
        if (notification is null)
        {
            World.Log.Error("There is no Notification defined for the selected Notification Type!");
            return;
        }

        OnNotificationRequested?.Invoke(notification);
    }

    public void SetNotificationSystemActiveStatus(bool value) => _isNotificationSystemActive = value;

    protected override void OnCreate() => Slot.Claim(this);

    protected override void OnDestroy() => Slot.Release(this);
}
