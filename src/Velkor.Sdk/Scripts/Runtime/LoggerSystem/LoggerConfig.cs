using Velkor.Engine;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.LoggerSystem;


/// <summary>
/// The logger's switches, read from the "LoggerSettings" resource of the current world on first use there. While no
/// asset is found every switch reads as off and the next read looks again.
/// </summary>
public static class LoggerConfig
{
    private static readonly LoggerSettings AllOff = new();
    private static readonly PerWorld<LoggerSettings> Loaded = new();

    /// <summary>The cached settings asset, loaded when absent; none while the resources have none.</summary>
    public static LoggerSettings? Settings
    {
        get
        {
            var world = VelkorRuntime.World;
            if (world is null)
            {
                return null;
            }

            if (Loaded.Get(world) is { } loaded)
            {
                return loaded;
            }

            var settings = world.Services.Resources.Load(LoggerSettings.ResourceName, LoggerSettingsJson.Default.LoggerSettings);
            if (settings is not null)
            {
                Loaded.Set(world, settings);
            }

            return settings;
        }
    }

    public static bool LipSyncLogDebug => Current.lipSyncDebug;
    public static bool LipSyncLogError => Current.lipSyncError;
    public static bool LipSyncLogException => Current.lipSyncException;
    public static bool LipSyncLogInfo => Current.lipSyncInfo;
    public static bool LipSyncLogWarning => Current.lipSyncWarning;
    public static bool CharacterLogDebug => Current.characterResponseDebug;
    public static bool CharacterLogError => Current.characterResponseError;
    public static bool CharacterLogException => Current.characterResponseException;
    public static bool CharacterLogInfo => Current.characterResponseInfo;
    public static bool CharacterLogWarning => Current.characterResponseWarning;
    public static bool ActionsLogDebug => Current.actionsDebug;
    public static bool ActionsLogError => Current.actionsError;
    public static bool ActionsLogException => Current.actionsException;
    public static bool ActionsLogInfo => Current.actionsInfo;
    public static bool ActionsLogWarning => Current.actionsWarning;

    private static LoggerSettings Current => Settings ?? AllOff;
}
