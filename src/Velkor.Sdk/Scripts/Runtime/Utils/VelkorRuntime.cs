using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;


/// <summary>
/// The engine that the SDK's class-level services (the logger, the API-key loader, the dispatcher factory) use. The
/// app binds its engine once at set-up; the streaming session binds its own engine when it is created, so a scene
/// with a session needs nothing more.
/// </summary>
public static class VelkorRuntime
{
    private static World? _world;

    /// <summary>The bound engine, or none before the first <see cref="Bind"/>.</summary>
    public static World? World => Volatile.Read(ref _world);

    public static void Bind(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Volatile.Write(ref _world, world);
    }

    /// <summary>The bound engine.</summary>
    /// <exception cref="InvalidOperationException">No engine is bound yet.</exception>
    public static World RequireEngine() =>
        World ?? throw new InvalidOperationException(
            "No engine is bound to the Velkor SDK: call VelkorRuntime.Bind(engine) before using it.");

    /// <summary>The bound engine's microphone, or none without an engine or audio system.</summary>
    internal static Microphone? Microphone => World?.GetSystem<AudioSystem>()?.Microphone;

    /// <summary>Writes straight to the bound engine's log (the places that bypass the logger); nothing without an engine.</summary>
    internal static void WriteEngineLog(LogSeverity severity, string message) => World?.Log.Write(severity, message);
}
