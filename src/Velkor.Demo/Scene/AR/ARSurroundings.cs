using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Scripts.AR;

namespace Velkor.Demo.Scene.AR;

/// <summary>
/// What the simulated AR device tracks in the demo room: the floor and the table top, which become planes a moment
/// after they come into view, and a poster on the far wall, which is the reference image. Also the AR managers, with
/// a plane template drawn feathered.
/// </summary>
internal static class ARSurroundings
{
    public const string PosterImageName = "Velkor Poster";

    public static readonly Vector2 PosterSize = new(0.6f, 0.8f);

    /// <summary>On the north wall's inner face, left of the bookshelf, facing into the room.</summary>
    public static readonly Vector3 PosterPosition = new(-2.2f, 1.5f, DemoRoom.HalfSize - 0.12f);

    // The picture's face (its y axis) points into the room, along -z.
    private static readonly Quaternion PosterRotation = Rotations.FromEuler(-90f, 0f, 0f);

    // Planes float a centimetre above what they stand for, as estimates do, and so are never hidden inside it.
    private const float PlaneLift = 0.01f;

    /// <summary>The surroundings, its visible poster and the AR session object.</summary>
    public static ARPlaneManager Build(World world)
    {
        var environment = new SimulatedEnvironment { DetectionDelaySeconds = 0.5f, MaxTrackingDistance = 6f };
        environment.AddSurface("Floor", new Vector3(0f, PlaneLift, 0f), new Vector2(2f * DemoRoom.HalfSize, 2f * DemoRoom.HalfSize));
        var table = DemoRoom.TableTop;
        environment.AddSurface("Table", new Vector3(table.Center.X, table.Center.Y + PlaneLift, table.Center.Z), table.Size);
        environment.AddImage(PosterImageName, PosterPosition, PosterRotation);
        ARSession.Of(world).Environment = environment;
        AddPoster(world);

        var session = world.CreateObject("AR Session");
        var planes = session.AddComponent<ARPlaneManager>();
        planes.PlanePrefab = PlaneTemplate(world);
        var images = session.AddComponent<ARTrackedImageManager>();
        images.ReferenceLibrary = new ReferenceImageLibrary().Add(new ReferenceImage(PosterImageName, PosterSize));
        session.AddComponent<ARRaycastManager>();
        return planes;
    }

    private static SceneObject PlaneTemplate(World world)
    {
        var template = world.CreateObject("AR Plane Template");
        template.AddComponent<ARFeatheredPlaneMeshVisualizer>().featheringWidth = 0.35f;
        template.GetComponent<MeshRenderer>()!.SharedMaterial = FeatheredPlaneMaterial.Create("AR Plane", DemoPalette.ARPlane);
        template.SetActive(false);
        return template;
    }

    /// <summary>The printed poster: a light sheet with a sun over two hills and a title band.</summary>
    private static void AddPoster(World world)
    {
        var poster = world.CreateObject("Poster");
        poster.Transform.Position = PosterPosition;
        Part(world, poster, "Sheet", Vector3.Zero, new Vector3(PosterSize.X, PosterSize.Y, 0.01f), DemoPalette.PosterSheet);
        Part(world, poster, "Sky", new Vector3(0f, 0.08f, -0.006f), new Vector3(0.5f, 0.5f, 0.002f), DemoPalette.PosterSky);
        Part(world, poster, "Hill", new Vector3(-0.08f, -0.1f, -0.008f), new Vector3(0.34f, 0.14f, 0.002f), DemoPalette.Plant);
        Part(world, poster, "Far Hill", new Vector3(0.12f, -0.06f, -0.008f), new Vector3(0.26f, 0.2f, 0.002f), DemoPalette.PosterHill);
        var sun = Part(world, poster, "Sun", new Vector3(0.1f, 0.2f, -0.009f), Vector3.One, DemoPalette.Lamp);
        sun.GetComponent<MeshRenderer>()!.Mesh = PrimitiveMeshes.Sphere("sun", 0.07f);
        sun.Transform.LocalScale = new Vector3(1f, 1f, 0.05f);
        Part(world, poster, "Title", new Vector3(0f, -0.3f, -0.006f), new Vector3(0.5f, 0.08f, 0.002f), DemoPalette.Ball);
    }

    private static SceneObject Part(World world, SceneObject poster, string name, Vector3 position, Vector3 size, Color color)
    {
        var part = world.CreateObject(name, poster);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Box(name.ToLowerInvariant(), size);
        renderer.Material.Color = color;
        return part;
    }
}
