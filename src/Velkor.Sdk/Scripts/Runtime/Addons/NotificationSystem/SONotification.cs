using Velkor.Engine.UI;

namespace Velkor.Scripts.Addons.NotificationSystem;

/// <summary>The content of one notice, made by the designer.</summary>
public sealed class SONotification
{
    public NotificationType NotificationType { get; set; }

    public Sprite? Icon { get; set; }

    public string NotificationTitle { get; set; } = "";

    public string NotificationMessage { get; set; } = "";
}

/// <summary>The designer's set of notices; the first entry of a kind is the one shown.</summary>
public sealed class SONotificationGroup
{
    public SONotification[] SONotifications { get; set; } = [];
}
