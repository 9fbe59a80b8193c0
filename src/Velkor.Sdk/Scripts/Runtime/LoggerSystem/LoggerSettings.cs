namespace Velkor.Scripts.LoggerSystem;

/// <summary>The 15 log switches, one per (category, level); the resource "LoggerSettings". All off when new.</summary>
public sealed class LoggerSettings
{
    public const string ResourceName = "LoggerSettings";

    public bool lipSyncDebug;
    public bool lipSyncError;
    public bool lipSyncException;
    public bool lipSyncInfo;
    public bool lipSyncWarning;
    public bool characterResponseDebug;
    public bool characterResponseError;
    public bool characterResponseException;
    public bool characterResponseInfo;
    public bool characterResponseWarning;
    public bool actionsDebug;
    public bool actionsError;
    public bool actionsException;
    public bool actionsInfo;
    public bool actionsWarning;
}
