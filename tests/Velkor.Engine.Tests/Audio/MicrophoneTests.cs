/*
 * Tests Microphone against a virtual backend whose clock is a plain field, so recordings are exact
 * to the frame and need no waiting. A test adds a device with a known signal, calls Start, moves
 * time with Step, and compares the position and the clip with that signal. Captured audio reaches
 * the clip when Update runs, or when End collects the remainder. Failures are expected as one line
 * in the log list, not as exceptions.
 */
using Velkor.Engine.Audio;

namespace Velkor.Engine.Tests.Audio;

public sealed class MicrophoneTests
{
    private const int Rate = 44100;

    private readonly List<string> _log = [];
    private readonly VirtualCaptureBackend _backend;
    private readonly Microphone _microphone;
    /// <summary>
    /// Engine time in seconds. Changing it alone lets the device capture more, but the microphone
    /// does not collect that until Update or End.
    /// </summary>
    private double _now;

    public MicrophoneTests()
    {
        _backend = new VirtualCaptureBackend(() => _now);
        _microphone = new Microphone(_backend, _log.Add);
    }

    /// <summary>Two seconds of a 16-bit WAV file, every sample different, as the virtual microphone hears it.</summary>
    private static (byte[] File, float[] Samples) Speech()
    {
        var samples = Enumerable.Range(0, 2 * Rate).Select(i => MathF.Sin(i * 0.01f) * 0.5f + i % 7 / 1000f).ToArray();
        var file = WavAudio.Write(samples, 1, Rate);
        // The samples are decoded from the file because 16-bit storage rounds them; the computed
        // floats would not match exactly.
        return (file, WavAudio.Read(file).Samples);
    }

    private void Step(double seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Time moves before Update, so the update collects the audio of the interval that has
            // just passed.
            _now += seconds;
            _microphone.Update();
        }
    }

    private static float[] Read(AudioClip clip, int offset, int count)
    {
        var data = new float[count];
        clip.GetData(data, offset);
        return data;
    }

    [Fact]
    public void The_position_follows_engine_time_and_the_clip_holds_the_file()
    {
        var (file, expected) = Speech();
        _backend.AddDevice("Virtual Mic", VirtualMicrophoneSignal.FromWav(file));

        var clip = _microphone.Start("Virtual Mic", loop: false, lengthSeconds: 30, frequency: Rate);

        Assert.NotNull(clip);
        // The clip is created at its full length at once, 30 * 44100 frames, and is filled as the
        // recording goes on.
        Assert.Equal((30 * Rate, 1, Rate), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.True(_microphone.IsRecording("Virtual Mic"));
        Assert.Equal(0, _microphone.GetPosition("Virtual Mic"));

        Step(0.2, frames: 5);

        Assert.Equal(Rate, _microphone.GetPosition("Virtual Mic"));
        Assert.Equal(expected[..Rate], Read(clip, 0, Rate));

        // Past the end of the file the microphone hears silence, and the recording goes on.
        Step(1.5);
        // 1 s plus 1.5 s is 2.5 s, or 110250 frames. The file supplies the first 2 s and silence
        // the last half second.
        Assert.Equal(Rate * 5 / 2, _microphone.GetPosition("Virtual Mic"));
        Assert.Equal(expected, Read(clip, 0, 2 * Rate));
        Assert.All(Read(clip, 2 * Rate, Rate / 2), sample => Assert.Equal(0f, sample));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_signal_at_another_rate_is_resampled_to_the_capture_rate()
    {
        _backend.AddDevice("Slow", new VirtualMicrophoneSignal([0f, 1f, 0f, -1f], 22050));

        var clip = _microphone.Start("Slow", loop: false, lengthSeconds: 1, frequency: 44100)!;
        Step(8.0 / 44100);

        Assert.Equal(8, _microphone.GetPosition("Slow"));
        // Each capture frame is half a source frame, so in-between values are averages. The last
        // one lies between -1 and the silence after the signal, which gives -0.5.
        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -0.5f], Read(clip, 0, 8));
    }

    [Fact]
    public void A_full_clip_ends_the_recording_and_keeps_its_final_position()
    {
        _backend.AddDevice("Mic", new VirtualMicrophoneSignal(Enumerable.Range(1, 40).Select(i => i / 100f).ToArray(), 10));

        var clip = _microphone.Start("Mic", loop: false, lengthSeconds: 2, frequency: 10)!;
        Step(1.5);
        Assert.True(_microphone.IsRecording("Mic"));
        // Time reaches 3 s, or 30 frames at rate 10, but the clip has room for 20. The recording
        // ends there, and the position stays at 20 instead of wrapping to 0.
        Step(1.5);

        Assert.False(_microphone.IsRecording("Mic"));
        Assert.Equal(20, _microphone.GetPosition("Mic"));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i / 100f), Read(clip, 0, 20));
    }

    [Fact]
    public void A_looping_recording_wraps_and_overwrites_from_the_start()
    {
        _backend.AddDevice("Mic", new VirtualMicrophoneSignal(Enumerable.Range(1, 40).Select(i => i / 100f).ToArray(), 10));

        var clip = _microphone.Start("Mic", loop: true, lengthSeconds: 1, frequency: 10)!;
        Step(0.5, frames: 5);

        Assert.True(_microphone.IsRecording("Mic"));
        Assert.Equal(5, _microphone.GetPosition("Mic"));
        // In 2.5 s, 25 frames go into a clip of 10. Frames 21 to 25 have overwritten the start,
        // frames 16 to 20 remain behind them, and the next write goes to 25 % 10 = 5.
        float[] latest = [0.21f, 0.22f, 0.23f, 0.24f, 0.25f, 0.16f, 0.17f, 0.18f, 0.19f, 0.20f];
        Assert.Equal(latest, Read(clip, 0, 10));
    }

    [Fact]
    public void End_stops_the_recording_and_a_new_start_begins_a_fresh_clip()
    {
        var (file, expected) = Speech();
        _backend.AddDevice("Mic", VirtualMicrophoneSignal.FromWav(file));
        var first = _microphone.Start("Mic", loop: false, lengthSeconds: 1, frequency: Rate)!;
        Step(0.5);

        _microphone.End("Mic");
        // Time goes on after End, yet neither the position nor the clip may change.
        Step(0.3);

        Assert.False(_microphone.IsRecording("Mic"));
        Assert.Equal(Rate / 2, _microphone.GetPosition("Mic"));
        Assert.All(Read(first, Rate / 2, Rate / 2), sample => Assert.Equal(0f, sample));

        var second = _microphone.Start("Mic", loop: false, lengthSeconds: 1, frequency: Rate)!;
        Assert.NotSame(first, second);
        Assert.Equal(0, _microphone.GetPosition("Mic"));
        Step(0.1);
        // The new recording hears the signal from its beginning, not from where the first one
        // stopped.
        Assert.Equal(expected[..(Rate / 10)], Read(second, 0, Rate / 10));
    }

    [Fact]
    public void End_keeps_what_the_device_captured_after_the_last_frame()
    {
        var (file, expected) = Speech();
        _backend.AddDevice("Mic", VirtualMicrophoneSignal.FromWav(file));
        var clip = _microphone.Start("Mic", loop: false, lengthSeconds: 2, frequency: Rate)!;
        Step(0.5);

        _now += 0.25; // the talk key is released between two frames
        // No Update has seen the last 0.25 s, so End itself must fetch it before closing the
        // device: 0.5 s + 0.25 s gives Rate * 3 / 4 frames.
        _microphone.End("Mic");
        Step(0.3);

        Assert.Equal(Rate * 3 / 4, _microphone.GetPosition("Mic"));
        Assert.Equal(expected[..(Rate * 3 / 4)], Read(clip, 0, Rate * 3 / 4));
    }

    [Theory]
    [InlineData(null, "no device name")]
    [InlineData("", "no device name")]
    [InlineData("Missing Mic", "not connected")]
    [InlineData("Broken Mic", "could not be opened")]
    public void Devices_that_cannot_record_give_no_clip_and_one_log_line(string? name, string reason)
    {
        // A working device is present, so a missing name must fail for its own reason and must not
        // fall back to this one.
        _backend.AddDevice("Mic", new VirtualMicrophoneSignal([0.5f], Rate));
        _backend.AddFailingDevice("Broken Mic");

        var clip = _microphone.Start(name, loop: false, lengthSeconds: 1, frequency: Rate);
        Step(0.1);
        // Updating and ending after a failed start must be harmless and add no second log line.
        _microphone.End(name);

        Assert.Null(clip);
        Assert.False(_microphone.IsRecording(name));
        Assert.Equal(0, _microphone.GetPosition(name));
        Assert.Contains(reason, Assert.Single(_log));
    }

    [Fact]
    public void A_device_that_vanishes_mid_recording_ends_it_and_keeps_what_arrived()
    {
        var (file, expected) = Speech();
        _backend.AddDevice("USB Mic", VirtualMicrophoneSignal.FromWav(file));
        var clip = _microphone.Start("USB Mic", loop: false, lengthSeconds: 5, frequency: Rate)!;
        Step(0.25);

        _backend.RemoveDevice("USB Mic");
        // The loss comes to light in this update. Time has reached 0.5 s, but only the 11025
        // frames collected before the removal count.
        Step(0.25);

        Assert.False(_microphone.IsRecording("USB Mic"));
        Assert.Equal(Rate / 4, _microphone.GetPosition("USB Mic"));
        Assert.Equal(expected[..(Rate / 4)], Read(clip, 0, Rate / 4));
        Assert.Contains("stopped delivering audio", Assert.Single(_log));
        Assert.DoesNotContain("USB Mic", _microphone.Devices);
    }

    [Fact]
    public void Devices_list_in_order_and_a_failing_backend_lists_none()
    {
        _backend.AddDevice("First", new VirtualMicrophoneSignal([], Rate));
        // A device that cannot be opened is still listed, as its failure shows only when a
        // recording starts.
        _backend.AddFailingDevice("Second");
        Assert.Equal(["First", "Second"], _microphone.Devices);

        var broken = new Microphone(new ThrowingBackend(), _log.Add);
        // The exception from the backend becomes an empty list and a log line, so code that shows
        // the devices needs no handler.
        Assert.Empty(broken.Devices);
        Assert.Contains("could not be listed", Assert.Single(_log));
    }

    [Fact]
    public void A_frame_slower_than_a_looping_clip_keeps_the_latest_audio()
    {
        var samples = Enumerable.Range(0, 30).Select(i => i / 100f).ToArray();
        _backend.AddDevice("Mic", new VirtualMicrophoneSignal(samples, 10));
        var clip = _microphone.Start("Mic", loop: true, lengthSeconds: 1, frequency: 10)!;

        // The device holds one clip (10 frames); a 1.5-second frame loses the oldest 5.
        Step(1.5);

        Assert.True(_microphone.IsRecording("Mic"));
        // The ten surviving frames fill the clip once and bring the position back to 0. The lost
        // five do not move it, or it would be 15 % 10 = 5.
        Assert.Equal(0, _microphone.GetPosition("Mic"));
        Assert.Equal(samples[5..15], Read(clip, 0, 10));
    }

    /// <summary>
    /// Fails when devices are listed; opening one is not part of the test that uses it.
    /// </summary>
    private sealed class ThrowingBackend : ICaptureBackend
    {
        public IReadOnlyList<string> ListDevices() => throw new CaptureDeviceException("audio server is gone");

        public ICaptureSession Open(string deviceName, int frequency, int bufferFrames) => throw new NotSupportedException();
    }
}
