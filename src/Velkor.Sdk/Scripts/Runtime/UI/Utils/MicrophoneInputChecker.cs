using System.Collections;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Routines;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Utils;

/// <summary>
/// Judges a recording three seconds after it starts: a first three seconds whose mean absolute sample stays below
/// 0.001 raises <see cref="NotificationType.MicrophoneIssue"/>. Only the latest recording is judged.
/// </summary>
public sealed class MicrophoneInputChecker : Behaviour
{
    public const float INPUT_CHECK_DURATION = 3.0f;
    public const float SENSITIVITY = 10.0f;
    public const float THRESHOLD = 0.1f;

    private TalkButtonDurationChecker? _talkButtonDurationChecker;
    private Routine? _check;

    /// <summary>Replaces any running check with one on <paramref name="audioClip"/>.</summary>
    public void IsMicrophoneWorking(AudioClip? audioClip)
    {
        StopRoutine(_check);
        _check = StartRoutine(CheckMicrophoneDevice(audioClip));
    }

    protected override void OnCreate() => _talkButtonDurationChecker = World.FindFirst<TalkButtonDurationChecker>();

    private IEnumerator CheckMicrophoneDevice(AudioClip? audioClip)
    {
        if (audioClip is null)
        {
            Logger.Error("AudioClip is null!", Logger.LogCategory.Character);
            yield break;
        }

        yield return new WaitSeconds(INPUT_CHECK_DURATION);

        // A tap too short to speak in is reported by the duration check; judging its silence would only add noise.
        if (_talkButtonDurationChecker is { isTalkKeyReleasedEarly: true })
        {
            yield break;
        }

        if (!TryReadLevel(audioClip, out var level))
        {
            Logger.Error("Failed to get audio data!", Logger.LogCategory.Character);
            yield break;
        }

        if (level < THRESHOLD)
        {
            Logger.Warn("Microphone Issue Detected!", Logger.LogCategory.Character);
            if (NotificationSystemHandler.Instance.IsAlive())
            {
                NotificationSystemHandler.Instance.NotificationRequest(NotificationType.MicrophoneIssue);
            }
        }
        else
        {
            Logger.Info("Microphone is working fine.", Logger.LogCategory.Character);
        }
    }

    /// <summary>100 times the mean absolute sample value of the clip's first three seconds.</summary>
    private static bool TryReadLevel(AudioClip clip, out float level)
    {
        level = 0f;
        int count = (int)(clip.Frequency * INPUT_CHECK_DURATION * clip.Channels);
        if (count <= 0)
        {
            return false;
        }

        var samples = new float[count];
        try
        {
            clip.GetData(samples, 0);
        }
        catch (ArgumentException)
        {
            return false;
        }

        float sum = 0f;
        foreach (var sample in samples)
        {
            sum += MathF.Abs(sample * SENSITIVITY);
        }

        level = sum / count * SENSITIVITY;
        return true;
    }
}
