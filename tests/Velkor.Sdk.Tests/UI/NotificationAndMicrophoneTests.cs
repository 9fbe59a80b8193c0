/*
 * Checks the notification handler, the lookup of the selected microphone and the delayed check
 * that judges whether a recording holds sound. All tests share the bare scene made for their
 * instance and add just the components they need. The level check is started directly with a
 * prepared clip and gives its verdict only after enough frames have been stepped, so frame counts
 * decide what each assertion can see.
 */
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class NotificationAndMicrophoneTests
{
    private readonly SdkScene _scene = new();

    [Fact]
    public void A_notice_is_raised_while_the_system_is_on_and_a_missing_kind_is_logged()
    {
        var (handler, shown) = _scene.AddNotifications();

        handler.NotificationRequest(NotificationType.NoMicrophoneDetected);
        // Of the three requests only the first may come through: the second meets a system that is
        // off, the third a group without definitions. Switching back on before the third makes the
        // error line come from the missing kind.
        handler.SetNotificationSystemActiveStatus(false);
        handler.NotificationRequest(NotificationType.MicrophoneIssue);
        handler.SetNotificationSystemActiveStatus(true);
        handler._notificationGroup = new SONotificationGroup();
        handler.NotificationRequest(NotificationType.MicrophoneIssue);

        Assert.Equal([NotificationType.NoMicrophoneDetected], shown);
        Assert.Equal(["There is no Notification defined for the selected Notification Type!"], _scene.Lines(LogSeverity.Error));
    }

    [Fact]
    public void A_second_handler_logs_the_duplicate_line_and_removes_its_object()
    {
        var (first, _) = _scene.AddNotifications();
        var second = _scene.Add<NotificationSystemHandler>("Second");
        // The duplicate is dealt with during this frame, so the checks on it come afterwards.
        _scene.Step();

        Assert.Same(first, NotificationSystemHandler.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Contains(_scene.Lines(LogSeverity.Normal),
            line => line.StartsWith("<color=red> There's More Than One NotificationSystemHandler </color> Second (Transform) - Notifications"));
    }

    /// <summary>
    /// With three devices the valid numbers are 0 to 2; 3 and -1 fall just outside on either side
    /// and give an empty name instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "Mic A")]
    [InlineData(2, "Mic C")]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void The_selected_name_is_the_device_at_the_saved_number_or_empty(int saved, string expected)
    {
        foreach (var name in new[] { "Mic A", "Mic B", "Mic C" })
        {
            _scene.Capture.AddDevice(name, new VirtualMicrophoneSignal(new float[10], 44100));
        }

        _scene.World.Services.Settings.SetInt(UISaveLoadSystem.SELECTED_MICROPHONE_DEVICE_NUMBER, saved);
        _scene.Add<UISaveLoadSystem>("Settings");
        _scene.Step();

        Assert.Equal(expected, MicrophoneManager.Instance.SelectedMicrophoneName);
        // Holds for the invalid numbers too, as it depends on the devices and not on the
        // selection.
        Assert.True(MicrophoneManager.Instance.HasAnyMicrophoneDevices());
    }

    [Fact]
    public void Without_devices_there_is_no_microphone_and_no_name()
    {
        Assert.False(MicrophoneManager.Instance.HasAnyMicrophoneDevices());
        Assert.Equal("", MicrophoneManager.Instance.SelectedMicrophoneName);
    }

    /// <summary>
    /// The third case has a silent clip as well, but the early release suppresses both the log line
    /// and the notice, so its verdict is null.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "Microphone Issue Detected!", true)]
    [InlineData(0.002f, false, "Microphone is working fine.", false)]
    [InlineData(0f, true, null, false)]
    public void The_level_check_judges_the_first_three_seconds_after_three_seconds(
        float sample, bool releasedEarly, string? verdict, bool notice)
    {
        var (_, shown) = _scene.AddNotifications();
        var checker = _scene.Add<TalkButtonDurationChecker>("Talk duration");
        checker.isTalkKeyReleasedEarly = releasedEarly;
        var tester = _scene.Add<MicrophoneTestController>("Microphone test");
        var clip = new AudioClip("recording", 10 * 44100, 1, 44100);
        clip.SetData(Enumerable.Repeat(sample, 10 * 44100).ToArray(), 0);
        _scene.Step();
        // The scene has no devices, so the first frame can raise this unrelated notice; it is
        // taken out to leave only what the level check adds.
        shown.Remove(NotificationType.NoMicrophoneDetected);

        tester.CheckMicrophoneDeviceWorkingStatus(clip);
        _scene.Step(170, dt: 1f / 60f); // just short of three seconds
        Assert.Empty(shown);
        // 170 frames are about 2.83 s and 15 more make about 3.08 s, so the two steps enclose the
        // three-second mark.
        _scene.Step(15, dt: 1f / 60f);

        var lines = _scene.AllLines.Where(line => line.Contains("Microphone")).ToList();
        if (verdict is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Contains($"]: {verdict}</color>", Assert.Single(lines));
        }

        Assert.Equal(notice ? [NotificationType.MicrophoneIssue] : [], shown);
    }

    [Fact]
    public void A_newer_recording_replaces_the_check_that_is_waiting()
    {
        var tester = _scene.Add<MicrophoneTestController>("Microphone test");
        var silent = new AudioClip("silent", 44100 * 10, 1, 44100);
        var loud = new AudioClip("loud", 44100 * 10, 1, 44100);
        loud.SetData(Enumerable.Repeat(0.5f, 44100 * 10).ToArray(), 0);
        _scene.Step();

        tester.CheckMicrophoneDeviceWorkingStatus(silent);
        // One second in, the first check is still waiting when the second one starts.
        _scene.Step(60, dt: 1f / 60f);
        tester.CheckMicrophoneDeviceWorkingStatus(loud);
        // Four seconds pass the due time of both checks, so a surviving first check would have
        // added a second line and failed the single match.
        _scene.Step(240, dt: 1f / 60f);

        Assert.Contains("Microphone is working fine.", Assert.Single(_scene.AllLines, line => line.Contains("Microphone")));
    }
}
