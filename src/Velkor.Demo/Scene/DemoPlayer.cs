using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Addons.Player;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;

namespace Velkor.Demo.Scene;


/// <summary>The player: a character controller with first-person movement and the main camera at eye height.</summary>
internal static class DemoPlayer
{
    public const float EyeHeight = 1.6f;

    public static VelkorPlayerMovement Build(World world, Vector3 position)
    {
        var player = world.CreateObject("Player");
        // Trigger volumes of the story react to this tag only.
        player.Tag = NarrativeDesignTrigger.PlayerTag;
        player.Transform.Position = position;
        var controller = player.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.3f;
        controller.Center = new Vector3(0f, 0.9f, 0f);

        var cameraObject = world.CreateObject("Player Camera", player);
        cameraObject.Tag = Camera.MainTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;

        var movement = player.AddComponent<VelkorPlayerMovement>();
        movement.playerCamera = camera;
        return movement;
    }
}
