/*
 * Exercises OpenAL capture against a PulseAudio virtual microphone. The main test plays a
 * generated tone into the mic_feed sink, records it through the engine's microphone and checks the
 * pitch that comes back. The others cover an unknown device, a missing audio server and a session
 * used after it was closed. Recording moves only when the microphone is updated, which the polling
 * helper does until enough loud signal has arrived.
 */
using System.Diagnostics;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop.Audio;

namespace Velkor.Engine.Desktop.Tests.Audio;

// Shares the collection of the sound-output tests: those point the process at a missing audio server for a while.
[Collection(NativeWindowCollection.Name)]
public sealed class OpenAlCaptureBackendTests
{
    private const int CaptureRate = 16000;

    [VirtualMicrophoneFact]
    public void Records_what_the_virtual_microphone_hears()
    {
        var backend = new OpenAlCaptureBackend();
        Assert.True(backend.LibraryAvailable, "No OpenAL library was found.");
        var log = new List<string>();
        var microphone = new Microphone(backend, log.Add);
        var devices = microphone.Devices;
        Assert.NotEmpty(devices);

        var clip = microphone.Start(devices[0], loop: false, lengthSeconds: 8, frequency: CaptureRate);
        // The microphone reports failure by returning null and writing to the log, so the log
        // becomes the failure message.
        Assert.True(clip is not null, string.Join("; ", log));
        var wav = Path.Combine(Path.GetTempPath(), $"velkor-tone-{Guid.NewGuid():N}.wav");
        // The file is at 44100 Hz while capture runs at 16000 Hz, so a wrong conversion between
        // the rates would shift the measured pitch.
        File.WriteAllBytes(wav, Tone.Wav(440, seconds: 3, rate: 44100));
        try
        {
            // Playback runs in its own process while this thread records; waiting for it to end
            // first would leave nothing to hear.
            using var feed = Process.Start("paplay", ["-d", "mic_feed", wav]);
            var signal = RecordUntilHeard(microphone, devices[0], clip, seconds: 1.0, timeout: TimeSpan.FromSeconds(12));

            // Two percent either way accepts 431.2 to 448.8 Hz.
            Assert.InRange(Tone.DominantFrequency(signal, CaptureRate, 100, 2000), 440 * 0.98, 440 * 1.02);
            feed.WaitForExit(10_000);
        }
        finally
        {
            microphone.End(devices[0]);
            File.Delete(wav);
        }

        Assert.Empty(log);
    }

    [VirtualMicrophoneFact]
    public void An_unknown_device_refuses_to_open()
    {
        var backend = new OpenAlCaptureBackend();

        var error = Assert.Throws<CaptureDeviceException>(() => backend.Open("no such microphone", CaptureRate, 1024));
        Assert.Contains("no such microphone", error.Message);
        Assert.DoesNotContain("no such microphone", backend.ListDevices());
    }

    [VirtualMicrophoneFact]
    public void Without_an_audio_server_there_is_no_microphone_and_nothing_throws()
    {
        var backend = new OpenAlCaptureBackend();
        // The name is read while the server is still reachable, because the list is empty inside
        // the block below.
        var name = backend.ListDevices()[0];
        var log = new List<string>();
        var microphone = new Microphone(backend, log.Add);

        using (new NoAudioServer())
        {
            Assert.Empty(backend.ListDevices());
            Assert.Null(microphone.Start(name, loop: false, lengthSeconds: 1, frequency: CaptureRate));
        }

        // The single entry comes from the failed start; the backend's own listing is not given
        // this log.
        Assert.Single(log);
        Assert.False(microphone.IsRecording(name));
    }

    [VirtualMicrophoneFact]
    public void A_closed_session_says_so_instead_of_touching_the_device()
    {
        var backend = new OpenAlCaptureBackend();
        var session = backend.Open(backend.ListDevices()[0], CaptureRate, CaptureRate);
        session.StartCapture();
        session.Dispose();
        // The second call checks that disposing twice does not throw.
        session.Dispose();

        Assert.Throws<ObjectDisposedException>(() => session.AvailableSamples);
        Assert.Throws<ObjectDisposedException>(() => session.Read(new float[16]));
    }

    /// <summary>Moves captured audio into the clip until <paramref name="seconds"/> of loud signal have arrived.</summary>
    private static float[] RecordUntilHeard(Microphone microphone, string device, AudioClip clip, double seconds, TimeSpan timeout)
    {
        var wanted = (int)(seconds * CaptureRate);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            Thread.Sleep(50);
            microphone.Update();
            // The clip does not loop, so the position is also the number of samples recorded since
            // the start.
            var position = microphone.GetPosition(device);
            var recorded = new float[position];
            clip.GetData(recorded, 0);
            // Skips the silence before playback begins. With the onset at 20000 and the position
            // at 40000, 20000 samples are available and 16000 are wanted, so samples 20000 to
            // 35999 are returned.
            var onset = Array.FindIndex(recorded, sample => Math.Abs(sample) > 0.1f);
            if (onset >= 0 && position - onset >= wanted)
            {
                return recorded[onset..(onset + wanted)];
            }
        }

        throw new TimeoutException($"The microphone did not hear {seconds} s of the tone within {timeout.TotalSeconds} s.");
    }
}
