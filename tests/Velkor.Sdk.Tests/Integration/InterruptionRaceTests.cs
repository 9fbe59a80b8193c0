/*
 * Interrupts text and voice turns at awkward moments and checks that nothing of them is played or
 * logged as an error. Frames here are paced by the wall clock, because the race is between real
 * network sending and the interruption.
 */
using System.Diagnostics;
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>Interruptions that land while a turn is still being sent, at the frame pace of a running program.</summary>
[Collection(SdkCollection.Name)]
public sealed class InterruptionRaceTests : LocalServiceRoad
{
    private const float ProgramFrame = 1f / 30f;

    /// <summary>
    /// At 0 and 10 ms no frame is stepped before the interruption; at 50 ms one is, followed by a
    /// sleep for the remainder.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(50)]
    public void An_interruption_soon_after_a_send_plays_nothing_of_that_turn(int delayMs)
    {
        var ava = ActiveCharacter();
        bool talked = false;
        // Latches, so even a brief moment of talking is remembered.
        ava.AudioManager.OnCharacterTalkingChanged += talking => talked |= talking;

        Road.OnMainThread(() => ava.SendTextDataAsync("Hello there"));
        StepAtProgramPace(TimeSpan.FromMilliseconds(delayMs));
        ava.InterruptCharacterSpeech();
        StepAtProgramPace(TimeSpan.FromSeconds(2));

        Assert.Single(Server.Requests.To(GetResponsePath));
        Assert.False(talked);
        Assert.Empty(LinesOf("Ava"));

        // The interruption must end only its own turn: a new one still gets its two lines.
        Road.OnMainThread(() => ava.SendTextDataAsync("Again"));
        StepUntil(() => LinesOf("Ava").Count == 2);
    }

    [Fact]
    public void A_voice_turn_interrupted_mid_speech_logs_no_error_and_its_capture_ends()
    {
        // Five seconds of tone, longer than the 1.6 seconds stepped below.
        var samples = Enumerable.Range(0, 5 * 44100).Select(i => MathF.Sin(i * 0.05f) * 0.4f).ToArray();
        Road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(samples, 44100));
        var ava = ActiveCharacter();
        Task? turn = null;

        Road.OnMainThread(() => turn = Road.Session.StartRecordAudio(ava.GetClient()!, false, false, 44100, 30, "ava", null,
            FaceModel.OvrModelName));
        StepInRealTime(0.6f);
        ava.InterruptCharacterSpeech();
        StepInRealTime(1.0f);

        // The device keeps recording although the turn's task is over; StopListening follows at
        // the end.
        Assert.True(Road.Scene.Audio.Microphone.IsRecording("Virtual Mic"));
        Assert.True(turn!.IsCompleted, "The capture still runs after its turn was interrupted.");
        Assert.Empty(Road.Scene.Lines(LogSeverity.Error));
        Road.OnMainThread(ava.StopListening);
    }

    /// <summary>Steps 30 frames a second in real time for <paramref name="span"/>, the last frame cut short.</summary>
    private void StepAtProgramPace(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            var left = span - clock.Elapsed;
            if (left < TimeSpan.FromSeconds(ProgramFrame))
            {
                Thread.Sleep(left);
                return;
            }

            Thread.Sleep(TimeSpan.FromSeconds(ProgramFrame));
            Road.Scene.Step(1, ProgramFrame);
        }
    }
}
