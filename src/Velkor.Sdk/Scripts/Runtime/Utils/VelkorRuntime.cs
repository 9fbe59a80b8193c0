using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The world that the SDK's class-level services (the logger, the API-key loader, the dispatcher factory, the
/// scene-wide instances) use: the one the calling code runs in (<see cref="Engine.World.Current"/>). Inside a frame
/// that is the world running it, in a receive loop the world that started it; a host or test that reads them
/// before the first frame makes its world current first.
/// </summary>
public static class VelkorRuntime
{
    /// <summary>The current world, or none (for the places that must never fail, such as a log call).</summary>
    public static World? World => Engine.World.TryGetCurrent(out var world) ? world : null;

    /// <summary>The current world.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static World RequireWorld() =>
        World ?? throw new InvalidOperationException(
            "No world is current for the Velkor SDK: use it from a component of a world, or call world.MakeCurrent() first.");

    /// <summary>The world's microphone, or none without an audio system.</summary>
    internal static Microphone? MicrophoneOf(World world) => world.GetSystem<AudioSystem>()?.Microphone;

    /// <summary>Writes straight to the current world's log (the places that bypass the logger); nothing without one.</summary>
    internal static void WriteEngineLog(LogSeverity severity, string message) => World?.Log.Write(severity, message);
}
