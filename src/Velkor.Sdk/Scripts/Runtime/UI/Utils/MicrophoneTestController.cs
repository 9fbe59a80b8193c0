using Velkor.Engine;
using Velkor.Engine.Audio;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The microphone test of the settings panel, and the scene-wide entry for the level check of every voice turn's
/// recording.
/// </summary>
[ExecutionOrder(-100)]
[RequiresComponent(typeof(AudioSource), typeof(MicrophoneInputChecker))]
public sealed class MicrophoneTestController : Behaviour
{
    public const int FREQUENCY = 44100;
    public const int MAX_RECORD_TIME = 10;

    private MicrophoneInputChecker? _microphoneInputChecker;

    private static readonly SceneInstance<MicrophoneTestController> Slot = new(DuplicateRule.LogAndDestroy);

    public static MicrophoneTestController? Instance => Slot.Current;

    /// <summary>Hands a recording to the level check.</summary>
    public void CheckMicrophoneDeviceWorkingStatus(AudioClip? audioClip)
    {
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

        _microphoneInputChecker = GetComponent<MicrophoneInputChecker>();
    }

    protected override void OnDestroy() => Slot.Release(this);
}
