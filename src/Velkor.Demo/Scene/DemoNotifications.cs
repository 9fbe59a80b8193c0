/*
 * Turns each value of the notification enum into a ready notice by asking three switches, keyed on
 * that value, for its title, message and icon name. The switches share no state and must be kept
 * in step by hand: a kind added to the enum gets a notice at once, but only fallback wording until
 * each switch has a case for it.
 */
using Velkor.Engine.UI;
using Velkor.Scripts.Addons.NotificationSystem;

namespace Velkor.Demo.Scene;

/// <summary>The notices the scene can show, one per kind of problem: title, what to do, and an icon.</summary>
internal static class DemoNotifications
{
    /// <summary>
    /// Builds a new group with new sprites on every read, so a change made to one returned group
    /// does not show in the next; keep the result if it must stay the same object.
    /// </summary>
    public static SONotificationGroup Group => new()
    {
        SONotifications = Enum.GetValues<NotificationType>().Select(type => new SONotification
        {
            NotificationType = type,
            NotificationTitle = Title(type),
            NotificationMessage = Message(type),
            Icon = new Sprite(IconName(type)),
        }).ToArray(),
    };

    /// <summary>
    /// A kind without a case is titled with its enum member's name, so its notice still says which
    /// kind it is.
    /// </summary>
    internal static string Title(NotificationType type) => type switch
    {
        NotificationType.APIKeyNotFound => "No API key",
        NotificationType.NoMicrophoneDetected => "No microphone",
        NotificationType.MicrophoneIssue => "Microphone is silent",
        NotificationType.NetworkReachabilityIssue => "No network",
        NotificationType.NotCloseEnoughForConversation => "Too far away",
        NotificationType.TalkButtonReleasedEarly => "Hold the talk key",
        _ => type.ToString(),
    };

    /// <summary>The icon's resource name: a PNG of that name in the program's resource folder.</summary>
    public static string IconName(NotificationType type) => type switch
    {
        NotificationType.APIKeyNotFound => "notice-no-api-key",
        NotificationType.NoMicrophoneDetected => "notice-no-microphone",
        NotificationType.MicrophoneIssue => "notice-microphone-silent",
        NotificationType.NetworkReachabilityIssue => "notice-no-network",
        NotificationType.NotCloseEnoughForConversation => "notice-too-far",
        NotificationType.TalkButtonReleasedEarly => "notice-hold-talk-key",
        _ => "",
    };

    /// <summary>
    /// The key, the three seconds and the setting names are plain text here and do not follow
    /// changes made elsewhere.
    /// </summary>
    private static string Message(NotificationType type) => type switch
    {
        NotificationType.APIKeyNotFound => "Put your key in Resources/VelkorAPIKey.json or set VELKOR_API_KEY.",
        NotificationType.NoMicrophoneDetected => "Connect a microphone to talk; you can still type.",
        NotificationType.MicrophoneIssue => "Nothing was heard in three seconds; check that the microphone is connected and not muted.",
        NotificationType.NetworkReachabilityIssue => "There is no network connection; connect to a network so the characters can answer.",
        NotificationType.NotCloseEnoughForConversation => "Walk up to a character and look at it to talk.",
        NotificationType.TalkButtonReleasedEarly => "Keep T held while you speak, then let go.",
        _ => "",
    };
}
