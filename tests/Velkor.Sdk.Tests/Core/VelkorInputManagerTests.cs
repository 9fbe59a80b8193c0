/*
 * Checks that VelkorInputManager holds back talk, move, run and jump while an InputField has
 * focus, yet lets the cursor-lock, text-send and settings keys through. The constructor makes a
 * ScriptedInputSource the world's input, binds keys to the actions and puts the field under a
 * canvas. The theory then presses keys, steps the scene and reads the manager, so each read
 * belongs to the frame of the latest step.
 */
using System.Numerics;
using Velkor.Engine.Input;
using Velkor.Engine.UI;

namespace Velkor.Sdk.Tests.Core;

[Collection(SdkCollection.Name)]
public sealed class VelkorInputManagerTests
{
    private readonly SdkScene _scene = new();
    private readonly ScriptedInputSource _keys = new();
    private readonly VelkorInputManager _input;
    private readonly InputField _field;

    public VelkorInputManagerTests()
    {
        InputSystem.Of(_scene.World).Source = _keys;
        _input = _scene.Add<VelkorInputManager>("Input");
        _input.PlayerMovementKeyAction.AddBinding(InputBinding.Wasd);
        _input.PlayerRunKeyAction.AddBinding(InputBinding.Key(Key.LeftShift));
        _input.PlayerJumpKeyAction.AddBinding(InputBinding.Key(Key.Space));
        _input.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        _input.CursorLockKeyAction.AddBinding(InputBinding.Key(Key.Escape));
        _input.TextSendKeyAction.AddBinding(InputBinding.Key(Key.Enter));
        _input.SettingsKeyAction.AddBinding(InputBinding.Key(Key.F1));
        var canvas = _scene.World.CreateObject("Chat");
        canvas.AddComponent<Canvas>();
        _field = _scene.World.CreateObject("Field", canvas).AddComponent<InputField>();
        _scene.Step();
    }

    /// <summary>
    /// The run with typing false is the control: it proves that the bindings work, so the up reads
    /// of the other run come from the focused field.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_text_field_has_focus_talk_move_run_and_jump_read_as_up_and_send_cursor_and_settings_still_act(bool typing)
    {
        if (typing)
        {
            _field.ActivateInputField();
        }

        foreach (var key in new[] { Key.T, Key.W, Key.LeftShift, Key.Space, Key.Escape, Key.Enter, Key.F1 })
        {
            _keys.Press(key);
        }

        _scene.Step();
        var gameKeys = new Dictionary<string, bool>
        {
            ["talk pressed"] = _input.WasTalkKeyPressed(),
            ["talk held"] = _input.IsTalkKeyHeld(),
            ["moving"] = _input.GetPlayerMoveVector() != Vector2.Zero,
            ["run held"] = _input.IsRunKeyHeld(),
            ["jump pressed"] = _input.WasJumpKeyPressed(),
        };
        bool othersAct = _input.WasCursorLockKeyPressed() && _input.WasTextSendKeyPressed() && _input.WasSettingsKeyPressed();
        // The release needs a step of its own, so the pressed and held reads above must be taken
        // before it.
        _keys.Release(Key.T);
        _scene.Step();
        gameKeys["talk released"] = _input.WasTalkKeyReleased();

        // Held and pressed is what each reads without a focused field, up with one.
        Assert.Empty(gameKeys.Where(read => read.Value == typing).Select(read => read.Key));
        Assert.True(othersAct, "The send, cursor-lock or settings key did not act.");
    }
}
