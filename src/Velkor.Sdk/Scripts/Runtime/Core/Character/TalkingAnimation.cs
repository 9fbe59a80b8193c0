using Velkor.Engine;
using Velkor.Engine.Animation;

namespace Velkor.Scripts.Character;

/// <summary>The animator's "Talk" flag, following the talking state the audio manager reports. Main thread.</summary>
internal sealed class TalkingAnimation(Animator? animator)
{
    private static readonly int Talk = Animator.ParameterId("Talk");

    private bool _animationPlaying;

    /// <summary>Sets the flag when talking starts (once while it lasts) and clears it whenever talking ends.</summary>
    public void OnTalkingChanged(bool isTalking)
    {
        if (isTalking && _animationPlaying)
        {
            return;
        }

        _animationPlaying = isTalking;
        Set(isTalking);
    }

    /// <summary>Clears the animator's flag only: the talking state it follows is left as it was.</summary>
    public void Reset() => Set(false);

    private void Set(bool talking)
    {
        if (animator.IsAlive())
        {
            animator.SetBool(Talk, talking);
        }
    }
}
