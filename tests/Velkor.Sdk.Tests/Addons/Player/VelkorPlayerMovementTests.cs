/*
 * Drives the player movement component through a simulated scene with scripted keys and pointer
 * instead of real devices. The constructor builds a floor, an input manager with key bindings and
 * a player with a child camera, then steps until things settle. Tests change the scripted devices,
 * step frames and read back positions, rotations and cursor state. Time moves only through Step,
 * so the frame counts in the tests are part of what they assert.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Input;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts.Addons.Player;

namespace Velkor.Sdk.Tests.Addons.Player;

[Collection(SdkCollection.Name)]
public sealed class VelkorPlayerMovementTests
{
    private readonly SdkScene _scene = new();
    private readonly ScriptedInputSource _devices = new() { PointerPosition = new Vector2(640f, 360f) };
    private readonly VelkorPlayerMovement _player;
    private readonly Camera _camera;

    public VelkorPlayerMovementTests()
    {
        InputSystem.Of(_scene.World).Source = _devices;
        var floor = _scene.World.CreateObject("Floor");
        // A box one unit thick centred at -0.5 has its top at height 0, so a standing player's Y
        // is close to zero.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        // Keys do nothing until bound, so the tests' keys are bound here before the player exists.
        var input = _scene.Add<VelkorInputManager>("Input");
        input.PlayerMovementKeyAction.AddBinding(InputBinding.Wasd);
        input.PlayerRunKeyAction.AddBinding(InputBinding.Key(Key.LeftShift));
        input.PlayerJumpKeyAction.AddBinding(InputBinding.Key(Key.Space));
        input.CursorLockKeyAction.AddBinding(InputBinding.Key(Key.Escape));

        var playerObject = _scene.World.CreateObject("Player");
        // Stays inactive while the controller, camera and settings are put in place, so the
        // component does not start before playerCamera is assigned.
        playerObject.SetActive(false);
        var controller = playerObject.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.3f;
        // Half the height of 1.8, which puts the capsule's bottom at the object's origin and lets
        // Y be read as height above the floor.
        controller.Center = new Vector3(0f, 0.9f, 0f);
        var cameraObject = _scene.World.CreateObject("Camera", playerObject);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        _camera = cameraObject.AddComponent<Camera>();
        _player = playerObject.AddComponent<VelkorPlayerMovement>();
        _player.playerCamera = _camera;
        playerObject.SetActive(true);
        // Gives the player time to come to rest, so that tests start from a grounded, stable
        // position.
        _scene.Step(10);
    }

    private Cursor Cursor => UISystem.Of(_scene.World).Cursor;

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 8f)]
    public void Holding_forward_moves_at_the_walking_or_running_speed(bool run, float expectedSpeed)
    {
        var start = _player.Transform.Position;
        _devices.Press(Key.W);
        if (run)
        {
            _devices.Press(Key.LeftShift);
        }

        _scene.Step(60);

        var moved = _player.Transform.Position - start;
        // Sixty steps make up one second, so the distance covered equals the speed: about 3 units
        // walking and 8 running.
        Assert.Equal(expectedSpeed, moved.Z, 0.05f);
        Assert.Equal(0f, moved.X, 0.001f);
        Assert.True(Math.Abs(moved.Y) < 0.05f, $"The player left the floor: moved {moved.Y} up.");
    }

    [Fact]
    public void Typing_into_a_focused_text_field_neither_walks_nor_jumps()
    {
        var canvas = _scene.World.CreateObject("Chat");
        canvas.AddComponent<Canvas>();
        var field = _scene.World.CreateObject("Field", canvas).AddComponent<InputField>();
        // Focus comes before the key presses, so the very first frame with W and Space down
        // already belongs to the text field.
        field.ActivateInputField();
        var start = _player.Transform.Position;

        _devices.Press(Key.W);
        _devices.Press(Key.Space);
        _scene.Step(30);

        Assert.True(Vector3.Distance(start, _player.Transform.Position) < 0.01f, $"Typing moved the player to {_player.Transform.Position}.");

        // The keys are still held, so walking must resume from losing focus alone, without a new
        // press.
        field.DeactivateInputField();
        _scene.Step(30);
        Assert.True(_player.Transform.Position.Z > start.Z + 0.5f, "Once the field lost focus, W did not walk.");
    }

    [Fact]
    public void Pitch_stops_at_the_limit_while_yaw_keeps_turning()
    {
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.False(Cursor.Visible);

        // 2000 pixels up asks for 100 degrees of pitch; 1200 to the right turns 60 degrees, four times.
        for (int i = 1; i <= 4; i++)
        {
            // Look follows the change in pointer position between frames, so the offset is added
            // again for each turn.
            _devices.PointerPosition += new Vector2(1200f, 2000f);
            _scene.Step();
        }

        // Pitch goes to the camera's local rotation and yaw to the player's body. Looking up is
        // negative X, held at -45 however far the pointer goes, while yaw adds up to 4 * 60 = 240
        // degrees. Measuring the angle between rotations avoids comparing quaternions whose signs
        // may differ.
        Assert.Equal(0f, Rotations.Angle(_camera.Transform.LocalRotation, Rotations.FromEuler(-45f, 0f, 0f)), 0.01f);
        Assert.Equal(0f, Rotations.Angle(_player.Transform.Rotation, Rotations.FromEuler(0f, 240f, 0f)), 0.01f);
    }

    [Fact]
    public void The_cursor_key_frees_the_cursor_and_stops_look_until_a_click_locks_it_again()
    {
        _devices.Press(Key.Escape);
        _scene.Step();
        _devices.Release(Key.Escape);
        // At the 0.05 degrees per pixel seen in the pitch and yaw test, this would turn the player
        // 20 degrees if look were still active.
        _devices.PointerPosition += new Vector2(400f, 0f);
        _scene.Step();

        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(Cursor.Visible);
        Assert.Equal(Quaternion.Identity, _player.Transform.Rotation);

        _devices.Press(MouseButton.Left);
        _scene.Step();

        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.False(Cursor.Visible);
    }

    [Fact]
    public void A_jump_rises_and_lands_and_a_jump_pressed_in_the_air_does_nothing()
    {
        Tap(Key.Space);
        // With the tap's three frames this is frame 15, or 0.25 s: 4*0.25 - 4.9*0.0625 is roughly
        // 0.7, well above the 0.3 required.
        _scene.Step(12);
        Assert.True(_player.Transform.Position.Y > 0.3f, $"The jump reached only {_player.Transform.Position.Y}.");

        // Past the top of the jump (4 / 9.8 s): a second press must not lift the player again.
        _scene.Step(20);
        float falling = _player.Transform.Position.Y;
        Tap(Key.Space);
        Assert.True(_player.Transform.Position.Y < falling, "A jump pressed in the air lifted the player.");

        // The whole flight lasts about 0.8 s, or 49 frames, so another 60 are ample for landing.
        _scene.Step(60);
        Assert.True(_player.GetComponent<CharacterController>()!.IsGrounded);
        Assert.True(_player.Transform.Position.Y < 0.05f);
    }

    [Fact]
    public void A_second_player_movement_destroys_its_own_object()
    {
        var second = _scene.Add<VelkorPlayerMovement>("Second player");
        // The duplicate is removed as frames run, so the step has to come before the checks.
        _scene.Step();

        Assert.Same(_player, VelkorPlayerMovement.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Holds the key for two frames and releases it for one. A tap therefore advances the scene by
    /// three frames, which timing-sensitive tests must count.
    /// </summary>
    private void Tap(Key key)
    {
        _devices.Press(key);
        _scene.Step();
        _scene.Step();
        _devices.Release(key);
        _scene.Step();
    }
}
