using Velkor.Engine;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.LoggerSystem;


/// <summary>
/// The logger's switches, read from the "LoggerSettings" resource of the bound engine on first use. While no asset
/// is found every switch reads as off and the next read looks again; a newly bound engine is looked up afresh.
/// </summary>
public static class LoggerConfig
{
    private static readonly LoggerSettings AllOff = new();

    private static LoadedSettings? _loaded;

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

            var loaded = Volatile.Read(ref _loaded);
            if (loaded is not null && ReferenceEquals(loaded.World, world))
            {
                return loaded.Settings;
            }

            var settings = world.Services.Resources.Load<LoggerSettings>(LoggerSettings.ResourceName);
            if (settings is not null)
            {
                Volatile.Write(ref _loaded, new LoadedSettings(world, settings));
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

    private sealed record LoadedSettings(World World, LoggerSettings Settings);
}
