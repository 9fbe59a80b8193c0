using Velkor.Engine.Audio;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;

using Engine = Velkor.Engine.Engine;

/// <summary>
/// The engine that the SDK's class-level services (the logger, the API-key loader, the dispatcher factory) use. The
/// app binds its engine once at set-up; the streaming session binds its own engine when it is created, so a scene
/// with a session needs nothing more.
/// </summary>
public static class VelkorRuntime
{
    private static Engine? _engine;

    /// <summary>The bound engine, or none before the first <see cref="Bind"/>.</summary>
    public static Engine? Engine => Volatile.Read(ref _engine);

    public static void Bind(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Volatile.Write(ref _engine, engine);
    }

    /// <summary>The bound engine.</summary>
    /// <exception cref="InvalidOperationException">No engine is bound yet.</exception>
    public static Engine RequireEngine() =>
        Engine ?? throw new InvalidOperationException(
            "No engine is bound to the Velkor SDK: call VelkorRuntime.Bind(engine) before using it.");

    /// <summary>The bound engine's microphone, or none without an engine or audio system.</summary>
    internal static Microphone? Microphone => Engine?.GetSystem<AudioSystem>()?.Microphone;

    /// <summary>Writes straight to the bound engine's log (the places that bypass the logger); nothing without an engine.</summary>
    internal static void WriteEngineLog(LogSeverity severity, string message) => Engine?.Log.Write(severity, message);
}
