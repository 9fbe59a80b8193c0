using Velkor.Engine;

/// <summary>
/// Watches how long the talk key is held. It keeps <see cref="isTalkKeyReleasedEarly"/>, the verdict on the last
/// counted release, which the microphone level check reads.
/// </summary>
public sealed class TalkButtonDurationChecker : Behaviour
{
    public const float MIN_TALK_DURATION = 0.5f;

    /// <summary>The last counted release came before <see cref="MIN_TALK_DURATION"/> while a character was active.</summary>
    public bool isTalkKeyReleasedEarly;
}
