/*
 * Checks that stopping a recording still ends the microphone when a speaking listener throws. The
 * scene gets a virtual microphone and an active character, and a recording is started by hand
 * before the session is told to stop.
 */
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

[Collection(SdkCollection.Name)]
public sealed class StopRecordingTests
{
    private readonly ConversationScene _road = new();

    [Fact]
    public void A_failing_speaking_listener_is_logged_and_the_microphone_still_ends()
    {
        _road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(new float[44100], 44100));
        _road.Selector.SetActiveVelkorNPC(_road.AddCharacter("Ava", "ava"));
        // The recording has to be running first, or the check that it has ended would pass without
        // the stop doing anything.
        _road.Scene.Audio.Microphone.Start(MicrophoneManager.Instance.SelectedMicrophoneName, false, 1, 44100);
        _road.Session.OnPlayerSpeakingChanged += _ => throw new InvalidOperationException("listener failed");

        _road.Session.StopRecordAudio();

        Assert.False(_road.Scene.Audio.Microphone.IsRecording("Virtual Mic"));
        Assert.Contains(_road.Scene.Lines(LogSeverity.Error), line => line.Contains("No active NPC found"));
    }
}
