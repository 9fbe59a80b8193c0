/*
 * Checks how the length of a talk key press decides between two notices: released too early, or a
 * recording that is too quiet. The tests hold a scripted key for a number of frames and read the
 * notices the chat scene has shown. Hold times are frame counts, so they depend on the scene's
 * default step.
 */
using Velkor.Engine.Audio;
using Velkor.Engine.Input;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class TalkDurationTests
{
    private readonly ChatScene _chat = new();
    private readonly ScriptedInputSource _keys = new();

    public TalkDurationTests()
    {
        // Field initialisers run before this body, so the chat scene and the input manager's
        // instance already exist.
        InputSystem.Of(_chat.World).Source = _keys;
        VelkorInputManager.Instance!.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
    }

    /// <summary>
    /// Keeps only the two competing notices, so others raised by the key press do not disturb the
    /// comparison.
    /// </summary>
    private IEnumerable<NotificationType> Verdicts => _chat.Shown.Where(kind =>
        kind is NotificationType.TalkButtonReleasedEarly or NotificationType.MicrophoneIssue);

    [Theory]
    [InlineData(15, true, true, new[] { NotificationType.TalkButtonReleasedEarly })]
    [InlineData(15, false, false, new[] { NotificationType.MicrophoneIssue })]
    [InlineData(36, true, false, new[] { NotificationType.MicrophoneIssue })]
    public void An_early_release_with_an_active_character_is_reported_and_spares_its_silent_recording_the_level_verdict(
        int heldFrames, bool characterActive, bool releasedEarly, NotificationType[] expected)
    {
        var ava = _chat.AddCharacter("Ava");
        _chat.Selector.SetActiveVelkorNPC(characterActive ? ava : null);
        // 30 s of mono sound at 44100 Hz. No samples are filled in, so the recording is silent.
        var silentRecording = new AudioClip("recording", 30 * 44100, 1, 44100);

        _keys.Press(Key.T);
        MicrophoneTestController.Instance!.CheckMicrophoneDeviceWorkingStatus(silentRecording);
        _chat.Scene.Step(heldFrames);
        _keys.Release(Key.T);
        _chat.Scene.Step();
        Assert.Equal(releasedEarly, _chat.World.FindFirst<TalkButtonDurationChecker>()!.isTalkKeyReleasedEarly);
        // Brings the cases to the same total length whatever the hold, leaving time for the level
        // verdict to arrive or stay away.
        _chat.Scene.Step(190 - heldFrames);

        Assert.Equal(expected, Verdicts);
    }

    [Fact]
    public void Time_held_while_typing_is_not_reset_and_adds_to_the_next_press()
    {
        var ava = _chat.AddCharacter("Ava");
        _chat.Selector.SetActiveVelkorNPC(ava);
        var field = _chat.Chat.GetCurrentUI()!.GetCanvasGroup()!.GetComponentInChildren<Velkor.Engine.UI.InputField>()!;

        _keys.Press(Key.T);
        _chat.Scene.Step(18);
        field.ActivateInputField();
        _keys.Release(Key.T);
        _chat.Scene.Step();
        field.DeactivateInputField();
        _keys.Press(Key.T);
        _chat.Scene.Step(15);
        _keys.Release(Key.T);
        _chat.Scene.Step();

        // 15 frames alone count as early, as the test above shows. With the 18 held before typing
        // the total is 33, which is enough, so no notice appears.
        Assert.DoesNotContain(NotificationType.TalkButtonReleasedEarly, _chat.Shown);
    }
}
