using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Addons.Player;

/// <summary>
/// First-person player: walks and runs with the movement keys, jumps and falls through its character controller, and
/// turns with the mouse while the cursor is locked. The cursor-lock key frees the cursor; a left click outside the UI
/// locks it again.
/// </summary>
[RequiresComponent(typeof(CharacterController))]
public sealed class VelkorPlayerMovement : Behaviour
{
    /// <summary>Units per second; 1 to 10.</summary>
    public float walkingSpeed = 3f;

    /// <summary>Units per second while the run key is held; 1 to 10.</summary>
    public float runningSpeed = 8f;

    /// <summary>Upward speed of a jump in units per second; 1 to 10.</summary>
    public float jumpSpeed = 4f;

    /// <summary>Units per second squared; 1 to 10.</summary>
    public float gravity = 9.8f;

    /// <summary>The player's camera, a child of the player object; pitch turns it.</summary>
    public Camera? playerCamera;

    /// <summary>Degrees of turn per unit of mouse movement; 0 to 1.</summary>
    public float lookSpeedMultiplier = 0.05f;

    /// <summary>Pitch limit in degrees, up and down; 1 to 90.</summary>
    public float lookXLimit = 45f;

    /// <summary>Whether movement input is taken; set by code, not by the scene.</summary>
    public bool canMove = true;

    private CharacterController? _characterController;
    private Vector3 _moveDirection = Vector3.Zero;
    private float _rotationX;

    private static readonly SceneInstance<VelkorPlayerMovement> Slot = new(DuplicateRule.DestroySilently);

    public static VelkorPlayerMovement? Instance => Slot.Current;

    /// <summary>Locks the mouse cursor at the window centre and hides it.</summary>
    public void LockCursor()
    {
        var cursor = UISystem.Of(World).Cursor;
        cursor.LockState = CursorLockMode.Locked;
        cursor.Visible = false;
    }

    protected override void OnCreate() => Slot.Claim(this);

    protected override void OnDestroy() => Slot.Release(this);

    protected override void OnStart()
    {
        _characterController = GetComponent<CharacterController>();
        LockCursor();
    }

    protected override void OnUpdate()
    {
        if (VelkorInputManager.Instance is not { } input || _characterController is null)
        {
            return;
        }

        HandleCursor(input);
        Move(input, _characterController);
        Look(input);
    }

    private void HandleCursor(VelkorInputManager input)
    {
        if (input.WasCursorLockKeyPressed())
        {
            var cursor = UISystem.Of(World).Cursor;
            cursor.LockState = CursorLockMode.None;
            cursor.Visible = true;
        }

        if (input.WasMouseLeftButtonPressed() && !IsPointerOverUI())
        {
            LockCursor();
        }
    }

    private void Move(VelkorInputManager input, CharacterController controller)
    {
        var horizontal = Vector3.Zero;

        // Keys typed into a text field are text, not steps or jumps.
        if (canMove && !IsPointerOverUI() && !UIUtilities.IsAnyInputFieldFocused())
        {
            float speed = input.IsRunKeyHeld() ? runningSpeed : walkingSpeed;
            var movement = input.GetPlayerMoveVector();
            horizontal = Transform.Forward * (speed * movement.Y) + Transform.Right * (speed * movement.X);
            if (controller.IsGrounded && input.WasJumpKeyPressed())
            {
                _moveDirection.Y = jumpSpeed;
            }
        }

        if (canMove && !controller.IsGrounded)
        {
            _moveDirection.Y -= gravity * Time.DeltaTime;
        }

        controller.Move((horizontal + _moveDirection) * Time.DeltaTime);
    }

    private void Look(VelkorInputManager input)
    {
        if (UISystem.Of(World).Cursor.LockState != CursorLockMode.Locked)
        {
            return;
        }

        _rotationX = Math.Clamp(_rotationX - input.GetMouseYAxis() * lookSpeedMultiplier, -lookXLimit, lookXLimit);
        if (playerCamera.IsAlive())
        {
            playerCamera.Transform.LocalRotation = Rotations.FromEuler(_rotationX, 0f, 0f);
        }

        Transform.Rotation *= Rotations.FromEuler(0f, input.GetMouseXAxis() * lookSpeedMultiplier, 0f);
    }

    private bool IsPointerOverUI() => World.FindFirst<EventSystem>() is { } events && events.IsPointerOverGameObject();
}
