namespace Velkor.Engine.Animation;

/// <summary>The state an animator layer plays, as read at one moment.</summary>
/// <param name="Name">The state's name.</param>
/// <param name="Length">The state's length in seconds.</param>
/// <param name="NormalizedTime">Time in the state divided by its length (grows past 1 as it loops; 0 for length 0).</param>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>A clip of the current state and its share of the pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
