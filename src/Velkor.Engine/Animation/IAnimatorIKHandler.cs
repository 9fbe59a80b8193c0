namespace Velkor.Engine.Animation;

/// <summary>
/// Implemented by components on an animator's object: called in every frame's look-at pass, after animation, to set
/// the animator's look-at weights and position for that frame (they start each pass at zero weight).
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}
