using Velkor.Engine.Rendering;

namespace Velkor.Engine.AR;

/// <summary>
/// The AR tracking of one world: what the device's camera looks at (<see cref="Environment"/>) and which camera is the
/// device (<see cref="Camera"/>, else the main camera). This machine has no AR device, so tracking follows a
/// <see cref="SimulatedEnvironment"/>: the plane and image managers detect its surfaces and images once the camera has
/// seen them for a moment. Without an environment nothing is ever detected. Main thread only.
/// </summary>
public sealed class ARSession : IEngineSystem
{
    private ARSession()
    {
    }

    /// <summary>What there is to detect; none: nothing.</summary>
    public SimulatedEnvironment? Environment { get; set; }

    /// <summary>The device's camera; none: the world's main camera.</summary>
    public Camera? Camera { get; set; }

    public static ARSession Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<ARSession>() ?? world.AddSystem(new ARSession());
    }

    /// <summary>The camera that tracking and AR ray casts use, or none.</summary>
    internal Camera? TrackingCamera(World world) => Camera is { IsDestroyed: false } camera ? camera : Camera.Main(world);
}
