/*
 * Checks the on-screen talk button and the test for a focused text field, both on a chat scene
 * that is built anew for each test. Pointer events are passed straight to the button's handlers,
 * and the results are read from its colours and scale, the notices shown and the log. The button
 * follows the selector's active character through an event, so changing the character during a
 * press decides who is told to stop listening. Log checks match the end of the message, closing
 * colour tag included, and leave the changing prefix out.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.TalkButton;
using Velkor.Scripts.UI.Utils;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class TalkButtonAndFocusTests
{
    private static readonly PointerEventData Pointer = new(Vector2.Zero, 0);

    private readonly ChatScene _chat = new();
    private readonly VelkorTalkButtonHandler _button;

    public TalkButtonAndFocusTests()
    {
        // The button stands on its own object in the same world as the chat, and one step runs
        // before a test touches it.
        var buttonObject = _chat.World.CreateObject("TalkButton");
        buttonObject.AddComponent<Image>();
        _button = buttonObject.AddComponent<VelkorTalkButtonHandler>();
        _chat.Scene.Step();
    }

    private IEnumerable<string> Warnings => _chat.Scene.Lines(LogSeverity.Warning);

    [Fact]
    public void Without_an_active_character_the_button_only_changes_its_normal_alpha_and_warns()
    {
        var colours = _button.Colors;

        _button.OnPointerDown(Pointer);
        // Compares the whole colour set with only the normal alpha replaced, so a change to
        // another colour would fail too.
        Assert.Equal(colours with { Normal = colours.Normal.WithAlpha(VelkorTalkButtonHandler.PRESSED_ALPHA) }, _button.Colors);
        // Without a character the button does not grow, unlike the press with an active one, which
        // scales it to 1.25.
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
        _button.OnPointerUp(Pointer);

        Assert.Equal(colours, _button.Colors);
        Assert.Contains(Warnings, line => line.Contains("]: No active NPC found when button was pressed.</color>"));
        Assert.Contains(Warnings, line => line.Contains("]: No active NPC found when button was released.</color>"));
        Assert.Empty(_chat.Shown);
    }

    [Fact]
    public void Holding_the_button_sets_the_attention_and_listens_and_the_release_stops_the_character_active_then()
    {
        // Only Ava gets an actions handler, because her attention object is read after the press.
        var ava = _chat.AddCharacter("Ava", o => o.AddComponent<VelkorActionsHandler>());
        var ben = _chat.AddCharacter("Ben");
        _chat.Scene.Step(75); // the character links its actions handler a moment after it starts
        _chat.Selector.SetActiveVelkorNPC(ava);

        _button.OnPointerDown(Pointer);

        Assert.Equal("None", ava.ActionConfig!.CurrentAttentionObject);
        Assert.Equal([NotificationType.NoMicrophoneDetected], _chat.Shown); // listening without a microphone
        Assert.Equal(new Vector3(1.25f), _button.Transform.LocalScale);

        // The character changes while the button is held. The release must then reach Ben,
        // although the press started with Ava.
        _chat.Selector.SetActiveVelkorNPC(ben);
        _button.OnPointerUp(Pointer);

        Assert.Same(ben, _button.CurrentActiveNPC);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
        Assert.Equal(VelkorTalkButtonHandler.NORMAL_ALPHA, _button.Colors.Normal.A);
        var lines = _chat.Scene.AllLines.ToList();
        Assert.Contains(lines, line => line.Contains("]: Active NPC has changed to: Ben</color>"));
        Assert.Contains(lines, line => line.Contains("]: Ben has stopped listening</color>"));
        Assert.Contains(lines, line => line.Contains("]: TalkButton Was Released.</color>"));
    }

    [Fact]
    public void A_disabled_button_no_longer_follows_the_active_character()
    {
        var ava = _chat.AddCharacter("Ava");
        _button.Enabled = false;

        _chat.Selector.SetActiveVelkorNPC(ava);

        Assert.Null(_button.CurrentActiveNPC);
        Assert.Contains(_chat.Scene.AllLines, line => line.Contains("]: Unsubscribed from OnActiveNPCChanged event.</color>"));
        // Enabling picks up the character who is active at that moment, without waiting for the
        // next change event.
        _button.Enabled = true;
        Assert.Same(ava, _button.CurrentActiveNPC);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum FieldState
    {
        Unfocused,
        Focused,
        FocusedThenDisabled,
        FocusedThenViewHidden,
    }

    [Theory]
    [InlineData(FieldState.Unfocused, false)]
    [InlineData(FieldState.Focused, true)]
    [InlineData(FieldState.FocusedThenDisabled, false)]
    [InlineData(FieldState.FocusedThenViewHidden, false)]
    public void A_text_field_counts_as_focused_only_while_enabled_and_focused(FieldState state, bool expected)
    {
        // Takes the input field from the chat box view, so hiding that view in the last case also
        // hides the field.
        var view = _chat.View<ChatBoxUI>(VelkorChatUIHandler.UIType.ChatBox);
        var field = view.UIInstance!.GetComponentInChildren<InputField>()!;
        if (state != FieldState.Unfocused)
        {
            field.ActivateInputField();
        }

        // Both cases focus the field first and never call DeactivateInputField, so the result
        // depends on disabling or hiding alone.
        if (state == FieldState.FocusedThenDisabled)
        {
            field.Enabled = false;
        }
        else if (state == FieldState.FocusedThenViewHidden)
        {
            view.DeactivateUI();
        }

        Assert.Equal(expected, UIUtilities.IsAnyInputFieldFocused());
    }
}
