using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;
using Velkor.Engine.UI;
using Velkor.Scripts.AR;

namespace Velkor.Demo.Scene.AR;

/// <summary>
/// The AR placement sample, built in code: the demo room seen through a simulated AR device (the first-person
/// player), its planes drawn feathered, and up to five copies of a character placed by touch (a click) or on the
/// poster. The scene-wide services are the demo scene's own.
/// </summary>
internal static class ARSampleScene
{
    /// <summary>
    /// The character that every placed one is a copy of; its template waits, switched off, beside the poster (to its
    /// right, clear of the bookshelf), where the copy for the poster appears.
    /// </summary>
    public static readonly CharacterProfile Guide = new("Nova", "nova", "A friendly guide who appears wherever she is placed.",
        new Vector3(-1.35f, 0f, 4.3f), 180f);

    /// <summary>The first placed character's shirt in the demo's palette (orange, which stands out from the blue planes); each next one wears the next.</summary>
    public const int FirstShirt = 1;

    /// <summary>Near the south wall, looking across the room toward the poster, which is at first too far to be recognised.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -3.5f);

    public static DemoScene Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var objects = DemoRoom.Build(world);
        var player = DemoPlayer.Build(world, PlayerStart);
        var template = DemoCharacters.Build(world, Guide, FirstShirt, player.playerCamera!.Transform);
        var look = template.Object.AddComponent<PlacedCharacterLook>();
        look.ShirtParts = [.. template.Rig.Shirt];
        look.FirstShirt = FirstShirt;
        template.Object.SetActive(false);
        // The switched-off template is no one to walk to; the placed copies come later.
        DemoRoom.AddInteractablesData(world, objects, []);

        var settings = DemoScene.AddSceneServices(world, [template]);
        var planes = ARSurroundings.Build(world);
        var spawner = world.CreateObject("Character Spawner").AddComponent<VelkorCharacterSpawner>();
        spawner._characterPrefab = template.Object;
        var toggle = ARSampleHud.Build(world, spawner);
        return DemoScene.ForARSample(player, settings, new ARSampleParts(spawner, toggle, planes, template.Object));
    }
}

/// <summary>The parts of the AR sample that tests and the window look at.</summary>
internal sealed record ARSampleParts(VelkorCharacterSpawner Spawner, Toggle Toggle, ARPlaneManager Planes, SceneObject Template);
