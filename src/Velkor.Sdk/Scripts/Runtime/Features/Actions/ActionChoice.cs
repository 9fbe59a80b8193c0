namespace Velkor.Scripts.Features.Actions;

/// <summary>What kind of thing an action does, and so which routine performs it.</summary>
public enum ActionChoice
{
    /// <summary>Plays the action's animator state.</summary>
    None = 0,
    Jump = 1,
    Crouch = 2,
    MoveTo = 3,
    PickUp = 4,
    Drop = 5,
    OpenWeb = 6,
}
