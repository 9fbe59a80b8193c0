/*
 * Drives the microphone settings panel against virtual devices: the device dropdown, the record
 * permission, and the record and playback test with its level bar. SceneWith builds a chat scene
 * with the given microphones and opens the panel; Seconds then moves time in fixed frames. A test
 * run passes from waiting to recording to playing and back to waiting, moved on by the button or
 * by elapsed time, and the tests read the status text, the audio source and the bar at each stage.
 */
using Velkor.Engine;
using Velkor.Engine.Application;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class MicrophoneSettingsTests
{
    /// <summary>
    /// Twenty frames per second; one frame covers Rate / 20 samples, which is the tolerance the
    /// length checks use.
    /// </summary>
    private const float Dt = 0.05f;
    private const int Rate = MicrophoneTestController.FREQUENCY;

    /// <summary>
    /// A sine that moves on 0.07 radians per sample, so the expected value at any index can be
    /// computed again and compared with the recording.
    /// </summary>
    private static float[] Tone(float amplitude, float seconds) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amplitude * MathF.Sin(i * 0.07f)).ToArray();

    private static ChatScene SceneWith(params (string Name, float Amplitude)[] devices) => SceneWith(saved: 0, devices);

    /// <summary>A scene with the given microphones and the settings panel open.</summary>
    private static ChatScene SceneWith(int saved, params (string Name, float Amplitude)[] devices)
    {
        // The saved number and the devices are handed in as callbacks, so they are set up while
        // the scene is being built, before the panel is opened below.
        var chat = new ChatScene(withSettingsPanel: true,
            saved: store => store.SetInt(UISaveLoadSystem.SELECTED_MICROPHONE_DEVICE_NUMBER, saved),
            beforeServices: scene =>
            {
                foreach (var (name, amplitude) in devices)
                {
                    // Twenty seconds of signal outlast the longest recording made here, which is
                    // about ten seconds.
                    scene.Capture.AddDevice(name, new VirtualMicrophoneSignal(Tone(amplitude, 20f), Rate));
                }
            });
        chat.Panel!.ToggleSettingsPanel(true);
        chat.Scene.Step();
        return chat;
    }

    /// <summary>
    /// Rounds to whole frames, because dividing floats can land just below the wanted count and a
    /// plain cast would lose a frame; 3 s gives 60 frames.
    /// </summary>
    private static void Seconds(ChatScene chat, float seconds) => chat.Scene.Step((int)MathF.Round(seconds / Dt), Dt);

    [Fact]
    public void The_dropdown_lists_the_devices_shows_the_saved_one_and_a_new_choice_is_saved_and_recorded_next()
    {
        var chat = SceneWith(saved: 1, ("Mic A", 0.5f), ("Mic B", 0.5f));
        var dropdown = chat.Settings!.MicrophoneDropdown;
        Assert.Equal(1, chat.Store.SelectedMicrophoneDeviceNumber);
        Assert.Equal(["Mic A", "Mic B"], dropdown.Options);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Mic B", MicrophoneManager.Instance.SelectedMicrophoneName);

        dropdown.Value = 0;
        chat.Panel!.ToggleSettingsPanel(false);

        Assert.Equal("Mic A", MicrophoneManager.Instance.SelectedMicrophoneName);
        // The fallback of -1 differs from the expected 0, so a missing entry cannot pass for a
        // saved first device.
        Assert.Equal(0, chat.World.Services.Settings.GetInt(UISaveLoadSystem.SELECTED_MICROPHONE_DEVICE_NUMBER, -1));
        Assert.Contains(chat.Scene.AllLines, line => line.Contains("]: Microphone Device Updated.</color>"));
    }

    [Fact]
    public void Without_devices_the_status_says_so_and_the_notice_is_raised()
    {
        var scene = new SdkScene();
        var (_, shown) = scene.AddNotifications();
        var settings = SettingsPanelTemplates.Build(scene.World);
        scene.Step();
        settings.Panel.ToggleSettingsPanel(true);

        // Compares the whole list, so the notice must be raised exactly once.
        Assert.Equal([NotificationType.NoMicrophoneDetected], shown);
        Assert.Equal("No Microphone Detected...", settings.RecordStatus.Text);
        Assert.Empty(settings.MicrophoneDropdown.Options);

        settings.RecordButton.Click();
        Assert.Contains("<color=red>No Microphone Device Selected!</color>", scene.Lines(LogSeverity.Error));
    }

    [Theory]
    [InlineData(PermissionRequestResult.Granted, "Waiting For Record...", false)]
    [InlineData(PermissionRequestResult.Denied, "No Microphone Detected...", true)]
    [InlineData(PermissionRequestResult.DeniedAndDontAskAgain, "No Microphone Detected...", true)]
    public void The_record_permission_is_asked_for_when_not_yet_granted(PermissionRequestResult answer, string status, bool notice)
    {
        var scene = new SdkScene();
        scene.Capture.AddDevice("Mic A", new VirtualMicrophoneSignal(Tone(0.5f, 1f), Rate));
        var permission = new TestRecordAudioAuthorization { NextAnswer = answer };
        // Has to be in place before the panel is built and stepped, since the request is expected
        // without any click.
        scene.World.Services.RecordAudioPermission = permission;
        var (_, shown) = scene.AddNotifications();
        var settings = SettingsPanelTemplates.Build(scene.World);
        scene.Step();

        Assert.Equal(1, permission.RequestCount);
        Assert.Equal(status, settings.RecordStatus.Text);
        Assert.Equal(notice, shown.Contains(NotificationType.NoMicrophoneDetected));
        // The device exists in all three cases; a refusal alone keeps it out of the dropdown.
        Assert.Equal(notice ? [] : ["Mic A"], settings.MicrophoneDropdown.Options);
    }

    [Fact]
    public void The_test_records_until_pressed_again_then_plays_the_recording_back_and_returns_to_waiting()
    {
        var chat = SceneWith(("Mic A", 0.5f));
        var panel = chat.Settings!;
        var button = panel.RecordButton;
        var status = panel.RecordStatus;
        var source = panel.Panel.GetComponent<AudioSource>()!;
        Assert.Equal("Waiting For Record...", status.Text);

        button.Click();
        Assert.Equal("Recording...", status.Text);
        Assert.Equal("Stop", button.GetComponentInChildren<Velkor.Engine.UI.Label>()!.Text);
        Seconds(chat, 3f);
        button.Click();

        Assert.Equal("Playing...", status.Text);
        Assert.Equal("RecordedSound", source.Clip!.Name);
        // Expects three seconds of samples, give or take one frame, so the clip is cut to what was
        // recorded and not left at the full test length.
        Assert.InRange(source.Clip.Samples, 3 * Rate - Rate / 20, 3 * Rate + Rate / 20);
        Assert.True(source.IsPlaying);
        // Sample 100 matches the tone at index 100, so the recording starts at the tone's first
        // sample and keeps its level.
        Assert.Equal(0.5f * MathF.Sin(100 * 0.07f), Sample(source.Clip, 100), 1e-4f);
        // A press during playback must change nothing: the status stays the same and no new
        // recording starts.
        button.Click();
        Assert.Equal("Playing...", status.Text);

        // Slightly more than the three-second clip, so the playback has ended by now.
        Seconds(chat, 3.2f);
        Assert.Equal("Waiting For Record...", status.Text);
        Assert.Equal("Rec", button.GetComponentInChildren<Velkor.Engine.UI.Label>()!.Text);
        var idle = button.GetComponent<Velkor.Engine.UI.Image>()!.Color;
        Assert.True(idle.G > idle.R && idle.G > idle.B, $"The idle button is not green: {idle}.");
        Assert.Null(source.Clip);
    }

    [Fact]
    public void A_test_left_alone_stops_after_ten_seconds_and_plays_all_of_it()
    {
        var chat = SceneWith(("Mic A", 0.5f));
        var panel = chat.Settings!;
        var source = panel.Panel.GetComponent<AudioSource>()!;

        panel.RecordButton.Click();
        // 10.1 s is 202 frames, two past the ten-second limit, so the stop has happened and the
        // playback has just begun.
        Seconds(chat, 10.1f);

        Assert.Equal("Playing...", panel.RecordStatus.Text);
        // The clip may miss up to one frame's worth of samples but must not exceed ten seconds.
        Assert.InRange(source.Clip!.Samples, 10 * Rate - Rate / 20, 10 * Rate);
    }

    [Fact]
    public void The_level_bar_follows_the_loudness_of_the_playback_and_goes_back_when_it_ends()
    {
        var (silent, silentShown) = PlaybackWidth(0f);
        var (quiet, _) = PlaybackWidth(0.1f);
        var (loud, loudShown) = PlaybackWidth(0.5f);

        Assert.Equal(1f, silent);
        // The margins of 1 keep the widths clearly apart, so the test asks for growth with
        // loudness and not for an exact scale.
        Assert.InRange(quiet, 1.5f, loud - 1f);
        Assert.InRange(loud, quiet + 1f, 145f);

        // The level check runs on the test's capture too: only the silent one raises the notice.
        Assert.Contains(NotificationType.MicrophoneIssue, silentShown);
        Assert.DoesNotContain(NotificationType.MicrophoneIssue, loudShown);
    }

    /// <summary>The bar's width half a second into the playback of a 3.5-second test of a tone of that amplitude.</summary>
    private static (float Width, List<NotificationType> Shown) PlaybackWidth(float amplitude)
    {
        var chat = SceneWith(("Mic A", amplitude));
        var panel = chat.Settings!;
        var bar = panel.LevelBar;
        // Kept to check two things: the height stays fixed during playback, and the full size
        // returns afterwards.
        var start = bar.SizeDelta;

        panel.RecordButton.Click();
        Seconds(chat, 3.5f);
        panel.RecordButton.Click();
        Seconds(chat, 0.5f);
        float width = bar.SizeDelta.X;
        Assert.Equal(start.Y, bar.SizeDelta.Y);

        // With the half second already played this makes 4 s, past the end of the 3.5 s clip.
        Seconds(chat, 3.5f);
        Assert.Equal(start, bar.SizeDelta);
        return (width, chat.Shown);
    }

    private static float Sample(AudioClip clip, int index)
    {
        // A buffer of one element limits the read to the single value at the given offset.
        var one = new float[1];
        clip.GetData(one, index);
        return one[0];
    }
}
