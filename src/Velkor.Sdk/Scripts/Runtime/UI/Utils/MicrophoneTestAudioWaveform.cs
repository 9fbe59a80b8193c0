/*
 * Turns the playback of a test recording into the width of a UI bar. The controller on the same
 * object drives it through events: a completed recording starts a routine that reads the spectrum
 * and resizes the bar on each step while the audio source plays, and the end of playback stops
 * that routine and restores the starting size. The audio source is shared with the controller,
 * which puts the clip in; this class takes it out again.
 */
using System.Collections;
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.Routines;
using Velkor.Engine.UI;

namespace Velkor.Scripts.Utils;

/// <summary>A bar whose width follows the loudness of the microphone test's playback.</summary>
[RequiresComponent(typeof(MicrophoneTestController))]
public sealed class MicrophoneTestAudioWaveform : Behaviour
{
    private const float MinWidth = 1f;
    private const float MaxWidth = 145f;

    /// <summary>The UI element to display the audio waveform.</summary>
    public RectTransform? waveVisualizerUI;

    private readonly float[] _clipSampleData = new float[1024];
    private readonly float _waveMultiplier = 75f;
    private AudioSource? _audioSource;
    private MicrophoneTestController? _microphoneTestController;
    private Vector2 _startSizeDelta;
    private Routine? _waveformCoroutine;

    protected override void OnCreate()
    {
        _microphoneTestController = GetComponent<MicrophoneTestController>();
        _audioSource = GetComponent<AudioSource>();
        // Taken before any playback has resized the bar, as this is the size it returns to.
        _startSizeDelta = waveVisualizerUI?.SizeDelta ?? Vector2.Zero;
    }

    protected override void OnEnable()
    {
        if (_microphoneTestController is not null)
        {
            _microphoneTestController.OnRecordStarted += MicrophoneTestControllerOnRecordStarted;
            _microphoneTestController.OnRecordCompleted += MicrophoneTestControllerOnRecordCompleted;
            _microphoneTestController.OnAudioClipCompleted += MicrophoneTestControllerOnAudioClipCompleted;
        }
    }

    protected override void OnDisable()
    {
        if (_microphoneTestController is not null)
        {
            _microphoneTestController.OnRecordStarted -= MicrophoneTestControllerOnRecordStarted;
            _microphoneTestController.OnRecordCompleted -= MicrophoneTestControllerOnRecordCompleted;
            _microphoneTestController.OnAudioClipCompleted -= MicrophoneTestControllerOnAudioClipCompleted;
        }
    }

    private void MicrophoneTestControllerOnRecordStarted() => World.Log.Write(LogSeverity.Normal, "<color=green> Record Started! </color>");

    private void MicrophoneTestControllerOnRecordCompleted()
    {
        World.Log.Write(LogSeverity.Normal, "<color=red> Record Completed! </color>");
        // The controller starts playback before it raises this event; were the source not yet
        // playing, the loop would end at its first check.
        _waveformCoroutine = StartRoutine(DisplayWaveformUntilAudioComplete());
    }

    private void MicrophoneTestControllerOnAudioClipCompleted()
    {
        if (_audioSource is not null)
        {
            _audioSource.Clip = null;
        }

        // Stopped before the size is restored, so no later step of the routine can overwrite it.
        StopRoutine(_waveformCoroutine);
        if (waveVisualizerUI is not null)
        {
            waveVisualizerUI.SizeDelta = _startSizeDelta;
        }
    }

    private IEnumerator DisplayWaveformUntilAudioComplete()
    {
        while (_audioSource is { IsPlaying: true })
        {
            ShowAudioSourceAudioWaves();
            yield return null;
        }
    }

    private void ShowAudioSourceAudioWaves()
    {
        _audioSource!.GetSpectrumData(_clipSampleData, 0);
        // A spectrum sum of 1 gives a width of 75; a sum of 2 would give 150 and is held at 145,
        // and silence still leaves a bar of width 1.
        float width = Math.Clamp(SampleAverageCalculator() * _waveMultiplier, MinWidth, MaxWidth);
        if (waveVisualizerUI is not null)
        {
            waveVisualizerUI.SizeDelta = new Vector2(width, waveVisualizerUI.SizeDelta.Y);
        }
    }

    /// <summary>The sum of the spectrum's bins (not their mean, despite the name).</summary>
    private float SampleAverageCalculator()
    {
        float sum = 0f;
        foreach (var value in _clipSampleData)
        {
            sum += value;
        }

        return sum;
    }
}
