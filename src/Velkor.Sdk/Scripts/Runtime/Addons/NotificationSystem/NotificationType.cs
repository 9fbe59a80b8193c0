/*
 * Identifies a notice's kind, by which the handler finds its group entry.
 */
namespace Velkor.Scripts.Addons.NotificationSystem;

public enum NotificationType
{
    MicrophoneIssue = 0,
    NetworkReachabilityIssue = 1,
    NotCloseEnoughForConversation = 2,
    TalkButtonReleasedEarly = 3,
    NoMicrophoneDetected = 4,
    APIKeyNotFound = 5,
}
