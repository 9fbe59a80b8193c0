using Velkor.Engine;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

/// <summary>
/// Watches how long the talk key is held: a release after less than <see cref="MIN_TALK_DURATION"/> while a character
/// is active raises <see cref="NotificationType.TalkButtonReleasedEarly"/>. It keeps <see cref="isTalkKeyReleasedEarly"/>,
/// the verdict on the last counted release, which the microphone level check reads. Keys pressed while typing in a
/// text field are not counted.
/// </summary>
public sealed class TalkButtonDurationChecker : Behaviour
{
    public const float MIN_TALK_DURATION = 0.5f;

    /// <summary>The last counted release came before <see cref="MIN_TALK_DURATION"/> while a character was active.</summary>
    public bool isTalkKeyReleasedEarly;

    private float _timer;

    protected override void OnUpdate()
    {
        if (VelkorInputManager.Instance is not { } input || UIUtilities.IsAnyInputFieldFocused())
        {
            return;
        }

        if (input.IsTalkKeyHeld())
        {
            _timer += Time.DeltaTime;
        }

        if (input.WasTalkKeyReleased())
        {
            CheckTalkButtonRelease();
            _timer = 0f;
        }
    }

    private void CheckTalkButtonRelease()
    {
        isTalkKeyReleasedEarly = false;
        if (_timer < MIN_TALK_DURATION && VelkorNPCManager.Instance is { } selector && selector.activeVelkorNPC.IsAlive())
        {
            isTalkKeyReleasedEarly = true;
            if (NotificationSystemHandler.Instance.IsAlive())
            {
                NotificationSystemHandler.Instance.NotificationRequest(NotificationType.TalkButtonReleasedEarly);
            }
        }
    }
}
