/*
 * Builds the demo's room out of primitive boxes and spheres and then describes its objects to the
 * action system. Build comes first: it creates the shell under one "Room" object and returns a
 * dictionary of the interactables, which AddInteractablesData needs in order to pair each name and
 * description with its scene object. Parts that must stop rays and walkers go through Solid, while
 * the skirting goes through Decor and gets no collider. The names in Interactables and the keys of
 * that dictionary are two separate lists that have to agree.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.Actions;

namespace Velkor.Demo.Scene;


/// <summary>The room: floor, walls, ceiling and the interactable objects, each solid (a box collider) so rays and walkers meet it.</summary>
internal static class DemoRoom
{
    /// <summary>
    /// Measured from the room's centre to the middle of each wall, not to its face. Walls are 0.2
    /// thick, so the inner faces stand at 4.9 and the clear floor is 9.8 across.
    /// </summary>
    public const float HalfSize = 5f;
    public const float WallHeight = 3f;

    /// <summary>The interactables the service may name in its actions, with what the characters are told about them.</summary>
    public static readonly (string Name, string Description)[] Interactables =
    [
        ("Table", "A low wooden table in the middle of the room."),
        ("Ball", "A small red ball lying on the table."),
        ("Apple", "A shiny green apple on the table."),
        ("Lamp", "A tall standing lamp in the corner."),
        ("Bookshelf", "A bookshelf full of old books against the far wall."),
        ("Plant", "A potted plant by the window."),
    ];

    /// <summary>The table's top face: its centre and its size along x and z.</summary>
    public static readonly (Vector3 Center, Vector2 Size) TableTop = (new Vector3(2.6f, 0.75f, 0.5f), new Vector2(1.2f, 0.7f));

    /// <summary>Builds the room and returns the interactable objects by name.</summary>
    public static Dictionary<string, SceneObject> Build(World world)
    {
        var room = world.CreateObject("Room");
        // The slab is 0.2 thick and centred at y = -0.1, which puts its upper face exactly at y =
        // 0, the level that the heights of the walls and furniture are worked out from.
        Solid(world, "Floor", room, new Vector3(0f, -0.1f, 0f), PrimitiveMeshes.Box("floor", new Vector3(2f * HalfSize, 0.2f, 2f * HalfSize)), DemoPalette.Floor);
        var wallSize = new Vector3(2f * HalfSize, WallHeight, 0.2f);
        Solid(world, "North Wall", room, new Vector3(0f, WallHeight / 2f, HalfSize), PrimitiveMeshes.Box("wall", wallSize), DemoPalette.Wall);
        Solid(world, "South Wall", room, new Vector3(0f, WallHeight / 2f, -HalfSize), PrimitiveMeshes.Box("wall", wallSize), DemoPalette.Wall);
        var sideWall = new Vector3(0.2f, WallHeight, 2f * HalfSize);
        Solid(world, "East Wall", room, new Vector3(HalfSize, WallHeight / 2f, 0f), PrimitiveMeshes.Box("wall", sideWall), DemoPalette.Wall);
        Solid(world, "West Wall", room, new Vector3(-HalfSize, WallHeight / 2f, 0f), PrimitiveMeshes.Box("wall", sideWall), DemoPalette.Wall);
        // Centred half its thickness above the walls, so its underside lies at y = 3, flush with
        // their tops.
        Solid(world, "Ceiling", room, new Vector3(0f, WallHeight + 0.1f, 0f), PrimitiveMeshes.Box("ceiling", new Vector3(2f * HalfSize, 0.2f, 2f * HalfSize)), DemoPalette.Ceiling);
        AddSkirting(world, room);

        // Each height is half the object's own height plus whatever it stands on. The table box is
        // 0.75 tall and centred at 0.375, so its top meets TableTop; the ball sits at 0.75 + 0.12
        // = 0.87 and the apple at 0.75 + 0.07 = 0.82. Those two positions are literals, so moving
        // or resizing TableTop moves the table but leaves them behind.
        return new Dictionary<string, SceneObject>
        {
            ["Table"] = Solid(world, "Table", room, TableTop.Center with { Y = TableTop.Center.Y / 2f },
                PrimitiveMeshes.Box("table", new Vector3(TableTop.Size.X, TableTop.Center.Y, TableTop.Size.Y)), DemoPalette.Wood),
            ["Ball"] = Solid(world, "Ball", room, new Vector3(2.6f, 0.87f, 0.5f), PrimitiveMeshes.Sphere("ball", 0.12f), DemoPalette.Ball, new Vector3(0.24f)),
            ["Apple"] = Solid(world, "Apple", room, new Vector3(2.2f, 0.82f, 0.4f), PrimitiveMeshes.Sphere("apple", 0.07f), DemoPalette.Apple, new Vector3(0.14f)),
            ["Lamp"] = Solid(world, "Lamp", room, new Vector3(-4.2f, 0.8f, 4.2f), PrimitiveMeshes.Box("lamp", new Vector3(0.25f, 1.6f, 0.25f)), DemoPalette.Lamp),
            ["Bookshelf"] = Solid(world, "Bookshelf", room, new Vector3(0f, 1f, 4.6f), PrimitiveMeshes.Box("bookshelf", new Vector3(1.8f, 2f, 0.4f)), DemoPalette.Wood),
            ["Plant"] = Solid(world, "Plant", room, new Vector3(-3.6f, 0.45f, -1f), PrimitiveMeshes.Sphere("plant", 0.45f), DemoPalette.Plant, new Vector3(0.9f)),
        };
    }

    /// <summary>The scene's list of interactables for the actions and the crosshair, with a marker the crosshair moves.</summary>
    public static VelkorInteractablesData AddInteractablesData(World world, IReadOnlyDictionary<string, SceneObject> objects,
        IEnumerable<(string Name, string Bio, SceneObject Character)> characters)
    {
        var holder = world.CreateObject("Interactables");
        var data = holder.AddComponent<VelkorInteractablesData>();
        // The lookup by name throws KeyNotFoundException if an entry of Interactables has no
        // object in the dictionary, so a new interactable must be added in both places.
        data.Objects = Interactables
            .Select(entry => new VelkorInteractablesData.Object { Name = entry.Name, Description = entry.Description, gameObject = objects[entry.Name] })
            .ToArray();
        data.Characters = characters
            .Select(entry => new VelkorInteractablesData.Character { Name = entry.Name, Bio = entry.Bio, gameObject = entry.Character })
            .ToArray();
        data.DynamicMoveTargetIndicator = world.CreateObject("Move Target", holder).Transform;
        return data;
    }

    /// <summary>A dark board along the foot of each wall, so that the floor visibly meets the walls.</summary>
    private static void AddSkirting(World world, SceneObject room)
    {
        const float height = 0.12f;
        const float depth = 0.03f;
        // Centre line of a board whose back touches the wall's inner face: 5 - 0.1 - 0.015 =
        // 4.885, with the front at 4.87. The 0.1 is half the wall thickness used in Build and must
        // change with it.
        float inner = HalfSize - 0.1f - depth / 2f;
        var across = PrimitiveMeshes.Box("skirting", new Vector3(2f * HalfSize, height, depth));
        var along = PrimitiveMeshes.Box("skirting", new Vector3(depth, height, 2f * HalfSize));
        Decor(world, "North Skirting", room, new Vector3(0f, height / 2f, inner), across, DemoPalette.Skirting);
        Decor(world, "South Skirting", room, new Vector3(0f, height / 2f, -inner), across, DemoPalette.Skirting);
        Decor(world, "East Skirting", room, new Vector3(inner, height / 2f, 0f), along, DemoPalette.Skirting);
        Decor(world, "West Skirting", room, new Vector3(-inner, height / 2f, 0f), along, DemoPalette.Skirting);
    }

    /// <summary>A part that is only seen: nothing collides with it.</summary>
    private static void Decor(World world, string name, SceneObject parent, Vector3 position, Mesh mesh, Color color)
    {
        var part = world.CreateObject(name, parent);
        part.Transform.Position = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
    }

    /// <summary>
    /// Creates a visible part with a box collider and returns it, so that Build can hand out the
    /// interactables.
    /// </summary>
    private static SceneObject Solid(World world, string name, SceneObject parent, Vector3 position, Mesh mesh, Color color,
        Vector3? colliderSize = null)
    {
        var solid = world.CreateObject(name, parent);
        solid.Transform.Position = position;
        var renderer = solid.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        // Without an explicit size the box follows the mesh's bounds. The spheres pass their
        // diameter instead, for example 0.24 for the ball of radius 0.12, so their colliders are
        // cubes that reach past the round surface at the corners.
        solid.AddComponent<BoxCollider>().Size = colliderSize ?? mesh.Bounds.Size;
        return solid;
    }
}
