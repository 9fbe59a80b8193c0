/*
 * Checks what the talk, send and cursor-lock keys do for the active character, with and without
 * focus in the chat field. The constructor binds T, Enter and Escape to a scripted key source,
 * puts an input field under the chat view, makes Ava active and steps past her start-up. Tests
 * then press keys one frame at a time and read the results from the chat lines, the field, the
 * notifications shown, the log and the _interruptions counter.
 */
using Velkor.Engine.Input;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Sdk.Tests.Core;

/// <summary>Keys and typed text turned into calls on the active character, one frame at a time.</summary>
[Collection(SdkCollection.Name)]
public sealed class PlayerInteractionTests
{
    private readonly ConversationScene _road = new();
    private readonly ScriptedInputSource _keys = new();
    private readonly VelkorNPC _ava;
    private readonly InputField _field;
    private int _interruptions;

    public PlayerInteractionTests()
    {
        InputSystem.Of(_road.World).Source = _keys;
        _road.Input.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        _road.Input.TextSendKeyAction.AddBinding(InputBinding.Key(Key.Enter));
        _road.Input.CursorLockKeyAction.AddBinding(InputBinding.Key(Key.Escape));
        var view = _road.ChatView.SceneObject;
        view.AddComponent<CanvasGroup>();
        _field = _road.World.CreateObject("Input", view).AddComponent<InputField>();
        _ava = _road.AddCharacter("Ava", "ava", before: o => o.AddComponent<VelkorActionsHandler>());
        _road.Selector.SetActiveVelkorNPC(_ava);
        // Subscribed after Ava is made active, so her own activation is not counted.
        _road.Session.CharacterInterrupted += () => _interruptions++;
        _road.Scene.Step(70, 0.02f); // past the actions lookup one second after creation
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the effects of both have happened when
    /// this returns.
    /// </summary>
    private void Tap(Key key)
    {
        _keys.Press(key);
        _road.Scene.Step();
        _keys.Release(key);
        _road.Scene.Step();
    }

    /// <summary>
    /// Counts the log line written when listening ends. The match starts at the closing bracket, so
    /// whatever stands before it does not matter.
    /// </summary>
    private int StoppedLines => _road.Scene.AllLines.Count(line => line.Contains("]: Ava has stopped listening</color>"));

    [Fact]
    public void The_talk_key_interrupts_points_attention_at_the_crosshair_and_starts_listening()
    {
        // Tap is not used because the assertions below belong between the press and the release.
        _keys.Press(Key.T);
        _road.Scene.Step();

        Assert.Equal(1, _interruptions);
        // Nothing is placed for the crosshair to hit, and the expected result is then the text
        // "None", not null.
        Assert.Equal("None", _ava.ActionConfig!.CurrentAttentionObject);
        Assert.Single(_road.Shown, NotificationType.NoMicrophoneDetected); // listening began, and found no microphone

        _keys.Release(Key.T);
        _road.Scene.Step();
        Assert.Equal(1, StoppedLines);
    }

    [Fact]
    public void While_the_chat_field_has_focus_the_talk_key_does_nothing_for_voice()
    {
        _field.ActivateInputField();

        Tap(Key.T);

        Assert.Equal(0, _interruptions);
        // Zero here shows that the release is ignored as well as the press.
        Assert.Equal(0, StoppedLines);
        Assert.DoesNotContain(NotificationType.NoMicrophoneDetected, _road.Shown);
    }

    [Fact]
    public void The_send_key_sends_the_field_once_then_empties_it_and_takes_its_focus()
    {
        _field.ActivateInputField();
        _field.Text = "Hello Ava";

        Tap(Key.Enter);

        // Tap runs two frames, so a single line also shows that the text is not sent again on the
        // second.
        Assert.Equal(["Player: Hello Ava"], _road.ChatView.Lines);
        Assert.Equal("", _field.Text);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void The_cursor_lock_key_empties_the_focused_field_without_sending()
    {
        _field.ActivateInputField();
        _field.Text = "draft";

        Tap(Key.Escape);

        Assert.Empty(_road.ChatView.Lines);
        Assert.Equal("", _field.Text);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void The_submit_listener_moves_to_the_field_of_the_view_that_becomes_current()
    {
        var oldView = _road.ChatView;
        var newView = (RecordingChatView)_road.Chat.GetChatUIByUIType(VelkorChatUIHandler.UIType.QuestionAnswer);
        // The second view gets the same canvas group and child field as the first, so either can
        // serve as the current one.
        newView.SceneObject.AddComponent<CanvasGroup>();
        var newField = _road.World.CreateObject("Other input", newView.SceneObject).AddComponent<InputField>();

        _road.Chat.SetUIType(VelkorChatUIHandler.UIType.QuestionAnswer);
        // Gives the character a frame in which to notice the new view before the fields are
        // submitted.
        _road.Scene.Step();
        _field.OnSubmit.Invoke("to the old field");
        newField.OnSubmit.Invoke("to the new field");

        // The counts prove a move: a listener left on the old field would send the same text twice
        // once both views had been current.
        Assert.Equal((0, 1), (_field.OnSubmit.ListenerCount, newField.OnSubmit.ListenerCount));
        Assert.Empty(oldView.Lines);
        Assert.Equal(["Player: to the new field"], newView.Lines);
    }

    [Fact]
    public void A_character_that_is_not_active_ignores_the_keys()
    {
        _road.Selector.SetActiveVelkorNPC(null);
        _field.ActivateInputField();
        _field.Text = "anyone?";
        // Discards whatever clearing the active character may have raised, so the counter covers
        // the key presses alone.
        _interruptions = 0;

        Tap(Key.Enter);
        // Focus by itself blocks the talk key, so it is dropped first; what stops T is then the
        // character not being active.
        _field.DeactivateInputField();
        Tap(Key.T);

        Assert.Empty(_road.ChatView.Lines);
        Assert.Equal(0, _interruptions);
    }
}
