using System.Numerics;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.Tests.AR;

/// <summary>
/// A device camera 1.5 above the origin looking along +z and 30 degrees down, a simulated room with a 4 x 4 floor in
/// front of it and a table top to the right, and the plane, image and ray-cast managers on one session object.
/// </summary>
internal sealed class ARScene
{
    public static readonly Vector3 FloorCenter = new(0f, 0f, 3f);
    public static readonly Vector3 TableCenter = new(0.5f, 0.75f, 1.5f);

    public ARScene()
    {
        var cameraObject = World.CreateObject("Device");
        cameraObject.Tag = Camera.MainTag;
        cameraObject.Transform.Position = new Vector3(0f, 1.5f, 0f);
        cameraObject.Transform.Rotation = Rotations.FromEuler(30f, 0f, 0f);
        Camera = cameraObject.AddComponent<Camera>();

        Floor = Environment.AddSurface("Floor", FloorCenter, new Vector2(4f, 4f));
        Table = Environment.AddSurface("Table", TableCenter, new Vector2(1f, 0.6f));
        ARSession.Of(World).Environment = Environment;

        var session = World.CreateObject("AR Session");
        Planes = session.AddComponent<ARPlaneManager>();
        Images = session.AddComponent<ARTrackedImageManager>();
        Images.ReferenceLibrary = Library;
        Raycasts = session.AddComponent<ARRaycastManager>();
    }

    public TestScene Test { get; } = new();

    public World World => Test.World;

    public Camera Camera { get; }

    public SimulatedEnvironment Environment { get; } = new() { DetectionDelaySeconds = 0.5f };

    public ReferenceImageLibrary Library { get; } = new ReferenceImageLibrary().Add(new ReferenceImage("Poster", new Vector2(0.6f, 0.8f)));

    public SimulatedSurface Floor { get; }

    public SimulatedSurface Table { get; }

    public ARPlaneManager Planes { get; }

    public ARTrackedImageManager Images { get; }

    public ARRaycastManager Raycasts { get; }

    /// <summary>Runs frames of 0.1 s for <paramref name="seconds"/> of engine time.</summary>
    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++)
        {
            World.Step(0.1f);
        }
    }

    /// <summary>The pixel where a world point appears on the device's screen.</summary>
    public Vector2 ScreenPointOf(Vector3 worldPoint)
    {
        var viewport = Camera.WorldToViewportPoint(worldPoint);
        return new Vector2(viewport.X * Camera.PixelWidth, viewport.Y * Camera.PixelHeight);
    }

    public ARPlane PlaneOn(SimulatedSurface surface) => Planes.Trackables.Single(plane => plane.SurfaceName == surface.Name);
}
