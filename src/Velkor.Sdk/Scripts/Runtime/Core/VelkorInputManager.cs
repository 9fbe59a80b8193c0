using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Input;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

/// <summary>
/// The scene-wide holder of the app's seven input actions (bindings are scene data) and the place to ask whether a
/// key was pressed in this frame.
/// </summary>
[ExecutionOrder(-105)]
public sealed class VelkorInputManager : Behaviour
{
    public InputAction PlayerMovementKeyAction = new("PlayerMovement", InputActionKind.Vector2);
    public InputAction PlayerJumpKeyAction = new("PlayerJump", InputActionKind.Button);
    public InputAction PlayerRunKeyAction = new("PlayerRun", InputActionKind.Button);
    public InputAction CursorLockKeyAction = new("CursorLock", InputActionKind.Button);
    public InputAction TextSendKeyAction = new("TextSend", InputActionKind.Button);
    public InputAction TalkKeyAction = new("Talk", InputActionKind.Button);
    public InputAction SettingsKeyAction = new("Settings", InputActionKind.Button);

    private static readonly SceneInstance<VelkorInputManager> Slot = new(static (duplicate, existing) =>
    {
        duplicate.World.Log.Error($"There's more than one VelkorInputManager! {duplicate.Transform} - {existing}");
        duplicate.SceneObject.Destroy();
    });

    public static VelkorInputManager? Instance => Slot.Current;

    /// <summary>The classic movement keys as data; the movement action's bindings are what the player uses.</summary>
    public sealed class FourDirectionalMovementKeys
    {
        public Key Forward = Key.W;
        public Key Backward = Key.S;
        public Key Right = Key.D;
        public Key Left = Key.A;
    }

    /// <summary>
    /// Whether the keyboard is typing into a focused text field. The game keys (talk, move, run, jump) read as up
    /// meanwhile, since what the player types there is text; the send, cursor-lock and settings keys still act.
    /// </summary>
    public static bool IsTyping => UIUtilities.IsAnyInputFieldFocused();

    public bool WasTalkKeyPressed() => !IsTyping && TalkKeyAction.WasPressedThisFrame();

    public bool IsTalkKeyHeld() => !IsTyping && TalkKeyAction.IsPressed();

    public bool WasTalkKeyReleased() => !IsTyping && TalkKeyAction.WasReleasedThisFrame();

    public InputAction GetTalkKeyAction() => TalkKeyAction;

    public bool WasCursorLockKeyPressed() => CursorLockKeyAction.WasPressedThisFrame();

    public bool WasTextSendKeyPressed() => TextSendKeyAction.WasPressedThisFrame();

    public bool WasSettingsKeyPressed() => SettingsKeyAction.WasPressedThisFrame();

    public bool WasJumpKeyPressed() => !IsTyping && PlayerJumpKeyAction.WasPressedThisFrame();

    public bool IsRunKeyHeld() => !IsTyping && PlayerRunKeyAction.IsPressed();

    public Vector2 GetPlayerMoveVector() => IsTyping ? Vector2.Zero : PlayerMovementKeyAction.ReadValue();

    public bool WasMouseLeftButtonPressed() => Input.HasMouse && Input.WasMouseButtonPressed(MouseButton.Left);

    public Vector2 GetMousePosition() => Input.MousePosition;

    public float GetMouseXAxis() => Input.MouseDelta.X;

    public float GetMouseYAxis() => Input.MouseDelta.Y;

    private InputSystem Input => InputSystem.Of(World);

    protected override void OnCreate() => Slot.Claim(this);

    protected override void OnEnable()
    {
        if (!Slot.IsHeldBy(this))
        {
            return;
        }

        var input = Input;
        foreach (var action in new[]
                 {
                     PlayerMovementKeyAction, PlayerJumpKeyAction, PlayerRunKeyAction, CursorLockKeyAction,
                     TextSendKeyAction, TalkKeyAction, SettingsKeyAction,
                 })
        {
            action.Enable(input);
        }
    }

    protected override void OnDestroy() => Slot.Release(this);
}
