/*
 * Runs one microphone test at a time, as a cycle of idle, recording and playback driven by a
 * single button. A press starts a capture; a second press or the time limit ends it, cuts the clip
 * to what was recorded and plays it, and a timer as long as the clip returns the test to idle. The
 * two flags hold the state, and the three events tell listeners of each change. Only the instance
 * that claims the scene slot looks up its components, so these stay null on a duplicate.
 */
using System.Collections;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.Routines;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The microphone test of the settings panel: its button records up to <see cref="MAX_RECORD_TIME"/> seconds from the
/// chosen device and then plays the recording back. Also the scene-wide entry for the level check of every voice
/// turn's recording.
/// </summary>
[ExecutionOrder(-100)]
[RequiresComponent(typeof(UIMicrophoneSettings), typeof(AudioSource), typeof(MicrophoneInputChecker))]
public sealed class MicrophoneTestController : Behaviour
{
    public const int FREQUENCY = 44100;
    public const int MAX_RECORD_TIME = 10;

    private UIMicrophoneSettings? _uiMicrophoneSettings;
    private AudioSource? _audioSource;
    private MicrophoneInputChecker? _microphoneInputChecker;
    private bool _isRecording;
    private bool _isAudioPlaying;
    private Routine? _recordTimeCounterCoroutine;
    private string _selectedDevice = "";

    private static readonly SceneInstance<MicrophoneTestController> Slot = new(DuplicateRule.LogAndDestroy);

    public static MicrophoneTestController? Instance => Slot.Current;

    public event Action? OnRecordStarted;

    public event Action? OnRecordCompleted;

    public event Action? OnAudioClipCompleted;

    /// <summary>Hands a recording to the level check.</summary>
    public void CheckMicrophoneDeviceWorkingStatus(AudioClip? audioClip)
    {
        // The checker is looked up in OnCreate after the slot is claimed, so a call before that
        // step, or on a duplicate, also ends here.
        if (_microphoneInputChecker is null)
        {
            throw new InvalidOperationException(
                "MicrophoneTestController has no MicrophoneInputChecker on its object; add one to check recordings.");
        }

        _microphoneInputChecker.IsMicrophoneWorking(audioClip);
    }

    protected override void OnCreate()
    {
        if (!Slot.Claim(this))
        {
            return;
        }

        _uiMicrophoneSettings = GetComponent<UIMicrophoneSettings>();
        _audioSource = GetComponent<AudioSource>();
        _microphoneInputChecker = GetComponent<MicrophoneInputChecker>();
    }

    protected override void OnStart()
    {
        _uiMicrophoneSettings?.GetRecordControllerButton()?.OnClick.AddListener(RecordController);
        _selectedDevice = MicrophoneManager.Instance.SelectedMicrophoneName;
    }

    protected override void OnDestroy() => Slot.Release(this);

    /// <summary>
    /// Looked up at each use; when it is null, a start or stop request returns without changing the
    /// state.
    /// </summary>
    private Microphone? Microphone => World.GetSystem<AudioSystem>()?.Microphone;

    private void RecordController()
    {
        if (_isRecording)
        {
            // Presses during playback match neither branch and are ignored, so a new capture
            // cannot replace the clip being played.
            StopMicrophoneTestRecording();
        }
        else if (!_isAudioPlaying)
        {
            StartMicrophoneTestRecording();
        }
    }

    private void StartMicrophoneTestRecording()
    {
        // The pattern also fails when the settings component or its dropdown is null, not just
        // when the list is empty.
        if (_uiMicrophoneSettings?.GetMicrophoneSelectDropdown() is not { Options.Count: > 0 })
        {
            World.Log.Write(LogSeverity.Error, "<color=red>No Microphone Device Selected!</color>");
            return;
        }

        // Read again for each test, since the choice may have changed, and kept so that stopping
        // addresses the device that was started.
        _selectedDevice = MicrophoneManager.Instance.SelectedMicrophoneName;

        // A device that will not open has logged why; the test stays ready instead of waiting on a capture that never ran.
        if (Microphone?.Start(_selectedDevice, false, MAX_RECORD_TIME, FREQUENCY) is not { } clip)
        {
            return;
        }

        _audioSource!.Clip = clip;
        // The check reads this full capture clip three seconds later; trimming gives the audio
        // source a new clip and leaves this one as it is.
        _microphoneInputChecker?.IsMicrophoneWorking(clip);
        OnRecordStarted?.Invoke();
        _isRecording = true;
        _recordTimeCounterCoroutine = StartRoutine(RecordTimeCounter());
    }

    private void StopMicrophoneTestRecording()
    {
        // A capture that filled its clip has ended by itself; what it recorded is still played back.
        if (!_isRecording || Microphone is not { } microphone)
        {
            return;
        }

        // Without this, the limit of a test stopped by hand could fire during the next one and cut
        // it short.
        StopRoutine(_recordTimeCounterCoroutine);
        int position = microphone.GetPosition(_selectedDevice);
        microphone.End(_selectedDevice);
        // Must come before Play, because it replaces the clip on the source, and the playback
        // timer below takes its length from the new clip.
        TrimAudio(position);

        _audioSource!.Play();
        _isAudioPlaying = true;
        OnRecordCompleted?.Invoke();
        _isRecording = false;
        StartRoutine(AudioClipTimeCounter(_audioSource.Clip?.Length ?? 0f));
    }

    /// <summary>Keeps only the <paramref name="micRecordLastPosition"/> frames recorded, from the clip's start.</summary>
    private void TrimAudio(int micRecordLastPosition)
    {
        if (_audioSource?.Clip is not { } clip)
        {
            World.Log.Write(LogSeverity.Error, "AudioSource clip is null.");
            return;
        }

        if (micRecordLastPosition <= 0)
        {
            World.Log.Write(LogSeverity.Warning, "Microphone position is zero or negative. Cannot trim audio.");
            return;
        }

        // One value per channel and frame: two seconds of mono at 44100 Hz are 88200 frames and
        // 88200 values, and the new clip lasts 2 seconds instead of 10.
        var samples = new float[clip.Channels * micRecordLastPosition];
        clip.GetData(samples, 0);
        var trimmed = new AudioClip("RecordedSound", micRecordLastPosition, clip.Channels, FREQUENCY);
        trimmed.SetData(samples, 0);
        _audioSource.Clip = trimmed;
    }

    private IEnumerator RecordTimeCounter()
    {
        yield return new WaitSeconds(MAX_RECORD_TIME);
        StopMicrophoneTestRecording();
    }

    private IEnumerator AudioClipTimeCounter(float length)
    {
        yield return new WaitSeconds(length);
        // Raised while the playing flag still blocks the button, so a listener that clears the
        // source's clip cannot hit the clip of a new recording.
        OnAudioClipCompleted?.Invoke();
        _isAudioPlaying = false;
    }
}
