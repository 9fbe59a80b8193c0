namespace Velkor.Engine.Animation;

/// <summary>
/// The bones of a humanoid that the look-at pass turns (see <see cref="Animator.SetBone"/>). Each bone looks along
/// its own forward axis; build rigs so that this axis faces where the character looks at rest.
/// </summary>
public enum HumanBone
{
    Spine,
    Chest,
    Neck,
    Head,
    LeftEye,
    RightEye,
}
